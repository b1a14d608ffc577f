namespace Lumorin.Engine.Ui;

/// <summary>A window rectangle in pixels measured from the bottom-left corner.</summary>
public readonly record struct SafeRect(float X, float Y, float Width, float Height);
