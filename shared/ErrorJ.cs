namespace Lumorin.Shared;

/// <summary>Every failed answer of the server: a message the game shows the player as it is.</summary>
public sealed class ErrorJ
{
    public string Error = "";
}
