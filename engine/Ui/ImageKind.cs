namespace Lumorin.Engine.Ui;

/// <summary>How an image lays its sprite into its rectangle.</summary>
public enum ImageKind
{
    Simple,
    Sliced,
}
