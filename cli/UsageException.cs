namespace Lumorin.Cli;

/// <summary>The command line itself is wrong: the tool prints the command's usage and exits 64.</summary>
public sealed class UsageException(string message) : Exception(message);
