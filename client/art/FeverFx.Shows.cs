/*
 * Spawns the particles that FeverFx shows on the beat, plus the stars of the constellation. Tick
 * calls OnBeat when the song enters a new whole beat; OnBeat picks effects by how far the
 * displayed fever has climbed, and each one fills in Bit values and hands them to SpawnBit.
 * SpawnBit only places a bit in the shared array, still invisible; TickBits then moves, fades and
 * releases it. Positions are relative to the camera's centre, with w and h half the view's width
 * and height. Stars stay outside that array and are tinted by Tick.
 */
using System.Numerics;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;

namespace Lumorin.Art;

// What happens on each beat: confetti, shooting sparkles and the stage's own top-tier show.
public sealed partial class FeverFx
{
    /// <summary>
    /// The alpha in these colours is a bit's peak: TickBits multiplies it by the fade.
    /// </summary>
    private static readonly Colour _candyPink = new(1, 0.72f, 0.88f, 0.35f);
    private static readonly Colour _candyBlue = new(0.72f, 0.86f, 1, 0.35f);
    private static readonly Colour _bubbleBlue = new(0.75f, 0.95f, 1, 0.8f);
    private static readonly Colour _boltCore = new(0.88f, 0.93f, 1, 0.95f);
    private static readonly Colour[] _rainbow =
        [new(1, 0.55f, 0.6f, 0.55f), new(1, 0.82f, 0.45f, 0.55f), new(0.6f, 0.95f, 0.7f, 0.55f), new(0.6f, 0.75f, 1, 0.55f)];

    /// <summary>
    /// s2, s3 and s4 are the parts of the displayed tier above 2, 3 and 4, each clamped to 0..1, so
    /// the 0.5 tests mean a display past 2.5, 3.5 and 4.5. The display falls by 0.8 a second after
    /// a death, so from tier 5 the top show can still fire for about 0.6 s. fx scales the particle
    /// counts.
    /// </summary>
    private void OnBeat(long b, float w, float h, float s2, float s3, float s4, float fx)
    {
        bool odd = (b & 1) == 1;
        if (s2 > 0.5f)
        {
            // Rounded to the nearest whole number: fx 1 gives 4 bits, fx 1.4 gives 5.6 and so 6.
            int n = Count(4 * fx);
            for (int i = 0; i < n; i++)
                SpawnBit(new Bit
                {
                    P = new Vector2(_rng.Range(-w, w), _rng.Range(0, 0.3f * h) - 0.1f * h),
                    V = new Vector2(_rng.Range(-0.3f, 0.3f), _rng.Range(1.2f, 2.4f)),
                    Life = 1.6f,
                    Size = _rng.Range(0.12f, 0.24f),
                    C = _palette[i % 4].WithAlpha(0.55f),
                }, null);
        }
        // A streak on even beats that covers 9.8 units left and 3.5 down in its 0.7 s. Stretch
        // makes TickBits turn it along its velocity.
        if (!odd && s3 > 0.5f)
            SpawnBit(new Bit
            {
                P = new Vector2(_rng.Range(-0.2f * w, w), h * _rng.Range(0.7f, 0.95f)),
                V = new Vector2(-14, -5),
                Life = 0.7f,
                Size = 0.12f,
                Stretch = 9,
                C = Theme.Cream.WithAlpha(0.9f),
            }, null);
        if (s4 < 0.5f)
            return;
        switch (_show)
        {
            case FeverShow.Fireworks:
                if (odd)
                    Fireworks(b, w, h, fx);
                break;
            case FeverShow.Current:
                Current(b, w, h, fx);
                break;
            case FeverShow.Eruption:
                if (!odd)
                    Eruption(w, h, fx);
                break;
            case FeverShow.Candy:
                Candy(b, w, h, fx);
                break;
            case FeverShow.Bubbles:
                Bubbles(w, h, fx);
                break;
            case FeverShow.Meteors:
                Meteors(b, w, h, fx);
                break;
            case FeverShow.Thunder:
                if (odd)
                    Lightning(w, h, fx);
                break;
            case FeverShow.Constellation:
                // Its stars come from perfect take-offs, not from the beat.
                break;
        }
    }

    private void Fireworks(long b, float w, float h, float fx)
    {
        int n = Count(16 * fx);
        var centre = new Vector2(_rng.Range(-0.7f * w, 0.8f * w), h * _rng.Range(0.45f, 0.8f));
        // Bursts come only on odd beats, so halving b first steps through the whole palette: beats
        // 1, 3, 5 and 7 give 0, 1, 2 and 3. Taking b % 4 directly would reach only entries 1 and
        // 3.
        var colour = _palette[(int)((b / 2) % 4)].WithAlpha(0.9f);
        for (int i = 0; i < n; i++)
        {
            // Spreads the bits evenly round a full circle; Gravity then pulls the ring down as it
            // grows.
            float a = i * MathF.Tau / n;
            SpawnBit(new Bit
            {
                P = centre,
                V = 4.5f * new Vector2(MathF.Cos(a), MathF.Sin(a)),
                Life = 0.9f,
                Size = 0.16f,
                Gravity = 3,
                C = colour,
            }, null);
        }
    }

    private void Current(long b, float w, float h, float fx)
    {
        int n = Count(2 * fx);
        for (int i = 0; i < n; i++)
        {
            // Streaks alternate sides, and the sides swap each beat: on an even beat streak 0
            // comes from the left and 1 from the right, on an odd beat the reverse.
            bool fromLeft = (b & 1) == (i & 1);
            SpawnBit(new Bit
            {
                P = new Vector2(fromLeft ? -w : w, h * _rng.Range(-0.05f, 0.25f)),
                V = new Vector2(fromLeft ? 30 : -30, 0),
                Life = 0.9f,
                Size = 0.1f,
                Stretch = 12,
                C = Theme.Mint.WithAlpha(0.9f),
            }, null);
        }
    }

    private void Eruption(float w, float h, float fx)
    {
        // The fountain rises from one spot right of centre. A bit thrown at 11 against gravity 9
        // peaks after about 1.2 s, so within its 1.5 s life it also starts to fall.
        int n = Count(14 * fx);
        var lava = _feverColour.WithAlpha(0.9f);
        var hot = _theme.Highlight.WithAlpha(0.9f);
        for (int i = 0; i < n; i++)
            SpawnBit(new Bit
            {
                P = new Vector2(0.55f * w + _rng.Range(-0.4f, 0.4f), 0.05f * h),
                V = new Vector2(_rng.Range(-2.5f, 2.5f), _rng.Range(6f, 11f)),
                Life = 1.5f,
                Size = _rng.Range(0.12f, 0.26f),
                Gravity = 9,
                C = i % 3 == 0 ? hot : lava,
            }, null);
    }

    private void Candy(long b, float w, float h, float fx)
    {
        // The arch comes every fourth beat, while the soft glows below drift in on each one.
        if (b % 4 == 0)
            Rainbow(w, h, fx);
        int n = Count(2 * fx);
        for (int i = 0; i < n; i++)
            SpawnBit(new Bit
            {
                P = new Vector2(_rng.Range(-w, w), h * _rng.Range(0.3f, 0.85f)),
                V = new Vector2(_rng.Range(-1.2f, -0.4f), _rng.Range(-0.1f, 0.2f)),
                Life = 2.2f,
                Size = _rng.Range(1.2f, 2f),
                C = i % 2 == 0 ? _candyPink : _candyBlue,
            }, _glowSprite);
    }

    /// <summary>
    /// Draws four concentric arcs of motionless dots, which shrink and fade where they stand. With
    /// fx 1 that is 4 x 14 = 56 bits, a large share of MaxBits, so raising these counts can crowd
    /// out other effects.
    /// </summary>
    private void Rainbow(float w, float h, float fx)
    {
        float c = _rng.Range(-0.4f * w, 0.4f * w);
        int n = Count(13 * fx);
        for (int k = 0; k < 4; k++)
        {
            // Each band lies 0.32 inside the last, slightly less than the dot size of 0.34.
            float radius = 0.75f * h - 0.32f * k;
            for (int j = 0; j <= n; j++)
            {
                // Runs from 18 to 162 degrees, leaving the arch's feet open. The loop includes j
                // == n so that both ends get a dot.
                float theta = (0.8f * j / n + 0.1f) * MathF.PI;
                SpawnBit(new Bit
                {
                    P = new Vector2(c + radius * MathF.Cos(theta), 0.15f * h + radius * MathF.Sin(theta)),
                    Life = 1.6f,
                    Size = 0.34f,
                    C = _rainbow[k],
                }, null);
            }
        }
    }

    private void Bubbles(float w, float h, float fx)
    {
        int n = Count(3 * fx);
        // Wobble sways only the drawn position, not P. Pop makes TickBits hold the size steady and
        // call PopBubble when the life runs out, so the random lifetimes spread the bursts out.
        for (int i = 0; i < n; i++)
            SpawnBit(new Bit
            {
                P = new Vector2(_rng.Range(-w, w), -0.1f * h),
                V = new Vector2(_rng.Range(-0.3f, 0.3f), _rng.Range(2.5f, 4f)),
                Life = _rng.Range(1.4f, 2.2f),
                Size = _rng.Range(0.35f, 0.8f),
                Wobble = 0.3f,
                Pop = true,
                C = i % 2 == 0 ? Theme.Mint.WithAlpha(0.8f) : _bubbleBlue,
            }, _ringSprite);
    }

    private void Meteors(long b, float w, float h, float fx)
    {
        int n = Count(3 * fx);
        for (int i = 0; i < n; i++)
        {
            var p = new Vector2(_rng.Range(-0.3f * w, 1.1f * w), h * _rng.Range(0.55f, 1f));
            float v = _rng.Range(12f, 18f);
            // Fall is tied to speed, so every meteor flies at the same slope of about 24 degrees
            // and only the pace differs. The colours shift by one palette entry per beat.
            SpawnBit(new Bit
            {
                P = p,
                V = new Vector2(-v, -0.45f * v),
                Life = _rng.Range(0.6f, 0.9f),
                Size = _rng.Range(0.09f, 0.15f),
                Stretch = 11,
                C = _palette[(int)((b + i) % 4)].WithAlpha(0.9f),
            }, null);
        }
    }

    private void Lightning(float w, float h, float fx)
    {
        // The bolt starts just above the view and takes seven steps of h / 7, ending at 0.05 h,
        // near the middle of the view. Only the sideways jitter is random.
        var at = new Vector2(_rng.Range(-0.8f * w, 0.8f * w), 1.05f * h);
        float drop = h / 7;
        var glow = _feverColour.WithAlpha(0.35f);
        for (int s = 0; s < 7; s++)
        {
            var next = new Vector2(at.X + _rng.Range(-0.9f, 0.9f), at.Y - drop);
            // Each step is drawn twice, as a thin bright core and a wide faint glow of the same
            // life.
            Line(at, next, 0.09f, 0.32f, _boltCore);
            Line(at, next, 0.3f, 0.32f, glow);
            // One side branch after the third step, and a second after the fifth only when fx is
            // above 1. The main bolt goes on from next, not from the branch's tip.
            if (s == 2 || (s == 4 && fx > 1))
            {
                float side = _rng.NextFloat() < 0.5f ? -1 : 1;
                var tip = new Vector2(next.X + side * _rng.Range(0.8f, 1.6f), next.Y - 0.9f * drop);
                Line(next, tip, 0.06f, 0.25f, _boltCore);
            }
            at = next;
        }
        // Tick has already set this frame's tint, so the wash brightens from the next frame and
        // dies away within 0.2 s.
        _flash = 1;
    }

    /// <summary>
    /// A positive Len selects the line branch in TickBits, which scales the square to that length
    /// and turns it by Angle, in degrees. With no velocity the line stays put and only fades.
    /// </summary>
    private void Line(Vector2 from, Vector2 to, float size, float life, Colour c)
    {
        var d = to - from;
        SpawnBit(new Bit
        {
            P = from,
            Angle = MathF.Atan2(d.Y, d.X) * (180 / MathF.PI),
            Len = d.Length(),
            Size = size,
            Life = life,
            C = c,
        }, _squareSprite);
    }

    /// <summary>
    /// Throws six droplets 60 degrees apart where a bubble ended. TickBits calls this after freeing
    /// the bubble's slot and walks its array downwards, so the droplets first move on the next
    /// frame. They leave Pop unset, which stops them bursting in turn.
    /// </summary>
    private void PopBubble(float x, float y, float size)
    {
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3 + 0.3f;
            SpawnBit(new Bit
            {
                P = new Vector2(x, y),
                V = 2.4f * new Vector2(MathF.Cos(a), MathF.Sin(a)),
                Life = 0.4f,
                Size = 0.09f + 0.05f * size,
                Gravity = 4,
                C = Theme.Cream.WithAlpha(0.8f),
            }, null);
        }
    }

    /// <summary>Starts a bit on a pooled sprite object (made on first need), unless the cap is reached.</summary>
    private void SpawnBit(Bit bit, Sprite? sprite)
    {
        // Past the cap the new bit is dropped silently and the live ones are kept.
        if (_bitCount >= MaxBits)
            return;
        if (!_pool.TryPop(out var sr))
        {
            sr = MakeSprite("FeverBit", _dotSprite, OrderBack, Colour.Clear, _cam.Node);
            // Recorded because the object hangs under the camera: OnDestroy destroys what is in
            // _owned, not what is in the pool.
            _owned.Add(sr.Node);
        }
        sr.Sprite = sprite ?? _dotSprite;
        // Clear and zero-sized until TickBits gives it its real look, so a reused sprite never
        // shows its previous tint or size.
        sr.Tint = Colour.Clear;
        sr.Visible = true;
        // TickBits sets no rotation for plain dots and bubbles, so a sprite last used as a streak
        // or bolt would keep its old angle.
        sr.Node.LocalRotation = 0;
        sr.Node.LocalPosition = bit.P;
        sr.Node.LocalScale = Vector2.Zero;
        bit.Sr = sr;
        bit.T = 0;
        _bits[_bitCount++] = bit;
    }

    /// <summary>The next star of the constellation, linked to the one before it.</summary>
    private void AddStar()
    {
        if (!_built || EffectsLevel == 0 || _starCount >= MaxStars)
            return;
        int n = _starCount;
        // Stars and links are made in pairs, so both lists keep the same length. ResetFx hides
        // them and zeroes _starCount but keeps the objects, so a later attempt reuses them here.
        if (n >= _stars.Count)
        {
            var star = MakeSprite("FeverStar", _dotSprite, OrderStars, Colour.Clear, _cam.Node);
            _owned.Add(star.Node);
            _stars.Add(star);
            var link = MakeSprite("FeverLink", _squareSprite, OrderBack, Colour.Clear, _cam.Node);
            _owned.Add(link.Node);
            _links.Add(link);
        }
        float w = _cam.HalfWidth;
        float h = _cam.HalfHeight;
        var at = StarAt(n, w, h);
        var sn = _stars[n];
        sn.Node.LocalPosition = at;
        // Every fourth star, counting from the first, is larger.
        sn.Node.LocalScale = new Vector2(n % 4 == 0 ? 0.32f : 0.2f);
        // Hidden for now; Tick tints it by the displayed tier, as it does the link.
        SetTint(sn, Colour.Clear);
        if (n > 0)
        {
            var prev = StarAt(n - 1, w, h);
            var d = at - prev;
            // Link n - 1 joins star n - 1 to star n, so the first star draws none. It starts at
            // the earlier star and is stretched to the distance between them.
            var link = _links[n - 1].Node;
            link.LocalPosition = prev;
            link.LocalRotation = MathF.Atan2(d.Y, d.X) * (180 / MathF.PI);
            link.LocalScale = new Vector2(d.Length(), 0.035f);
            SetTint(_links[n - 1], Colour.Clear);
        }
        _starCount = n + 1;
    }

    /// <summary>
    /// Depends only on its arguments, so AddStar can work out the previous star's place again
    /// instead of storing it. Stars run left to right in steps of 0.068 w, from -0.8 w for star 0
    /// to about 0.76 w for star 23, the last that MaxStars allows; noise varies the height around
    /// 0.55 h.
    /// </summary>
    internal static Vector2 StarAt(int n, float w, float h) =>
        new(w * (0.068f * n - 0.8f), h * (0.55f + 0.25f * Perlin.Noise(0.7f * n, 3.1f)));
}
