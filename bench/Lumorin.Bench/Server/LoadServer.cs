using System.Diagnostics;
using System.Globalization;
using Lumorin.Core;
using Lumorin.Testing;

namespace Lumorin.Bench.Server;

/// <summary>
/// One lumorin-server process on a loopback port for a load run, held to some cores with taskset
/// and tethered to the benchmark, so that its CPU is its own to count and it ends with the run.
/// It trusts the benchmark as its proxy: each load player arrives from an address of its own.
/// </summary>
public sealed class LoadServer : IDisposable
{
    private readonly TetheredProcess _process;
    private readonly List<string> _lastLines = [];

    public int Port { get; } = FreePort.Next();

    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public int Group => _process.Group;

    /// <summary>Starts a server ranking <paramref name="stage"/> alone, in a folder of its own that goes with it.</summary>
    public LoadServer(string cpus, LevelDef stage, IEnumerable<string> storeArgs)
    {
        string root = Directory.CreateTempSubdirectory("lumorin-bench-load-").FullName;
        string data = Path.Combine(root, "data"), stages = Path.Combine(root, "stages");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(stages);
        File.WriteAllText(Path.Combine(stages, stage.Id + ".json"), StageFile.Write(stage));
        var psi = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-c", cpus, DotnetHost.Path, Path.Combine(AppContext.BaseDirectory, "lumorin-server.dll"),
                     "--urls", Url, "--data", data, "--stages", stages, "--project", BoardSeed.Project,
                     "--auth-emulator", "127.0.0.1:1", "--development", "--trusted-proxy", "127.0.0.1" })
            psi.ArgumentList.Add(a);
        foreach (string a in storeArgs)
            psi.ArgumentList.Add(a);
        _process = TetheredProcess.Start(psi, root);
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

    public async Task WaitReadyAsync(HttpClient http)
    {
        DateTime give = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < give)
        {
            if (_process.Process.HasExited)
                throw new InvalidOperationException("the server ended at start:\n" + string.Join("\n", _lastLines));
            try
            {
                using HttpResponseMessage r = await http.GetAsync(Url + "/health");
                if (r.IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not answer /health within 60 s");
    }

    public void Dispose() => _process.Dispose();
}
