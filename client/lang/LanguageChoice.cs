namespace Lumorin.Lang;

/// <summary>Which language a start of the game speaks: the one asked for on the command line, else the player's setting, else the desktop's.</summary>
public static class LanguageChoice
{
    public const string Flag = "--language";

    /// <param name="asked">The code after <see cref="Flag"/>, or null.</param>
    /// <param name="stored">The setting's code; empty while the player has not picked one.</param>
    /// <param name="env">The process environment, for the desktop's locale.</param>
    public static string Pick(string? asked, string stored, Func<string, string?> env)
    {
        if (Languages.Find(asked) is { } a)
            return a.Code;
        if (Languages.Find(stored) is { } s)
            return s.Code;
        return Languages.FromEnvironment(env).Code;
    }
}
