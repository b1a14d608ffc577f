/*
 * Builds four themed backgrounds out of flat shapes and sprites. Each Build method collects shapes
 * in one MeshBuilder per layer, hands it to AddLayer with that layer's parallax factor, and passes
 * glowing details to AddLit together with the layer they belong to. Smoke, gears, stars and embers
 * are separate sprites, recorded in _drift, _gears, _stars and _embers, and the sea layer is kept
 * in _swell. The methods share one random source, so adding, dropping or reordering a Range call
 * shifts everything placed after it.
 */
using System.Numerics;
using Lumorin.Engine.Graphics;

namespace Lumorin.Art;

public sealed partial class Scenery
{
    // Every layer runs from x = -60 to factor * span + 80, so that it covers the whole stage
    // as seen through its parallax. Random values are drawn strictly in the order below: the
    // layout of a stage id must never change.

    private void BuildAlley(int span)
    {
        var far = _t.Deep.WithAlpha(0.75f);
        var skyline = new MeshBuilder();
        // Uses the same factor that AddLayer gets below, so the two have to change together. A
        // span of 200 gives 104 here and 140 for the rooftops.
        var end = 0.12f * span + 80;
        for (var x = -60f; x < end;)
        {
            var w = Range(_rng, 1.6f, 3.6f);
            var h = Range(_rng, 2.6f, 6.2f);
            skyline.Quad(x, -30, x + w, h, far);
            // A thin mast in the middle of the roof. Its height is drawn only when the test
            // passes, so the 0.35 also affects which values later buildings get.
            if (U() < 0.35f)
            {
                var top = h + Range(_rng, 0.6f, 1.4f);
                skyline.Quad(x + w / 2 - 0.05f, h, x + w / 2 + 0.05f, top, far);
            }
            x += w + Range(_rng, 0.1f, 0.6f);
        }
        AddLayer("Skyline", 0.12f, skyline, OrderFar);

        var body = Colour.Lerp(_t.Ground, _t.Deep, 0.35f);
        var roof = Colour.Lerp(body, _t.Accent, 0.35f);
        var window = _t.Highlight.WithAlpha(0.8f);
        var bulb = _t.Light;
        var roofs = new MeshBuilder();
        var windows = new MeshBuilder();
        end = 0.3f * span + 80;
        for (var x = -60f; x < end;)
        {
            var w = Range(_rng, 2.2f, 4.4f);
            var h = Range(_rng, 1.4f, 3.6f);
            roofs.Quad(x, -30, x + w, h, body);
            // The eaves overhang by 0.12 on each side; with gaps of at least 0.3 between
            // buildings, neighbours do not touch.
            roofs.Quad(x - 0.12f, h, x + w + 0.12f, h + 0.16f, roof);
            // Rows stop 0.4 below the top, the height of a window, so none pokes through the roof:
            // h = 3 gives rows at 0.5, 1.25 and 2.
            for (var row = 0; 0.5f + 0.75f * row < h - 0.4f; row++)
            {
                var y = 0.5f + 0.75f * row;
                // With w = 3 this gives four columns, the last from 2.45 to 2.77. U() is called
                // for each cell, lit or not, so these limits also settle how many calls come
                // before the next building.
                for (var col = 0; x + 0.35f + 0.7f * col < x + w - 0.45f; col++)
                {
                    var wx = x + 0.35f + 0.7f * col;
                    if (U() < 0.55f)
                        windows.Quad(wx, y, wx + 0.32f, y + 0.4f, window);
                }
            }
            // A string of lights sagging across the roof.
            if (U() < 0.5f)
            {
                for (var i = 0; i < 6; i++)
                {
                    // The sag is largest in the middle: about 0.09 for the outer two lights and
                    // 0.34 for the inner two. The lights join the windows mesh, so they are drawn
                    // with the lit layer.
                    var s = 0.35f * MathF.Sin((i + 0.5f) / 6 * MathF.PI);
                    var gx = x + w * (i + 0.5f) / 6;
                    windows.Quad(gx - 0.07f, h + 0.55f - s, gx + 0.07f, h + 0.69f - s, bulb);
                }
            }
            x += w + Range(_rng, 0.3f, 1.4f);
        }
        var near = AddLayer("Rooftops", 0.3f, roofs, OrderNear);
        AddLit(near, "Windows", windows, OrderNearLit);
    }

    /// <summary>Saw-tooth roof teeth for a building of width v: v / 1.6 to the nearest (halves to even), at least 2.</summary>
    internal static int RoofTeeth(float v) => Math.Max(2, (int)MathF.Round(v / 1.6f, MidpointRounding.ToEven));

    private void BuildFactory(int span)
    {
        var d = _t.Deep.WithAlpha(0.8f);
        var cap = Colour.Lerp(d, _t.Accent, 0.4f);
        var sheds = new MeshBuilder();
        // Chimney tops are remembered because the smoke sprites need the layer as their parent,
        // and it exists only after AddLayer.
        var sources = new List<Vector2>();
        var end = 0.12f * span + 80;
        for (var x = -60f; x < end;)
        {
            var v = Range(_rng, 5, 9);
            var h = Range(_rng, 1.8f, 3.2f);
            sheds.Quad(x, -30, x + v, h, d);
            var n = RoofTeeth(v);
            // Dividing by the rounded count makes the teeth fill the shed exactly: a width of 7
            // gives 4 teeth of 1.75. Each one slopes up to the right and drops straight down.
            var e = v / n;
            for (var i = 0; i < n; i++)
                sheds.Tri(new Vector2(x + e * i, h), new Vector2(x + e * (i + 1), h), new Vector2(x + e * (i + 1), h + 0.9f), d);
            if (U() < 0.7f)
            {
                // For a U() between 0 and 1 the 0.6 wide chimney stays at least 0.6 from either
                // end of the shed.
                var cx = x + 0.6f + (v - 1.8f) * U();
                var top = h + Range(_rng, 1.6f, 3.2f);
                sheds.Quad(cx, h, cx + 0.6f, top, d);
                sheds.Quad(cx - 0.08f, top - 0.25f, cx + 0.68f, top, cap);
                sources.Add(new Vector2(cx + 0.3f, top));
            }
            x += v + Range(_rng, 0.5f, 2);
        }
        var factory = AddLayer("Factory", 0.12f, sheds, OrderFar);

        var smoke = _t.Light.WithAlpha(0.28f);
        foreach (var src in sources)
        {
            // Three puffs share each chimney, a third of a cycle apart and growing in scale: 0.7,
            // 0.95 and 1.2.
            for (var i = 0; i < 3; i++)
            {
                var puff = MakeSprite(_art.Dot, factory, OrderSmoke, smoke);
                puff.Node.LocalPosition = src;
                puff.Node.LocalScale = new Vector2(0.7f + 0.25f * i);
                _drift.Add(new Puff(puff, src.X, src.Y, i / 3f));
            }
        }

        var pipe = Colour.Lerp(_t.Ground, _t.Light, 0.25f);
        var flange = Colour.Lerp(pipe, _t.Accent, 0.4f);
        var tubes = new MeshBuilder();
        end = 0.32f * span + 80;
        tubes.Quad(-60, 1.05f, end, 1.35f, pipe);
        // Keep x accumulating. In exact arithmetic x * 10 would go -600, -568, -536, all even, so
        // the parity test below turns odd only through rounding in x, and computing x from an
        // index could change which supports appear.
        for (var x = -60f; x < end; x += 3.2f)
        {
            tubes.Quad(x, 0.98f, x + 0.22f, 1.42f, flange);
            // Supports under every other flange or so, by the parity of the accumulated position.
            if ((int)(x * 10) % 2 == 0)
                tubes.Quad(x + 1.4f, -30, x + 1.7f, 1.05f, pipe);
        }
        var tubeLayer = AddLayer("Tubes", 0.32f, tubes, OrderNear);

        var gearColour = Colour.Lerp(_t.Ground, _t.Accent, 0.3f);
        // Gears are children of the tube layer, so they share its parallax, and they reuse its
        // end.
        for (var x = -50f; x < end;)
        {
            var s = Range(_rng, 1.6f, 3);
            var y = Range(_rng, 1.6f, 3.2f);
            var gear = MakeSprite(_art.Gear, tubeLayer, OrderGears, gearColour);
            gear.Node.LocalPosition = new Vector2(x, y);
            gear.Node.LocalScale = new Vector2(s);
            _gears.Add(gear.Node);
            x += Range(_rng, 5, 9);
        }
    }

    /// <summary>
    /// Stays between -0.4 and 2.2. The lighthouses call it too, so they stand on the same ridge the
    /// strip draws.
    /// </summary>
    internal static float HeadlandHeight(float x) => 0.9f + 0.8f * MathF.Sin(0.21f * x) + 0.5f * MathF.Sin(0.57f * x + 1);

    internal static float WaveHeight(float x) => 0.9f + 0.35f * MathF.Sin(1.3f * x) + 0.2f * MathF.Sin(0.4f * x);

    /// <summary>
    /// Never below 1.6, which BuildLava's cracks rely on to stay inside the rock.
    /// </summary>
    internal static float RockHeight(float x) => 1.6f + 1.1f * MathF.Abs(MathF.Sin(0.35f * x)) + 0.6f * MathF.Abs(MathF.Sin(1.1f * x + 2));

    private void BuildTide(int span)
    {
        var starColour = _t.Light.WithAlpha(0.8f);
        // The stars hang off the camera's node, so they stay put in the picture and need to cover
        // only the view, not the span.
        var camNode = _cam.Node;
        for (var i = 0; i < 70; i++)
        {
            var scale = Range(_rng, 0.05f, 0.14f);
            var x = Range(_rng, -14, 14);
            var y = Range(_rng, -0.5f, 5.6f);
            var phase = U();
            var star = MakeSprite(_art.Dot, camNode, OrderStars, starColour);
            star.Node.LocalPosition = new Vector2(x, y);
            star.Node.LocalScale = new Vector2(scale);
            _stars.Add(new Star(star, phase));
        }

        var land = _t.Deep.WithAlpha(0.85f);
        var lamp = _t.Highlight;
        var beam = _t.Highlight.WithAlpha(0.18f);
        var headland = new MeshBuilder();
        var lights = new MeshBuilder();
        var end = 0.1f * span + 80;
        headland.Strip(-60, end, 0.5f, -30, HeadlandHeight, land);
        for (var x = 8f; x < end; x += Range(_rng, 18, 30))
        {
            var a = HeadlandHeight(x);
            // The tower starts 0.2 below the ridge, so no gap opens under its downhill side; the
            // ground changes by little more than 0.11 over its half width.
            headland.Quad(x - 0.25f, a - 0.2f, x + 0.25f, a + 2.2f, land);
            lights.Quad(x - 0.3f, a + 2.2f, x + 0.3f, a + 2.6f, lamp);
            // The beam is a wedge that starts at the lamp's centre and widens to 0.8 four units to
            // the left.
            lights.Tri(new Vector2(x, a + 2.4f), new Vector2(x - 4, a + 2), new Vector2(x - 4, a + 2.8f), beam);
        }
        var far = AddLayer("Headland", 0.1f, headland, OrderFar);
        AddLit(far, "Lighthouse", lights, OrderFarLit);

        var sea = Colour.Lerp(_t.Ground, _t.Accent, 0.25f).WithAlpha(0.9f);
        var foamColour = _t.Light.WithAlpha(0.7f);
        var waves = new MeshBuilder();
        var foam = new MeshBuilder();
        end = 0.3f * span + 80;
        waves.Strip(-60, end, 0.25f, -30, WaveHeight, sea);
        // Foam rides every crest of the faster wave.
        for (var k = -20; ; k++)
        {
            // Solves sin(1.3x) = 1, the first term of WaveHeight. k = 0 gives x = 1.21 and a
            // height of about 1.34; crests lie 4.83 apart, so x passes end and the loop breaks.
            var x = (MathF.Tau * k + MathF.PI / 2) / 1.3f;
            if (x > end)
                break;
            var h = WaveHeight(x);
            foam.Quad(x - 0.35f, h - 0.06f, x + 0.35f, h + 0.08f, foamColour);
        }
        _swell = AddLayer("Waves", 0.3f, waves, OrderNear);
        AddLit(_swell, "Foam", foam, OrderNearLit);
    }

    private void BuildLava(int span)
    {
        var glow = new MeshBuilder();
        // Fades from 0.45 alpha at the bottom to nothing at 3.5, so the glow has no hard upper
        // edge.
        glow.Gradient(-60, 0.06f * span + 80, -1, 3.5f, _t.Accent.WithAlpha(0.45f), _t.Accent.WithAlpha(0));
        AddLayer("LavaGlow", 0.06f, glow, OrderLavaGlow);

        var rockColour = _t.Deep.WithAlpha(0.9f);
        var crackColour = _t.Accent.WithAlpha(0.85f);
        var rocks = new MeshBuilder();
        var cracks = new MeshBuilder();
        var end = 0.14f * span + 80;
        rocks.Strip(-60, end, 0.6f, -30, RockHeight, rockColour);
        for (var x = -55f; x < end;)
        {
            // The highest crack ends at 1.27, under the lowest rock.
            var y = Range(_rng, 0.2f, 1.2f);
            var w = Range(_rng, 0.6f, 1.4f);
            cracks.Quad(x, y, x + w, y + 0.07f, crackColour);
            x += Range(_rng, 2.5f, 5);
        }
        var rockLayer = AddLayer("Rocks", 0.14f, rocks, OrderFar);
        AddLit(rockLayer, "Cracks", cracks, OrderFarLit);

        var k = Colour.Lerp(_t.Deep, Colour.Black, 0.25f);
        var ceiling = new MeshBuilder();
        end = 0.35f * span + 80;
        ceiling.Quad(-60, 6.6f, end, 40, k);
        for (var x = -60f; x < end;)
        {
            var w = Range(_rng, 0.6f, 1.6f);
            var drop = Range(_rng, 0.4f, 1.5f);
            // Spikes start at 6.65, 0.05 inside the slab, so no seam shows; their tips hang
            // between 5.15 and 6.25.
            ceiling.Tri(new Vector2(x, 6.65f), new Vector2(x + w, 6.65f), new Vector2(x + w / 2, 6.65f - drop), k);
            x += w + 0.8f * U();
        }
        AddLayer("Ceiling", 0.35f, ceiling, OrderCeiling);

        var camNode = _cam.Node;
        for (var i = 0; i < 36; i++)
        {
            // One ember in three takes the highlight colour, 12 of the 36.
            var colour = i % 3 == 0 ? _t.Highlight : _t.Accent;
            var scale = Range(_rng, 0.06f, 0.14f);
            var x = Range(_rng, -14, 14);
            var phase = U();
            var speed = Range(_rng, 0.6f, 1.4f);
            var wobble = U();
            var ember = MakeSprite(_art.Dot, camNode, OrderEmbers, colour);
            // Only the scale is set here; PlaceEmbers gives the position, so it has to come after
            // the loop has filled the list.
            ember.Node.LocalScale = new Vector2(scale);
            _embers.Add(new Ember(ember, colour, x, phase, speed, wobble));
        }
        // Until the first frame they already sit where they rise from.
        PlaceEmbers(0);
    }
}
