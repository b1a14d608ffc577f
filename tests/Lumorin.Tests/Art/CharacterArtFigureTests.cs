/*
 * Exercises DressedFigure on a small UiNode tree: Make builds one under a root, then the tests
 * call Set, SetBlink and Tick and read back its images. Sprites are compared by reference with
 * those CharacterArt returns, which works because both come from the shared cache. The expected
 * places derive from the position, size and pet offset fixed in Make.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;
using Lumorin.Game;

namespace Lumorin.Tests.Art;

/// <summary>The screens' dressed character: body, outfit pieces over it, and a bobbing pet.</summary>
[Collection(CharacterArtCollection.Name)]
public class CharacterArtFigureTests
{
    private static readonly Vector2 _anchor = new(0.5f, 0.5f);

    /// <summary>
    /// The pet offset is relative to the body: (100, -40) plus (-200, 120) puts the pet at (-100,
    /// 80), the resting place both tests expect.
    /// </summary>
    private static DressedFigure Make(UiNode root, CharacterDef c, Look look) =>
        new(root, c, look, _anchor, new Vector2(100, -40), new Vector2(300, 368), new Vector2(-200, 120));

    [Fact]
    public void BuildsBodyOutfitAndPetInTheirPlaces()
    {
        var root = new UiNode("Root");
        var bix = Characters.Bix;
        // The ids go in as pet, head, face, neck; the empty face id leaves its image in place but
        // disabled.
        var fig = Make(root, bix, Look.FromIds("chirp", "partyHat", "", "bowTie"));
        Assert.Equal(["Pet", "Character"], root.Children.Select(n => n.Name));
        Assert.Same(CharacterArt.Body(bix, false), fig.BodyImage.Sprite);
        Assert.True(fig.BodyImage.PreserveAspect);
        Assert.Equal(new Vector2(300, 368), fig.Body.SizeDelta);
        Assert.Equal(new Vector2(100, -40), fig.Body.AnchoredPosition);

        var outfit = fig.OutfitImages.ToArray();
        Assert.Equal(["Outfit Head", "Outfit Face", "Outfit Neck"], outfit.Select(o => o.Node.Name));
        Assert.All(outfit, o => Assert.Equal((Vector2.Zero, Vector2.One), (o.Rect.AnchorMin, o.Rect.AnchorMax)));
        Assert.Equal([true, false, true], outfit.Select(o => o.Enabled));
        Assert.Same(CharacterArt.Outfit(Wardrobe.ById("partyHat")!, bix), outfit[0].Sprite);

        var pet = fig.PetImage;
        Assert.True(pet.Enabled);
        Assert.Same(CharacterArt.Pet(Wardrobe.ById("chirp")!, 0), pet.Sprite);
        Assert.Equal(new Vector2(-100, 80), pet.Rect.AnchoredPosition);
        // The pet's box is 0.62 of the body's: 300 gives 186 and 368 gives 228.16.
        Assert.Equal(new Vector2(186, 228.16f), pet.Rect.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.5f), pet.Rect.Pivot);

        // A new character redraws the outfit for it; an empty look hides every piece and the pet.
        var moppo = Characters.ById("moppo");
        fig.Set(moppo, Look.FromIds("", "", "", ""));
        Assert.Same(CharacterArt.Body(moppo, false), fig.BodyImage.Sprite);
        // The array was taken before Set, so these are the same image objects, now switched off.
        Assert.All(outfit, o => Assert.False(o.Enabled));
        Assert.False(pet.Enabled);
    }

    [Fact]
    public void BlinkSwapsTheEyesAndThePetBobsAndFlaps()
    {
        var root = new UiNode("Root");
        var c = Characters.ById("puffpaw");
        var fig = Make(root, c, Look.FromIds("jello", "", "", ""));
        fig.SetBlink(true);
        Assert.Same(CharacterArt.Body(c, true), fig.BodyImage.Sprite);
        fig.SetBlink(false);
        Assert.Same(CharacterArt.Body(c, false), fig.BodyImage.Sprite);

        var jello = Wardrobe.ById("jello")!;
        fig.Tick(0.25f);
        Assert.Same(CharacterArt.Pet(jello, 0), fig.PetImage.Sprite);
        var rt = fig.PetImage.Rect;
        // Vector2 equality is exact, so the expected value repeats the float formula; at 0.25 s
        // the pet is about 3.2 right and 13.8 up.
        Assert.Equal(new Vector2(-100 + 10 * MathF.Sin(1.3f * 0.25f), 80 + 14 * MathF.Sin(1.8f * MathF.PI * 0.25f)),
            rt.AnchoredPosition);
        Assert.Equal(MathF.Sin(2.1f * 0.25f) * 6, rt.Rotation, 4);
        // The clock accumulates: at 0.30 s in total the pet shows its second frame, where 0.25 s
        // still showed the first.
        fig.Tick(0.05f);
        Assert.Same(CharacterArt.Pet(jello, 1), fig.PetImage.Sprite);

        // Without a pet the figure stands still.
        var plain = Make(new UiNode("Other"), c, Look.FromIds("", "", "", ""));
        plain.Tick(1);
        Assert.Equal(new Vector2(-100, 80), plain.PetImage.Rect.AnchoredPosition);
    }
}
