/*
 * Pins how JsonRecords maps JSON text to plain classes with public fields and to records, in both
 * directions. The nested types serve as samples whose initialisers and constructor defaults differ
 * from the type's zero value, so a lost default shows up.
 */
using Lumorin.Engine.Storage;

namespace Lumorin.Engine.Tests.Storage;

public sealed class JsonRecordsTests
{
    // Field names are the JSON keys, as a stage file spells them.
#pragma warning disable IDE1006
    public sealed class StageJ
    {
        public string id = "";
        public int bpm = 120;
        public float offset = 0.25f;
        public string[] segments = [];
        public PaletteJ? palette;
    }

    public sealed class PaletteJ
    {
        public string deep = "#102030";
        public string accent = "#ffcc00";
    }

    /// <summary>
    /// The defaults sit on constructor parameters here, not on fields, so reading has to supply
    /// them when it calls the constructor.
    /// </summary>
    public sealed record EntryJ(string name = "anon", int score = -1, bool me = false);
#pragma warning restore IDE1006

    [Fact]
    public void AbsentKeysKeepDefaultsForFieldsAndConstructorParameters()
    {
        // The unknown key "extra" is ignored, and the half-filled palette keeps its own default
        // for "deep".
        var s = JsonRecords.Read<StageJ>("{\"id\":\"01\",\"segments\":[\"flat 8\"],\"palette\":{\"accent\":\"#00ff00\"},\"extra\":5}");
        Assert.Equal("01", s.id);
        Assert.Equal(120, s.bpm);
        Assert.Equal(0.25f, s.offset);
        Assert.Equal(["flat 8"], s.segments);
        Assert.Equal("#102030", s.palette!.deep);
        Assert.Equal("#00ff00", s.palette.accent);

        var e = JsonRecords.Read<EntryJ>("{\"score\":900}");
        Assert.Equal(new EntryJ("anon", 900, false), e);
    }

    [Fact]
    public void WritesFieldNamesAsKeysInDeclarationOrder()
    {
        var text = JsonRecords.Write(new StageJ { id = "02", bpm = 96 });
        Assert.Equal("{\"id\":\"02\",\"bpm\":96,\"offset\":0.25,\"segments\":[],\"palette\":null}", text);
        Assert.Equal("{\"name\":\"x\",\"score\":3,\"me\":true}", JsonRecords.Write(new EntryJ("x", 3, true)));
    }

    [Theory]
    [InlineData("{\"bpm\":")]
    [InlineData("{\"bpm\":\"fast\"}")]
    [InlineData("null")]
    [InlineData("")]
    public void MalformedTextIsAFormatError(string json)
    {
        // Cut-off text, a wrong value type, a bare null and empty text all end in the same
        // exception, so callers need to catch only one; TryRead reports them as false.
        Assert.Throws<FormatException>(() => JsonRecords.Read<StageJ>(json));
        Assert.False(JsonRecords.TryRead<StageJ>(json, out _));
    }
}
