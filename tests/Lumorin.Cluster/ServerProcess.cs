using System.Diagnostics;
using System.Globalization;

namespace Lumorin.Cluster;

/// <summary>
/// One lumorin-server process on a loopback port, tethered to this program. Its stop is a kill -9
/// of its process group: that is the fault it plays, and nothing of it needs a clean end.
/// </summary>
public sealed class ServerProcess(string name, string[] args) : IDisposable
{
    private TetheredProcess? _process;
    private readonly List<string> _lastLines = [];

    public string Name { get; } = name;

    public int Port { get; } = FreePort.Next();

    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "lumorin-server.dll");

    public void Start()
    {
        _process?.Dispose();
        var psi = new ProcessStartInfo(DotnetHost.Path) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Dll);
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add(Url);
        _process = TetheredProcess.Start(psi, stopSignal: 9);
        _process.KeepOutput(Keep);
    }

    private void Keep(string line)
    {
        lock (_lastLines)
        {
            _lastLines.Add(line);
            if (_lastLines.Count > 20)
                _lastLines.RemoveAt(0);
        }
    }

    public string LastLines()
    {
        lock (_lastLines)
            return string.Join("\n", _lastLines);
    }

    /// <summary>Waits until the process answers /health (degraded counts: it serves).</summary>
    public async Task WaitReadyAsync(HttpClient http, TimeSpan limit)
    {
        DateTime give = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < give)
        {
            if (_process is null || _process.Process.HasExited)
                throw new InvalidOperationException(Name + " ended at start:\n" + LastLines());
            try
            {
                using HttpResponseMessage r = await http.GetAsync(Url + "/health");
                if (r.IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException(Name + " did not answer /health within " + limit.TotalSeconds + " s:\n" + LastLines());
    }

    /// <summary>kill -9 of the process and all it started.</summary>
    public void Kill()
    {
        _process?.Dispose();
        _process = null;
    }

    public void Dispose() => Kill();
}
