using System.Text;
using System.Text.Json;

namespace Lumorin.Lang;

/// <summary>
/// One language's texts by stable id. A text is a string, or for a count an object of plural
/// forms ("one", "few", "many", "other"); "{name}" in it is a placeholder the caller fills.
/// A key this table lacks is asked of its fallback (English), then shown as the key itself.
/// </summary>
public sealed class StringTable
{
    private readonly Dictionary<string, string> _texts;
    private readonly Dictionary<string, Dictionary<string, string>> _plurals;

    public string Language { get; }
    public StringTable? Fallback { get; }

    private StringTable(string language, Dictionary<string, string> texts, Dictionary<string, Dictionary<string, string>> plurals, StringTable? fallback)
    {
        Language = language;
        _texts = texts;
        _plurals = plurals;
        Fallback = fallback;
    }

    public IEnumerable<string> Keys => _texts.Keys.Concat(_plurals.Keys);

    public bool Has(string key) => _texts.ContainsKey(key) || _plurals.ContainsKey(key);

    public bool IsPlural(string key) => _plurals.ContainsKey(key);

    /// <summary>The plain text of a key, or every form of a plural one.</summary>
    public IEnumerable<string> Variants(string key) =>
        _texts.TryGetValue(key, out string? t) ? [t] : _plurals.TryGetValue(key, out var forms) ? forms.Values : [];

    public IReadOnlyCollection<string> FormsOf(string key) =>
        _plurals.TryGetValue(key, out var forms) ? forms.Keys : [];

    /// <exception cref="FormatException">The text is not a JSON object of strings and plural objects.</exception>
    public static StringTable Parse(string language, string json, StringTable? fallback = null)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var plurals = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("a string table is one object");
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    texts[p.Name] = p.Value.GetString()!;
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Object)
                    throw new FormatException("\"" + p.Name + "\" is neither a text nor plural forms");
                var forms = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (JsonProperty f in p.Value.EnumerateObject())
                {
                    if (f.Value.ValueKind != JsonValueKind.String)
                        throw new FormatException("\"" + p.Name + "\"." + f.Name + " is not a text");
                    forms[f.Name] = f.Value.GetString()!;
                }
                if (!forms.ContainsKey(PluralRules.Other))
                    throw new FormatException("\"" + p.Name + "\" has no \"other\" form");
                plurals[p.Name] = forms;
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("a string table is not JSON: " + e.Message, e);
        }
        return new StringTable(language, texts, plurals, fallback);
    }

    /// <summary>The key's text with its placeholders filled; a placeholder with no value stays as written.</summary>
    public string Get(string key, ReadOnlySpan<(string Name, string Value)> args = default)
    {
        for (StringTable? t = this; t != null; t = t.Fallback)
        {
            if (t._texts.TryGetValue(key, out string? text))
                return Fill(text, args);
            if (t._plurals.TryGetValue(key, out var forms))
                return Fill(forms[PluralRules.Other], args);
        }
        return key;
    }

    /// <summary>The form of a plural key for the count n, in this table's language.</summary>
    public string Count(string key, long n, ReadOnlySpan<(string Name, string Value)> args)
    {
        for (StringTable? t = this; t != null; t = t.Fallback)
        {
            if (t._plurals.TryGetValue(key, out var forms))
            {
                string form = forms.TryGetValue(PluralRules.Category(t.Language, n), out string? f) ? f : forms[PluralRules.Other];
                return Fill(form, args);
            }
            if (t._texts.TryGetValue(key, out string? text))
                return Fill(text, args);
        }
        return key;
    }

    /// <summary>The placeholder names a text uses, in order of first use.</summary>
    public static List<string> Placeholders(string text)
    {
        var names = new List<string>();
        int i = 0;
        while ((i = text.IndexOf('{', i)) >= 0)
        {
            int end = text.IndexOf('}', i + 1);
            if (end < 0)
                break;
            string name = text[(i + 1)..end];
            if (IsName(name) && !names.Contains(name))
                names.Add(name);
            i = end + 1;
        }
        return names;
    }

    private static bool IsName(string s) => s.Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static string Fill(string text, ReadOnlySpan<(string Name, string Value)> args)
    {
        if (args.Length == 0 || text.IndexOf('{') < 0)
            return text;
        var b = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0)
            {
                b.Append(text, i, text.Length - i);
                break;
            }
            b.Append(text, i, open - i);
            string name = text[(open + 1)..close];
            string? value = null;
            foreach (var (n, v) in args)
            {
                if (n == name)
                {
                    value = v;
                    break;
                }
            }
            b.Append(value ?? text[open..(close + 1)]);
            i = close + 1;
        }
        return b.ToString();
    }
}
