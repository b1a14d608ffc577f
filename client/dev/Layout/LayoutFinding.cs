namespace Lumorin.Dev.Layout;

/// <summary>
/// One thing a screen gets wrong: the picture it was seen in, the window size, the rule, the
/// element (and the other element, for an overlap) by their paths, and what was measured.
/// </summary>
internal sealed record LayoutFinding(string Shot, string Size, string Rule, string Element, string? Other, string Detail)
{
    public const string Overlap = "overlap";
    public const string OutsideParent = "outside-parent";
    public const string OutsideWindow = "outside-window";
    public const string Contrast = "contrast";
    public const string Highlight = "highlight";
}
