using System.Security.Cryptography;
using System.Text;

namespace Lumorin.Server.Boards;

/// <summary>
/// What is kept of a refused submission for review: its digest, its size and its first characters,
/// never the whole text, so a player who keeps sending junk costs a few hundred bytes a refusal.
/// </summary>
public static class RefusalSummary
{
    public const int HeadChars = 64;
    public const int MaxStageChars = 64;

    public static string Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var head = new StringBuilder(HeadChars);
        foreach (char c in text.AsSpan(0, Math.Min(text.Length, HeadChars)))
            head.Append(c is >= ' ' and <= '~' ? c : '?');
        return "sha256=" + Convert.ToHexStringLower(SHA256.HashData(bytes))
            + " bytes=" + bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " head=" + head;
    }

    /// <summary>The stage id as the replay gave it, cut to a length a real id never passes.</summary>
    public static string Stage(string stageId) => stageId.Length <= MaxStageChars ? stageId : stageId[..MaxStageChars];
}
