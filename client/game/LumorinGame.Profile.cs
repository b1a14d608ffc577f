using Lumorin.Ui;

namespace Lumorin.Game;

// The profile screen as an overlay over whatever menu is open.
public sealed partial class LumorinGame
{
    public ProfileScreen? ProfileOpen => _screens.Find<ProfileScreen>() ?? RankingOpen?.ProfileOpen;

    /// <summary>Opens the profile screen on top; closing it takes it off the stack again.</summary>
    public ProfileScreen ShowProfile()
    {
        ProfileScreen? screen = null;
        screen = new ProfileScreen(_uiRoot, _catalog, () => _screens.Close(screen));
        return _screens.Push(screen);
    }
}
