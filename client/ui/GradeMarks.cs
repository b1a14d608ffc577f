using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;

namespace Lumorin.Ui;

/// <summary>
/// How a judgement grade is told apart besides its name: a shape of its own (★ Perfect, ◆ Great,
/// ● Good) and, with the colour-blind-safe palette, colours that stay apart under protanopia,
/// deuteranopia and tritanopia: they differ in lightness as well as in hue.
/// </summary>
public static class GradeMarks
{
    public const string PerfectMark = "★", GreatMark = "◆", GoodMark = "●";

    /// <summary>The safe palette, Perfect, Great, Good: yellow, blue and rose of three lightnesses.</summary>
    public static readonly Vector4 SafePerfect = Theme.Hex("#ffe066"), SafeGreat = Theme.Hex("#4aa8ff"), SafeGood = Theme.Hex("#e85d75");

    public static string Mark(Grade g) => g switch
    {
        Grade.Perfect => PerfectMark,
        Grade.Great => GreatMark,
        _ => GoodMark,
    };

    public static Vector4 Safe(Grade g) => g switch
    {
        Grade.Perfect => SafePerfect,
        Grade.Great => SafeGreat,
        _ => SafeGood,
    };

    /// <summary>The grade's colour: the safe palette when the player chose it, else the place's own colour.</summary>
    public static Vector4 Colour(Grade g, bool safe, Vector4 perfect, Vector4 great, Vector4 good) =>
        safe ? Safe(g) : g switch
        {
            Grade.Perfect => perfect,
            Grade.Great => great,
            _ => good,
        };
}
