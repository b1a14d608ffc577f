namespace Lumorin.Game;

// Screens: at most one is open; closing one destroys its root.
public sealed partial class LumorinGame
{
    private void SetupUi()
    {
    }

    public void ShowTitle()
    {
        CloseScreens();
        int next = NextStageToPlay(out _);
        LoadStage(next);
        EnterMenuMode(Mode.Title);
    }

    public void CloseScreens()
    {
    }

    private void OpenPauseScreen()
    {
    }

    private void ClosePauseScreen()
    {
    }

    private void TickScreens(float dt)
    {
    }

    public int LastStageIndex() => _catalog.LastStageIndex();

    public int NextStageToPlay(out bool isNew) => _catalog.NextStageToPlay(out isNew);
}
