namespace Lumorin.Engine.Ui;

/// <summary>
/// A screen-space layer drawn above the world. Its rectangle is the whole window measured in
/// reference units. A window of 16:9 or wider matches height (one unit is window height / 1080
/// pixels, so the usable width grows with wider windows); a narrower one matches width (one unit
/// is window width / 1920 pixels), so the 1920 × 1080 reference always fits inside and nothing
/// laid out for it is cut off, unless the canvas asks for a <see cref="MinScale"/>. Higher sorting
/// orders cover lower ones.
/// </summary>
public sealed class Canvas : UiComponent
{
    public const float ReferenceWidth = 1920;
    public const float ReferenceHeight = 1080;

    public int SortingOrder;

    /// <summary>
    /// The fewest window pixels per unit this canvas keeps in a window narrower than 16:9 (never
    /// more than matching the height): its texts stay legible in a tall window, and its layout then
    /// has fewer than 1920 units across to fit. 0 keeps the usual match.
    /// </summary>
    public float MinScale;

    /// <summary>Window pixels per reference unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>The window height in pixels the last layout used (canvas y grows upwards from it).</summary>
    public float ScreenHeight { get; internal set; } = ReferenceHeight;

    /// <summary>The scale factor for a window of that height when it is 16:9 or wider, never below 0.01.</summary>
    public static float ScaleFor(float screenHeight) => MathF.Max(0.01f, screenHeight / ReferenceHeight);

    /// <summary>This canvas's scale factor for a window of that size: the usual match, raised to <see cref="MinScale"/> where that allows.</summary>
    public float ScaleIn(float screenWidth, float screenHeight) =>
        MathF.Max(ScaleFor(screenWidth, screenHeight), MathF.Min(MinScale, ScaleFor(screenHeight)));

    /// <summary>The scale factor for a window of that size: match height at 16:9 and wider, else match width; never below 0.01.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight) =>
        screenWidth * ReferenceHeight >= screenHeight * ReferenceWidth
            ? ScaleFor(screenHeight)
            : MathF.Max(0.01f, screenWidth / ReferenceWidth);
}
