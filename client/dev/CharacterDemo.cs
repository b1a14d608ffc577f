using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Dev;

/// <summary>
/// A developer look at the characters: every body with open and closed eyes, the effect shapes
/// in the characters' palettes, the coin, and a runner view hopping in place with its trail,
/// bursts and dust. "--shot FILE.png" saves a frame and exits.
/// </summary>
public static class CharacterDemo
{
    internal const int ShotFrame = 90;

    public static int Run(string[] args)
    {
        string? shot = DevHost.Arg(args, "--shot");
        using DevHost? host = DevHost.Open(args, "Lumorin characters", "the character demo");
        if (host == null)
            return 1;
        var loop = host.Loop;
        var theme = new Theme();
        var art = new ArtKit(theme);
        loop.Quitting += art.Dispose;

        var cam = loop.Scene.Create("Camera").Add<Camera>();
        cam.Size = 4.2f;
        cam.Background = theme.Deep;

        var root = loop.Scene.Create("Characters");
        IReadOnlyList<CharacterDef> all = Characters.All;
        float left = -(all.Count - 1) * 0.75f;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            float x = left + i * 1.5f;
            Show(root, c.Id, CharacterArt.Body(c, false), new Vector2(x, 2.2f), 1, Colour.White);
            Show(root, c.Id + " blink", CharacterArt.Body(c, true), new Vector2(x, 0.6f), 0.7f, Colour.White);
            // This character's trail, particle, ring and orb shapes under it, in its palette.
            var pal = c.Palette(theme);
            FxShape[] shapes = [c.Trail, c.Particle, c.Ring, c.Orb];
            for (int k = 0; k < shapes.Length; k++)
            {
                var s = shapes[k];
                var at = new Vector2(x - 0.45f + 0.3f * k, 0.2f);
                Show(root, "fx " + s, CharacterArt.Shape(s), at, 0.26f * CharacterArt.Scale(s) / 1.45f,
                    CharacterArt.Tint(s, pal[k % pal.Length]));
            }
        }

        // Every shape in a row, white, and the coin at its end.
        var values = Enum.GetValues<FxShape>();
        float sx = -(values.Length) * 0.3f;
        for (int i = 0; i < values.Length; i++)
            Show(root, "shape " + values[i], CharacterArt.Shape(values[i]), new Vector2(sx + i * 0.6f, -1.1f), 0.5f,
                Colour.White);
        Show(root, "coin", CharacterArt.Coin, new Vector2(sx + values.Length * 0.6f, -1.1f), 0.5f, Colour.White);

        // A live runner: hops every 0.6 s, trail points every few frames, a burst at each take-off.
        var world = loop.Scene.Create("World");
        world.LocalPosition = new Vector2(0, -4);
        var player = world.CreateChild("Player").Add(new PlayerView());
        player.Build(art, theme, Characters.ById("twinkit"));
        var ground = Show(world, "Ground", art.Square, new Vector2(-20, -0.5f), 1, theme.Ground);
        ground.Node.LocalScale = new Vector2(40, 0.5f);
        float t = 0;
        int frame = 0;
        loop.Scene.AddLateUpdate(dt =>
        {
            t += dt;
            frame++;
            float phase = t % 0.6f;
            // A parabola from the ground and back, as the simulation's jump would be.
            float vy = 6 - 20 * phase;
            float y = MathF.Max(0, 6 * phase - 10 * phase * phase);
            var s = new SimState
            {
                X = (long)((-3 + (t * 2.5f % 6)) * Fx.One),
                Y = (long)(y * Fx.One),
                Vy = (long)(vy * Fx.One / 240),
                Grounded = y <= 0,
            };
            if (frame % 4 == 0)
                player.PushTrail(s);
            if (frame % 36 == 1)
            {
                player.Burst(12, PlayerView.Feet(s) + new Vector2(0, 0.4f), 5, 9, Theme.Cream, theme.Highlight, 0.45f);
                player.Puff(PlayerView.Feet(s), player.Palette[3]);
            }
            player.TrailBoost = 1.5f;
            player.Show(s, dt);
        });

        return host.RunOrSave(shot, ShotFrame);
    }

    private static SpriteRenderer Show(Node parent, string name, Sprite sprite, Vector2 at, float scale, Colour tint)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = at;
        node.LocalScale = new Vector2(scale);
        return node.Add(new SpriteRenderer { Sprite = sprite, Tint = tint, SortingOrder = 10 });
    }
}
