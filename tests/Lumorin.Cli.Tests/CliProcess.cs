/*
 * Starts the command-line tool as a child process and hands its exit code and both output streams
 * back to the tests. Run, Ok and OkPiped all end in Piped; the Ok forms also assert exit code 0
 * and show standard error when that fails. Tests for refused input call Run or Piped and judge the
 * code themselves.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Lumorin.Cli.Tests;

/// <summary>Runs the built tool, copied next to this assembly by the project reference, as a real process.</summary>
public static class CliProcess
{
    public sealed record Result(int Code, string Out, string Err)
    {
        /// <summary>
        /// Parses Out again on each access and throws unless it holds exactly one JSON value; Lines
        /// serves commands that print one value a line.
        /// </summary>
        public JsonElement Json => JsonDocument.Parse(Out).RootElement;

        public JsonElement[] Lines =>
            Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
    }

    /// <summary>
    /// Only builds the path, so it also serves tests that need a file that does not exist.
    /// </summary>
    public static string StagePath(string name) => Path.Combine(AppContext.BaseDirectory, "Stages", name);

    /// <summary>Runs the tool with <paramref name="stdin"/> as its standard input.</summary>
    public static Result Piped(string? stdin, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // ArgumentList quotes each entry itself, so empty arguments and ones with spaces or line
        // breaks arrive whole.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lumorin-cli.dll"));
        foreach (string a in args)
            psi.ArgumentList.Add(a);

        using Process p = Process.Start(psi)!;
        // Both reads start before anything is written or awaited: a child blocked on a full output
        // pipe would neither read its input nor exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (stdin is not null)
            p.StandardInput.Write(stdin);
        // Closed even when there is nothing to send, so a tool reading "-" sees the end of its
        // input instead of waiting.
        p.StandardInput.Close();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException("lumorin-cli " + string.Join(' ', args) + " did not finish");
        }
        return new Result(p.ExitCode, output.Result, error.Result);
    }

    public static Result Run(params string[] args) => Piped(null, args);

    public static Result Ok(params string[] args) => OkPiped(null, args);

    /// <summary>Runs a command that must succeed.</summary>
    public static Result OkPiped(string? stdin, params string[] args)
    {
        Result r = Piped(stdin, args);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Err}");
        return r;
    }
}
