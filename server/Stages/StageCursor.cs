using System.Globalization;
using Lumorin.Server.Storage;

namespace Lumorin.Server.Stages;

/// <summary>
/// Where a page of the stage listing ends, as the next request names it: the sort's letter, the
/// last stage's count in that order and its sequence number ("l.12.345"). The next page starts
/// strictly after that place, so stages published meanwhile never shift a page. A cursor is read
/// as two plain numbers or refused; nothing of it reaches a query but those numbers.
/// </summary>
public readonly record struct StageCursor(long Count, long Seq)
{
    public const int MaxLength = 48;

    /// <summary>The place before every stage: the first page.</summary>
    public static readonly StageCursor Start = new(long.MaxValue, long.MaxValue);

    public static string Text(StageSort sort, StageRow last)
    {
        long count = sort switch
        {
            StageSort.Liked => last.Likes,
            StageSort.Played => last.Plays,
            _ => 0,
        };
        return Letter(sort) + "." + count.ToString(CultureInfo.InvariantCulture) + "." + last.Seq.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The cursor of <paramref name="text"/> for this sort (empty or absent: the start); false for anything else.</summary>
    public static bool TryParse(string? text, StageSort sort, out StageCursor cursor)
    {
        cursor = Start;
        if (string.IsNullOrEmpty(text))
            return true;
        if (text.Length > MaxLength)
            return false;
        string[] parts = text.Split('.');
        if (parts.Length != 3 || parts[0] != Letter(sort)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long count)
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long seq))
            return false;
        cursor = new StageCursor(count, seq);
        return true;
    }

    private static string Letter(StageSort sort) => sort switch
    {
        StageSort.Liked => "l",
        StageSort.Played => "p",
        _ => "n",
    };
}
