using System.Diagnostics;
using System.Text;

namespace Lumorin.Server.Videos;

/// <summary>
/// Runs one outside program to its end: the words go to it as separate arguments (no shell), its
/// output is kept to a bounded tail, and a program that overruns its time is killed with its children.
/// </summary>
public static class ToolRun
{
    public const int KeptChars = 4000;

    public sealed record Outcome(int Code, string Out, string Err);

    public static async Task<Outcome> RunAsync(string program, IEnumerable<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        foreach ((string k, string v) in env ?? new Dictionary<string, string>())
            psi.Environment[k] = v;
        using Process p = Process.Start(psi) ?? throw new IOException("cannot start " + program);
        p.StandardInput.Close();
        Task<string> output = TailAsync(p.StandardOutput);
        Task<string> errors = TailAsync(p.StandardError);
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            throw new TimeoutException(Path.GetFileName(program) + " did not finish within " + (int)limit.TotalSeconds + " s");
        }
        return new Outcome(p.ExitCode, await output, await errors);
    }

    /// <summary>Reads a stream to its end, keeping only its last characters.</summary>
    public static async Task<string> TailAsync(StreamReader reader)
    {
        var kept = new StringBuilder();
        char[] buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer)) > 0)
        {
            kept.Append(buffer, 0, n);
            if (kept.Length > 2 * KeptChars)
                kept.Remove(0, kept.Length - KeptChars);
        }
        return kept.Length > KeptChars ? kept.ToString(kept.Length - KeptChars, KeptChars) : kept.ToString();
    }
}
