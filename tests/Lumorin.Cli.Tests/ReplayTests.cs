/*
 * Checks the conversion between the compact LR1 replay text and its JSON form, in both directions.
 * Decoding a known text gives fixed fields, and encoding those fields gives the same text back.
 * The remaining tests feed encode hand-written JSON: absent keys take defaults, limits are exact,
 * and records that break the rules end with exit code 2.
 */
using System.Text.Json;
using static Lumorin.Cli.Tests.CliProcess;

namespace Lumorin.Cli.Tests;

public class ReplayTests
{
    /// <summary>
    /// The form that encode writes, without Base64 padding; the round trip below compares against
    /// it character for character.
    /// </summary>
    private const string Known = "LR1.AgQCczEAA2JpeAAAAAAAAAABCgI";

    [Fact]
    public void DecodesEveryFieldOfAKnownText()
    {
        JsonElement j = Ok("replay", "decode", Known).Json;

        // Both the names and their order are pinned, since the sequences are compared element by
        // element.
        Assert.Equal(
            ["format", "sim", "stageId", "stageHash", "character", "pet", "head", "face", "neck", "deaths",
             "claimedScore", "playedAt", "starts", "ends"],
            j.EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, j.GetProperty("format").GetInt32());
        Assert.Equal(4, j.GetProperty("sim").GetInt32());
        Assert.Equal("s1", j.GetProperty("stageId").GetString());
        Assert.Equal("0", j.GetProperty("stageHash").GetString());
        Assert.Equal("bix", j.GetProperty("character").GetString());
        Assert.Equal("", j.GetProperty("pet").GetString());
        Assert.Equal([10], j.GetProperty("starts").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal([12], j.GetProperty("ends").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Theory]
    [InlineData(Known)]
    // Surrounding white space and the Base64 padding are accepted on the way in, never written out.
    [InlineData("  " + Known + "=\n")]
    public void DecodeThenEncodeGivesBackTheText(string input)
    {
        string json = OkPiped(input, ["replay", "decode", "-"]).Out;

        Assert.Equal(Known + "\n", OkPiped(json, ["replay", "encode", "-"]).Out);
    }

    [Fact]
    public void EncodingKeepsTheDefaultsOfAbsentKeysAndTheFull64BitHash()
    {
        // The hash is 2^64 - 1, the largest unsigned 64-bit value, given as a string because a
        // double would round it. The interval from 20 to 20 is legal, since an end may equal its
        // start, and the unknown key is ignored.
        string text = OkPiped("""
            {"stageId": "s1", "stageHash": "18446744073709551615", "starts": [10, 20], "ends": [12, 20], "extra": true}
            """, ["replay", "encode", "-"]).Out.Trim();

        JsonElement j = Ok("replay", "decode", text).Json;
        Assert.Equal(2, j.GetProperty("format").GetInt32());
        Assert.Equal(4, j.GetProperty("sim").GetInt32());
        Assert.Equal("bix", j.GetProperty("character").GetString());
        Assert.Equal("18446744073709551615", j.GetProperty("stageHash").GetString());
        Assert.Equal([10, 20], j.GetProperty("starts").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal([12, 20], j.GetProperty("ends").EnumerateArray().Select(e => e.GetInt32()));
    }

    /// <summary>
    /// Intervals must start at 0 or later, must not end before they start, and must leave a gap: in
    /// the second row 3 follows directly on the end 2, so interval 1, counted from 0, is refused. A
    /// hash given as a number is refused too.
    /// </summary>
    [Theory]
    [InlineData("""{"starts": [5], "ends": [4]}""", "replay interval 0")]
    [InlineData("""{"starts": [1, 3], "ends": [2, 4]}""", "replay interval 1")]
    [InlineData("""{"starts": [-1], "ends": [2]}""", "replay interval 0")]
    [InlineData("""{"starts": [1, 5], "ends": [2]}""", "same length")]
    [InlineData("""{"format": 3}""", "unsupported replay format 3")]
    [InlineData("""{"stageHash": 12}""", "'stageHash'")]
    [InlineData("""{"deaths": "none"}""", "'deaths'")]
    [InlineData("""[1, 2]""", "must be an object")]
    [InlineData("""{"stageId": """, "replay JSON is not valid")]
    public void EncodingRefusesRecordsThatWouldNotDecodeBack(string json, string message)
    {
        Result r = Piped(json, ["replay", "encode", "-"]);

        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Out);
        Assert.Contains(message, r.Err);
    }

    [Fact]
    public void ATextFieldOf257BytesIsRefusedAnd256Pass()
    {
        // The limit counts bytes, and "p" is one byte in UTF-8, so here characters and bytes
        // agree. The longest accepted value must also survive decoding.
        string ok = OkPiped($$"""{"pet": "{{new string('p', 256)}}"}""", ["replay", "encode", "-"]).Out.Trim();
        Assert.Equal(new string('p', 256), Ok("replay", "decode", ok).Json.GetProperty("pet").GetString());

        Result r = Piped($$"""{"pet": "{{new string('p', 257)}}"}""", ["replay", "encode", "-"]);
        Assert.Equal(2, r.Code);
        Assert.Contains("256 bytes", r.Err);
    }
}
