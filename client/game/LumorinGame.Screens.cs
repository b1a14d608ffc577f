/*
 * Opens and closes the menus and the pause overlay on one shared ScreenStack. A menu method enters
 * its mode and then either clears the stack and pushes its screen or replaces what is there, while
 * the pause screen is pushed on top. Screens receive their ways out as callbacks into this class,
 * so a button press comes back here as a call such as ShowTitle or StartStage.
 */
using Lumorin.Engine;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Game;

// Screens: a menu screen at a time, with overlays stacked over it; closing one destroys its root.
public sealed partial class LumorinGame
{
    /// <summary>
    /// Set by SetupUi, which has to run before a screen or a HUD is built, as both take this root.
    /// </summary>
    private UiNode _uiRoot = null!;
    private readonly ScreenStack _screens = new();

    public ScreenStack Screens => _screens;
    public bool TitleOpen => _screens.Find<TitleScreen>() != null;
    public bool PauseOpen => _screens.Find<PauseScreen>() != null;

    private void SetupUi() => _uiRoot = UiKit.EnsureEventSystem().Root;

    public void ShowTitle()
    {
        // A waiting invite takes the title's place, so after this call the title need not be open.
        if (ShowPendingInvite())
            return;
        CloseScreens();
        // The same index serves the play button, the ranking button and the stage pictured, so the
        // title starts exactly the stage it shows.
        int next = LoadNextToPlay(out bool isNew);
        EnterMenuMode(Mode.Title);
        DailyChallenge? daily = DailyChallenge.Today(_catalog);
        // A daily stage that cannot be played is dropped here, which also leaves the title's Daily
        // action null.
        if (daily != null && !_catalog.IsPlayable(daily.StageIndex))
            daily = null;
        var actions = new TitleActions
        {
            Play = () => StartStage(next),
            Stages = ShowSelect,
            Characters = ShowCharacters,
            Settings = ShowSettings,
            Wardrobe = ShowWardrobe,
            Daily = daily == null ? null : () => StartDaily(daily.StageIndex),
            Ranking = () => ShowRanking(next),
            Quit = static () => GameLoop.Current?.Quit(),
        };
        _screens.Push(new TitleScreen(_uiRoot, _char, _look, _catalog.Stages[next], isNew, actions, daily));
    }

    public void ShowWardrobe()
    {
        EnterMenuMode(Mode.Wardrobe);
        _screens.Replace(new WardrobeScreen(_uiRoot, _char, ApplyLook, ShowTitle));
    }

    public void ShowCharacters()
    {
        EnterMenuMode(Mode.Characters);
        _screens.Replace(new CharacterScreen(_uiRoot, _catalog, _char, SetCharacter, ShowTitle));
    }

    public void ShowSettings()
    {
        EnterMenuMode(Mode.Settings);
        _screens.Replace(new SettingsScreen(_uiRoot, SetMusicVolume, ShowTitle, _catalog, CalibrationHooks()));
    }

    // The daily challenge is always played for real: practice goes off first.
    private void StartDaily(int index)
    {
        // Has to come before the start, because StartStageNow copies the setting into the run. It
        // is not switched back on here.
        Settings.Practice = false;
        StartStage(index);
    }

    public void CloseScreens() => _screens.Clear();

    private void OpenPauseScreen()
    {
        // Keeps at most one pause screen on the stack.
        ClosePauseScreen();
        // Copied so that the restart button stays with the paused stage even if _stage changes
        // before it is pressed.
        int stage = _stage;
        _screens.Push(new PauseScreen(_uiRoot, Resume, () => StartStage(stage), ShowSelect, GoHome));
    }

    public RankingScreen? RankingOpen => _screens.Find<RankingScreen>();

    /// <summary>The leaderboards, on a stage; its play buttons start that stage.</summary>
    public void ShowRanking(int stage)
    {
        CloseScreens();
        EnterMenuMode(Mode.Ranking);
        // Taking the pending invite here hands it to the ranking screen as it opens.
        _screens.Push(new RankingScreen(_uiRoot, _catalog.Stages, stage, ShowTitle, StartStage, TakePendingInvite()));
    }

    public SelectScreen? SelectOpen => _screens.Find<SelectScreen>();

    /// <summary>The stage list with its pack tabs; a tab or mode change is kept and the list built anew to show it.</summary>
    public void ShowSelect()
    {
        CloseScreens();
        EnterMenuMode(Mode.Select);
        _screens.Push(NewSelectScreen());
    }

    /// <summary>
    /// With no pause screen open, Find gives null and Close receives that null, as on an ordinary
    /// first pause.
    /// </summary>
    private void ClosePauseScreen() => _screens.Close(_screens.Find<PauseScreen>());

    private void TickScreens(float dt)
    {
        _screens.Tick(dt);
        // The HUD is not on the stack, so it needs its own tick.
        _hud?.Tick(dt);
    }

    public int LastStageIndex() => _catalog.LastStageIndex();

    public int NextStageToPlay(out bool isNew) => _catalog.NextStageToPlay(out isNew);
}
