namespace Lumorin.Testing;

/// <summary>How a test run in a child process ended, as the child writes it and the test host reads it.</summary>
public sealed class ChildTestResult
{
    public const string Passed = "passed";
    public const string Failed = "failed";
    public const string Skipped = "skipped";

    public string Outcome { get; set; } = Failed;
    public decimal Seconds { get; set; }
    public string Output { get; set; } = "";
    public string? SkipReason { get; set; }
    public string?[] Types { get; set; } = [];
    public string[] Messages { get; set; } = [];
    public string?[] Stacks { get; set; } = [];
    public int[] Parents { get; set; } = [];

    /// <summary>A failure of the child itself (a crash, a time-out), not of an assertion in it.</summary>
    public static ChildTestResult ProcessFailure(string message, decimal seconds, string output) => new()
    {
        Seconds = seconds,
        Output = output,
        Types = ["ChildProcessFailure"],
        Messages = [message],
        Stacks = [""],
        Parents = [-1],
    };
}
