using Lumorin.Engine;
using Lumorin.Engine.Storage;

namespace Lumorin.Lang;

/// <summary>The string tables shipped in Resources/Lang, one file per language named by its code.</summary>
public static class LangFiles
{
    public const string Folder = "Lang";

    public static string PathOf(string code) => Folder + "/" + code + ".json";

    /// <summary>
    /// A table's text: from the resource folder in use, else from the one beside the executable
    /// (a test that points the resources at its own stages still speaks the game's languages).
    /// </summary>
    public static string? Text(string code)
    {
        if (Resources.LoadText(PathOf(code)) is { } text)
            return text;
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources", Folder, code + ".json");
        return File.Exists(shipped) ? File.ReadAllText(shipped) : null;
    }

    /// <summary>Whether the game ships a table for the language.</summary>
    public static bool Has(string code) => Text(code) != null;

    /// <summary>The English table: every other one falls back to it. Empty (keys shown as themselves) when it does not read.</summary>
    public static StringTable English()
    {
        string? json = Text(Languages.English);
        if (json != null)
        {
            try
            {
                return StringTable.Parse(Languages.English, json);
            }
            catch (FormatException e)
            {
                Log.Error("the English string table does not read: " + e.Message);
            }
        }
        else
        {
            Log.Error("no English string table in " + Folder);
        }
        return StringTable.Parse(Languages.English, "{}");
    }

    /// <summary>A language's table over English; English alone when the language's file is missing or does not read.</summary>
    public static StringTable Load(string code, StringTable english)
    {
        if (code == Languages.English)
            return english;
        string? json = Text(code);
        if (json == null)
        {
            Log.Warn("no string table for " + code + "; English instead");
            return english;
        }
        try
        {
            return StringTable.Parse(code, json, english);
        }
        catch (FormatException e)
        {
            Log.Warn("the " + code + " string table does not read (" + e.Message + "); English instead");
            return english;
        }
    }
}
