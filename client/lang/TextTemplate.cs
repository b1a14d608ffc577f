namespace Lumorin.Lang;

/// <summary>
/// A text cut at its placeholders once, so a line redrawn every frame can be written piece by
/// piece into a reused buffer instead of formatted anew: literal parts have a null name.
/// </summary>
public sealed class TextTemplate
{
    public (string Text, string? Name)[] Parts { get; }

    private TextTemplate((string, string?)[] parts) => Parts = parts;

    public static TextTemplate Parse(string text)
    {
        var parts = new List<(string, string?)>();
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0)
            {
                parts.Add((text[i..], null));
                break;
            }
            if (open > i)
                parts.Add((text[i..open], null));
            parts.Add(("", text[(open + 1)..close]));
            i = close + 1;
        }
        return new TextTemplate([.. parts]);
    }
}
