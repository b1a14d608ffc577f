/*
 * Compares the JSON tables in the build output with en.json, and en.json with the keys the client
 * uses. The first test runs once per table file and gathers its problems in a list. The second
 * scans the client's C# source for literal keys, then builds the composed ones from the game's own
 * lists. It therefore needs the repository on disk as well as the copied resources.
 */
using System.Text.RegularExpressions;
using Lumorin.Art;
using Lumorin.Editor;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Ui;

namespace Lumorin.Tests.Lang;

/// <summary>
/// The tables the game ships: each holds every English key with the same placeholders and the
/// plural forms its language needs, and every key the game asks for is in English.
/// </summary>
public partial class ShippedTablesTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Resources", LangFiles.Folder);
    private static readonly StringTable English = StringTable.Parse("en", File.ReadAllText(Path.Combine(Folder, "en.json")));

    /// <summary>
    /// One row per file found, so a new table is tested as soon as it is in the folder. The names
    /// are sorted because the file system promises no order.
    /// </summary>
    public static TheoryData<string> Tables() => [.. Directory.GetFiles(Folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f) ?? "").Order()];

    /// <summary>
    /// The union over all plural variants of a key, so a plural text and a plain one can be
    /// compared in the same way.
    /// </summary>
    private static HashSet<string> PlaceholdersOf(StringTable table, string key) =>
        [.. table.Variants(key).SelectMany(StringTable.Placeholders)];

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryTableHoldsEveryEnglishKeyWithTheSamePlaceholdersAndItsLanguagesPluralForms(string code)
    {
        Assert.NotNull(Languages.Find(code));
        // English goes in as the fallback, so the missing-key check below depends on Has looking
        // at the table's own keys and not at the fallback's.
        StringTable table = StringTable.Parse(code, File.ReadAllText(Path.Combine(Folder, code + ".json")), English);
        var problems = new List<string>();
        foreach (string key in English.Keys)
        {
            if (!table.Has(key))
            {
                problems.Add(key + ": missing");
                continue;
            }
            // Sets of whole keys are compared, so one form may drop a placeholder that another
            // keeps: "One run" beside "{n} runs" still yields {n}.
            HashSet<string> want = PlaceholdersOf(English, key), have = PlaceholdersOf(table, key);
            if (!want.SetEquals(have))
                problems.Add(key + ": placeholders {" + string.Join(", ", have) + "}, English has {" + string.Join(", ", want) + "}");
            if (table.Variants(key).SelectMany(StringTable.Placeholders).Any(p => !want.Contains(p)))
                problems.Add(key + ": a form has a placeholder English lacks");
            if (English.IsPlural(key) != table.IsPlural(key))
                problems.Add(key + (English.IsPlural(key) ? ": needs plural forms" : ": is plural where English is not"));
            else if (table.IsPlural(key) && code != "en")
            {
                // The match is exact both ways: a form the language never uses is reported just
                // like a missing one.
                var forms = table.FormsOf(key).ToHashSet();
                string[] needed = PluralRules.Forms(code);
                if (!forms.SetEquals(needed))
                    problems.Add(key + ": forms " + string.Join("/", forms) + ", the language has " + string.Join("/", needed));
            }
        }
        // The loop above walks English keys, so keys that exist only in the translation need this
        // pass of their own.
        problems.AddRange(table.Keys.Where(k => !English.Has(k)).Select(k => k + ": not an English key"));
        Assert.True(problems.Count == 0, code + ":\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Matches a literal key followed directly by a comma or a closing bracket.
    /// Tr.Get("title.play") yields title.play, while a key joined with + does not match and has to
    /// be covered by the made list below.
    /// </summary>
    [GeneratedRegex("""Tr\.(?:Get|Count)\("([^"]+)"[,)]""")]
    private static partial Regex KeyUse();

    [Fact]
    public void EveryKeyTheGameAsksForIsInEnglish()
    {
        string root = AppContext.BaseDirectory;
        // Climbs from the build output to the folder holding the solution file, so the test has to
        // run from inside the repository tree.
        while (!File.Exists(Path.Combine(root, "Lumorin.sln")))
            root = Path.GetDirectoryName(root)!;
        var asked = Directory.GetFiles(Path.Combine(root, "client"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => KeyUse().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // Without this floor, a moved folder or a changed call style would leave nothing to check
        // and the test would pass empty.
        Assert.True(asked.Count > 300, "the scan found the game's keys");
        List<string> unknown = [.. asked.Where(k => !English.Has(k))];
        Assert.True(unknown.Count == 0, "not in English: " + string.Join(", ", unknown));

        // Keys made from the game's own tables.
        string[] made =
        [
            .. Characters.All.SelectMany(c => new[] { "character." + c.Id + ".name", "character." + c.Id + ".blurb", "character." + c.Id + ".fx" }),
            .. Wardrobe.All.SelectMany(c => new[] { "cosmetic." + c.Id + ".name", "cosmetic." + c.Id + ".blurb" }),
            .. EditorPalette.Brushes.Select(b => "editor.brush." + b.Label.ToLowerInvariant().Replace(' ', '_')),
            .. FeverFx.TierNames.Skip(1).Select(t => "fever.tier." + t.ToLowerInvariant().Replace(' ', '_')),
            .. EditorScreen.Palettes.Select(p => "editor.palette." + p.Name.ToLowerInvariant()),
            .. CreditsScreen.Parts.Select(p => "credits.use." + p.Name.ToLowerInvariant().Replace(' ', '_').TrimStart('.')),
        ];
        // These keys follow from ids and labels, lower-cased and in some groups with spaces turned
        // to underscores, so "Two Words" ends in two_words. A new entry in one of those lists
        // fails here until en.json has its text.
        List<string> missing = [.. made.Where(k => !English.Has(k))];
        Assert.True(missing.Count == 0, "not in English: " + string.Join(", ", missing));
    }
}
