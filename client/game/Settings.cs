using Lumorin.Engine;
using Lumorin.Engine.Storage;
using Lumorin.Lang;

namespace Lumorin.Game;

/// <summary>The player's options; every write saves at once.</summary>
public static class Settings
{
    public static float MusicVolume
    {
        get => Volume(Prefs.GetFloat("settings.musicVolume", 1f));
        set => Write(() => Prefs.SetFloat("settings.musicVolume", Volume(value)));
    }

    public static bool Sfx
    {
        get => Prefs.GetInt("settings.sfx", 1) == 1;
        set => Write(() => Prefs.SetInt("settings.sfx", value ? 1 : 0));
    }

    public static bool Haptics
    {
        get => Prefs.GetInt("settings.haptics", 1) == 1;
        set => Write(() => Prefs.SetInt("settings.haptics", value ? 1 : 0));
    }

    /// <summary>Tap timing calibration, −150 to 150 ms.</summary>
    public static int InputOffsetMs
    {
        get => Math.Clamp(Prefs.GetInt("settings.inputOffsetMs"), -150, 150);
        set => Write(() => Prefs.SetInt("settings.inputOffsetMs", Math.Clamp(value, -150, 150)));
    }

    /// <summary>Visual effects: 0 low, 1 normal, 2 high.</summary>
    public static int Effects
    {
        get => Math.Clamp(Prefs.GetInt("settings.effects", 1), 0, 2);
        set => Write(() =>
        {
            Prefs.SetInt("settings.effects", Math.Clamp(value, 0, 2));
            // A level the player chose is never shown as an automatic one.
            Prefs.Delete("settings.effects.auto");
        });
    }

    public static bool EffectsAuto => Prefs.GetInt("settings.effects.auto") == 1 && Effects == 0;

    public static bool EffectsAutoTried => Prefs.GetInt("settings.effects.autoTried") == 1;

    /// <summary>The play log lowers the effects once when frames are too slow.</summary>
    public static void LowerEffectsAutomatically()
    {
        Effects = 0;
        Prefs.SetInt("settings.effects.auto", 1);
        Prefs.SetInt("settings.effects.autoTried", 1);
        Prefs.Save();
    }

    public static float EffectsScale => Effects switch { 0 => 0.5f, 2 => 1.4f, _ => 1f };

    public static bool Practice
    {
        get => Prefs.GetInt("settings.practice") == 1;
        set => Write(() => Prefs.SetInt("settings.practice", value ? 1 : 0));
    }

    public static bool RestartFromStart
    {
        get => Prefs.GetInt("settings.restartFromStart") == 1;
        set => Write(() => Prefs.SetInt("settings.restartFromStart", value ? 1 : 0));
    }

    public static string RestartLabel => RestartFromStart ? Tr.Get("settings.restart_start") : Tr.Get("settings.restart_checkpoint");

    public const string LanguageKey = "settings.language";

    /// <summary>The code of the language the player picked; empty until then, when the desktop's locale decides.</summary>
    public static string Language
    {
        get => Prefs.GetString(LanguageKey);
        set => Write(() => Prefs.SetString(LanguageKey, value));
    }

    /// <summary>Judgement grades in the colour-blind-safe palette instead of the stage's colours.</summary>
    public static bool SafeGradeColours
    {
        get => Prefs.GetInt("settings.safeGradeColours") == 1;
        set => Write(() => Prefs.SetInt("settings.safeGradeColours", value ? 1 : 0));
    }

    /// <summary>
    /// Fever tints, sky flashes and the death flash softened and the camera kept steady; until the
    /// player chooses, what the desktop asks (reduced motion).
    /// </summary>
    public static bool ReduceFlashing
    {
        get => Prefs.GetInt("settings.reduceFlashing", -1) switch { -1 => DesktopMotion.Reduced, 1 => true, _ => false };
        set => Write(() => Prefs.SetInt("settings.reduceFlashing", value ? 1 : 0));
    }

    public const int MinUiSize = 80, MaxUiSize = 150, UiSizeStep = 10;

    /// <summary>The size of every menu and the HUD in percent, 80 to 150 in steps of ten.</summary>
    public static int UiSize
    {
        get => UiSizeOf(Prefs.GetInt("settings.uiSize", 100));
        set => Write(() => Prefs.SetInt("settings.uiSize", UiSizeOf(value)));
    }
    public const string BeatGuideKey = "settings.beatGuide";
    public const int BeatGuideOff = 0;
    public const int BeatGuideMarks = 1;
    public const int BeatGuideMarksAndClick = 2;

    /// <summary>The beat guide the player chose: off, marks, or marks and click; off when none was chosen.</summary>
    public static int BeatGuide
    {
        get => Math.Clamp(Prefs.GetInt(BeatGuideKey, BeatGuideOff), BeatGuideOff, BeatGuideMarksAndClick);
        set => Write(() => Prefs.SetInt(BeatGuideKey, Math.Clamp(value, BeatGuideOff, BeatGuideMarksAndClick)));
    }

    /// <summary>The player's choice once made; until then the marks show on the first stage of a fresh profile only.</summary>
    public static int BeatGuideFor(bool firstStageOfFreshProfile) =>
        Prefs.Has(BeatGuideKey) ? BeatGuide : firstStageOfFreshProfile ? BeatGuideMarks : BeatGuideOff;

    public static string BeatGuideLabel => BeatGuide switch
    {
        BeatGuideMarks => Tr.Get("settings.beat_marks"),
        BeatGuideMarksAndClick => Tr.Get("settings.beat_marks_click"),
        _ => Tr.Get("settings.off"),
    };

    // Read values are clamped as written ones are: a hand-edited file must not stall the runner.
    private static float Volume(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    private static int UiSizeOf(int percent) =>
        Math.Clamp((int)MathF.Round(percent / (float)UiSizeStep, MidpointRounding.ToEven) * UiSizeStep, MinUiSize, MaxUiSize);

    private static void Write(Action set)
    {
        set();
        Prefs.Save();
    }
}
