using System;
using System.Globalization;

namespace Lumorin.Core;

/// <summary>
/// The rules a stage made by a player must keep before it is saved, played or published: its fields
/// in the ranges the game plays well, its size within <see cref="StageLimits"/>, and a layout that
/// compiles. The editor and a server holding player stages ask the same questions, so a stage the
/// editor accepts is never refused later for its form.
/// </summary>
public static class StageCheck
{
    public const int MaxNameLength = 40;
    public const int MaxIdLength = 64;
    public const int MinBpm = 40;
    public const int MaxBpm = 300;
    public const int MaxTilesPerBeat = 16;
    public const int MaxJudgeDiv = 8;
    public const int MaxOffsetMs = 10_000;
    public const int MaxRows = 12;
    public const int MaxNotes = 32;
    public const int MaxPaletteColours = 5;

    /// <summary>Null when the stage file text keeps every rule, else the one-line reason; the compiled stage when it does.</summary>
    public static string? Refusal(string json, out LevelDef? def, out Level? level)
    {
        ArgumentNullException.ThrowIfNull(json);
        def = null;
        level = null;
        // Counted as UTF-8 bytes would be at most 3 per char: refuse before parsing anything huge.
        long bytes = System.Text.Encoding.UTF8.GetByteCount(json);
        string? tooLarge = StageLimits.Refusal(bytes, null);
        if (tooLarge != null)
            return tooLarge;
        try
        {
            def = StageFile.Parse(json);
        }
        catch (FormatException e)
        {
            return e.Message;
        }
        return Refusal(def, out level);
    }

    /// <summary>Null when the stage keeps every rule (and <paramref name="level"/> is it compiled), else the reason.</summary>
    public static string? Refusal(LevelDef def, out Level? level)
    {
        ArgumentNullException.ThrowIfNull(def);
        level = null;
        string? field = FieldRefusal(def);
        if (field != null)
            return field;
        string? tooLarge = StageLimits.Refusal(0, def);
        if (tooLarge != null)
            return tooLarge;
        try
        {
            level = new Level(def);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            return e.Message;
        }
        if (level.Height > MaxRows)
        {
            level = null;
            return "stage too tall: at most " + Text(MaxRows) + " rows";
        }
        return null;
    }

    private static string? FieldRefusal(LevelDef def)
    {
        if (!IsPlainId(def.Id))
            return "stage id must be 1 to " + Text(MaxIdLength) + " letters, digits, '-' or '_'";
        if (string.IsNullOrWhiteSpace(def.Name) || def.Name.Length > MaxNameLength || HasControl(def.Name))
            return "stage name must be 1 to " + Text(MaxNameLength) + " characters";
        if (def.Bpm is < MinBpm or > MaxBpm)
            return "bpm must be " + Text(MinBpm) + " to " + Text(MaxBpm);
        if (def.TilesPerBeat is < 1 or > MaxTilesPerBeat)
            return "tiles per beat must be 1 to " + Text(MaxTilesPerBeat);
        if (def.JudgeDiv is < 1 or > MaxJudgeDiv)
            return "judging division must be 1 to " + Text(MaxJudgeDiv);
        if (def.OffsetMs is < -MaxOffsetMs or > MaxOffsetMs)
            return "offset must be within " + Text(MaxOffsetMs) + " ms";
        if (!(def.JumpBeats > 0 && def.JumpBeats <= 4))
            return "a jump must last more than 0 and at most 4 beats";
        if (def.Palette is { } palette)
        {
            if (palette.Length > MaxPaletteColours)
                return "a palette holds at most " + Text(MaxPaletteColours) + " colours";
            foreach (string? colour in palette)
            {
                if (!IsHexColour(colour))
                    return "palette colours are written #rrggbb";
            }
        }
        if (def.Notes is { } notes && notes.Length / 2 > MaxNotes)
            return "at most " + Text(MaxNotes) + " notes per stage";
        return null;
    }

    public static bool IsPlainId(string? id) =>
        id is { Length: > 0 and <= MaxIdLength } && id.AsSpan().IndexOfAnyExcept(IdChars) < 0;

    private static readonly System.Buffers.SearchValues<char> IdChars =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_");

    public static bool IsHexColour(string? text)
    {
        if (text is not { Length: 7 } || text[0] != '#')
            return false;
        for (int i = 1; i < 7; i++)
        {
            if (!char.IsAsciiHexDigit(text[i]))
                return false;
        }
        return true;
    }

    private static bool HasControl(string text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c))
                return true;
        }
        return false;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
