namespace Lumorin.Lang;

/// <summary>
/// One language the game speaks: its table's code, its name in itself, and how it writes numbers
/// (the thousands separator and the decimal mark). The game runs without the system's locale
/// data, so the two marks numbers need live here.
/// </summary>
public sealed record Language(string Code, string OwnName, string Group, string Decimal);
