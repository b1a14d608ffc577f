namespace Lumorin.Shared;

/// <summary>
/// Friend codes: six characters of an alphabet without the letters and digits that read alike
/// (I, L, O, 0, 1), typed with or without spaces and dashes in any case.
/// </summary>
public static class FriendCode
{
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int Length = 6;

    /// <summary>A code as typed or linked, in canonical form; null when it cannot be a friend code.</summary>
    public static string? Normalize(string? code)
    {
        if (code == null)
            return null;
        Span<char> c = stackalloc char[Length];
        int n = 0;
        foreach (char ch in code)
        {
            if (ch is ' ' or '-')
                continue;
            char u = char.ToUpperInvariant(ch);
            if (n == Length || !Alphabet.Contains(u, StringComparison.Ordinal))
                return null;
            c[n++] = u;
        }
        return n == Length ? new string(c) : null;
    }
}
