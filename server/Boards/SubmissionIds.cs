namespace Lumorin.Server.Boards;

/// <summary>The ids the game gives its submissions: short, plain text, so a hostile one cannot bloat the table.</summary>
public static class SubmissionIds
{
    public const int MaxLength = 64;

    public static bool IsValid(string id) =>
        id.Length is > 0 and <= MaxLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
