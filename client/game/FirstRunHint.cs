using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>
/// "Space, click or tap to jump" on a fresh profile's very first attempt, until its first
/// take-off; once seen it never comes back.
/// </summary>
public static class FirstRunHint
{
    public const string Key = "hint.jumpSeen";

    /// <summary>Due on a profile that has never jumped, and never while a recording plays the run.</summary>
    public static bool Due(bool autoPlaying) => !autoPlaying && Prefs.GetInt(Key) == 0;

    public static void Done()
    {
        Prefs.SetInt(Key, 1);
        Prefs.SaveIfChanged();
    }
}
