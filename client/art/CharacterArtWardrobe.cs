using System.Numerics;
using Lumorin.Engine.Graphics;
using Lumorin.Game;

namespace Lumorin.Art;

public static partial class CharacterArt
{
    /// <summary>
    /// An outfit piece painted for one character on the body's canvas and baked like the body,
    /// so shown at the body's position it sits on that character's head, eyes or neck.
    /// </summary>
    public static Sprite Outfit(CosmeticDef item, CharacterDef c)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(c);
        return Get("outfit." + item.Id + "." + c.Id, () =>
        {
            var p = new Painter(W, Hgt);
            DrawOutfit(p, item, c);
            return Bake(p, "outfit-" + item.Id + "-" + c.Id);
        });
    }

    /// <summary>One of a pet's two animation frames (only the parity of frame matters), 0.62 units square.</summary>
    public static Sprite Pet(CosmeticDef pet, int frame)
    {
        ArgumentNullException.ThrowIfNull(pet);
        return Get("pet." + pet.Id + frame, () =>
        {
            var p = new Painter(PetPx, PetPx);
            DrawPet(p, pet, (frame & 1) == 1);
            return p.ToSprite("pet-" + pet.Id + frame, PetPpu, _centre);
        });
    }

    /// <summary>
    /// Paints an outfit piece. No piece has a drawing yet, so every piece is a transparent
    /// canvas: it takes its place on the figure and shows nothing.
    /// </summary>
    internal static void DrawOutfit(Painter p, CosmeticDef item, CharacterDef c)
    {
    }

    /// <summary>Paints a pet frame. No pet has a drawing yet: the frame is transparent.</summary>
    internal static void DrawPet(Painter p, CosmeticDef pet, bool second)
    {
    }
}
