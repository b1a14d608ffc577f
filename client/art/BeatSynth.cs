using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Lumorin.Core;
using Lumorin.Engine.Audio;

namespace Lumorin.Art;

/// <summary>
/// Renders every sound the game makes itself: the effect clips and the fallback song, a drum and
/// synth loop in the stage's key. Everything is rendered offline into a zero-filled buffer (voices
/// add into it, nothing is normalised) and handed over as a finished clip that the caller owns.
/// Oscillators and envelopes run as recurrences (a rotating phasor, a constant decay ratio)
/// instead of a sine and an exponential per sample: the song is made on the stage-load path.
/// </summary>
public static class BeatSynth
{
    public const int Rate = 44100;

    private const double TwoPi = 2 * Math.PI;

    private static readonly int[] _lead = [0, 3, 5, 7, 10, 12, 10, 7];
    private static readonly int[] _onKey = [0];

    public static double Hz(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    /// <summary>
    /// The fallback song: sixteenth-note steps at <paramref name="bpm"/>, bars following
    /// <paramref name="progression"/> (semitones from <paramref name="key"/>, one per bar; missing
    /// or empty plays on the key), softly saturated.
    /// </summary>
    public static AudioClip MakeSong(int bpm, int key, int[]? progression, double seconds)
    {
        var buf = new float[(int)(seconds * Rate)];
        int[] prog = progression is { Length: > 0 } ? progression : _onKey;
        double s = 60.0 / bpm * 0.25;
        int steps = (int)(seconds / s);
        for (int i = 0; i < steps; i++)
        {
            int at = (int)(s * i * Rate);
            int c = i % 16;
            int m = prog[i / 16 % prog.Length] + key;
            if (i % 4 == 0)
                Kick(buf, at);
            if (i >= 16 && i % 8 == 4)
                Snare(buf, at);
            if (i % 2 == 0)
                Hat(buf, at, i % 4 == 2 ? 0.16f : 0.07f);
            if (i >= 16 && c is 0 or 2 or 6 or 7 or 10 or 14)
                Tone(buf, at, Hz(m - 24), 0.22, 0.3f, true, 0.005);
            if (c == 0)
            {
                double bar = 16 * s;
                Tone(buf, at, Hz(m - 12), bar, 0.05f, false, 0.08);
                Tone(buf, at, Hz(m - 5), bar, 0.04f, false, 0.08);
                Tone(buf, at, Hz(m), bar, 0.035f, false, 0.08);
            }
            if ((i & 0x21) == 0x20)
                Tone(buf, at, Hz(m + _lead[(i / 16 + c / 2) % 8]), 1.6 * s, 0.06f, false, 0.005);
        }
        Saturate(buf);
        return AudioClip.Create("placeholder-beat", buf);
    }

    /// <summary>The fallback song in a stage's tempo, key and progression.</summary>
    public static AudioClip MakeSong(LevelDef stage, double seconds)
    {
        ArgumentNullException.ThrowIfNull(stage);
        return MakeSong(stage.Bpm, stage.Key, stage.Progression, seconds);
    }

    /// <summary>A falling square buzz with noise.</summary>
    public static AudioClip MakeDeath()
    {
        var buf = new float[19845];
        var noise = new Noise(7);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float sq = MathF.Sin(2f * MathF.PI * t * (220f - 120f * t)) >= 0f ? 0.15f : -0.15f;
            buf[i] += MathF.Exp(-9f * t) * (sq + 0.25f * noise.NextFloat());
        }
        return AudioClip.Create("sfx-die", buf);
    }

    /// <summary>A major arpeggio an octave above the stage key.</summary>
    public static AudioClip MakeWin(int key)
    {
        var buf = new float[57330];
        ReadOnlySpan<int> steps = [0, 4, 7, 12, 16];
        for (int j = 0; j < steps.Length; j++)
            Tone(buf, (int)(j * 0.09 * Rate), Hz(key + 12 + steps[j]), 0.5, 0.18f, false, 0.005);
        return AudioClip.Create("sfx-win", buf);
    }

    public static AudioClip MakeJust()
    {
        var buf = new float[5292];
        Tone(buf, 0, Hz(84), 0.05, 0.16f, false, 0.005);
        Tone(buf, 1764, Hz(91), 0.07, 0.14f, false, 0.005);
        return AudioClip.Create("sfx-just", buf);
    }

    /// <summary>The beat guide's click: a short, soft wooden tick, quiet beside the song.</summary>
    public static AudioClip MakeTick()
    {
        var buf = new float[2646];
        Tone(buf, 0, Hz(96), 0.012, 0.09f, false, 0.001);
        Tone(buf, 0, Hz(84), 0.02, 0.05f, false, 0.001);
        return AudioClip.Create("sfx-tick", buf);
    }

    public static AudioClip MakeNote()
    {
        var buf = new float[8820];
        Tone(buf, 0, Hz(88), 0.08, 0.13f, false, 0.005);
        Tone(buf, 2646, Hz(95), 0.13, 0.13f, false, 0.005);
        return AudioClip.Create("sfx-note", buf);
    }

    public static AudioClip MakeFever()
    {
        var buf = new float[13230];
        ReadOnlySpan<int> notes = [72, 76, 79, 84];
        for (int j = 0; j < notes.Length; j++)
            Tone(buf, (int)(j * 0.045 * Rate), Hz(notes[j]), 0.12, 0.12f, false, 0.005);
        return AudioClip.Create("sfx-fever", buf);
    }

    /// <summary>Bass drum: a sine whose pitch falls from 155 Hz toward 45 Hz, 0.28 s.</summary>
    public static void Kick(float[] buf, int at)
    {
        int end = Span(buf, at, 12348);
        double pitchFall = 1, pitchRatio = Math.Exp(-30.0 / Rate);
        double env = 1, envRatio = Math.Exp(-9.0 / Rate);
        // The phase advance changes every sample, so the phasor turns by a small angle whose
        // sine and cosine come from short series (the angle never exceeds 0.023 rad).
        double sin = 0, cos = 1;
        for (int i = 0; i < end; i++)
        {
            double d = (110 * pitchFall + 45) * TwoPi / Rate;
            double d2 = d * d;
            double sd = d * (1 - d2 / 6 * (1 - d2 / 20 * (1 - d2 / 42)));
            double cd = 1 - d2 / 2 * (1 - d2 / 12 * (1 - d2 / 30));
            double ns = sin * cd + cos * sd;
            cos = cos * cd - sin * sd;
            sin = ns;
            buf[at + i] += (float)(env * sin * 0.75);
            pitchFall *= pitchRatio;
            env *= envRatio;
        }
    }

    /// <summary>Snare: a 185 Hz body under noise, 0.18 s; the noise is seeded by the start.</summary>
    public static void Snare(float[] buf, int at)
    {
        int end = Span(buf, at, 7938);
        var noise = new Noise(at);
        double env = 1, envRatio = Math.Exp(-22.0 / Rate);
        var osc = new Phasor(185);
        for (int i = 0; i < end; i++)
        {
            buf[at + i] += (float)(env * (0.18 * osc.Sin + 0.32 * noise.Next()));
            osc.Step();
            env *= envRatio;
        }
    }

    /// <summary>Hi-hat: the first difference of white noise (only its highs remain), 0.05 s.</summary>
    public static void Hat(float[] buf, int at, float vol)
    {
        int end = Span(buf, at, 2205);
        var noise = new Noise(at + 1);
        double env = 1, envRatio = Math.Exp(-70.0 / Rate);
        double prev = 0;
        for (int i = 0; i < end; i++)
        {
            double n = noise.Next();
            buf[at + i] += (float)(env * (n - prev) * vol);
            prev = n;
            env *= envRatio;
        }
    }

    /// <summary>
    /// A pitched note of <paramref name="dur"/> seconds plus a 50 ms release: a linear attack,
    /// then an exponential decay (fixed for the bright voice, scaled to the length for the soft
    /// one). Bright: three harmonics; soft: the fundamental with a little third.
    /// </summary>
    public static void Tone(float[] buf, int at, double hz, double dur, float vol, bool saw, double attack)
    {
        int n = (int)((dur + 0.05) * Rate);
        if (n <= 0)
            return;
        int end = Span(buf, at, n);
        if (end <= 0)
            return;
        double k = saw ? 7 : 3.5 / dur;
        int attackEnd = Math.Min(FirstAtOrAfter(attack), end);
        int releaseStart = Math.Min(FirstAfter(dur), end);
        double decay = 0, decayRatio = Math.Exp(-k / Rate);
        var osc = new Phasor(hz);
        int i = 0;
        for (; i < attackEnd; i++)
        {
            double env = i / (double)Rate / attack;
            if (i >= releaseStart)
                env *= Release(i, dur);
            buf[at + i] += (float)(env * Wave(osc, saw) * vol);
            osc.Step();
        }
        if (i < end)
        {
            // At exactly the end of the attack the decay has not begun, whatever k is.
            double since = i / (double)Rate - attack;
            decay = since == 0 ? 1 : Math.Exp(-k * since);
        }
        if (i < releaseStart)
            i = Decay(buf, at, i, releaseStart, ref osc, ref decay, decayRatio, Math.Exp(-8 * k / Rate), vol, saw);
        for (; i < end; i++)
        {
            double env = decay;
            decay *= decayRatio;
            if (i >= releaseStart)
                env *= Release(i, dur);
            buf[at + i] += (float)(env * Wave(osc, saw) * vol);
            osc.Step();
        }
    }

    /// <summary>The 50 ms linear release after a tone's nominal length.</summary>
    private static double Release(int i, double dur) => Math.Max(0, 1 - (i / (double)Rate - dur) / 0.05);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Wave(in Phasor osc, bool saw)
    {
        // sin 2φ and sin 3φ from the phasor by the double- and triple-angle identities.
        double s = osc.Sin;
        double s3 = 3 * s - 4 * s * s * s;
        return saw ? s + s * osc.Cos + 0.33 * s3 : s + 0.15 * s3;
    }

    /// <summary>
    /// The plain decay between attack and release, where most of a long note lies: eight samples
    /// a step, as two phasor-and-envelope lanes of four that each turn by eight samples' worth.
    /// Returns the first sample it left to the caller; the phasor and decay are advanced to it.
    /// </summary>
    private static int Decay(float[] buf, int at, int i, int stop, ref Phasor osc, ref double decay, double ratio, double ratio8, float vol, bool saw)
    {
        int blocks = (stop - i) / 8;
        if (blocks == 0)
            return i;
        Span<double> start = stackalloc double[24];
        for (int j = 0; j < 8; j++)
        {
            start[j] = osc.Sin;
            start[8 + j] = osc.Cos;
            start[16 + j] = decay;
            osc.Step();
            decay *= ratio;
        }
        var sinA = Vector256.Create(start[..4]);
        var sinB = Vector256.Create(start[4..8]);
        var cosA = Vector256.Create(start[8..12]);
        var cosB = Vector256.Create(start[12..16]);
        var envA = Vector256.Create(start[16..20]);
        var envB = Vector256.Create(start[20..24]);
        var cw = Vector256.Create(Math.Cos(8 * osc.Angle));
        var sw = Vector256.Create(Math.Sin(8 * osc.Angle));
        var r8 = Vector256.Create(ratio8);
        var v = Vector256.Create((double)vol);
        var three = Vector256.Create(3.0);
        var four = Vector256.Create(4.0);
        var third = Vector256.Create(saw ? 0.33 : 0.15);
        var second = Vector256.Create(saw ? 1.0 : 0.0);
        ref float dst = ref buf[at + i];
        for (int b = 0; b < blocks; b++)
        {
            Vector256<double> waveA = sinA + second * sinA * cosA + third * (three * sinA - four * sinA * sinA * sinA);
            Vector256<double> waveB = sinB + second * sinB * cosB + third * (three * sinB - four * sinB * sinB * sinB);
            Vector256<float> add = Vector256.Narrow(envA * waveA * v, envB * waveB * v);
            ref float d = ref Unsafe.Add(ref dst, b * 8);
            (Vector256.LoadUnsafe(ref d) + add).StoreUnsafe(ref d);
            Vector256<double> nsA = sinA * cw + cosA * sw;
            cosA = cosA * cw - sinA * sw;
            sinA = nsA;
            Vector256<double> nsB = sinB * cw + cosB * sw;
            cosB = cosB * cw - sinB * sw;
            sinB = nsB;
            envA *= r8;
            envB *= r8;
        }
        osc.Sin = sinA[0];
        osc.Cos = cosA[0];
        decay = envA[0];
        return i + blocks * 8;
    }

    /// <summary>tanh(x · 1.2) over the whole buffer, as (1 − e^(−2|y|)) / (1 + e^(−2|y|)) four at a time.</summary>
    private static void Saturate(float[] buf)
    {
        int i = 0;
        var gain = Vector256.Create(1.2);
        var one = Vector256<double>.One;
        var minusTwo = Vector256.Create(-2.0);
        for (; i + 8 <= buf.Length; i += 8)
        {
            (Vector256<double> lo, Vector256<double> hi) = Vector256.Widen(Vector256.LoadUnsafe(ref buf[i]));
            lo *= gain;
            hi *= gain;
            Vector256<double> eLo = Vector256.Exp(minusTwo * Vector256.Abs(lo));
            Vector256<double> eHi = Vector256.Exp(minusTwo * Vector256.Abs(hi));
            Vector256<double> tLo = Vector256.CopySign((one - eLo) / (one + eLo), lo);
            Vector256<double> tHi = Vector256.CopySign((one - eHi) / (one + eHi), hi);
            Vector256.Narrow(tLo, tHi).StoreUnsafe(ref buf[i]);
        }
        for (; i < buf.Length; i++)
            buf[i] = (float)Math.Tanh(buf[i] * 1.2);
    }

    /// <summary>How many of a voice's <paramref name="length"/> samples fit in the buffer from <paramref name="at"/>.</summary>
    private static int Span(float[] buf, int at, int length) =>
        at < 0 || at >= buf.Length ? 0 : Math.Min(length, buf.Length - at);

    /// <summary>The first sample index i with i / Rate ≥ seconds.</summary>
    private static int FirstAtOrAfter(double seconds)
    {
        if (!(seconds > 0))
            return 0;
        long i = (long)Math.Ceiling(seconds * Rate);
        while (i > 0 && (i - 1) / (double)Rate >= seconds)
            i--;
        while (i / (double)Rate < seconds)
            i++;
        return (int)Math.Min(i, int.MaxValue);
    }

    /// <summary>The first sample index i with i / Rate > seconds.</summary>
    private static int FirstAfter(double seconds)
    {
        if (seconds < 0)
            return 0;
        long i = (long)Math.Floor(seconds * Rate);
        while (i > 0 && (i - 1) / (double)Rate > seconds)
            i--;
        while (i / (double)Rate <= seconds)
            i++;
        return (int)Math.Min(i, int.MaxValue);
    }

    /// <summary>sin and cos of 2π·hz·i/Rate, advanced one sample at a time by a fixed rotation.</summary>
    private struct Phasor(double hz)
    {
        public readonly double Angle = TwoPi * hz / Rate;

        private readonly double _cosStep = Math.Cos(TwoPi * hz / Rate);
        private readonly double _sinStep = Math.Sin(TwoPi * hz / Rate);

        public double Sin = 0;
        public double Cos = 1;

        public void Step()
        {
            double s = Sin * _cosStep + Cos * _sinStep;
            Cos = Cos * _cosStep - Sin * _sinStep;
            Sin = s;
        }
    }

    /// <summary>
    /// The voices' noise source: SplitMix64, seeded per voice, so a clip renders the same on
    /// every machine and run.
    /// </summary>
    internal struct Noise(int seed)
    {
        private ulong _state = (ulong)(uint)seed;

        /// <summary>Uniform in [0, 1).</summary>
        public double NextUnit()
        {
            ulong z = _state += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            z ^= z >> 31;
            return (z >> 11) * (1.0 / (1UL << 53));
        }

        /// <summary>Uniform in [−1, 1).</summary>
        public double Next() => 2 * NextUnit() - 1;

        public float NextFloat() => (float)Next();
    }
}
