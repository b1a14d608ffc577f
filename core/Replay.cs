/*
 * Holds one run's input as held-tick intervals and converts it to and from a short text. SetInput
 * merges ticks into the parallel lists Starts and Ends, which HeldAt searches and Encode writes as
 * differences. Encode and Decode walk the same field order through the PutVar/GetVar and
 * PutStr/GetStr pairs, so a change to one side needs the same change on the other. LevelHash is
 * separate from that path: it fingerprints a stage definition with FNV-1a, and Decode returns the
 * stored StageHash without comparing it to any stage.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Lumorin.Core;

/// <summary>
/// One run as its held-tick intervals plus the identity needed to re-run it. Travels as
/// "LR1." + URL-safe Base64 of a compact varint byte string.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// Decode lists the formats it accepts itself, so raising this number alone would make newly
    /// encoded replays undecodable.
    /// </summary>
    public const int FormatVersion = 2;
    public const int SimVersion = 4;
    public const string Prefix = "LR1.";
    /// <summary>
    /// Checked against the decoded interval count before any interval is read.
    /// </summary>
    private const int MaxIntervals = 1_000_000;
    /// <summary>
    /// Counts UTF-8 bytes, not characters: 256 ASCII letters fit, but only 85 characters of three
    /// bytes each.
    /// </summary>
    private const int MaxTextBytes = 256;

    /// <summary>
    /// Selects the byte layout in Encode. Decode sets it from the text, so a format 1 replay
    /// encodes again without the four strings that format 2 adds.
    /// </summary>
    public int Format = FormatVersion;
    public int Sim = SimVersion;
    public string StageId = "";
    public ulong StageHash;
    public string Character = "bix";
    public string Pet = "";
    public string Head = "";
    public string Face = "";
    public string Neck = "";
    public int Deaths;
    public int ClaimedScore;
    public long PlayedAt;
    /// <summary>
    /// Interval i covers Starts[i] to Ends[i], both inclusive. The two lists must keep equal
    /// length, with intervals ascending and disjoint, or the search in HeldAt and the differences
    /// in Encode break.
    /// </summary>
    public List<int> Starts = [];
    public List<int> Ends = [];

    /// <summary>Whether the input is held at the tick (the flag of the step that produces it).</summary>
    public bool HeldAt(int tick)
    {
        // Binary search for the last interval starting at or before the tick; being ascending and
        // disjoint, no other can contain it. With 3-5 and 9-9, tick 7 finds the first interval,
        // whose end 5 is too early, so the result is false. With no intervals, found stays -1.
        int lo = 0, hi = Starts.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Starts[mid] <= tick)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return found >= 0 && Ends[found] >= tick;
    }

    /// <summary>From held flags indexed by tick.</summary>
    public void SetInput(IReadOnlyList<bool> heldByTick)
    {
        Starts.Clear();
        Ends.Clear();
        for (int t = 0; t < heldByTick.Count; t++)
        {
            if (!heldByTick[t])
                continue;
            // A held tick directly after the last end extends that interval; a gap opens a new
            // one. Flags false, true, true, false, true give 1-2 and 4-4.
            if (Ends.Count > 0 && Ends[^1] + 1 == t)
                Ends[^1] = t;
            else
                Open(t);
        }
    }

    /// <summary>From any collection of held ticks; duplicates and any order are fine.</summary>
    public void SetInput(IEnumerable<int> heldTicks)
    {
        // Sorting a copy leaves the caller's collection in its own order, and taking it before the
        // lists are cleared means the input may even be Starts or Ends.
        var ticks = new List<int>(heldTicks);
        ticks.Sort();
        Starts.Clear();
        Ends.Clear();
        foreach (int a in ticks)
        {
            // The sum is done in long because an end of int.MaxValue plus one would wrap. Ticks 5,
            // 3, 4, 4, 9 sort to 3, 4, 4, 5, 9 and become 3-5 and 9-9; the repeated 4 falls inside
            // the open interval.
            if (Ends.Count > 0 && a <= (long)Ends[^1] + 1)
                Ends[^1] = Math.Max(Ends[^1], a);
            else
                Open(a);
        }
    }

    private void Open(int tick)
    {
        Starts.Add(tick);
        Ends.Add(tick);
    }

    public string Encode()
    {
        int n = Starts.Count;
        var bytes = new List<byte>(3 * n + 64);
        PutVar(bytes, (ulong)Format);
        PutVar(bytes, (ulong)Sim);
        PutStr(bytes, StageId);
        PutVar(bytes, StageHash);
        PutStr(bytes, Character);
        // Negative values are written as 0; cast straight to ulong, -1 would become a huge number
        // that Decode caps to int.MaxValue.
        PutVar(bytes, (ulong)Math.Max(0, Deaths));
        PutVar(bytes, (ulong)Math.Max(0, ClaimedScore));
        PutVar(bytes, (ulong)Math.Max(0, PlayedAt));
        if (Format > 1)
        {
            PutStr(bytes, Pet);
            PutStr(bytes, Head);
            PutStr(bytes, Face);
            PutStr(bytes, Neck);
        }
        PutVar(bytes, (ulong)n);
        // Starting at -1 makes the first gap equal the first start. Intervals 3-5 and 9-9 are
        // written as gap 3, length 2, gap 3, length 0, where length is end minus start. Unsorted
        // intervals would make a gap negative and wrap it.
        long prevEnd = -1;
        for (int i = 0; i < n; i++)
        {
            PutVar(bytes, (ulong)(Starts[i] - prevEnd - 1));
            PutVar(bytes, (ulong)((long)Ends[i] - Starts[i]));
            prevEnd = Ends[i];
        }
        string b64 = Convert.ToBase64String(bytes.ToArray());
        return Prefix + b64.TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>Parses the text form; every failure is a <see cref="FormatException"/> with a fixed message.</summary>
    public static Replay Decode(string? text)
    {
        if (string.IsNullOrEmpty(text))
            throw new FormatException("empty replay");
        string trimmed = text.Trim();
        if (!trimmed.StartsWith(Prefix, StringComparison.Ordinal))
            throw new FormatException("not a Lumorin replay");
        byte[] bytes = FromUrlBase64(trimmed.AsSpan(Prefix.Length));

        int pos = 0;
        var r = new Replay();
        ulong format = GetVar(bytes, ref pos);
        if (format is not (1 or 2))
            throw new FormatException("unsupported replay format " + format.ToString(CultureInfo.InvariantCulture));
        r.Format = (int)format;
        r.Sim = CapInt(GetVar(bytes, ref pos));
        r.StageId = GetStr(bytes, ref pos);
        r.StageHash = GetVar(bytes, ref pos);
        r.Character = GetStr(bytes, ref pos);
        r.Deaths = CapInt(GetVar(bytes, ref pos));
        r.ClaimedScore = CapInt(GetVar(bytes, ref pos));
        r.PlayedAt = (long)Math.Min(GetVar(bytes, ref pos), long.MaxValue);
        if (r.Format > 1)
        {
            r.Pet = GetStr(bytes, ref pos);
            r.Head = GetStr(bytes, ref pos);
            r.Face = GetStr(bytes, ref pos);
            r.Neck = GetStr(bytes, ref pos);
        }
        ulong n = GetVar(bytes, ref pos);
        if (n > MaxIntervals)
            throw new FormatException("replay too long");
        // Every interval takes at least two bytes; never trust the count for the allocation.
        int capacity = (int)Math.Min(n, (ulong)(bytes.Length - pos) / 2);
        r.Starts = new List<int>(capacity);
        r.Ends = new List<int>(capacity);
        long prevEnd = -1;
        for (ulong i = 0; i < n; i++)
        {
            ulong gap = GetVar(bytes, ref pos);
            ulong length = GetVar(bytes, ref pos);
            // Bounding both values first keeps the casts to long from turning negative and the
            // sums below from overflowing.
            if (gap > int.MaxValue || length > int.MaxValue)
                throw new FormatException("replay tick out of range");
            long start = prevEnd + 1 + (long)gap;
            long end = start + (long)length;
            if (end >= 2_147_483_648L)
                throw new FormatException("replay tick out of range");
            r.Starts.Add((int)start);
            r.Ends.Add((int)end);
            prevEnd = end;
        }
        // Leftover bytes mean the payload does not match the layout its format number promises.
        if (pos != bytes.Length)
            throw new FormatException("trailing bytes in replay");
        return r;
    }

    private static int CapInt(ulong v) => (int)Math.Min(v, int.MaxValue);

    private static byte[] FromUrlBase64(ReadOnlySpan<char> payload)
    {
        var sb = new StringBuilder(payload.Length + 3);
        foreach (char ch in payload)
            sb.Append(ch switch { '-' => '+', '_' => '/', _ => ch });
        // Restores the padding that Encode trims. One character left over gets three '=' signs,
        // which Convert rejects.
        while (sb.Length % 4 != 0)
            sb.Append('=');
        try
        {
            return Convert.FromBase64String(sb.ToString());
        }
        catch (FormatException)
        {
            throw new FormatException("replay payload is not base64");
        }
    }

    /// <summary>Unsigned LEB128: seven bits a byte, least significant group first.</summary>
    public static void PutVar(List<byte> bytes, ulong v)
    {
        // The high bit marks that more bytes follow. 300 becomes 172 (its low seven bits, 44, plus
        // 128) and then 2.
        while (v >= 0x80)
        {
            bytes.Add((byte)(v | 0x80));
            v >>= 7;
        }
        bytes.Add((byte)v);
    }

    /// <summary>
    /// Reads one varint and leaves pos just past it. Shifts run from 0 to 63, so a value may take
    /// at most ten bytes.
    /// </summary>
    public static ulong GetVar(ReadOnlySpan<byte> bytes, ref int pos)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= bytes.Length)
                throw new FormatException("replay ends early");
            byte b = bytes[pos++];
            v |= (ulong)(b & 0x7f) << shift;
            if ((b & 0x80) == 0)
                return v;
        }
        throw new FormatException("bad varint in replay");
    }

    public static void PutStr(List<byte> bytes, string? s)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(s ?? "");
        PutVar(bytes, (ulong)utf8.Length);
        bytes.AddRange(utf8);
    }

    public static string GetStr(ReadOnlySpan<byte> bytes, ref int pos)
    {
        ulong len = GetVar(bytes, ref pos);
        // Comparing as ulong before the cast to int stops an oversized length from wrapping into a
        // small or negative one.
        if (len > MaxTextBytes || len > (ulong)(bytes.Length - pos))
            throw new FormatException("bad string in replay");
        string s = Encoding.UTF8.GetString(bytes.Slice(pos, (int)len));
        pos += (int)len;
        return s;
    }

    /// <summary>64-bit FNV-1a of the tempo, jump and layout: what a replay's validity depends on.</summary>
    public static ulong LevelHash(LevelDef def)
    {
        ArgumentNullException.ThrowIfNull(def);
        CultureInfo inv = CultureInfo.InvariantCulture;
        // A definition with default values gives "120|4|1|2". Changing this text changes the hash
        // of every stage.
        string head = def.Bpm.ToString(inv) + "|" + def.TilesPerBeat.ToString(inv) + "|" + SingleText(def.JumpBeats)
            + "|" + def.JudgeDiv.ToString(inv);
        // The hash is FNV-1a over the UTF-8 of head|segment|segment...; the segments are hashed where
        // they lie instead of being joined first, which is most of a long stage's cost. Text with
        // surrogates takes the joined path, so a pair split across two segments encodes as before.
        ulong h = Offset;
        if (!Mix(ref h, head))
            return Joined(head, def.Segments);
        // The separator is mixed in even for a null or empty segment, so those two hash alike, but
        // adding one still changes the result.
        foreach (string? seg in def.Segments ?? [])
        {
            h = (h ^ '|') * Prime;
            if (!Mix(ref h, seg))
                return Joined(head, def.Segments);
        }
        return h;
    }

    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>Hashes the UTF-8 of text without surrogates; false (h unusable) when it meets one.</summary>
    private static bool Mix(ref ulong h, string? text)
    {
        ulong x = h;
        foreach (char c in text ?? "")
        {
            // These branches must produce the same bytes as Encoding.UTF8 in Joined, or the two
            // paths would disagree. U+00E9 gives C3 A9, and U+AC00 gives EA B0 80.
            if (c < 0x80)
            {
                x = (x ^ c) * Prime;
            }
            else if (c < 0x800)
            {
                x = (x ^ (uint)(0xC0 | (c >> 6))) * Prime;
                x = (x ^ (uint)(0x80 | (c & 0x3F))) * Prime;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
            else
            {
                x = (x ^ (uint)(0xE0 | (c >> 12))) * Prime;
                x = (x ^ (uint)(0x80 | ((c >> 6) & 0x3F))) * Prime;
                x = (x ^ (uint)(0x80 | (c & 0x3F))) * Prime;
            }
        }
        h = x;
        return true;
    }

    /// <summary>
    /// Starts again from Offset, discarding what Mix had done. The encoder handles what Mix
    /// refuses: a surrogate pair becomes four bytes and a lone surrogate becomes U+FFFD.
    /// </summary>
    private static ulong Joined(string head, string[]? segments)
    {
        var text = new StringBuilder(head);
        foreach (string? seg in segments ?? [])
            text.Append('|').Append(seg);
        ulong h = Offset;
        foreach (byte b in Encoding.UTF8.GetBytes(text.ToString()))
            h = (h ^ b) * Prime;
        return h;
    }

    /// <summary>
    /// Uses seven digits if they parse back to the same float, otherwise nine, so different values
    /// never share a text. 0.1 stays "0.1", while one third needs "0.333333343".
    /// </summary>
    private static string SingleText(float v)
    {
        string s = v.ToString("G7", CultureInfo.InvariantCulture);
        return float.Parse(s, CultureInfo.InvariantCulture) == v ? s : v.ToString("G9", CultureInfo.InvariantCulture);
    }
}
