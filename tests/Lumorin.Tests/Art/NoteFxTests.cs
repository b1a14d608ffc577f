/*
 * Checks how a level's notes are drawn: bobbing to the beat, fainter if found earlier, and
 * floating away when collected. Make builds a level with predictable note cells, Tick advances the
 * animation, and the tests read the picture and glow nodes of a note by its index. Found and
 * collected notes arrive as 32-bit masks, so indices 32 apart share a bit. Collect starts a pop
 * that Tick plays to its end, while ResetFx cancels pops and hides the notes in its mask.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Tests.Art;

public sealed class NoteFxTests : IDisposable
{
    private readonly Scene _scene = new();
    private readonly Theme _theme = new();
    private readonly ArtKit _art;

    public NoteFxTests() => _art = new ArtKit(_theme);

    public void Dispose() => _art.Dispose();

    /// <summary>A flat stage with n notes, note i at column 2 + i, row 1 + i % 3.</summary>
    private NoteFx Make(int n, int found = 0)
    {
        // Coordinates are flat pairs, column then row, so note i occupies elements 2 * i and 2 * i
        // + 1.
        var notes = new int[2 * n];
        for (var i = 0; i < n; i++)
        {
            notes[2 * i] = 2 + i;
            notes[2 * i + 1] = 1 + i % 3;
        }
        var level = new Level(new LevelDef { Id = "notes", Segments = [new string('.', n + 8)], Notes = notes });
        var fx = _scene.Create("NoteFx").Add<NoteFx>();
        fx.Build(level, _theme, _art, found);
        return fx;
    }

    /// <summary>
    /// Relies on notes being created in index order, since the nodes share one name and carry no
    /// number; Glow does the same.
    /// </summary>
    private static SpriteRenderer Note(NoteFx fx, int i) =>
        fx.Node.Children.Where(n => n.Name == "Note").ElementAt(i).Get<SpriteRenderer>()!;

    private static SpriteRenderer Glow(NoteFx fx, int i) =>
        fx.Node.Children.Where(n => n.Name == "NoteGlow").ElementAt(i).Get<SpriteRenderer>()!;

    [Fact]
    public void EveryNoteGetsAGlowAndAPictureAtItsCellCentre()
    {
        var fx = Make(3);
        Assert.Equal(3, fx.Count);
        for (var i = 0; i < 3; i++)
        {
            // The centre lies half a tile beyond the cell's corner: note 1 in cell (3, 2) sits at
            // (3.5, 2.5).
            var home = new Vector2(2.5f + i, 1.5f + i % 3);
            Assert.Equal(home, fx.Position(i));
            Assert.Equal(home, Note(fx, i).Node.LocalPosition);
            Assert.Equal(home, Glow(fx, i).Node.LocalPosition);
            Assert.Equal((SortOrder.NoteGlow, SortOrder.Notes), (Glow(fx, i).SortingOrder, Note(fx, i).SortingOrder));
            Assert.Equal(new Vector2(1.3f), Glow(fx, i).Node.LocalScale);
            Assert.Equal(_theme.Highlight.WithAlpha(0.35f), Glow(fx, i).Tint);
            Assert.Same(_art.Glow, Glow(fx, i).Sprite);
        }
        // Index 3 is the first one past the end; indices out of range give zero and do not throw.
        Assert.Equal(Vector2.Zero, fx.Position(3));
        Assert.Equal(Vector2.Zero, fx.Position(-1));
        var pic = Note(fx, 0).Sprite!;
        Assert.Equal(("hiddenNote", 128, 128, 128f), (pic.Name, pic.Rect.Width, pic.Rect.Height, pic.PixelsPerUnit));
    }

    [Fact]
    public void IdleNotesBobToTheBeatAndFoundOnesStayFaint()
    {
        // Bit 1 is set, so note 1 counts as found and note 0 does not.
        var fx = Make(2, found: 0b10);
        foreach (var (pulse, beats) in new[] { (0f, 0.0), (1f, 0.5), (0.4f, 3.25), (0.2f, 1000.75) })
        {
            fx.Tick(pulse, beats, 1 / 60f);
            for (var i = 0; i < 2; i++)
            {
                var found = i == 1;
                // A bob takes two beats, and each note runs one radian ahead of the one before.
                // The sine is computed in double so that a late beat such as 1000.75 keeps its
                // fraction.
                var bob = 0.08f * (float)Math.Sin(Math.PI * beats + i);
                var n = Note(fx, i);
                Assert.True(Vector2.Distance(fx.Position(i) + new Vector2(0, bob), n.Node.LocalPosition) < 1e-5f);
                Assert.Equal(0.9f + 0.12f * pulse, n.Node.LocalScale.X, 5);
                Assert.Equal(found ? 0.4f : 1, n.Tint.A);
                Assert.Equal(0.2f * pulse + (found ? 0.12f : 0.3f), Glow(fx, i).Tint.A, 5);
            }
        }
    }

    [Fact]
    public void ACollectedNoteFloatsUpSwellsFadesAndIsGone()
    {
        var fx = Make(2);
        fx.Collect(0);
        // Only indices 0 and 1 exist, so this call and the next must be ignored.
        fx.Collect(7);
        fx.Collect(-1);
        var home = fx.Position(0);
        var t = 0f;
        // These steps add up to 0.5 of the 0.6 second pop, so the note is still visible after
        // each. Halfway through, e = 0.5 gives a rise of 0.6, a scale of 1.4 and an alpha of 0.5.
        foreach (var dt in new[] { 0.15f, 0.15f, 0.2f })
        {
            // The pulse is at full strength, yet no formula below contains it: a popping note no
            // longer follows the beat.
            fx.Tick(1, 0, dt);
            t += dt;
            var e = t / 0.6f;
            var n = Note(fx, 0);
            var g = Glow(fx, 0);
            Assert.True(Vector2.Distance(home + new Vector2(0, 1.2f * e), n.Node.LocalPosition) < 1e-5f);
            Assert.Equal(1 + 0.8f * e, n.Node.LocalScale.X, 5);
            Assert.Equal(1 - e, n.Tint.A, 5);
            Assert.Equal(0.6f * (1 - e), g.Tint.A, 5);
            Assert.Equal(1.3f + 2 * e, g.Node.LocalScale.X, 5);
            Assert.True(n.Node.ActiveSelf && g.Node.ActiveSelf);
        }
        fx.Tick(1, 0, 0.2f);
        Assert.False(Note(fx, 0).Node.ActiveSelf);
        Assert.False(Glow(fx, 0).Node.ActiveSelf);
        // The glow had grown during the pop; its scale is restored on hiding, so it is ready for
        // reuse.
        Assert.Equal(new Vector2(1.3f), Glow(fx, 0).Node.LocalScale);
        // The other note went on bobbing; out-of-range collections changed nothing.
        Assert.True(Note(fx, 1).Node.ActiveSelf);
        Assert.Equal(1, Note(fx, 1).Tint.A);
        // Later frames leave the popped note alone.
        fx.Tick(1, 0, 0.2f);
        Assert.False(Note(fx, 0).Node.ActiveSelf);
    }

    [Fact]
    public void ResetShowsEveryNoteButThoseAlreadyTakenAndIndicesShareBitsModulo32()
    {
        // C# uses only the low five bits of an int shift count, so 1 << 33 equals 1 << 1 and note
        // 33 looks found as well.
        var fx = Make(34, found: 1 << 1);
        // Notes 1 and 33 share the found bit; notes 0 and 32 the collected bit.
        fx.Tick(0, 0, 0.1f);
        Assert.Equal(0.4f, Note(fx, 1).Tint.A);
        Assert.Equal(0.4f, Note(fx, 33).Tint.A);
        Assert.Equal(1, Note(fx, 32).Tint.A);

        fx.Collect(5);
        // Half of the pop time passes, so the reset meets note 5 enlarged, raised and half faded.
        fx.Tick(0, 0, 0.3f);
        fx.ResetFx(1 << 0);
        Assert.False(Note(fx, 0).Node.ActiveSelf);
        Assert.False(Note(fx, 32).Node.ActiveSelf);
        Assert.False(Glow(fx, 32).Node.ActiveSelf);
        // The half-popped note is back whole, glow included.
        Assert.True(Note(fx, 5).Node.ActiveSelf);
        Assert.Equal(Vector2.One, Note(fx, 5).Node.LocalScale);
        Assert.Equal(new Vector2(1.3f), Glow(fx, 5).Node.LocalScale);
        fx.Tick(0, 0, 0.1f);
        // Only X is compared, because Y already includes the bob.
        Assert.Equal(fx.Position(5).X, Note(fx, 5).Node.LocalPosition.X);
        Assert.Equal(1, Note(fx, 5).Tint.A);

        // Changes the found mask without a reset; the next Tick picks up the new brightness.
        fx.SetFound(0);
        fx.Tick(0, 0, 0.1f);
        Assert.Equal(1, Note(fx, 33).Tint.A);
        // A hidden taken note stays hidden through later frames.
        Assert.False(Note(fx, 0).Node.ActiveSelf);
    }

    [Fact]
    public void DestroyingTheViewReleasesItsPictureAndEveryNote()
    {
        var fx = Make(3);
        var pic = Note(fx, 0).Sprite!;
        // The list is taken before Destroy so that the nodes can still be examined afterwards.
        var nodes = fx.Node.Children.ToList();
        fx.Node.Destroy();
        Assert.True(pic.IsDestroyed);
        Assert.True(pic.Texture.IsDestroyed);
        Assert.All(nodes, n => Assert.True(n.IsDestroyed));
        // The kit's glow belongs to the kit.
        Assert.False(_art.Glow.IsDestroyed);
    }

    [Fact]
    public void TicksAllocateNothing()
    {
        var fx = Make(40);
        void Frames()
        {
            // Notes 0 to 39 are collected one at a time, 50 frames apart, which is about 0.83
            // seconds and so longer than a pop. The frame number also serves as the reset mask:
            // 500 has bits 2 and 4 to 8 set, so different notes are hidden at each reset.
            for (var i = 0; i < 2000; i++)
            {
                if (i % 50 == 0)
                    fx.Collect(i / 50);
                if (i % 500 == 0)
                    fx.ResetFx(i);
                fx.Tick(MathF.Exp(-5 * (i % 30) / 30f), i / 30.0, 1 / 60f);
            }
        }
        Assert.Equal(0, Allocations.Steady(Frames));
    }
}
