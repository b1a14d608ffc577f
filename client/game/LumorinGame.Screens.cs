using Lumorin.Engine;
using Lumorin.Ui;

namespace Lumorin.Game;

// Screens: a menu screen at a time, with overlays stacked over it; closing one destroys its root.
// Menu modes play the stage's song on while the camera drifts through the stage.
public sealed partial class LumorinGame
{
    private ScreenStack _screens = null!;

    public ScreenStack Screens => _screens;
    public bool TitleOpen => _screens.Find<TitleScreen>() != null;
    public bool PauseOpen => _screens.Find<PauseScreen>() != null;
    public RankingScreen? RankingOpen => _screens.Find<RankingScreen>();
    public SelectScreen? SelectOpen => _screens.Find<SelectScreen>();
    public ClearScreen? ClearOpen => _screens.Find<ClearScreen>();
    public ProfileScreen? ProfileOpen => _screens.Find<ProfileScreen>();

    public void EnterMenuMode(Mode mode)
    {
        bool wasMenu = IsMenu;
        SetMode(mode);
        _scene.HideRun();
        if (wasMenu && _music.IsPlaying)
            return;
        _run.ResetState();
        _camera.RestartDrift();
        _camera.Place(0, true, true, _run.State);
        _music.Loop = false;
        RestartMenuSong();
    }

    private void TickMenu(float dt)
    {
        _songs.TickMenu();
        _run.Clock.AdvanceClock(dt);
        double length = _music.Clip?.Length ?? 0;
        if (length > 0 && _run.Clock.SongTime > length - 0.2)
            StartClock(0);
        _camera.Drift(dt, Level.Width, true, _run.State);
    }

    public void ShowTitle()
    {
        // The title gives way to the ranking while an invite waits.
        if (InviteLinks.Waiting && !Capturing)
        {
            ShowRanking(Math.Max(0, StageIndex));
            return;
        }
        CloseScreens();
        int next = LoadNextToPlay(out bool isNew);
        EnterMenuMode(Mode.Title);
        DailyChallenge? daily = DailyChallenge.Today(Catalog);
        if (daily != null && !Catalog.IsPlayable(daily.StageIndex))
            daily = null;
        var actions = new TitleActions
        {
            Play = () => StartStage(next),
            Stages = ShowSelect,
            Characters = ShowCharacters,
            Create = () => ShowEditor(null),
            Settings = ShowSettings,
            Wardrobe = ShowWardrobe,
            Stats = ShowStats,
            Daily = daily == null ? null : () => StartForReal(daily.StageIndex),
            Ranking = () => ShowRanking(next),
            Quit = static () => GameLoop.Current?.Quit(),
        };
        _screens.Push(new TitleScreen(_screens.Root, _runner.Character, _runner.Look, Catalog.Stages[next], isNew, actions, daily));
    }

    public void ShowWardrobe()
    {
        EnterMenuMode(Mode.Wardrobe);
        _screens.Replace(new WardrobeScreen(_screens.Root, _runner.Character, ApplyLook, ShowTitle));
    }

    /// <summary>The player's last runs and timing, with the offer to move the tap timing.</summary>
    public void ShowStats()
    {
        EnterMenuMode(Mode.Stats);
        _screens.Replace(new StatsScreen(_screens.Root, _stats, Catalog.Stages, ShowTitle));
    }

    public StatsScreen? StatsOpen => _screens.Find<StatsScreen>();

    public void ShowCharacters()
    {
        EnterMenuMode(Mode.Characters);
        _screens.Replace(new CharacterScreen(_screens.Root, Catalog, _runner.Character, SetCharacter, ShowTitle));
    }

    public void ShowSettings()
    {
        EnterMenuMode(Mode.Settings);
        var tapAlong = new TapAlong(_music, StartClock, () => menuMusicVolume);
        var hooks = new CalibrationHooks(tapAlong.Start, tapAlong.Stop, () => _run.Clock.SongTime, _button, _run.Clock.SongTimeAt);
        // A new language is followed at once: the HUD and the settings are built again in it, the rest as each screen opens.
        _screens.Replace(new SettingsScreen(_screens.Root, SetMusicVolume, ShowTitle, Catalog, hooks, !_mixer.NoDevice, _keys, _ =>
        {
            RebuildSceneInNewLanguage();
            ShowSettings();
        }));
    }

    /// <summary>The playing music follows a new volume setting at once, at the menu's level in menus.</summary>
    public void SetMusicVolume(float v) => _music.Volume = (IsMenu ? menuMusicVolume : 1f) * v;

    // The daily challenge and a ranking's play button are always played for real, so that the run
    // counts: practice goes off first.
    private void StartForReal(int index)
    {
        Settings.Practice = false;
        StartStage(index);
    }

    public void CloseScreens() => _screens.Clear();

    private void OpenPauseScreen()
    {
        ClosePauseScreen();
        int stage = StageIndex;
        _screens.Push(new PauseScreen(_screens.Root, Resume, () => StartStage(stage), ShowSelect, GoHome));
    }

    /// <summary>
    /// With no pause screen open, Find gives null and Close receives that null, as on an ordinary
    /// first pause.
    /// </summary>
    private void ClosePauseScreen() => _screens.Close(_screens.Find<PauseScreen>());

    /// <summary>The leaderboards, on a stage; its play buttons start a ranked run of that stage.</summary>
    public void ShowRanking(int stage)
    {
        CloseScreens();
        EnterMenuMode(Mode.Ranking);
        _screens.Push(new RankingScreen(_screens.Root, Catalog.Stages, stage, ShowTitle, StartForReal, InviteLinks.TakePending(), Catalog));
    }

    /// <summary>A link opened into the running game: an invite shows the ranking at once in a menu, else waits.</summary>
    public void OpenLink(string link)
    {
        if (InviteLinks.Take(link) && IsMenu && !Capturing)
            ShowRanking(Math.Max(0, StageIndex));
    }

    /// <summary>The stage list with its pack tabs; a tab or mode change is kept and the list built anew to show it.</summary>
    public void ShowSelect()
    {
        CloseScreens();
        EnterMenuMode(Mode.Select);
        var mine = new SelectScreen.MyStageActions(() => ShowEditor(null), index => ShowEditor(Catalog.Stages[index]));
        string tab = _packs.TabToShow();
        bool community = tab == SelectScreen.CommunityTab;
        if (community)
            _community.Open();
        var screen = new SelectScreen(_screens.Root, Catalog, tab, community ? _community.Status : _packs.Status, Settings.Practice, StartStage, picked =>
        {
            _packs.Open(picked);
            ShowSelect();
        }, _packs.Download, _packs.Remove, practice =>
        {
            Settings.Practice = practice;
            ShowSelect();
        }, ShowTitle, mine, CommunityActions());
        _packs.ShowProgress(screen);
        _screens.Push(screen);
        if (community)
            screen.FocusOn(_community.TakeFocus());
    }

    /// <summary>The results of the clear that just happened, with the way on from it.</summary>
    public void ShowClear()
    {
        CloseScreens();
        // The run is over: its HUD would only show through the results.
        if (Hud != null)
            Hud.Root.Active = false;
        int index = StageIndex;
        Action? playNormal = _run.Practice
            ? () =>
            {
                Settings.Practice = false;
                StartStage(index);
            }
        : null;
        var screen = new ClearScreen(_screens.Root, Level.Def, _run.Score, _clear.Stars, _run.Attempt, _clear.NewBest,
            index + 1 < Catalog.Stages.Count,
            () => StartStage(index + 1), () => StartStage(index), ShowSelect, ShowTitle,
            _clear.Unlocked, playNormal, _clear.RankNote, _clear.Coins,
            _run.Practice ? null : GhostComparison.Of(Level, _race.Ghost, _run.Deaths, BuildReplay));
        if (!_run.Practice && _clear.RankBig.Length > 0)
            screen.SetRank(_clear.RankBig, _clear.RankNote, _clear.Retry);
        if (Capturing)
            screen.HideButtons();
        _screens.Push(screen);
    }

    /// <summary>Opens the profile screen on top; closing it takes it off the stack again.</summary>
    public ProfileScreen ShowProfile() => _screens.Push(new ProfileScreen(_screens.Root, Catalog, null));
}
