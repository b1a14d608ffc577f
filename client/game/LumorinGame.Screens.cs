using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Game;

// Screens: at most one is open; closing one destroys its root.
public sealed partial class LumorinGame
{
    private UiNode _uiRoot = null!;
    private TitleScreen? _title;
    private PauseScreen? _pause;

    public bool TitleOpen => _title != null;
    public bool PauseOpen => _pause != null;

    private void SetupUi() => _uiRoot = UiKit.EnsureEventSystem().Root;

    public void ShowTitle()
    {
        CloseScreens();
        int next = NextStageToPlay(out bool isNew);
        LoadStage(next);
        EnterMenuMode(Mode.Title);
        // The select, character, settings, ranking and wardrobe screens and the daily card come
        // later; their buttons are there and do nothing yet.
        _title = new TitleScreen(_uiRoot, _char, _look, _catalog.Stages[next], isNew,
            () => StartStage(next), null, null, null, null, null, null, null);
    }

    public void CloseScreens()
    {
        _title?.Root.Destroy();
        _title = null;
        ClosePauseScreen();
    }

    private void OpenPauseScreen()
    {
        ClosePauseScreen();
        int stage = _stage;
        _pause = new PauseScreen(_uiRoot, Resume, () => StartStage(stage), null, GoHome);
    }

    private void ClosePauseScreen()
    {
        _pause?.Root.Destroy();
        _pause = null;
    }

    private void TickScreens(float dt)
    {
        _title?.Tick(dt);
        _hud?.Tick(dt);
    }

    public int LastStageIndex() => _catalog.LastStageIndex();

    public int NextStageToPlay(out bool isNew) => _catalog.NextStageToPlay(out isNew);
}
