/*
 * Draws outfits and pets with CharacterArt and checks them by measuring pixels instead of
 * comparing stored images. Paint and PaintPet render straight into a new Painter, while the tests
 * of Outfit and Pet go through the sprite cache and rely on object identity and names. Bounds
 * turns a painting into a box, which is compared with lines derived from the character's Fit; y
 * grows upward, so a larger y is higher on the body. Mask reduces a painting to its silhouette
 * where colour should not count.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;
using Lumorin.Game;

namespace Lumorin.Tests.Art;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with one another, which matters here
/// because CharacterArt.Cache is static and its sprites are compared by reference.
/// </summary>
[Collection(CharacterArtCollection.Name)]
public class OutfitArtTests
{
    private static CharacterDef Char(string id) => Characters.ById(id);

    private static CosmeticDef Item(string id) => Wardrobe.ById(id)!;

    private static Painter Paint(string item, string character)
    {
        var p = new Painter(CharacterArt.W, CharacterArt.Hgt);
        CharacterArt.DrawOutfit(p, Item(item), Char(character));
        return p;
    }

    private static Painter PaintPet(CosmeticDef pet, bool second)
    {
        var p = new Painter(CharacterArt.PetPx, CharacterArt.PetPx);
        CharacterArt.DrawPet(p, pet, second);
        return p;
    }

    /// <summary>The box of every pixel at least half covered: min corner, max corner.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(Painter p)
    {
        // Starting from an inverted box lets the first pixel set both corners. A blank painting
        // returns it still inverted, which would pass a canvas-edge check, so a caller also needs
        // an assertion that fails without pixels, such as a slot range or a pixel count.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int y = 0; y < p.H; y++)
        {
            for (int x = 0; x < p.W; x++)
            {
                if (p.Pixels[x + y * p.W].A < 0.5f)
                    continue;
                min = Vector2.Min(min, new Vector2(x, y));
                max = Vector2.Max(max, new Vector2(x, y));
            }
        }
        return (min, max);
    }

    private static bool[] Mask(Painter p) => p.Pixels.Select(c => c.A > 0.01f).ToArray();

    [Theory]
    [InlineData("bix", 1.0f, 0f, -0.55f, 0.84f, 0.1f, 122f)]
    [InlineData("bubbo", 1.0f, 0f, -0.55f, 0.84f, 0.1f, 122f)]
    [InlineData("twinkit", 1.0f, 0f, -0.55f, 0.84f, 0.1f, 122f)]
    [InlineData("moppo", 0.68f, -0.17f, -0.72f, 0.8f, 0f, 105f)]
    [InlineData("sirAcorn", 1.06f, -0.14f, -0.69f, 0.72f, 0.05f, 108f)]
    [InlineData("puffpaw", 0.95f, 0f, -0.55f, 0.9f, 0f, 122f)]
    public void EveryCharacterHasItsFitAndEyeLine(string id, float top, float eyeDy, float neckY, float neckHalfW, float hatX, float eyeY)
    {
        var fit = CharacterArt.FitFor(Char(id));
        Assert.Equal(new Fit(top, eyeDy, neckY, neckHalfW, hatX), fit);
        // The rows follow 122 plus 100 pixels per unit of eyeDy: -0.17 gives 105 for moppo and
        // -0.14 gives 108 for sirAcorn.
        Assert.Equal(eyeY, CharacterArt.EyeY(fit), 3);
    }

    public static TheoryData<string, string> EveryPieceOnEveryBody()
    {
        var data = new TheoryData<string, string>();
        foreach (var c in Characters.All)
        {
            foreach (var o in Wardrobe.Outfits)
                data.Add(o.Id, c.Id);
        }
        return data;
    }

    /// <summary>
    /// Each piece lands where its slot belongs on this body: hats straddle the top of the head,
    /// glasses sit on the eye line, neckwear on the neck line, and nothing runs off the canvas.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryPieceOnEveryBody))]
    public void APieceSitsOnItsSlotOfTheBody(string item, string character)
    {
        var fit = CharacterArt.FitFor(Char(character));
        var (min, max) = Bounds(Paint(item, character));
        // The outermost rows and columns already count as touching, since a shape that half covers
        // a pixel there may have been cut off by the canvas.
        Assert.True(min.X > 0 && min.Y > 0 && max.X < CharacterArt.W - 1 && max.Y < CharacterArt.Hgt - 1,
            $"{item} on {character} touches the canvas edge: {min}..{max}");
        // Fit heights are fractions of the radius R measured from Cy, so a positive Top lies above
        // the centre and a negative NeckY below it.
        float headTop = CharacterArt.Cy + CharacterArt.R * fit.Top;
        float eye = CharacterArt.EyeY(fit);
        float neck = CharacterArt.Cy + CharacterArt.R * fit.NeckY;
        switch (Item(item).Slot)
        {
            case CosmeticSlot.Head:
                Assert.InRange(headTop, min.Y, max.Y);
                break;
            case CosmeticSlot.Face:
                Assert.InRange(eye, min.Y, max.Y);
                Assert.InRange((min.Y + max.Y) / 2, eye - 6, eye + 6);
                // Over both eyes, the arm reaching back across the head.
                Assert.True(min.X < 110 && max.X > CharacterArt.Eye2 + 14, $"{min}..{max}");
                break;
            // Any slot other than Head and Face ends up here, so an outfit in a further slot would
            // be held to the neck line.
            default:
                Assert.InRange(neck, min.Y, max.Y);
                break;
        }
    }

    [Fact]
    public void ThePartyHatSitsLowerOnTheShortBean()
    {
        float onBean = Bounds(Paint("partyHat", "moppo")).Min.Y;
        float onMascot = Bounds(Paint("partyHat", "bix")).Min.Y;
        // 32 pixels by the fits; the mascot's hat is held down so its pom-pom stays on the canvas.
        Assert.InRange(onMascot - onBean, 24, 32.5);
        // The hat's horizontal offset: the mascot wears it 10 pixels further right.
        var bean = Bounds(Paint("partyHat", "moppo"));
        var mascot = Bounds(Paint("partyHat", "bix"));
        // Half the difference of the corner sums is the distance between the two box centres. The
        // expected 10 comes from a hatX of 0.1 against 0, at 100 pixels a unit, with 1.5 of slack
        // because the boxes snap to whole pixels.
        Assert.Equal(10, (mascot.Min.X + mascot.Max.X - bean.Min.X - bean.Max.X) / 2, 1.5);
    }

    [Theory]
    [InlineData("headphones", "goldPhones")]
    [InlineData("starShades", "rainbowShades")]
    public void TwinPiecesShareADrawingInTheirOwnColours(string a, string b)
    {
        var pa = Paint(a, "bix");
        var pb = Paint(b, "bix");
        Assert.Equal(Mask(pa), Mask(pb));
        Assert.NotEqual(pa.Pixels, pb.Pixels);
    }

    [Fact]
    public void AnItemWithoutADrawingIsATransparentFullCanvas()
    {
        // The random id keeps this item clear of any sprite cached earlier, as the cache keys
        // contain the item's id.
        var odd = new CosmeticDef { Id = "test-no-drawing-" + Guid.NewGuid(), Slot = CosmeticSlot.Head };
        var p = new Painter(CharacterArt.W, CharacterArt.Hgt);
        CharacterArt.DrawOutfit(p, odd, Char("bix"));
        Assert.All(p.Pixels, px => Assert.Equal(0, px.A));
        var sprite = CharacterArt.Outfit(odd, Char("bix"));
        Assert.Equal((CharacterArt.W, CharacterArt.Hgt), (sprite.Texture.Width, sprite.Texture.Height));
    }

    [Fact]
    public void OnePieceOnTwoBodiesIsTwoCacheEntries()
    {
        var hat = Item("wizardHat");
        var a = CharacterArt.Outfit(hat, Char("bix"));
        var b = CharacterArt.Outfit(hat, Char("moppo"));
        Assert.NotSame(a, b);
        // Asking again must return the cached object itself, so the key has to hold both ids; it
        // joins them with dots, the sprite name with hyphens.
        Assert.Same(a, CharacterArt.Outfit(hat, Char("bix")));
        Assert.True(CharacterArt.Cache.ContainsKey("outfit.wizardHat.moppo"));
        Assert.Equal("outfit-wizardHat-moppo", b.Name);
    }

    public static TheoryData<string> PetIds() => new(Wardrobe.Pets.Select(p => p.Id));

    [Theory]
    [MemberData(nameof(PetIds))]
    public void APetHasTwoDifferentFramesInsideItsCanvas(string id)
    {
        var pet = Item(id);
        var a = PaintPet(pet, false);
        var b = PaintPet(pet, true);
        Assert.NotEqual(a.Pixels, b.Pixels);
        foreach (var p in new[] { a, b })
        {
            var (min, max) = Bounds(p);
            Assert.True(min.X > 0 && min.Y > 0 && max.X < CharacterArt.PetPx - 1 && max.Y < CharacterArt.PetPx - 1, $"{id}: {min}..{max}");
            Assert.True(p.Pixels.Count(px => px.A >= 0.5f) > 1500, id);
        }
    }

    [Fact]
    public void AnyOtherPetIdIsTheFireflyAndFrameTwoIsFrameZeroAgain()
    {
        var glim = Item("glim");
        // Copies both colours from glim so that the id is the only difference left, and equal
        // pixels then prove that the same drawing was chosen.
        var stranger = new CosmeticDef { Id = "stranger", Slot = CosmeticSlot.Pet, Main = glim.Main, Accent = glim.Accent };
        Assert.Equal(PaintPet(glim, false).Pixels, PaintPet(stranger, false).Pixels);

        var chirp = Item("chirp");
        var f0 = CharacterArt.Pet(chirp, 0);
        var f2 = CharacterArt.Pet(chirp, 2);
        // The frame number goes into the sprite's name as given, so frames 0 and 2 are separate
        // sprites.
        Assert.NotSame(f0, f2);
        Assert.Equal("pet-chirp2", f2.Name);
        Assert.Equal(0.62f, f2.Texture.Width / CharacterArt.PetPpu, 3);
    }
}
