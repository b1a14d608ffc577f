using Lumorin.Engine;

namespace Lumorin.Game;

/// <summary>
/// Vibration cues. Only a death shakes the device, and only with the setting on; landing and
/// perfect cues are named so the run driver reads the same on every device, but a desktop has no
/// light vibration to give them.
/// </summary>
public static class Haptics
{
    /// <summary>Whether the player wants vibration; the controller points it at the setting.</summary>
    public static Func<bool> Enabled = static () => true;

    public static void Death()
    {
        if (Enabled())
            Device.Vibrate();
    }

    public static void Land() => Play("land");

    public static void Perfect() => Play("perfect");

    /// <summary>Light cues: nothing to play on a desktop.</summary>
    public static void Play(string kind)
    {
    }
}
