using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Dev;

/// <summary>
/// A developer look at the wardrobe: one row per character wearing each outfit piece in turn,
/// then the whole look with a pet, and a last row with both frames of every pet, so a piece that
/// sits wrong on any body shows at a glance. "--shot FILE.png" saves a frame and exits.
/// </summary>
public static class WardrobeDemo
{
    internal const int ShotFrame = 20;
    private const float Cell = 1.3f;
    private const float RowH = 1.42f;
    private const float Size = 0.95f;

    public static int Run(string[] args)
    {
        string? shot = DevHost.Arg(args, "--shot");
        using DevHost? host = DevHost.Open(args, "Lumorin wardrobe", "the wardrobe demo");
        if (host == null)
            return 1;
        var loop = host.Loop;
        var theme = new Theme();
        var cam = loop.Scene.Create("Camera").Add<Camera>();
        cam.Size = 5.4f;
        cam.Background = theme.Deep;
        Build(loop.Scene.Create("Wardrobe"));
        return host.RunOrSave(shot, ShotFrame);
    }

    /// <summary>Lays the sheet out under root; the number of pieces shown is returned for checks.</summary>
    internal static int Build(Node root)
    {
        IReadOnlyList<CharacterDef> all = Characters.All;
        IReadOnlyList<CosmeticDef> outfits = Wardrobe.Outfits;
        int cols = outfits.Count + 1;
        float left = -(cols - 1) * Cell / 2 - 0.2f;
        float top = 3 * RowH;
        int pieces = 0;
        for (int r = 0; r < all.Count; r++)
        {
            var c = all[r];
            float y = top - r * RowH;
            for (int k = 0; k < outfits.Count; k++)
            {
                var at = new Vector2(left + k * Cell, y);
                Show(root, c.Id, CharacterArt.Body(c, false), at, Size, 10);
                Show(root, outfits[k].Id, CharacterArt.Outfit(outfits[k], c), at, Size, 11);
                pieces++;
            }
            // The whole look: one piece per slot, and a pet at the body's back.
            var full = new Vector2(left + outfits.Count * Cell + 0.4f, y);
            Show(root, c.Id, CharacterArt.Body(c, false), full, Size, 10);
            foreach (var id in (ReadOnlySpan<string>)["wizardHat", "roundGlasses", "scarf"])
                Show(root, id, CharacterArt.Outfit(Wardrobe.ById(id)!, c), full, Size, 11);
            var pet = Wardrobe.Pets[r % Wardrobe.Pets.Count];
            Show(root, pet.Id, CharacterArt.Pet(pet, 0), full + new Vector2(-0.62f, 0.45f), 0.7f, 12);
        }
        float py = top - all.Count * RowH + 0.55f;
        for (int i = 0; i < Wardrobe.Pets.Count; i++)
        {
            for (int f = 0; f < 2; f++)
            {
                var at = new Vector2(left + (2 * i + f) * Cell, py);
                Show(root, Wardrobe.Pets[i].Id + f, CharacterArt.Pet(Wardrobe.Pets[i], f), at, 1.3f, 10);
                pieces++;
            }
        }
        return pieces;
    }

    private static void Show(Node parent, string name, Sprite sprite, Vector2 at, float scale, int order)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = at;
        node.LocalScale = new Vector2(scale);
        node.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = order });
    }
}
