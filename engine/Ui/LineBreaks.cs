namespace Lumorin.Engine.Ui;

/// <summary>
/// Where a line of Chinese or Japanese may break: between any two of its characters, except before
/// closing punctuation, small kana and the long-vowel mark, or after an opening bracket. Latin
/// words and Korean (which has spaces) still break only at spaces.
/// </summary>
public static class LineBreaks
{
    private const string NoBreakBefore = "、。，．・：；！？）」』】〕〉》〙〗ー々ゝゞヽヾぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ…‥’”%％)]}!?,.:;";
    private const string NoBreakAfter = "（「『【〔〈《〘〖‘“([{";

    /// <summary>Whether a line may break between two characters (0 for no previous one).</summary>
    public static bool Between(int previous, int next)
    {
        if (previous == 0 || previous == ' ' || next == ' ')
            return false;
        if (!Ideographic(previous) && !Ideographic(next))
            return false;
        return !NoBreakBefore.Contains((char)next) && !NoBreakAfter.Contains((char)previous);
    }

    /// <summary>CJK symbols and punctuation, kana, ideographs and full-width forms; not Hangul.</summary>
    public static bool Ideographic(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0x20000 and <= 0x3FFFF;
}
