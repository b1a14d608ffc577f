using System.Globalization;
using System.Text;

namespace Lumorin.Cli;

/// <summary>
/// A message as one printable line: control, format and separator characters that came in with a
/// path, an argument or a file are shown as escapes, so nothing can break or reorder the line.
/// </summary>
public static class OneLine
{
    public static string Of(string message)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < message.Length; i++)
        {
            char ch = message[i];
            string? escape = ch switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\0' => "\\0",
                _ when char.IsControl(ch) || (char.IsSurrogate(ch) && !IsPair(message, i)) || IsInvisible(ch)
                    => "\\u" + ((int)ch).ToString("X4", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (escape is null)
            {
                sb?.Append(ch);
                continue;
            }
            sb ??= new StringBuilder(message, 0, i, message.Length + 16);
            sb.Append(escape);
        }
        return sb?.ToString() ?? message;
    }

    private static bool IsPair(string s, int i) =>
        char.IsHighSurrogate(s[i]) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])
            : i > 0 && char.IsHighSurrogate(s[i - 1]);

    private static bool IsInvisible(char ch) => char.GetUnicodeCategory(ch) is UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
