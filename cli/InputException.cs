namespace Lumorin.Cli;

/// <summary>A stage, replay or input file that cannot be used: its message goes to standard error, exit 2.</summary>
public sealed class InputException(string message) : Exception(message);
