/*
 * Turns tagged text into runs that hold positions in the source string, not copies, so a caller
 * such as TextLayout must read them against the same text. Parse walks left to right with a stack
 * of open colours and a count of open bold tags. At each tag it accepts, it passes the text before
 * the tag to Flush under the style still in force, and only then changes the style. TryColor
 * decides whether a colour tag counts, so an unreadable colour leaves its tag visible. No state is
 * kept between calls.
 */
using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// Splits text with colour and bold tags ("&lt;color=#2ec4b6&gt;▲3&lt;/color&gt;", "&lt;b&gt;…&lt;/b&gt;")
/// into styled runs. Tags nest. Anything that is not a well-formed tag, and a closing tag with
/// nothing open, stays in the text as written; a tag left open runs to the end.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Bounds the stack buffer in Parse to 64 colours of 16 bytes, 1 KB; a colour tag met with 64
    /// already open stays as text. Bold needs only a counter, so it has no such limit.
    /// </summary>
    internal const int MaxDepth = 64;

    /// <summary>Fills runs (cleared first) with the visible stretches of text, in order.</summary>
    public static void Parse(ReadOnlySpan<char> text, List<RichRun> runs)
    {
        runs.Clear();
        Span<Vector4> colors = stackalloc Vector4[MaxDepth];
        int colorDepth = 0, boldDepth = 0;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                i++;
                continue;
            }
            int close = text[(i + 1)..].IndexOf('>');
            // With no '>' ahead no further tag can be complete, so the rest is left to the final
            // Flush as plain text.
            if (close < 0)
                break;
            // IndexOf counted from i + 1, so this makes it an index into text: in "a<b>", i is 1,
            // the search gives 1 and close becomes 3.
            close += i + 1;
            ReadOnlySpan<char> tag = text.Slice(i + 1, close - i - 1);
            bool known = false;
            if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && colorDepth < MaxDepth
                && TryColor(tag[6..], out Vector4 c))
            {
                // Must come before the push, or the text ahead of the tag would take the new
                // colour.
                Flush(runs, runStart, i, colorDepth, colors, boldDepth);
                colors[colorDepth++] = c;
                known = true;
            }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colorDepth > 0)
            {
                Flush(runs, runStart, i, colorDepth, colors, boldDepth);
                colorDepth--;
                known = true;
            }
            else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                Flush(runs, runStart, i, colorDepth, colors, boldDepth);
                boldDepth++;
                known = true;
            }
            else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && boldDepth > 0)
            {
                Flush(runs, runStart, i, colorDepth, colors, boldDepth);
                boldDepth--;
                known = true;
            }
            if (known)
            {
                i = close + 1;
                runStart = i;
            }
            else
                i++;
        }
        Flush(runs, runStart, text.Length, colorDepth, colors, boldDepth);
    }

    private static void Flush(List<RichRun> runs, int start, int end, int colorDepth,
        ReadOnlySpan<Vector4> colors, int boldDepth)
    {
        if (end <= start)
            return;
        // The innermost open colour wins; closing it brings back the one beneath.
        bool has = colorDepth > 0;
        var run = new RichRun(start, end - start, has, has ? colors[colorDepth - 1] : default, boldDepth > 0);
        // Neighbours of one style (an empty tag pair between them) read as one run.
        if (runs.Count > 0 && runs[^1] is var last && last.Start + last.Length == start
            && last.HasColor == run.HasColor && last.Color == run.Color && last.Bold == run.Bold)
            runs[^1] = last with { Length = last.Length + run.Length };
        else
            runs.Add(run);
    }

    /// <summary>Reads "#rgb", "#rrggbb" or "#rrggbbaa" (the '#' required).</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Vector4 color)
    {
        color = default;
        if (s.Length < 2 || s[0] != '#')
            return false;
        s = s[1..];
        Span<float> ch = stackalloc float[4];
        ch[3] = 1;
        if (s.Length == 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int h = Hex(s[k]);
                if (h < 0)
                    return false;
                // Multiplying by 17 doubles the digit: 2 gives 34, which is 0x22, and 15 gives
                // 255.
                ch[k] = h * 17 / 255f;
            }
        }
        else if (s.Length == 6 || s.Length == 8)
        {
            for (int k = 0; k < s.Length / 2; k++)
            {
                int hi = Hex(s[k * 2]), lo = Hex(s[k * 2 + 1]);
                if (hi < 0 || lo < 0)
                    return false;
                ch[k] = (hi * 16 + lo) / 255f;
            }
        }
        else
            return false;
        color = new Vector4(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
