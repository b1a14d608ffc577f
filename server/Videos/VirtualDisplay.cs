using System.Diagnostics;
using System.Globalization;

namespace Lumorin.Server.Videos;

/// <summary>
/// An X server without a screen for the game's capture runs, a child of this process for as long
/// as the object lives: it picks a free display number itself and says which (-displayfd), and is
/// stopped when disposed. Never left running on its own.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _process;

    public string Name { get; }

    private VirtualDisplay(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    public static async Task<VirtualDisplay> StartAsync(string xvfb, int width, int height, TimeSpan wait)
    {
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture) + "x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        Process p = Process.Start(psi) ?? throw new IOException("cannot start " + xvfb);
        Task<string> errors = ToolRun.TailAsync(p.StandardError);
        using var timeout = new CancellationTokenSource(wait);
        string? line = null;
        try
        {
            // The number comes once the server listens: from then on clients may connect.
            line = await p.StandardOutput.ReadLineAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
        }
        if (line is null || !int.TryParse(line.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            Stop(p);
            string why = (await errors).Trim();
            p.Dispose();
            throw new IOException(Path.GetFileName(xvfb) + " did not start a display" + (why.Length > 0 ? ": " + why : ""));
        }
        return new VirtualDisplay(p, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        Stop(_process);
        _process.Dispose();
    }

    /// <summary>Asked to stop first (SIGTERM: the server removes its lock and socket), killed if it will not.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited)
                return;
            try
            {
                var term = new ProcessStartInfo("kill") { UseShellExecute = false };
                term.ArgumentList.Add("-TERM");
                term.ArgumentList.Add(p.Id.ToString(CultureInfo.InvariantCulture));
                using Process? k = Process.Start(term);
                k?.WaitForExit(2000);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // No kill program: the kill below does it.
            }
            if (!p.WaitForExit(5000))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}
