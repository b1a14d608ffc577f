/*
 * Drives a PetView by hand, one Follow call per simulated frame, and checks where its sprite
 * stands, how it turns and which frame it shows. Make builds a small scene in which the view sits
 * on a Player node, and Shown reads the position of the separate Pet node. Time advances only by
 * the step passed to Follow, so expected bobbing, hopping and turning can be calculated exactly.
 * The order of calls matters: the first Follow after building, a reset or a change of pet places
 * the pet at once, and later ones ease it.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Tests.Art;

[Collection(CharacterArtCollection.Name)]
public class PetViewTests
{
    private const float Dt = 1 / 60f;

    private static CosmeticDef Pet(string id) => Wardrobe.ById(id) ?? throw new InvalidOperationException(id);

    private static (Node World, PetView View) Make(string? pet)
    {
        var scene = new Scene();
        var world = scene.Create("World");
        // The view is attached to Player, but the pet's own node must appear directly under World,
        // so its local position is not relative to the runner's node.
        var view = world.CreateChild("Player").Add(new PetView());
        view.Build(pet == null ? null : Pet(pet));
        return (world, view);
    }

    private static Vector2 Shown(PetView v) => v.Renderer!.Node.LocalPosition;

    [Fact]
    public void WithoutAPetOrWhenHiddenNothingShows()
    {
        var (world, none) = Make(null);
        Assert.Equal("Pet", Assert.Single(world.Children, n => n.Name == "Pet").Name);
        none.Follow(new Vector2(3, 0), true, 0, Dt);
        Assert.False(none.Renderer!.Node.ActiveSelf);

        var (_, chirp) = Make("chirp");
        Assert.False(chirp.Renderer!.Node.ActiveSelf, "hidden until the first follow");
        chirp.Follow(new Vector2(3, 0), true, 0, Dt);
        Assert.True(chirp.Renderer.Node.ActiveSelf);
        Assert.Equal(PetView.OrderPet, chirp.Renderer.SortingOrder);
        chirp.Follow(new Vector2(3, 0), false, 0, Dt);
        Assert.False(chirp.Renderer.Node.ActiveSelf);
        // Hiding also empties the recorded heights, so old ones cannot be replayed when the pet
        // returns.
        Assert.Equal(0, chirp.HistoryCount);
    }

    [Fact]
    public void ItSnapsBesideTheRunnerThenFollowsItsHeightAMomentLate()
    {
        var (_, pet) = Make("noto");
        pet.Follow(new Vector2(4, 0), true, 0, Dt);
        // Snapped: x 0.8 behind, 1.3 above the feet, plus the bob at the first frame.
        float bob = 0.07f * MathF.Sin(1.8f * MathF.PI * Dt);
        Assert.Equal(new Vector2(3.2f, 1.3f + bob), Shown(pet));

        // The runner jumps to 2 tiles; for the first 0.12 s the pet still aims at the old height.
        float t = Dt;
        // Six frames last 0.1 s, still within the 0.12 s delay. Only the height is late; x stays
        // 0.8 behind the runner from the very first frame.
        for (int f = 0; f < 6; f++)
        {
            t += Dt;
            pet.Follow(new Vector2(4 + f * 0.1f, 2), true, 0, Dt);
            Assert.Equal(4 + f * 0.1f - 0.8f, Shown(pet).X, 4);
            Assert.Equal(1.3f + 0.07f * MathF.Sin(1.8f * MathF.PI * t), Shown(pet).Y, 3);
        }
        // Then it eases up toward 3.3.
        float last = Shown(pet).Y;
        for (int f = 0; f < 30; f++)
            pet.Follow(new Vector2(5, 2), true, 0, Dt);
        Assert.InRange(Shown(pet).Y, last + 1, 3.3f + 0.08f);
    }

    [Fact]
    public void AFarJumpSnapsInsteadOfSliding()
    {
        var (_, pet) = Make("glim");
        pet.Follow(new Vector2(0, 0), true, 0, Dt);
        pet.Follow(new Vector2(0, 0), true, 0, Dt);
        // Seven tiles up at once: more than six from the target, so no easing.
        for (int f = 0; f < 10; f++)
            pet.Follow(new Vector2(0, 7), true, 0, Dt);
        // Ten frames last about 0.17 s, enough for the delayed target to move from 1.3 to 8.3.
        // That gap of 7 exceeds the limit of 6, so the pet is there at once; the 0.1 of slack
        // covers the bob of 0.07.
        Assert.Equal(7 + 1.3f, Shown(pet).Y, 0.1f);
    }

    [Fact]
    public void CheerHopsAndFlipTurnsOnceInHalfASecond()
    {
        var (_, pet) = Make("chirp");
        pet.Follow(Vector2.Zero, true, 0, Dt);
        pet.Cheer();
        Assert.Equal(1, pet.Hop);
        pet.Follow(Vector2.Zero, true, 0, 0.1f);
        Assert.Equal(0.65f, pet.Hop, 4);
        // Hop fell from 1 to 0.65 in 0.1 s, a rate of 3.5 a second. The lift is hop × sin((1 -
        // hop) × π) × 0.45, about 0.26 here, so it begins at zero and rises smoothly.
        float arc = 0.65f * MathF.Sin(0.35f * MathF.PI) * 0.45f;
        float bob = 0.07f * MathF.Sin(1.8f * MathF.PI * (Dt + 0.1f));
        Assert.Equal(1.3f + bob + arc, Shown(pet).Y, 4);

        pet.Flip();
        pet.Follow(Vector2.Zero, true, 0, 0.1f);
        // The first Follow after Flip still shows the start of the turn. The next one shows the
        // 0.1 s that have passed out of 0.5 s, a fifth of the circle or 72 degrees.
        Assert.Equal(0, pet.Renderer!.Node.LocalRotation, 3);
        pet.Follow(Vector2.Zero, true, 0, 0.1f);
        Assert.Equal(0.2f * 360, pet.Renderer.Node.LocalRotation, 2);
        for (int f = 0; f < 5; f++)
            pet.Follow(Vector2.Zero, true, 0, 0.1f);
        // One whole turn and upright again (a full 360 counts as upright).
        Assert.Equal(0, MathF.IEEERemainder(pet.Renderer.Node.LocalRotation, 360), 2);
    }

    [Theory]
    [InlineData("jello", 0.28f)]
    [InlineData("bloop", 0.28f)]
    [InlineData("chirp", 0.11f)]
    [InlineData("glim", 0.11f)]
    public void FramesAlternateAtThePetsPace(string id, float every)
    {
        var (_, pet) = Make(id);
        var a = CharacterArt.Pet(Pet(id), 0);
        var b = CharacterArt.Pet(Pet(id), 1);
        pet.Follow(Vector2.Zero, true, 0, every * 0.9f);
        Assert.Same(a, pet.Renderer!.Sprite);
        pet.Follow(Vector2.Zero, true, 0, every * 0.2f);
        Assert.Same(b, pet.Renderer.Sprite);
        // The total times are 0.9, 1.1 and 2.1 intervals, which select frames 0, 1 and 0 again.
        // Comparing by reference works because the sprites are cached, and it shows that the view
        // wraps after two frames.
        pet.Follow(Vector2.Zero, true, 0, every);
        Assert.Same(a, pet.Renderer.Sprite);
    }

    [Fact]
    public void ResetAndANewPetSnapAgain()
    {
        var (_, pet) = Make("chirp");
        pet.Follow(Vector2.Zero, true, 0, Dt);
        pet.Follow(new Vector2(0, 3), true, 0, Dt);
        pet.ResetView();
        pet.Follow(new Vector2(0, 3), true, 0, Dt);
        // A rise of 3 is below the snapping limit and would otherwise arrive late and gradually,
        // so reaching 4.3 in one frame proves the reset; 0.08 allows for the bob.
        Assert.Equal(4.3f, Shown(pet).Y, 0.08f);
        pet.SetPet(Pet("noto"));
        // Changing the pet hides it until the next Follow, so the new sprite is not seen at the
        // old place.
        Assert.False(pet.Renderer!.Node.ActiveSelf);
        Assert.Same(CharacterArt.Pet(Pet("noto"), 0), pet.Renderer.Sprite);
    }
}
