using System.Collections.Frozen;

namespace Lumorin.Game;

/// <summary>
/// What a mode of the game allows, one row a mode: whether it is a menu (the stage's song loops
/// and the camera drifts), where the back key goes, whether the beat pulses, and what of the
/// race shows. A new mode is a new row here, wherever it sits in the enum.
/// </summary>
public readonly record struct ModeRules(bool Menu, ModeRules.BackKey Back, bool Pulse, bool GhostShown, bool GhostGap)
{
    /// <summary>The back key's answer in a mode when no screen took it.</summary>
    public enum BackKey
    {
        None,
        Title,
        Pause,
        Resume,
    }

    private static readonly ModeRules MenuScreen = new(true, BackKey.Title, true, false, false);

    private static readonly FrozenDictionary<LumorinGame.Mode, ModeRules> Table = new Dictionary<LumorinGame.Mode, ModeRules>
    {
        [LumorinGame.Mode.Title] = MenuScreen with { Back = BackKey.None },
        [LumorinGame.Mode.Select] = MenuScreen,
        [LumorinGame.Mode.Characters] = MenuScreen,
        [LumorinGame.Mode.Settings] = MenuScreen,
        [LumorinGame.Mode.Ranking] = MenuScreen,
        [LumorinGame.Mode.Wardrobe] = MenuScreen,
        [LumorinGame.Mode.Stats] = MenuScreen,
        [LumorinGame.Mode.Playing] = new(false, BackKey.Pause, true, true, true),
        [LumorinGame.Mode.Dying] = new(false, BackKey.Pause, false, false, true),
        [LumorinGame.Mode.Paused] = new(false, BackKey.Resume, false, true, true),
        [LumorinGame.Mode.Cleared] = new(false, BackKey.Title, false, false, false),
        // The editor holds the camera and the song itself; its screen takes the back key.
        [LumorinGame.Mode.Editor] = new(false, BackKey.None, false, false, false),
    }.ToFrozenDictionary();

    public static ModeRules Of(LumorinGame.Mode mode) => Table[mode];
}
