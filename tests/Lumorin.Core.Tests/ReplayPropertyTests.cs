/*
 * Checks replay input and its text form against generated data. The first two tests use FsCheck:
 * one compares the stored intervals with a plain set of ticks, the other encodes and decodes a
 * replay and compares the fields. The third feeds Decode random and damaged texts, built with
 * Mutate from well-formed seeds, and accepts either a replay or a FormatException with a listed
 * message.
 */
using FsCheck;
using FsCheck.Xunit;
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class ReplayPropertyTests
{
    /// <summary>
    /// The fixed messages Decode may give. The unsupported format message ends in a number, so it
    /// is matched by its beginning instead.
    /// </summary>
    private static readonly HashSet<string> Messages =
    [
        "empty replay", "not a Lumorin replay", "replay payload is not base64", "replay too long",
        "replay tick out of range", "trailing bytes in replay", "replay ends early", "bad varint in replay",
        "bad string in replay",
    ];

    [Property(MaxTest = 300)]
    public bool SetInputKeepsIntervalsSortedApartAndExact(NonNegativeInt[] raw)
    {
        // Reduces the ticks to 0 to 4999, which makes duplicates and neighbours likelier and keeps
        // the scan below short.
        int[] ticks = Array.ConvertAll(raw, t => t.Get % 5000);
        var r = new Replay();
        r.SetInput(ticks);
        for (int i = 0; i < r.Starts.Count; i++)
        {
            // Two intervals need at least one free tick between them. After an end at 5 the next
            // start may be 7; a start at 6 would belong to the same interval.
            if (r.Ends[i] < r.Starts[i] || (i > 0 && r.Starts[i] < r.Ends[i - 1] + 2))
                return false;
        }
        var set = new HashSet<int>(ticks);
        // Goes from -1 to 5001, so ticks before and after the possible input are asked for too.
        for (int t = -1; t < 5002; t++)
        {
            if (r.HeldAt(t) != set.Contains(t))
                return false;
        }
        // The flag form gives the same intervals.
        var flags = new bool[5001];
        foreach (int t in ticks)
            flags[t] = true;
        var fromFlags = new Replay();
        fromFlags.SetInput(flags);
        return fromFlags.Starts.SequenceEqual(r.Starts) && fromFlags.Ends.SequenceEqual(r.Ends);
    }

    [Property(MaxTest = 300)]
    public bool EncodeDecodeRoundTrips(NonNegativeInt[] raw, string? stage, ulong hash, int deaths, int score, long playedAt, bool formatOne)
    {
        // Format 1 stores no look, so Pet is left empty there to let the comparison hold. Trim
        // keeps 60 characters of at most 3 UTF-8 bytes, 180 in all, which stays below the 256-byte
        // limit.
        var r = new Replay
        {
            Format = formatOne ? 1 : 2,
            StageId = Trim(stage),
            StageHash = hash,
            Character = "noa",
            Pet = formatOne ? "" : "cat",
            Deaths = deaths,
            ClaimedScore = score,
            PlayedAt = playedAt,
        };
        r.SetInput(Array.ConvertAll(raw, t => t.Get));
        // Negative deaths, score and time come back as 0, hence the Math.Max in the comparison.
        // Encoding the decoded replay again must give the same text.
        Replay back = Replay.Decode(r.Encode());
        return back.Format == r.Format && back.StageId == r.StageId && back.StageHash == hash
            && back.Pet == r.Pet && back.Deaths == Math.Max(0, deaths) && back.ClaimedScore == Math.Max(0, score)
            && back.PlayedAt == Math.Max(0, playedAt)
            && back.Starts.SequenceEqual(r.Starts) && back.Ends.SequenceEqual(r.Ends)
            && back.Encode() == r.Encode();
    }

    // Lone surrogates do not survive UTF-8, and texts hold at most 256 bytes.
    private static string Trim(string? s) =>
        new string((s ?? "").Where(c => !char.IsSurrogate(c)).Take(60).ToArray());

    [Fact]
    public void HostileTextsGiveAReplayOrOneOfTheKnownErrors()
    {
        // The fixed seed makes a failing text come up again on the next run.
        var rng = new Random(12345);
        var seeds = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            var r = new Replay { StageId = "stage-" + i, StageHash = (ulong)rng.NextInt64(), ClaimedScore = rng.Next() };
            r.SetInput(Enumerable.Range(0, rng.Next(0, 60)).Select(_ => rng.Next(0, 20_000)));
            seeds.Add(r.Encode());
        }
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_=+/ .";
        int decoded = 0;
        for (int n = 0; n < 60_000; n++)
        {
            // One text in three is random behind the right prefix; the rest are damaged seeds,
            // which get further into the decoder.
            string text = n % 3 == 0
                ? Replay.Prefix + new string(Enumerable.Range(0, rng.Next(0, 80)).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray())
                : Mutate(seeds[rng.Next(seeds.Count)], rng, alphabet);
            // Only FormatException is caught, so an index or overflow error would fail the test.
            try
            {
                Replay.Decode(text);
                decoded++;
            }
            catch (FormatException e)
            {
                Assert.True(Messages.Contains(e.Message) || e.Message.StartsWith("unsupported replay format ", StringComparison.Ordinal),
                    $"unexpected message '{e.Message}' for {text}");
            }
        }
        Assert.InRange(decoded, 1, 59_999); // both outcomes were exercised
    }

    /// <summary>
    /// Makes one to three random replacements, deletions or insertions, which may also hit the
    /// prefix. The length test in the loop matters because deletions can empty a short text,
    /// leaving no position to edit. Doubling skips the first 4 characters, the length of the
    /// prefix, so that only the payload is repeated.
    /// </summary>
    private static string Mutate(string text, Random rng, string alphabet)
    {
        int edits = rng.Next(1, 4);
        var s = new System.Text.StringBuilder(text);
        for (int i = 0; i < edits && s.Length > 0; i++)
        {
            int at = rng.Next(s.Length);
            switch (rng.Next(3))
            {
                case 0:
                    s[at] = alphabet[rng.Next(alphabet.Length)];
                    break;
                case 1:
                    s.Remove(at, 1);
                    break;
                default:
                    s.Insert(at, alphabet[rng.Next(alphabet.Length)]);
                    break;
            }
        }
        // Now and then the payload twice over: trailing bytes after a well-formed record.
        return rng.Next(10) == 0 && s.Length > 4 ? s.ToString() + s.ToString()[4..] : s.ToString();
    }
}
