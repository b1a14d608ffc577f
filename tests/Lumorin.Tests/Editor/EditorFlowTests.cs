/*
 * Drives the stage editor through the whole game without a window: painting, undo, saving,
 * play-testing, typing into fields and choosing a song. Each test builds a GameHarness, opens the
 * editor, feeds it simulated input and steps frames by hand, since input takes effect only when a
 * frame runs. Judging a stage and checking a song may take many frames, so Settle and SpinUntil
 * keep stepping against a real-time limit. The assertions then compare the draft in the editor,
 * the level the game has built from it, and the files on disk.
 */
using System.Numerics;
using Lumorin.Core;
using Lumorin.Editor;
using Lumorin.Engine;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Testing;
using Lumorin.Ui;

namespace Lumorin.Tests.Editor;

/// <summary>The editor inside the real controller, driven by keys and clicks as a player would.</summary>
[Collection("Game")]
public class EditorFlowTests
{
    private static readonly LevelDef Flat = GameHarness.Stage("flat", new string('.', 40));

    /// <summary>
    /// Taps a key, with an optional modifier held around it. The press and the release each get a
    /// frame of their own, so taps in a loop count as separate presses. Inside expressions this
    /// method's name hides the enum's, which is why callers spell out Engine.Controls.Key.
    /// </summary>
    private static void Key(GameHarness h, Key key, Key? with = null)
    {
        if (with is { } chord)
            Input.SimulateKey(chord, true);
        Input.SimulateKey(key, true);
        h.Frame();
        Input.SimulateKey(key, false);
        if (with is { } held)
            Input.SimulateKey(held, false);
        h.Frame();
    }

    /// <summary>Window pixels (top-left origin) of a UI element's centre, on the harness's 1920 × 1080 canvas.</summary>
    private static Vector2 Centre(UiNode node)
    {
        // The canvas has its origin at the bottom and the window at the top, so y is flipped: a
        // centre at canvas height 1000 is pixel row 80.
        var (min, max) = node.Rect.CanvasBounds();
        Vector2 c = (min + max) / 2;
        return new Vector2(c.X, 1080 - c.Y);
    }

    /// <summary>
    /// Steps frames until the verdict on the latest edit is in. The first frame comes before the
    /// first check, so an edit made just now has a chance to start its judging. On a timeout it
    /// simply returns, and the caller's next assertion fails.
    /// </summary>
    private static void Settle(GameHarness h, EditorScreen editor)
    {
        var give = DateTime.UtcNow.AddSeconds(30);
        do
        {
            h.Frame();
            Thread.Sleep(2);
        }
        while (editor.Judging && DateTime.UtcNow < give);
    }

    [Fact]
    public void AStageIsMadeFromTheTitleWithKeysAndClicksSavedAndListedUnderMyStages()
    {
        using var h = new GameHarness(Flat);
        h.Frame();
        h.Click(Centre(h.Game.Screens.Root.FindDeep("Create")!));
        EditorScreen editor = h.Game.EditorOpen ?? throw new InvalidOperationException("Create did not open the editor");
        Assert.Equal(LumorinGame.Mode.Editor, h.Game.CurrentMode);

        // A new stage opens with the cursor at column 0 of the bottom row, so twenty steps reach
        // column 20. Key 2 takes the spike brush and Return paints under the cursor.
        for (int i = 0; i < 20; i++)
            Key(h, Engine.Controls.Key.Right);
        Key(h, Engine.Controls.Key.D2);
        Key(h, Engine.Controls.Key.Return);
        Assert.Equal('^', editor.Editor.Grid.Get(20, 0));
        Settle(h, editor);
        Assert.StartsWith("Clears with a perfect route", editor.VerdictText, StringComparison.Ordinal);
        // The running game's level must follow the draft, as it is what the player sees behind the
        // editor.
        Assert.Equal([new Cell(20, 0)], h.Game.Level.Spikes.ToArray());

        // A click on the world paints the cell under the pointer with the block brush.
        Key(h, Engine.Controls.Key.D1);
        // Adding a half aims at the middle of cell (30, 0), so rounding can't move the click into
        // a neighbour.
        Vector2 cell = h.Game.Camera.Camera.WorldToScreen(new Vector2(30.5f, 0.5f), new Vector2(1920, 1080));
        h.Click(cell);
        Assert.Equal('#', editor.Editor.Grid.Get(30, 0));
        // Undo takes back the clicked block only; the spike at column 20 must still be there when
        // the stage is saved.
        Key(h, Engine.Controls.Key.Z, Engine.Controls.Key.Ctrl);
        Assert.Equal('.', editor.Editor.Grid.Get(30, 0));

        Key(h, Engine.Controls.Key.S, Engine.Controls.Key.Ctrl);
        string file = Path.Combine(AppData.Folder, MyStages.FolderName, editor.Editor.Draft.Fields.Id + ".json");
        Assert.True(File.Exists(file), editor.Status);
        // Parsing the file again proves that it holds a playable stage, not merely that something
        // was written.
        Assert.Equal([new Cell(20, 0)], new Level(StageFile.Parse(File.ReadAllText(file))).Spikes.ToArray());

        h.Click(Centre(h.Game.Screens.Root.FindDeep("Home")!));
        Assert.True(h.Game.TitleOpen);
        h.Game.ShowSelect();
        h.Frame();
        h.Click(Centre(h.Game.SelectOpen!.Root.FindDeep("Tab1")!));
        SelectScreen select = h.Game.SelectOpen!;
        h.Frame();
        // The player's own stages start at this catalogue index. Cards and Edit buttons are
        // numbered from 1, hence the + 1 below.
        int own = h.Game.Catalog.OwnFrom;
        Assert.NotNull(select.Root.FindDeep("Card" + (own + 1)));
        h.Click(Centre(select.Root.FindDeep("Edit" + (own + 1))!));
        Assert.Equal('^', h.Game.EditorOpen!.Editor.Grid.Get(20, 0));
    }

    [Fact]
    public void APlayTestStartsAtTheCursorsColumnRecordsNothingAndEscapeReturnsToTheSameView()
    {
        using var h = new GameHarness(Flat);
        h.Frame();
        EditorScreen editor = h.Game.ShowEditor(null);
        // The spike at column 12 lies before the starting column. Nobody presses a key in this
        // test, so the run-up has to get past it by itself.
        editor.Editor.Paint(12, 0, '^');
        editor.Editor.Paint(40, 0, '^');
        for (int i = 0; i < 30; i++)
            Key(h, Engine.Controls.Key.Right);
        Settle(h, editor);
        int revision = editor.Editor.Revision;

        Key(h, Engine.Controls.Key.F5);
        Assert.True(h.Game.PlayTesting);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        // The run is replayed up to the tick at which the runner reaches column 30; from there on
        // the player has control. Positions are fixed-point, so the column is multiplied by
        // Fx.One.
        Assert.Equal(h.Game.Level.TickAtX(30L * Fx.One), h.Game.Run.ReplayUntil);
        h.Frames(200);
        Assert.True(h.Game.State.X > 30L * Fx.One, "the run-up reaches the column and play goes on");
        // A play-test must not count as an attempt at the stage.
        Assert.Equal(0, Progress.Attempts(editor.Editor.Draft.ToDef()));

        Key(h, Engine.Controls.Key.Escape);
        Assert.False(h.Game.PlayTesting);
        Assert.Equal(LumorinGame.Mode.Editor, h.Game.CurrentMode);
        // The same editor instance comes back with its cursor and revision unchanged, so no work
        // is lost and nothing counts as an edit.
        Assert.Same(editor, h.Game.EditorOpen);
        Assert.True(editor.Root.Active);
        Assert.Equal((30, revision), (editor.View.CursorColumn, editor.Editor.Revision));

        // The HUD's "Home" in a play-test leads back to the editor too.
        Key(h, Engine.Controls.Key.F5);
        h.Frames(10);
        h.Game.GoHome();
        Assert.Same(editor, h.Game.EditorOpen);
        Assert.Equal(LumorinGame.Mode.Editor, h.Game.CurrentMode);
    }

    [Fact]
    public void ADeathInAPlayTestStartsItAgainFromTheSameColumnAndRecordsNothing()
    {
        using var h = new GameHarness(Flat);
        h.Frame();
        EditorScreen editor = h.Game.ShowEditor(null);
        editor.Editor.Paint(8, 0, '^');
        editor.Editor.Paint(30, 0, '^');
        // The column and row are absolute, and false means that no selection is stretched. Column
        // 20 lies between the spikes, so the run-up clears the one at 8 and the player meets the
        // one at 30.
        editor.View.MoveCursor(20, 0, editor.Editor.Grid.Width, false);
        Settle(h, editor);
        editor.PlayHere();
        int handOver = h.Game.Run.ReplayUntil;
        Assert.Equal(h.Game.Level.TickAtX(20L * Fx.One), handOver);
        // Nobody presses: the runner meets the spike at column 30.
        Assert.True(SpinUntil(h, () => h.Game.CurrentMode == LumorinGame.Mode.Dying));
        // Play resumes without any input, and the unchanged hand-over tick shows that it resumes
        // from the same column.
        Assert.True(SpinUntil(h, () => h.Game.CurrentMode == LumorinGame.Mode.Playing));
        Assert.Equal(handOver, h.Game.Run.ReplayUntil);
        Assert.True(h.Game.PlayTesting);
        LevelDef def = editor.Editor.Draft.ToDef();
        // A death would normally leave traces in progress, the play record and the statistics, so
        // each is checked to be empty.
        Assert.Equal((0, 0), (Progress.Attempts(def), Progress.BestPercent(def)));
        Assert.Null(h.Game.Run.PlayRecord);
        Assert.Empty(h.Game.Stats.Stages);
        Assert.Empty(h.Game.Stats.Presses);

        // The restart binding starts the play-test over from its column, not the stage from its start.
        h.Frames(60);
        Input.SimulatePad(PadButton.Back, true);
        h.Frame();
        Input.SimulatePad(PadButton.Back, false);
        h.Frame();
        Assert.True(h.Game.PlayTesting);
        Assert.Equal(handOver, h.Game.Run.ReplayUntil);
        // The hand-over tick would also match if the button had done nothing. Being in the run-up
        // again is what proves the restart.
        Assert.True(h.Game.Run.InRunUp);
    }

    // Bounded by the clock, not by frames: a headless frame takes no time, and on a loaded machine
    // the song's worker can need more than a few thousand of them.
    private static bool SpinUntil(GameHarness h, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            h.Frame();
            Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void AnOwnStageWithItsOggPlaysThatSongInPlay()
    {
        using var h = new GameHarness(Flat);
        var stages = MyStages.InDataFolder();
        string ogg = Path.Combine(AppData.Folder, "picked.ogg");
        File.WriteAllBytes(ogg, Online.PackFiles.Song(30));
        var def = new LevelDef { Id = "sung", Name = "Sung", Segments = ["........^" + new string('.', 30)] };
        // A null result means the song was refused, with the reason in the out parameter. Save
        // works the other way round: null is success.
        def.Music = stages.ImportSong(ogg, "sung", out string problem);
        Assert.True(def.Music != null, problem);
        Assert.Null(stages.Save(def));
        // The stage was saved behind the game's back, so the catalogue must be read again before
        // it can be found by id.
        h.Game.ReloadCatalog();
        int index = h.Game.Catalog.IndexOf("sung");
        Assert.True(index >= h.Game.Catalog.OwnFrom);
        h.Game.StartStage(index);
        h.Frames(5);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        Assert.True(h.Game.Run.RealSong, "the stage's own recording plays, not the synthesised beat");
        // The clip's length, close to the 30 seconds asked for, identifies the song as the
        // imported one.
        Assert.InRange(h.Mixer.Music.Clip!.Length, 29, 31);
    }

    [Fact]
    public void AFieldTypedIntoIsOneEditAndItsKeysPaintNothing()
    {
        using var h = new GameHarness(Flat);
        h.Frame();
        EditorScreen editor = h.Game.ShowEditor(null);
        h.Frame();
        h.Click(Centre(editor.Root.FindDeep("Bpm")!));
        // The field shows 120, so three Backspaces empty it before the new value is typed.
        for (int i = 0; i < 3; i++)
            Key(h, Engine.Controls.Key.Backspace);
        Input.SimulateTyping("150");
        h.Frame();
        Key(h, Engine.Controls.Key.Return);
        Assert.Equal(150, editor.Editor.Draft.Fields.Bpm);
        // Three deletions, three digits and Return make up a single revision, so one undo takes
        // back the whole change.
        Assert.Equal(1, editor.Editor.Revision);
        // The cursor stands in column 0. Had the digits or Return reached the grid as brush and
        // paint keys, a cell there would be filled.
        Assert.Equal(new string('.', StageGrid.Rows), string.Concat(Enumerable.Range(0, StageGrid.Rows).Select(r => editor.Editor.Grid.Get(0, r))));
        Assert.Equal(150, h.Game.Level.Def.Bpm);
        Key(h, Engine.Controls.Key.Z, Engine.Controls.Key.Ctrl);
        Assert.Equal(120, editor.Editor.Draft.Fields.Bpm);
        // Undo must refresh the visible field as well as the draft.
        Assert.Equal("120", editor.Root.FindDeep("Bpm")!.GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void ASongPickedByItsPathIsCheckedThenCopiedAndAFileThatIsNotOggIsTurnedAway()
    {
        using var h = new GameHarness(Flat);
        h.Frame();
        EditorScreen editor = h.Game.ShowEditor(null);
        h.Frame();
        string text = Path.Combine(AppData.Folder, "notes.txt");
        File.WriteAllText(text, "not a song");
        string ogg = Path.Combine(AppData.Folder, "tune.ogg");
        File.WriteAllBytes(ogg, Online.PackFiles.Song(2));
        InputField path = editor.Root.FindDeep("SongPath")!.GetComponent<InputField>()!;

        path.Text = text;
        h.Click(Centre(editor.Root.FindDeep("UseSong")!));
        // The file is checked over several frames, so the refusal has to be waited for. The draft
        // must be left without a song.
        Assert.True(SpinUntil(h, () => editor.Status.StartsWith("Song not used", StringComparison.Ordinal)), editor.Status);
        Assert.Equal("", editor.Editor.Draft.Fields.Song);

        path.Text = ogg;
        h.Click(Centre(editor.Root.FindDeep("UseSong")!));
        Assert.True(SpinUntil(h, () => editor.Editor.Draft.Fields.Song.Length > 0), editor.Status);
        // The draft names a copy in the stages folder, so the stage no longer depends on the file
        // that was picked.
        Assert.True(File.Exists(Path.Combine(AppData.Folder, MyStages.FolderName, editor.Editor.Draft.Fields.Song)));
        Assert.Equal(h.Game.Level.Def.Music, editor.Editor.Draft.Fields.Song);
    }

    [Fact]
    public void EscapeWithUnsavedEditsWarnsOnceThenLeaves()
    {
        using var h = new GameHarness(Flat);
        h.Frame();
        EditorScreen editor = h.Game.ShowEditor(null);
        // Return paints one cell and so leaves an unsaved edit. P must not take the player out of
        // the editor.
        Key(h, Engine.Controls.Key.Return);
        Key(h, Engine.Controls.Key.P);
        Assert.Equal(LumorinGame.Mode.Editor, h.Game.CurrentMode);
        Key(h, Engine.Controls.Key.Escape);
        Assert.StartsWith("Unsaved changes", editor.Status, StringComparison.Ordinal);
        Assert.Equal(LumorinGame.Mode.Editor, h.Game.CurrentMode);
        // The warning is given once; a second Escape leaves without saving.
        Key(h, Engine.Controls.Key.Escape);
        Assert.True(h.Game.TitleOpen);
    }
}
