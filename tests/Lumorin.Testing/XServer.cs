using System.Diagnostics;

namespace Lumorin.Testing;

/// <summary>
/// A virtual X server of the test's own, on a display number it picks itself, tethered to the test
/// host: for tests that need a display with particular faults (no GLX, one that goes away).
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly TetheredProcess _process;

    /// <summary>The display name, ":N".</summary>
    public string Display { get; }

    private XServer(TetheredProcess process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>Starts Xvfb with <paramref name="extraArgs"/> (such as "-extension", "GLX") and waits until it listens.</summary>
    public static XServer Start(params string[] extraArgs)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd 1: the server picks a free display and writes its number on standard output once it listens.
        foreach (string a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "1280x720x24" }.Concat(extraArgs))
            psi.ArgumentList.Add(a);
        TetheredProcess p = TetheredProcess.Start(psi);
        p.Process.ErrorDataReceived += (_, _) => { };
        p.Process.BeginErrorReadLine();
        Task<string?> line = p.Process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new XServer(p, ":" + line.Result.Trim());
    }

    /// <summary>Ends the server at once, as a crash or a logout would.</summary>
    public void Kill() => _process.Stop(TimeSpan.Zero);

    public void Dispose() => _process.Dispose();
}
