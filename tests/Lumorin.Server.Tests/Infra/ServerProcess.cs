using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Lumorin.Server.Tests.Infra;

/// <summary>
/// The built server as its own process (the build copies it next to this assembly), tethered to the
/// test host, on a free loopback port with a data folder of its own and the test key server's tokens.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly TetheredProcess _process;
    private readonly ConcurrentQueue<string> _lines = new();

    public string BaseUrl { get; }

    public string DataDir { get; }

    private ServerProcess(TetheredProcess process, string baseUrl, string dataDir)
    {
        _process = process;
        BaseUrl = baseUrl;
        DataDir = dataDir;
        process.Process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.Process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Process.BeginOutputReadLine();
        process.Process.BeginErrorReadLine();
    }

    /// <summary>Everything the server printed so far.</summary>
    public string Output => string.Join("\n", _lines);

    public static async Task<ServerProcess> StartAsync(string dataDir, params string[] extra)
    {
        TestKeys keys = await TestKeys.GetAsync();
        string url = "http://127.0.0.1:" + FreePort.Next().ToString(CultureInfo.InvariantCulture);
        var server = new ServerProcess(TetheredProcess.Start(Command(
            ["--urls", url, "--data", dataDir, "--project", TestKeys.Project, "--keys-url", keys.Url, .. extra])), url, dataDir);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (server._process.Process.HasExited)
                throw new InvalidOperationException("the server ended at start: " + server.Output);
            try
            {
                if ((await http.GetAsync(url + "/health")).IsSuccessStatusCode)
                    return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        server.Dispose();
        throw new TimeoutException("the server did not answer /health: " + server.Output);
    }

    /// <summary>Runs the server with <paramref name="args"/> to its end: its exit code and what it printed.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        ProcessStartInfo psi = Command(args);
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("lumorin-server " + string.Join(" ", args) + " did not finish");
        }
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>Sends SIGTERM and waits for the end; answers the exit code.</summary>
    public int Terminate(TimeSpan grace)
    {
        _process.Stop(grace);
        return _process.Process.ExitCode;
    }

    /// <summary>Waits until the server printed a line containing <paramref name="text"/>.</summary>
    public async Task WaitForLineAsync(string text, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (deadline.Elapsed > timeout)
                throw new TimeoutException("the server never said \"" + text + "\": " + Output);
            await Task.Delay(20);
        }
    }

    public void Dispose() => _process.Dispose();

    private void Keep(string? line)
    {
        if (line is not null)
            _lines.Enqueue(line);
    }

    public static ProcessStartInfo Command(string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lumorin-server.dll"));
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        return psi;
    }
}
