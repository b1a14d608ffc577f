/*
 * Checks BeatSynth in two ways: against BeatSynthReference, a second implementation compared
 * within a small tolerance, and against itself, where samples must match exactly. Voices add into
 * a float buffer from a start index, while the song and effect makers return an AudioClip. Voices
 * and Songs feed the comparison theories through MaxDiff; the facts rebuild short clips voice by
 * voice or compare two renders. Lengths are counted at 44100 samples a second.
 */
using Lumorin.Art;
using Lumorin.Engine.Audio;

namespace Lumorin.Tests.Art;

public class BeatSynthTests
{
    private const double Tolerance = 1e-5;

    private static double MaxDiff(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        // Lengths are checked first so that one counter can index both spans. The difference is
        // taken in double, and a NaN sample makes worst NaN, which fails the callers' comparisons.
        Assert.Equal(a.Length, b.Length);
        double worst = 0;
        for (int i = 0; i < a.Length; i++)
            worst = Math.Max(worst, Math.Abs(a[i] - (double)b[i]));
        return worst;
    }

    /// <summary>
    /// Each row pairs a voice with its reference under one (buffer, start) signature; the lambdas
    /// fix the remaining arguments. Both sides of a row must keep the same values, or the
    /// comparison means nothing.
    /// </summary>
    public static TheoryData<string, Action<float[], int>, Action<float[], int>> Voices => new()
    {
        { "kick", BeatSynth.Kick, BeatSynthReference.Kick },
        { "snare", BeatSynth.Snare, BeatSynthReference.Snare },
        { "hat", (b, at) => BeatSynth.Hat(b, at, 0.16f), (b, at) => BeatSynthReference.Hat(b, at, 0.16f) },
        { "bass", (b, at) => BeatSynth.Tone(b, at, BeatSynth.Hz(33), 0.22, 0.3f, true, 0.005), (b, at) => BeatSynthReference.Tone(b, at, BeatSynth.Hz(33), 0.22, 0.3f, true, 0.005) },
        { "pad 2 s", (b, at) => BeatSynth.Tone(b, at, BeatSynth.Hz(57), 2.0, 0.05f, false, 0.08), (b, at) => BeatSynthReference.Tone(b, at, BeatSynth.Hz(57), 2.0, 0.05f, false, 0.08) },
        { "pad 12 s, high", (b, at) => BeatSynth.Tone(b, at, BeatSynth.Hz(100), 12.0, 0.5f, false, 0.08), (b, at) => BeatSynthReference.Tone(b, at, BeatSynth.Hz(100), 12.0, 0.5f, false, 0.08) },
        { "bright 12 s", (b, at) => BeatSynth.Tone(b, at, 3000, 12.0, 1f, true, 0.3), (b, at) => BeatSynthReference.Tone(b, at, 3000, 12.0, 1f, true, 0.3) },
        { "attack past dur", (b, at) => BeatSynth.Tone(b, at, 440, 0.02, 0.5f, false, 0.06), (b, at) => BeatSynthReference.Tone(b, at, 440, 0.02, 0.5f, false, 0.06) },
        { "no attack", (b, at) => BeatSynth.Tone(b, at, 440, 0.1, 0.5f, true, 0), (b, at) => BeatSynthReference.Tone(b, at, 440, 0.1, 0.5f, true, 0) },
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void VoicesStayWithinToleranceOfTheFormulaAndAreCutAtTheBufferEnd(
        string name, Action<float[], int> fast, Action<float[], int> slow)
    {
        var a = new float[600_000];
        var b = new float[600_000];
        fast(a, 1234);
        slow(b, 1234);
        Assert.True(MaxDiff(a, b) <= Tolerance, name);
        // Two silent buffers would pass the comparison above, so the voice must also have written
        // something.
        Assert.Contains(a, x => x != 0);

        // Started 10 samples before the end: the same first 10 samples, nothing before them.
        var tail = new float[1234 + 10];
        fast(tail, 1234);
        Assert.All(tail[..1234], x => Assert.Equal(0f, x));
        // Equality is exact here: a short buffer may cut a voice, but must not alter the samples
        // before the cut.
        Assert.Equal(a.AsSpan(1234, 10).ToArray(), tail[1234..]);

        // Starting at or past the end writes nothing and does not fail.
        var none = new float[1234];
        fast(none, 1234);
        Assert.All(none, x => Assert.Equal(0f, x));
    }

    /// <summary>
    /// Columns are bpm, key, progression and seconds. At 120 bpm a bar is 2 s, so 20 s and 124 s
    /// end on a bar line, while 31.7 s at 97 bpm stops inside the thirteenth bar.
    /// </summary>
    public static TheoryData<int, int, int[]?, double> Songs => new()
    {
        { 120, 57, [0], 20.0 },
        { 97, 50, [0, 5, 7, 3], 31.7 },
        { 183, 62, [-2, 3, 12], 12.3 },
        { 40, 45, [0, 7], 30.0 },
        { 120, 57, [0, 5, 7, 5], 124.0 },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void SongStaysWithinToleranceOfTheFormula(int bpm, int key, int[]? progression, double seconds)
    {
        AudioClip song = BeatSynth.MakeSong(bpm, key, progression, seconds);
        float[] expected = BeatSynthReference.Song(bpm, key, progression, seconds);
        Assert.Equal("placeholder-beat", song.Name);
        Assert.Equal((int)(seconds * 44100), song.LengthSamples);
        Assert.True(MaxDiff(song.Samples, expected) <= Tolerance);
    }

    [Fact]
    public void SameInputsRenderTheSameSamples()
    {
        Assert.Equal(
            BeatSynth.MakeSong(128, 60, [0, 3, 7], 15).Samples.ToArray(),
            BeatSynth.MakeSong(128, 60, [0, 3, 7], 15).Samples.ToArray());
        foreach (Func<AudioClip> make in _effectMakers)
            Assert.Equal(make().Samples.ToArray(), make().Samples.ToArray());
    }

    /// <summary>
    /// The order must match the expected table in EffectClipsHaveTheirNamesAndLengthsAndSound,
    /// which pairs the two by index.
    /// </summary>
    private static readonly Func<AudioClip>[] _effectMakers =
        [BeatSynth.MakeDeath, () => BeatSynth.MakeWin(57), BeatSynth.MakeJust, BeatSynth.MakeNote, BeatSynth.MakeFever];

    [Fact]
    public void EffectClipsHaveTheirNamesAndLengthsAndSound()
    {
        (string Name, int Length)[] expected =
            [("sfx-die", 19845), ("sfx-win", 57330), ("sfx-just", 5292), ("sfx-note", 8820), ("sfx-fever", 13230)];
        for (int i = 0; i < expected.Length; i++)
        {
            AudioClip clip = _effectMakers[i]();
            Assert.Equal(expected[i], (clip.Name, clip.LengthSamples));
            Assert.Equal(44100, clip.Frequency);
            // The peak check rejects a clip that is all but silent; the finite check is separate
            // because one loud sample would hide a NaN elsewhere.
            Assert.Contains(clip.Samples.ToArray(), x => Math.Abs(x) > 0.01f);
            Assert.All(clip.Samples.ToArray(), x => Assert.True(float.IsFinite(x)));
        }
    }

    [Fact]
    public void MissingOrEmptyProgressionPlaysOnTheKey()
    {
        float[] onKey = BeatSynth.MakeSong(110, 52, [0], 10).Samples.ToArray();
        Assert.Equal(onKey, BeatSynth.MakeSong(110, 52, [], 10).Samples.ToArray());
        Assert.Equal(onKey, BeatSynth.MakeSong(110, 52, null, 10).Samples.ToArray());
        // Without this the equalities above could hold because the progression is ignored; 10 s
        // must be long enough for the 5 to be heard.
        Assert.NotEqual(onKey, BeatSynth.MakeSong(110, 52, [0, 5], 10).Samples.ToArray());
    }

    [Fact]
    public void StageValuesFeedTheSong()
    {
        var stage = new Lumorin.Core.LevelDef { Bpm = 132, Key = 55, Progression = [0, 3] };
        Assert.Equal(
            BeatSynth.MakeSong(132, 55, [0, 3], 6).Samples.ToArray(),
            BeatSynth.MakeSong(stage, 6).Samples.ToArray());
        Assert.Equal(
            BeatSynth.MakeSong(120, 57, [0], 6).Samples.ToArray(),
            BeatSynth.MakeSong(new Lumorin.Core.LevelDef(), 6).Samples.ToArray());
    }

    [Fact]
    public void BpmZeroGivesSilenceOfTheRequestedLength()
    {
        AudioClip song = BeatSynth.MakeSong(0, 57, [0], 5.5);
        Assert.Equal((int)(5.5 * 44100), song.LengthSamples);
        Assert.All(song.Samples.ToArray(), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void FirstBarHasOnlyKicksHatsAndThePadChord()
    {
        // At 120 bpm one bar is exactly 2 s: steps 0 to 15.
        float[] song = BeatSynth.MakeSong(120, 57, [0], 2.0).Samples.ToArray();
        var expected = new float[88200];
        for (int i = 0; i < 16; i++)
        {
            // A step is 5512.5 samples, so the cast truncates: steps 1, 2 and 3 start at 5512,
            // 11025 and 16537.
            int at = (int)(0.125 * i * 44100);
            if (i % 4 == 0)
                BeatSynth.Kick(expected, at);
            if (i % 2 == 0)
                BeatSynth.Hat(expected, at, i % 4 == 2 ? 0.16f : 0.07f);
            if (i == 0)
            {
                // The chord is the key 57 lowered by 12, by 5 and by 0 semitones, held for the
                // whole bar.
                BeatSynth.Tone(expected, 0, BeatSynth.Hz(45), 2.0, 0.05f, false, 0.08);
                BeatSynth.Tone(expected, 0, BeatSynth.Hz(52), 2.0, 0.04f, false, 0.08);
                BeatSynth.Tone(expected, 0, BeatSynth.Hz(57), 2.0, 0.035f, false, 0.08);
            }
        }
        BeatSynthReference.Saturate(expected);
        // The match is exact, so the voices must be added above in the order the song adds them:
        // float sums depend on order.
        Assert.Equal(expected, song);
    }

    [Fact]
    public void LeadFirstSoundsAtStep32()
    {
        float[] song = BeatSynth.MakeSong(120, 57, [0, 5], 8.0).Samples.ToArray();
        float[] noLead = BeatSynthReference.Song(120, 57, [0, 5], 8.0, lead: false);
        // Step 32 is 4 s in, sample 176,400. Before it the song must match a reference without the
        // lead; in the next 2000 samples it must differ by 100 times the tolerance, so rounding
        // cannot pass for a lead.
        int step32 = (int)(0.125 * 32 * 44100);
        Assert.True(MaxDiff(song.AsSpan(0, step32), noLead.AsSpan(0, step32)) <= Tolerance);
        Assert.True(MaxDiff(song.AsSpan(step32, 2000), noLead.AsSpan(step32, 2000)) > 1e-3);
    }

    [Fact]
    public void WinClipFollowsTheKey()
    {
        Assert.Equal(440.0, BeatSynth.Hz(69));
        Assert.Equal(220.0, BeatSynth.Hz(57), 12);
        var expected = new float[57330];
        // These are the key 57 plus 12, 16, 19, 24 and 28 semitones, started 0.09 s apart and
        // overlapping because each lasts 0.5 s.
        int[] notes = [69, 73, 76, 81, 85];
        for (int j = 0; j < notes.Length; j++)
            BeatSynth.Tone(expected, (int)(j * 0.09 * 44100), BeatSynth.Hz(notes[j]), 0.5, 0.18f, false, 0.005);
        Assert.Equal(expected, BeatSynth.MakeWin(57).Samples.ToArray());
        Assert.NotEqual(expected, BeatSynth.MakeWin(60).Samples.ToArray());
    }

    /// <summary>
    /// The middle case lies 0.00001 s above -0.05, only 0.44 of a sample, so rounding up would show
    /// as a written sample.
    /// </summary>
    [Theory]
    [InlineData(-0.05)]
    [InlineData(-0.04999)]
    [InlineData(-3.0)]
    public void ToneShorterThanOneSampleAddsNothing(double dur)
    {
        var buf = new float[1000];
        BeatSynth.Tone(buf, 10, 440, dur, 1f, false, 0.005);
        Assert.All(buf, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void ZeroLengthSoftToneIsSilentNotNan()
    {
        // Its decay rate 3.5 / dur is infinite: the note is over as soon as it starts.
        var buf = new float[5000];
        BeatSynth.Tone(buf, 0, 440, 0, 1f, false, 0);
        // Infinity times a time of zero is NaN in floating point, and this comparison would reject
        // it.
        Assert.All(buf, x => Assert.Equal(0f, x));
    }
}
