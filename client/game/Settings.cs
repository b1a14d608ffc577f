using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>The player's options in the preference store; every write saves at once.</summary>
public static class Settings
{
    public const string MusicVolumeKey = "settings.musicVolume";
    public const string SfxKey = "settings.sfx";
    public const string HapticsKey = "settings.haptics";
    public const string InputOffsetKey = "settings.inputOffsetMs";
    public const string EffectsKey = "settings.effects";
    public const string EffectsAutoKey = "settings.effects.auto";
    public const string EffectsAutoTriedKey = "settings.effects.autoTried";
    public const string PracticeKey = "settings.practice";
    public const string RestartFromStartKey = "settings.restartFromStart";

    public const int MaxInputOffsetMs = 150;
    public const int MaxEffects = 2;

    public static float MusicVolume
    {
        get => Prefs.GetFloat(MusicVolumeKey, 1f);
        set => Write(() => Prefs.SetFloat(MusicVolumeKey, Math.Clamp(value, 0f, 1f)));
    }

    public static bool Sfx
    {
        get => Prefs.GetInt(SfxKey, 1) == 1;
        set => Write(() => Prefs.SetInt(SfxKey, value ? 1 : 0));
    }

    public static bool Haptics
    {
        get => Prefs.GetInt(HapticsKey, 1) == 1;
        set => Write(() => Prefs.SetInt(HapticsKey, value ? 1 : 0));
    }

    /// <summary>Tap timing calibration in ms, subtracted from the song clock.</summary>
    public static int InputOffsetMs
    {
        get => Prefs.GetInt(InputOffsetKey);
        set => Write(() => Prefs.SetInt(InputOffsetKey, Math.Clamp(value, -MaxInputOffsetMs, MaxInputOffsetMs)));
    }

    /// <summary>0 low, 1 normal, 2 high. Choosing a level drops the "lowered automatically" mark.</summary>
    public static int Effects
    {
        get => Math.Clamp(Prefs.GetInt(EffectsKey, 1), 0, MaxEffects);
        set
        {
            Prefs.SetInt(EffectsKey, Math.Clamp(value, 0, MaxEffects));
            Prefs.Delete(EffectsAutoKey);
            Prefs.Save();
        }
    }

    public static bool EffectsAuto => Prefs.GetInt(EffectsAutoKey) == 1 && Effects == 0;

    public static bool EffectsAutoTried => Prefs.GetInt(EffectsAutoTriedKey) == 1;

    public static bool Practice
    {
        get => Prefs.GetInt(PracticeKey) == 1;
        set => Write(() => Prefs.SetInt(PracticeKey, value ? 1 : 0));
    }

    public static bool RestartFromStart
    {
        get => Prefs.GetInt(RestartFromStartKey) == 1;
        set => Write(() => Prefs.SetInt(RestartFromStartKey, value ? 1 : 0));
    }

    /// <summary>Multiplies effect amounts.</summary>
    public static float EffectsScale => Effects switch
    {
        0 => 0.5f,
        2 => 1.4f,
        _ => 1f,
    };

    public static string RestartLabel => RestartFromStart ? "Start" : "Checkpoint";

    /// <summary>Called once by the play log when frames are too slow; "autoTried" keeps it from happening twice.</summary>
    public static void LowerEffectsAutomatically()
    {
        Effects = 0;
        Prefs.SetInt(EffectsAutoKey, 1);
        Prefs.SetInt(EffectsAutoTriedKey, 1);
        Prefs.Save();
    }

    private static void Write(Action set)
    {
        set();
        Prefs.Save();
    }
}
