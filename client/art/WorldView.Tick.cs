/*
 * Poses the built stage for one frame from the beat pulse, the song position and the camera. Tick
 * culls distant tiles, updates the finish gate and ages the last hit, then lets TickSky and
 * TickBars pose the backdrop that hangs under the camera, and lastly moves hills, scenery and
 * props. BeatHit leaves a hit's strength, age, place and colour in fields that both helpers read
 * after Tick has aged them. Block, spike and bar poses are computed from fixed bases, so the pulse
 * never accumulates in them.
 */
using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;

namespace Lumorin.Art;

public sealed partial class WorldView
{
    /// <summary>
    /// One frame of animation. pulse is 1 on each beat decaying within it (0.15 when play has
    /// stopped), beatPhaseIndex the whole beats elapsed, usedRings the attempt's used-ring mask,
    /// heat the ring effects' heat in 0..1.
    /// </summary>
    public void Tick(float pulse, float beatPhaseIndex, ulong usedRings, float heat)
    {
        // Before Build the camera, finish gate and sky fields are still null, so a frame that
        // comes early must stop here.
        if (!_built || IsDestroyed)
            return;
        var h = _cam.HalfHeight;
        var w = h * _cam.Aspect;
        var cam = _cam.Position;
        var heat01 = Math.Clamp(heat, 0, 1);
        // A long stall counts as at most 0.1 s, so hits and halos don't jump to their end after a
        // hitch.
        var frame = FixedFrameTime > 0 ? FixedFrameTime : GameLoop.Current?.DeltaTime ?? 0;
        var dt = Math.Clamp(frame, 0, 0.1f);

        // Tiles far off screen leave the draw pass; what the camera sees is unchanged.
        var left = cam.X - Node.WorldPosition.X - w;
        _cull.Show(left, left + 2 * w);

        // With the band at 0.16, the limit is 0.68 of the half height above the camera's centre,
        // less the margin, in this node's space. It is set before the gate ticks so that the gate
        // sees this frame's camera.
        _finish.SkyTop = cam.Y - Node.WorldPosition.Y + h * (1 - 2 * HudBandFraction) - BurstMargin;
        _finish.Tick(pulse, beatPhaseIndex);
        // A full hit of 1 fades out in a quarter second; the age runs on separately because the
        // ripple lasts longer.
        _hit = MathF.Max(0, _hit - 4 * dt);
        _hitAge += dt;

        TickSky(w, h, cam, pulse, heat01, dt);
        TickBars(w, cam, pulse, beatPhaseIndex, heat01);

        foreach (var layer in _hills)
        {
            var p = layer.Parallax;
            // At parallax 0.15 a layer follows 0.85 of the camera's x, so it seems to drift at
            // 0.15 of its speed.
            layer.Node.LocalPosition = new Vector2(cam.X * (1 - p), cam.Y * (1 - p) * 0.5f);
        }
        // After the layers are placed: the sea's swell adds to its layer's position.
        _scenery?.Tick(pulse, SongBeats, dt);

        // The cap thickens upward on each beat: only its height changes.
        var capH = 0.12f + 0.14f * pulse;
        foreach (var cap in _groundCaps)
            cap.LocalScale = new Vector2(cap.LocalScale.X, capH);

        var spikeScale = new Vector2(1 - 0.04f * pulse, 1 + (0.14f + 0.08f * heat01) * pulse);
        foreach (var n in _spikes)
            n.LocalScale = spikeScale;
        foreach (var n in _ceilingSpikes)
            n.LocalScale = spikeScale;

        // Blocks swell about their centres.
        var s = 1 + (0.05f + 0.03f * heat01) * pulse;
        var o = (s - 1) / 2;
        var blockScale = new Vector2(s, s);
        for (var i = 0; i < _blocks.Count; i++)
        {
            var n = _blocks[i];
            n.LocalScale = blockScale;
            // Growth is shared between both sides: at scale 1.08 the block shifts back 0.04 from
            // its stored cell.
            n.LocalPosition = _blockCells[i] - new Vector2(o, o);
        }

        // Half a turn clockwise per beat; reduced in double so long songs keep their precision.
        var sawAngle = (float)(-180.0 * SongBeats % 360.0);
        foreach (var n in _saws)
            n.LocalRotation = sawAngle;

        var raise = new Vector2(1, 0.12f + 0.88f * Level.BeatSpikeRaise(SongBeats));
        foreach (var n in _beatSpikes)
            n.LocalScale = raise;

        var padScale = new Vector2(1, 1 + 0.3f * pulse);
        foreach (var n in _pads)
            n.LocalScale = padScale;

        var ringScale = new Vector2(1 + 0.16f * pulse);
        var usedTint = new Colour(1, 1, 1, 0.3f);
        for (var i = 0; i < _rings.Count; i++)
        {
            var r = _rings[i];
            // _rings is filled in the order of the level's rings, so the index picks the mask bit.
            r.Tint = (usedRings & (1UL << (i & 63))) != 0 ? usedTint : Colour.White;
            r.Node.LocalScale = ringScale;
        }
    }

    private void TickSky(float w, float h, Vector2 cam, float pulse, float heat01, float dt)
    {
        var sky = _sky.Node;
        sky.LocalPosition = Vector2.Zero;
        // The sky mesh is 1 wide and 64 tall, hence the division; the extra 2 leaves one unit
        // beyond each screen edge.
        sky.LocalScale = new Vector2(2 * w + 2, (2 * h + 2) / 64);

        var flash = _flash.Node;
        flash.LocalPosition = new Vector2(-1 - w, -1 - h);
        flash.LocalScale = new Vector2(2 * (w + 1), 2 * (h + 1));
        // Squaring makes the flash drop quickly; reduced flashing takes precedence over the
        // effects level, giving a peak of 0.032 instead of 0.16.
        var flashA = 0.16f * _hit * _hit * (ReduceFlashing ? 0.2f : EffectsLevel <= 0 ? 0.3f : 1f);
        _flash.Tint = _hitCol.WithAlpha(flashA);

        var sunAt = new Vector2(0.44f * w, 3.2f - 0.9f * cam.Y);
        var size = 2 * MathF.Min(w, h) * (0.4f + (0.024f + 0.03f * heat01) * pulse);
        var sun = _sun.Node;
        sun.LocalPosition = sunAt;
        sun.LocalScale = new Vector2(size * (1 + 0.09f * _hit));

        for (var i = 0; i < HaloCount; i++)
        {
            var halo = _halos[i];
            // Build parks halos at 99, so they stay hidden until BeatHit resets their time to 0.
            if (_haloT[i] > 0.9f)
            {
                halo.Visible = false;
                continue;
            }
            _haloT[i] += dt;
            var f = 1 - Math.Clamp(_haloT[i] / 0.9f, 0, 1);
            halo.Visible = true;
            halo.Node.LocalPosition = sunAt;
            // The ring grows fast, then slows: 1.02 sun sizes at birth, about 1.7 at half life,
            // 1.92 at the end.
            halo.Node.LocalScale = new Vector2(size * (1.02f + 0.9f * (1 - f * f)));
            halo.Tint = halo.Tint.WithAlpha(0.75f * f);
        }
    }

    private void TickBars(float w, Vector2 cam, float pulse, float beatPhaseIndex, float heat01)
    {
        var bw = 2 * w / BarCount;
        var accent = (Colour)_theme.Accent;
        var rippling = _hitAge < 0.7f;
        var fade = (1 - _hitAge / 0.7f) * _hitAmp;
        // The ripple's front covers 26 units a second, about 18 before it expires at 0.7 s.
        var front = 26 * _hitAge;
        var lift = (0.6f + 0.6f * heat01) * pulse;
        var baseAlpha = 0.22f + 0.14f * heat01;
        for (var i = 0; i < BarCount; i++)
        {
            var x = bw * i - w + 0.2f * bw;
            var r = 0f;
            if (rippling)
            {
                // A bump that runs outward from the hit and fades.
                var d = (MathF.Abs(x - _hitX) - front) / 1.6f;
                r = fade * MathF.Exp(-d * d);
            }
            var bar = _bars[i];
            var n = bar.Node;
            // The bars' parent moves with the camera, so subtracting its height keeps their feet
            // at world height 0.
            n.LocalPosition = new Vector2(x, -cam.Y);
            n.LocalScale = new Vector2(0.55f * bw, lift * (MathF.Abs(MathF.Sin(1.7f * i + beatPhaseIndex)) + 0.5f) + 0.3f + 2.2f * r);
            // The hit colour takes over fully once the bump reaches two thirds.
            var k = Math.Clamp(1.5f * r, 0, 1);
            bar.Tint = new Colour(
                accent.R + (_hitCol.R - accent.R) * k,
                accent.G + (_hitCol.G - accent.G) * k,
                accent.B + (_hitCol.B - accent.B) * k,
                MathF.Max(baseAlpha, 0.7f * k));
        }
    }
}
