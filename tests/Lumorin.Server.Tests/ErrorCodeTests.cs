using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lumorin.Server.Tests;

/// <summary>
/// Every failure the server answers carries a stable code, and the game's English table has a
/// text for each one, so a player reads a refusal in their own language.
/// </summary>
public partial class ErrorCodeTests
{
    private static string Root()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Lumorin.sln")))
            dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    private static IEnumerable<(string File, string Text)> ServerSources() =>
        Directory.GetFiles(Path.Combine(Root(), "server"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal))
            .Select(f => (Path.GetFileName(f), File.ReadAllText(f)));

    /// <summary>The arguments of each call starting at <paramref name="from"/>, split at its top-level commas.</summary>
    private static int ArgumentCount(string text, int from)
    {
        int depth = 0, count = 1;
        for (int i = from; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                for (i++; i < text.Length && text[i] != '"'; i++)
                {
                    if (text[i] == '\\')
                        i++;
                }
            }
            else if (c is '(' or '[' or '{')
                depth++;
            else if (c is ')' or ']' or '}')
            {
                if (depth-- == 0)
                    return count;
            }
            else if (c == ',' && depth == 0)
                count++;
        }
        return count;
    }

    // A code as a call names it ("bad_period", or one of two by a condition), as a photo refusal
    // pairs it with its text, or as the rate limiter writes it.
    [GeneratedRegex("""ErrorAnswer\.Result\(\w+, (?:[\w .=]+\? )?"([a-z_-]+)"(?: : "([a-z_-]+)")?, |\("([a-z_]+)", "|Code = "([a-z_]+)" """)]
    private static partial Regex CodeLiteral();

    // A code kept in a constant beside the calls that answer it ("stage-not-found").
    [GeneratedRegex("""const string \w+ = "([a-z]+(?:[-_][a-z]+)+)";""")]
    private static partial Regex CodeConstant();

    /// <summary>
    /// Refusals whose text carries the details of the one case (a column, the decoder's fault, a
    /// count): the game shows the server's words for them rather than a text without the details.
    /// </summary>
    private static readonly string[] InTheServersWords =
        ["stage-does-not-clear", "stage-dies-on-beat", "song-invalid", "song-too-long", "stage-invalid", "stage-too-large", "song-too-large", "publish-limit"];

    [Fact]
    public void EveryRefusalNamesACodeAndTheGameHasAnEnglishTextForIt()
    {
        var uncoded = new List<string>();
        var codes = new HashSet<string>();
        foreach ((string file, string text) in ServerSources())
        {
            if (file == "ErrorAnswer.cs")
                continue;
            foreach (Match m in Regex.Matches(text, @"ErrorAnswer\.Result\("))
            {
                // Status, code and text; a refusal that names a column passes it fourth.
                if (ArgumentCount(text, m.Index + m.Length) < 3)
                    uncoded.Add(file + ": " + text.Substring(m.Index, Math.Min(90, text.Length - m.Index)).Split('\n')[0]);
            }
            foreach (Match m in CodeLiteral().Matches(text))
                codes.UnionWith(m.Groups.Values.Skip(1).Where(g => g.Success).Select(g => g.Value));
            if (text.Contains("ErrorAnswer.Result(", StringComparison.Ordinal) || text.Contains("StageRefusal(", StringComparison.Ordinal))
                codes.UnionWith(CodeConstant().Matches(text).Select(m => m.Groups[1].Value));
        }
        Assert.True(uncoded.Count == 0, "refusals without a code:\n" + string.Join("\n", uncoded));

        using JsonDocument english = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root(), "client", "Resources", "Lang", "en.json")));
        var known = english.RootElement.EnumerateObject().Select(p => p.Name).Where(n => n.StartsWith("server.", StringComparison.Ordinal))
            .Select(n => n["server.".Length..]).ToHashSet();
        Assert.Contains("too_many_requests", codes);
        Assert.Contains("photo_too_small", codes);
        Assert.Contains("own_friend_code", codes);
        Assert.Contains("stage-not-found", codes);
        List<string> untold = [.. codes.Where(c => !known.Contains(c) && !InTheServersWords.Contains(c)).Order()];
        Assert.True(untold.Count == 0, "codes the game has no text for: " + string.Join(", ", untold));
    }
}
