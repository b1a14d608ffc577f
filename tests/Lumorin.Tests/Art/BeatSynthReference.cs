/*
 * Renders drums, tones and a whole song into float buffers at 44100 samples a second, computing
 * each sample from its time. The instrument methods add to what the buffer holds, starting at
 * sample at, and stop at its end, so sounds overlap and late ones are cut off. Song places them on
 * a grid of sixteenth notes and runs Saturate once over the finished mix. Noise and Hz are taken
 * from BeatSynth itself.
 */
using Lumorin.Art;

namespace Lumorin.Tests.Art;

/// <summary>
/// The synthesiser's formulas written the slow, literal way (a sine and an exponential per
/// sample), to hold the fast recurrences to.
/// </summary>
internal static class BeatSynthReference
{
    private const double Rate = 44100.0;

    public static void Kick(float[] buf, int at)
    {
        double p = 0;
        for (int i = 0; i < 12348 && at + i < buf.Length; i++)
        {
            double t = i / Rate;
            // The pitch falls from 155 Hz towards 45 Hz, so the phase is summed sample by sample;
            // multiplying the current frequency by t would give a different sweep.
            p += (110 * Math.Exp(-30 * t) + 45) * 2 * Math.PI / Rate;
            buf[at + i] += (float)(Math.Exp(-9 * t) * Math.Sin(p) * 0.75);
        }
    }

    public static void Snare(float[] buf, int at)
    {
        var noise = new BeatSynth.Noise(at);
        for (int i = 0; i < 7938 && at + i < buf.Length; i++)
        {
            double t = i / Rate;
            buf[at + i] += (float)(Math.Exp(-22 * t) * (0.18 * Math.Sin(2 * Math.PI * 185 * t) + 0.32 * noise.Next()));
        }
    }

    public static void Hat(float[] buf, int at, float vol)
    {
        // The seed at + 1 differs from the snare's at, since both can start on the same step.
        // Subtracting the previous noise value thins out the low frequencies.
        var noise = new BeatSynth.Noise(at + 1);
        double prev = 0;
        for (int i = 0; i < 2205 && at + i < buf.Length; i++)
        {
            double t = i / Rate;
            double n = noise.Next();
            buf[at + i] += (float)(Math.Exp(-70 * t) * (n - prev) * vol);
            prev = n;
        }
    }

    public static void Tone(float[] buf, int at, double hz, double dur, float vol, bool saw, double attack)
    {
        // The extra 0.05 s holds the linear fade after dur: 0.025 s past dur the envelope is
        // halved.
        int n = (int)((dur + 0.05) * Rate);
        double k = saw ? 7 : 3.5 / dur;
        for (int i = 0; i < n && at + i < buf.Length; i++)
        {
            double t = i / Rate;
            double env = t < attack ? t / attack : (t == attack ? 1 : Math.Exp(-k * (t - attack)));
            if (t > dur)
                env *= Math.Max(0, 1 - (t - dur) / 0.05);
            double phi = 2 * Math.PI * hz * t;
            double wave = saw
                ? Math.Sin(phi) + 0.5 * Math.Sin(2 * phi) + 0.33 * Math.Sin(3 * phi)
                : Math.Sin(phi) + 0.15 * Math.Sin(3 * phi);
            buf[at + i] += (float)(env * wave * vol);
        }
    }

    /// <summary>The song; <paramref name="lead"/> false leaves the lead line out.</summary>
    public static float[] Song(int bpm, int key, int[]? progression, double seconds, bool lead = true)
    {
        var buf = new float[(int)(seconds * Rate)];
        int[] prog = progression is { Length: > 0 } ? progression : [0];
        int[] leadSteps = [0, 3, 5, 7, 10, 12, 10, 7];
        // Length of a sixteenth in seconds: 0.125 at 120 bpm, so 4 seconds hold 32 steps. Each
        // start is truncated from s * i, not added up, so rounding does not build up.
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
                Tone(buf, at, BeatSynth.Hz(m - 24), 0.22, 0.3f, true, 0.005);
            if (c == 0)
            {
                Tone(buf, at, BeatSynth.Hz(m - 12), 16 * s, 0.05f, false, 0.08);
                Tone(buf, at, BeatSynth.Hz(m - 5), 16 * s, 0.04f, false, 0.08);
                Tone(buf, at, BeatSynth.Hz(m), 16 * s, 0.035f, false, 0.08);
            }
            // The mask picks even steps in every second block of 32: 32, 34 up to 62, then from
            // 96. Step 34 gives index (2 + 1) % 8 = 3, an offset of 7.
            if (lead && (i & 0x21) == 0x20)
                Tone(buf, at, BeatSynth.Hz(m + leadSteps[(i / 16 + c / 2) % 8]), 1.6 * s, 0.06f, false, 0.005);
        }
        Saturate(buf);
        return buf;
    }

    public static void Saturate(float[] buf)
    {
        // Tanh keeps the sum within -1 and 1 (1.0 becomes about 0.83). Being non-linear, it has to
        // follow the complete mix.
        for (int i = 0; i < buf.Length; i++)
            buf[i] = (float)Math.Tanh(buf[i] * 1.2);
    }
}
