using Lumorin.Core;
using Lumorin.Lang;

namespace Lumorin.Game;

// Loading a stage: compile it, paint its kit, build its views in the runner's look, choose its song.
public sealed partial class LumorinGame
{
    /// <summary>
    /// Loads catalogue stage <paramref name="index"/>; the loaded stage is not rebuilt. False, with
    /// the stage marked unplayable and the loaded one kept, when it does not build.
    /// </summary>
    public bool LoadStage(int index)
    {
        if (_stages.IsLoaded(index))
            return true;
        Level? level = _stages.Compile(index);
        if (level == null)
            return false;
        // A recorded song decodes on a worker while the stage's views are built.
        _songs.Prepare(level);
        _stages.Take(index, level);
        _camera.Camera.Background = _stages.Theme.Deep;
        _scene.Destroy();
        _stages.PaintArt();
        _run.Load(level);
        _runner.TakeCurrent(_capture, Catalog);
        BuildScene();
        _songs.Apply(level);
        _sounds.ForStage(level.Def.Key);
        // A load leaves tens of megabytes of painting and compiling behind, and the collector would
        // keep the room they took: one compacting collection now, while nothing moves, gives it back,
        // so that the process does not grow from one stage to the next.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return true;
    }

    private void BuildScene()
    {
        _scene.Build(Level, _stages.Theme, _stages.Art, _runner.Character, _runner.Look,
            Capturing ? 0 : Progress.NotesMask(Level.Def), Pause, GoHome);
        if (Capturing)
            _scene.Hud?.HideButtons();
    }

    /// <summary>
    /// Loads what "PLAY" starts, passing over stages that do not build; the index, or -1 when no
    /// stage is playable and none is loaded.
    /// </summary>
    private int LoadNextToPlay(out bool isNew)
    {
        for (int tries = 0; tries < Catalog.Stages.Count; tries++)
        {
            int next = Catalog.NextStageToPlay(out isNew);
            if (next < 0)
                break;
            if (LoadStage(next))
                return next;
        }
        isNew = false;
        return _stages.PlayableLoaded;
    }

    /// <summary>
    /// Rebuilds the stage list after the packs changed, in a menu only. The loaded stage stays when it is still
    /// listed; otherwise the last played one is loaded. An open select screen is built anew.
    /// </summary>
    public void ReloadCatalog()
    {
        if (!IsMenu)
            return;
        StageCatalog fresh = StageCatalog.Load();
        if (fresh.Stages.Count == 0)
            return;
        if (!_stages.Replace(fresh) && LoadStage(fresh.PlayableFrom(fresh.LastStageIndex())))
            RestartMenuSong();
        if (SelectOpen != null)
            ShowSelect();
    }

    /// <summary>
    /// Plays catalogue stage <paramref name="index"/>; the title instead when it does not build. A pack stage
    /// whose song is not in memory yet waits for it, with "Loading the song…" on the select screen.
    /// </summary>
    public void StartStage(int index)
    {
        LevelDef? def = index >= 0 && index < Catalog.Stages.Count ? Catalog.Stages[index] : null;
        if (_songs.MustWaitFor(def))
            WaitForSong(def!);
        else
            StartStageNow(index);
    }

    private void WaitForSong(LevelDef def)
    {
        Mode askedIn = _mode;
        SelectOpen?.SetStatus(Tr.Get("select.loading_song"));
        _songs.StartWhenLoaded(def, () => IsMenu || _mode == askedIn, StartLoaded);
    }

    private void StartLoaded(LevelDef def)
    {
        int now = Catalog.IndexOf(def.Id);
        if (now >= 0)
            StartStageNow(now);
    }

    /// <summary>The menu song starts over from the top at the menus' volume.</summary>
    private void RestartMenuSong()
    {
        _music.Volume = menuMusicVolume * Settings.MusicVolume;
        StartClock(0);
    }

    /// <summary>Dresses the runner, its pet and the replays in a new look.</summary>
    public void ApplyLook(Look look) => _scene.Dress(_runner.Dress(look));

    /// <summary>A new language: the stage's views and HUD are built again, so the HUD's words follow.</summary>
    private void RebuildSceneInNewLanguage()
    {
        _scene.Destroy();
        BuildScene();
        _scene.HideRun();
    }

    /// <summary>Plays as another character: the stage's views are rebuilt in its shapes and colours.</summary>
    public void SetCharacter(CharacterDef c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c == _runner.Character)
            return;
        _scene.Destroy();
        _runner.TakeCurrent(_capture, Catalog);
        _runner.Play(c);
        BuildScene();
        _scene.HideRun();
    }
}
