namespace Lumorin.Shared;

/// <summary>Every failed answer of the server: a message the game shows the player as it is.</summary>
public sealed class ErrorJ
{
    public string Error = "";

    /// <summary>A stable code for the failure that the game can show in the player's language; empty when it has none.</summary>
    public string Code = "";

    /// <summary>The stage column a refusal of a published stage names, or -1 when it names none.</summary>
    public int Column = -1;
}
