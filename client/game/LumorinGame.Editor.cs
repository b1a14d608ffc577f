using Lumorin.Core;
using Lumorin.Editor;
using Lumorin.Ui;

namespace Lumorin.Game;

// The editor: the draft shown in the world as the stage's own views, and its play-tests, which run
// as a normal attempt that records nothing and whose way out is the editor again.
public sealed partial class LumorinGame
{
    // The play-test running, or null: its stage, the column it starts from and the route up to it.
    private (LevelDef Def, int Column, IReadOnlyList<int> Route)? _playTest;
    private string _draftLook = "";

    public EditorScreen? EditorOpen => _screens.Find<EditorScreen>();

    /// <summary>True while a play-test from the editor runs.</summary>
    public bool PlayTesting => _playTest != null;

    /// <summary>Opens the editor on a stage (a copy is edited), or on a new empty one.</summary>
    public EditorScreen ShowEditor(LevelDef? def)
    {
        CloseScreens();
        _playTest = null;
        _music.Stop();
        SetMode(Mode.Editor);
        _scene.HideRun();
        var stages = MyStages.InDataFolder();
        StageDraft draft;
        try
        {
            draft = def != null ? StageDraft.From(def) : StageDraft.Empty(stages.FreeId("my-stage"));
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            draft = StageDraft.Empty(stages.FreeId("my-stage"));
        }
        // Only a stage of the player's own is edited in place: any other becomes a copy under a new id.
        if (def != null && !File.Exists(stages.FileOf(draft.Fields.Id)))
            draft.Fields = draft.Fields with { Id = stages.FreeId(StageCheck.IsPlainId(def.Id) ? def.Id + "-copy" : "my-stage") };
        var actions = new EditorActions
        {
            Show = ShowDraft,
            PlayTest = PlayTest,
            Home = ShowTitle,
            Saved = ReloadCatalogNow,
            Publish = Publish,
            ShowPublished = id => ShowCommunity(id),
        };
        return _screens.Push(new EditorScreen(_screens.Root, Node, draft, stages, actions));
    }

    /// <summary>The draft as the loaded stage: its views rebuilt, its kit repainted only when the colours changed.</summary>
    private Level? ShowDraft(LevelDef def)
    {
        Level level;
        try
        {
            level = new Level(def);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            return null;
        }
        string look = string.Join(",", def.Palette ?? []);
        bool repaint = !_stages.HasLevel || look != _draftLook;
        _draftLook = look;
        _stages.Take(-1, level);
        _camera.Camera.Background = _stages.Theme.Deep;
        _scene.Destroy();
        if (repaint)
            _stages.PaintArt();
        _run.Load(level);
        BuildScene();
        _scene.HideRun();
        return level;
    }

    private void PlayTest(LevelDef def, int column, IReadOnlyList<int> route)
    {
        if (ShowDraft(def) == null)
            return;
        _playTest = (def, column, route);
        EditorOpen?.Hide();
        _songs.Prepare(def);
        _songs.Apply(Level);
        _songs.TakePending();
        _run.Practice = false;
        _run.FromStart = true;
        _run.Attempt = 1;
        _run.ClearCheckpoints();
        Hud?.SetPractice(false, PlaceCheckpoint, UndoCheckpoint);
        _scene.ShowRun();
        BeginPlayTestAttempt();
    }

    /// <summary>The route runs up to the column (its last two seconds on screen), then the button is the player's.</summary>
    private void BeginPlayTestAttempt()
    {
        (_, int column, IReadOnlyList<int> route) = _playTest!.Value;
        int tick = column <= 0 ? 0 : Level.TickAtX((long)column * Fx.One);
        _run.BeginAttemptAt(route, tick);
        _scene.ResetAttempt(0, BeatGuideLevel());
        _scene.HudForAttempt(_run, 0);
        StartPlaying(_run.State.Tick / 240.0);
    }

    /// <summary>Back from a play-test to the editor as it was left (what Escape does in one).</summary>
    public void ReturnFromPlayTest()
    {
        if (_playTest != null)
            ReturnToEditor();
    }

    /// <summary>Back from a play-test to the editor as it was left.</summary>
    private void ReturnToEditor()
    {
        _playTest = null;
        _music.Stop();
        Juice.Slow = 1f;
        if (Hud != null)
            Hud.Root.Active = false;
        SetMode(Mode.Editor);
        _scene.HideRun();
        EditorOpen?.Show();
    }

    /// <summary>The stage list read again now, in the editor too, so a saved stage is listed under "My stages".</summary>
    private void ReloadCatalogNow()
    {
        StageCatalog fresh = StageCatalog.Load();
        if (fresh.Stages.Count > 0)
            _stages.Replace(fresh);
    }
}
