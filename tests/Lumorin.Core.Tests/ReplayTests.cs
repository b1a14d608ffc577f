/*
 * Pins down the replay text format byte by byte, along with the input intervals and the stage
 * hash. Payload turns a replay text into raw bytes and Text does the reverse, so tests can inspect
 * what Encode wrote and hand Decode records put together by hand. Much of this starts from one
 * worked example, whose last three bytes hold its interval data and are swapped to reach the
 * limits. The hash tests rebuild the expected text and run it through the local Fnv.
 */
using System.Text;
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class ReplayTests
{
    private const string Example = "LR1.AgQCczEAA2JpeAAAAAAAAAABCgI";

    private static Replay ExampleReplay()
    {
        var r = new Replay { StageId = "s1" };
        r.Starts.Add(10);
        r.Ends.Add(12);
        return r;
    }

    /// <summary>
    /// Undoes the URL-safe alphabet and restores the padding that FromBase64String requires. The
    /// example's 27 characters are rounded up to 28, which adds one '='.
    /// </summary>
    private static byte[] Payload(string text)
    {
        string b64 = text[Replay.Prefix.Length..].Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(b64.PadRight((b64.Length + 3) / 4 * 4, '='));
    }

    /// <summary>
    /// Makes no check on the bytes, so it can wrap records that are cut short or out of range.
    /// </summary>
    private static string Text(IEnumerable<byte> bytes) =>
        Replay.Prefix + Convert.ToBase64String([.. bytes]).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [Fact]
    public void WorkedExampleBytesAndText()
    {
        string text = ExampleReplay().Encode();
        Assert.Equal(Example, text);
        // In order: format 2, sim 4, length 2 and "s1", hash 0, length 3 and "bix", three zero
        // numbers, four empty look texts, one interval, then gap 10 and length 2. The length is
        // end minus start, so ticks 10 to 12 give 2.
        Assert.Equal(Convert.FromHexString("020402733100036269780000000000000001" + "0a02"), Payload(text));

        Replay back = Replay.Decode(text);
        Assert.Equal(("s1", "bix", 2, 4, 0UL), (back.StageId, back.Character, back.Format, back.Sim, back.StageHash));
        Assert.Equal([10], back.Starts);
        Assert.Equal([12], back.Ends);
    }

    /// <summary>
    /// Seven bits go in a byte, lowest first, and the high bit means more follow. 300 is 2 * 128 +
    /// 44, so it becomes 0x2c with the high bit set, 0xac, then 0x02. The largest value takes ten
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(0UL, "00")]
    [InlineData(127UL, "7f")]
    [InlineData(128UL, "8001")]
    [InlineData(300UL, "ac02")]
    [InlineData(ulong.MaxValue, "ffffffffffffffffff01")]
    public void VarintsAreUnsignedLeb128(ulong value, string hex)
    {
        var bytes = new List<byte>();
        Replay.PutVar(bytes, value);
        Assert.Equal(hex, Convert.ToHexString([.. bytes]).ToLowerInvariant());
        int pos = 0;
        Assert.Equal(value, Replay.GetVar(bytes.ToArray(), ref pos));
        // The position must end just past the number, since fields follow each other without
        // separators.
        Assert.Equal(bytes.Count, pos);
    }

    [Fact]
    public void NoIntervalsIsNeverHeld()
    {
        var r = new Replay();
        byte[] bytes = Payload(r.Encode());
        // With no intervals the record ends with their count, 0.
        Assert.Equal(0, bytes[^1]);
        Replay back = Replay.Decode(r.Encode());
        Assert.Empty(back.Starts);
        Assert.False(back.HeldAt(0) || back.HeldAt(1) || back.HeldAt(int.MaxValue));
    }

    [Fact]
    public void IntervalsAreGapsAndLengths()
    {
        var r = new Replay();
        r.SetInput([0, 2, 3, 4, 5]);
        Assert.Equal([0, 2], r.Starts);
        Assert.Equal([0, 5], r.Ends);
        byte[] bytes = Payload(r.Encode());
        // Two intervals: gap 0 and length 0 for tick 0, then gap 1 and length 3 for ticks 2 to 5.
        // The gap counts the free ticks since the previous end, here just tick 1.
        Assert.Equal(new byte[] { 2, 0, 0, 1, 3 }, bytes[^5..]);
    }

    [Fact]
    public void SetInputFromFlagsAndFromTicks()
    {
        var r = new Replay();
        r.SetInput(new[] { false, true, true, false, true });
        Assert.Equal([1, 4], r.Starts);
        Assert.Equal([2, 4], r.Ends);
        // Ticks may come unsorted and repeated. The second call replaces the earlier input instead
        // of adding to it.
        r.SetInput(new[] { 5, 3, 4, 4, 9 });
        Assert.Equal([3, 9], r.Starts);
        Assert.Equal([5, 9], r.Ends);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void HeldAtIsInclusiveOnBothEnds(int tick, bool held)
    {
        var r = new Replay();
        r.SetInput([10, 11, 12, 20]);
        Assert.Equal(held, r.HeldAt(tick));
    }

    [Fact]
    public void DecodeTrimsAndAcceptsPadding()
    {
        Assert.Equal("s1", Replay.Decode("  " + Example + "\n").StageId);
        // One '=' is the correct padding for this payload.
        Assert.Equal("s1", Replay.Decode(Example + "=").StageId);
        // Only the case of the prefix changes, and that is enough for a refusal.
        var e = Assert.Throws<FormatException>(() => Replay.Decode("lr1." + Example[4..]));
        Assert.Equal("not a Lumorin replay", e.Message);
    }

    [Fact]
    public void FormatOneHasNoLook()
    {
        // Pet and Head are set on purpose: format 1 has no place for them, so they must come back
        // empty.
        var r = new Replay { Format = 1, StageId = "a", Pet = "cat", Head = "hat" };
        r.SetInput([4]);
        Replay back = Replay.Decode(r.Encode());
        Assert.Equal((1, "", "", "", ""), (back.Format, back.Pet, back.Head, back.Face, back.Neck));
        Assert.True(back.HeldAt(4));

        var two = new Replay { Pet = "cat", Head = "hat", Face = "mask", Neck = "bow", Character = "noa" };
        Replay look = Replay.Decode(two.Encode());
        Assert.Equal(("cat", "hat", "mask", "bow", "noa"), (look.Pet, look.Head, look.Face, look.Neck, look.Character));
    }

    [Fact]
    public void TextFieldsHoldAtMost256Bytes()
    {
        // The limit counts bytes, not characters: 128 letters of 2 bytes just fit, and one more
        // byte is refused.
        string ok = new('é', 128); // 256 bytes of UTF-8
        Assert.Equal(ok, Replay.Decode(new Replay { StageId = ok }.Encode()).StageId);
        var e = Assert.Throws<FormatException>(() => Replay.Decode(new Replay { Neck = ok + "x" }.Encode()));
        Assert.Equal("bad string in replay", e.Message);
    }

    [Fact]
    public void NegativeNumbersEncodeAsZero()
    {
        // The stored numbers are unsigned, so a negative value is raised to 0 before it is
        // written.
        Replay back = Replay.Decode(new Replay { Deaths = -3, ClaimedScore = -1, PlayedAt = -9 }.Encode());
        Assert.Equal((0, 0, 0L), (back.Deaths, back.ClaimedScore, back.PlayedAt));
    }

    [Fact]
    public void LargeNumbersAreCapped()
    {
        // Written by hand because the fields of a Replay cannot hold numbers this large. On
        // reading, a number too large for its field becomes that field's maximum instead of
        // wrapping, while the hash uses all 64 bits.
        var bytes = new List<byte>();
        Replay.PutVar(bytes, 2);
        Replay.PutVar(bytes, ulong.MaxValue); // sim
        Replay.PutStr(bytes, "s");
        Replay.PutVar(bytes, ulong.MaxValue); // hash, full 64 bits
        Replay.PutStr(bytes, "bix");
        Replay.PutVar(bytes, ulong.MaxValue);
        Replay.PutVar(bytes, 5_000_000_000);
        Replay.PutVar(bytes, ulong.MaxValue);
        // Format 2 expects the four look texts even when they are empty; without them the interval
        // count would be read as a text length.
        for (int i = 0; i < 4; i++)
            Replay.PutStr(bytes, "");
        Replay.PutVar(bytes, 0);
        Replay r = Replay.Decode(Text(bytes));
        Assert.Equal((int.MaxValue, ulong.MaxValue, int.MaxValue, int.MaxValue, long.MaxValue),
            (r.Sim, r.StageHash, r.Deaths, r.ClaimedScore, r.PlayedAt));
    }

    public static TheoryData<string?, string> BadTexts()
    {
        // Cutting the last three bytes removes the interval count, gap and length but keeps a
        // valid header, so new interval data can be appended.
        byte[] ok = Payload(Example);
        // Several cases sit just past a limit. The varint of eleven bytes is one longer than 64
        // bits need, and a gap of 2^31 - 1 with length 1 starts on the last int tick but ends
        // beyond it. The text lengths 255 and 5 promise more bytes than follow.
        return new TheoryData<string?, string>
        {
            { null, "empty replay" },
            { "", "empty replay" },
            { "LR2." + Example[4..], "not a Lumorin replay" },
            { "LR1.*#!", "replay payload is not base64" },
            { "LR1.A", "replay payload is not base64" },
            { Text([3, 4]), "unsupported replay format 3" },
            { Text([0]), "unsupported replay format 0" },
            { Text([]), "replay ends early" },
            { Text(ok[..^1]), "replay ends early" },
            { Text([2, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01]), "bad varint in replay" },
            { Text([.. ok[..^3], 0xc1, 0x84, 0x3d]), "replay too long" },     // 1,000,001 intervals
            { Text([.. ok[..^3], 1, 0xff, 0xff, 0xff, 0xff, 0x07, 1]), "replay tick out of range" },
            { Text([.. ok[..^3], 1, 0x80, 0x80, 0x80, 0x80, 0x08, 0]), "replay tick out of range" }, // gap 2^31
            { Text([2, 4, 0xff, 0x01]), "bad string in replay" },
            { Text([2, 4, 5, 0x41]), "bad string in replay" },
            { Text([.. ok, 0]), "trailing bytes in replay" },
        };
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void DecodeErrorsCarryTheirMessage(string? text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Replay.Decode(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void AnEndAtTheLastTickFits()
    {
        // The counterpart of the out-of-range case: a gap smaller by one brings the end back to
        // int.MaxValue.
        byte[] ok = Payload(Example);
        // one interval: gap 2^31 - 2, length 1 -> [2^31 - 2, 2^31 - 1]
        Replay r = Replay.Decode(Text([.. ok[..^3], 1, 0xfe, 0xff, 0xff, 0xff, 0x07, 1]));
        Assert.Equal(int.MaxValue, r.Ends[0]);
    }

    /// <summary>
    /// The jump length enters the hash in the shortest text that gives the float back, with an
    /// exponent for very small or large values. 16777217 has no exact float and is already 16777216
    /// when it arrives. A change in this text would invalidate stored replays.
    /// </summary>
    [Theory]
    [InlineData(1f, "120|4|1|2")]
    [InlineData(0.5f, "120|4|0.5|2")]
    [InlineData(0.1f, "120|4|0.1|2")]
    [InlineData(1e-5f, "120|4|1E-05|2")]
    [InlineData(1.5e7f, "120|4|1.5E+07|2")]
    [InlineData(16777217f, "120|4|16777216|2")]
    public void LevelHashTextOfTheJump(float jumpBeats, string prefix)
    {
        var def = new LevelDef { JumpBeats = jumpBeats, Segments = ["...."] };
        Assert.Equal(Fnv(prefix + "|...."), Replay.LevelHash(def));
    }

    [Fact]
    public void LevelHashOfTheDocumentedStage()
    {
        var def = new LevelDef { Bpm = 120, TilesPerBeat = 4, JumpBeats = 1, JudgeDiv = 2, Segments = ["...."] };
        // A literal value, so a mistake shared by LevelHash and the local Fnv would still show.
        Assert.Equal(12269634136195776509UL, Replay.LevelHash(def));
        Assert.Equal(Fnv("-5|4|1|2|a|b"), Replay.LevelHash(new LevelDef { Bpm = -5, Segments = ["a", "b"] }));
    }

    // Hashed where they lie, segments must give the hash of the joined text, whatever they hold;
    // lone surrogates cannot stand in attributes, so the cases are built here.
    public static TheoryData<string[]> SegmentTexts() => new()
    {
        new[] { "....", "^^..", "" },
        new[] { "é", "ü✓", "日本" },
        new[] { "a" + '\ud83d', '\ude00' + "b" },
        new[] { "\ud83d\ude00", '\udfff'.ToString(), '\ud800'.ToString() },
        new[] { "x\u07ff\u0800\uffff" },
    };

    [Theory]
    [MemberData(nameof(SegmentTexts))]
    public void LevelHashOfSegmentsIsTheHashOfTheJoinedText(string[] segments)
    {
        var def = new LevelDef { Bpm = 133, TilesPerBeat = 3, JumpBeats = 0.75f, JudgeDiv = 4, Segments = segments };
        // A high surrogate ending one segment and a low one starting the next must not be joined
        // into one character, because the separator stands between them. Each is encoded as the
        // replacement character instead.
        Assert.Equal(Fnv("133|3|0.75|4|" + string.Join("|", segments)), Replay.LevelHash(def));
    }

    /// <summary>
    /// 64-bit FNV-1a over the UTF-8 bytes: XOR comes first, then the multiplication, which wraps
    /// modulo 2^64.
    /// </summary>
    private static ulong Fnv(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
            h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
