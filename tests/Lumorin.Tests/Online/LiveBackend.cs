using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Lumorin.Tests.Online;

/// <summary>
/// The identity emulator and the game's own server, built beside this project, started once per test
/// run on free loopback ports with a throw-away data folder, shared by every class that asks for them,
/// and stopped when the test process ends. The classes share one server, so each plays its own stage or
/// reads only its own players' records.
/// </summary>
public sealed class LiveBackend : IAsyncLifetime
{
    private static readonly object Gate = new();
    private static Task<LiveBackend>? _shared;

    private readonly List<string> _output = [];
    private TetheredProcess? _server;
    private string _data = "";

    public AuthEmulator Emulator { get; private set; } = new();

    public string ApiUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Task<LiveBackend> started;
        lock (Gate)
            started = _shared ??= StartSharedAsync();
        LiveBackend s = await started;
        Emulator = s.Emulator;
        ApiUrl = s.ApiUrl;
    }

    // A class's end leaves the servers to the next class; the process's end stops them.
    public Task DisposeAsync() => Task.CompletedTask;

    private static async Task<LiveBackend> StartSharedAsync()
    {
        var b = new LiveBackend();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => b.Stop();
        await b.StartAsync();
        return b;
    }

    private async Task StartAsync()
    {
        await Emulator.InitializeAsync();
        string dll = ServerDll();
        _data = Directory.CreateTempSubdirectory("lumorin-server-").FullName;
        ApiUrl = "http://127.0.0.1:" + FreePort.Next();
        LivePack.Import(dll, _data);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[]
        {
            dll, "--urls", ApiUrl, "--data", _data, "--development",
            "--auth-emulator", Emulator.Host, "--project", AuthEmulator.Project,
        })
            psi.ArgumentList.Add(a);
        // Tethered: a test host that dies takes the server and its data folder with it.
        _server = TetheredProcess.Start(psi, _data);
        _server.KeepOutput(l => { lock (_output) _output.Add(l); });
        Process server = _server.Process;

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        DateTime give = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < give && !server.HasExited)
        {
            try
            {
                using HttpResponseMessage r = await http.GetAsync(ApiUrl + "/top?stage=x&period=weekly&limit=1");
                return;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
            catch (TaskCanceledException)
            {
            }
        }
        string log;
        lock (_output)
            log = string.Join("\n", _output);
        throw new InvalidOperationException("the server did not start:\n" + log);
    }

    /// <summary>The built server of the same configuration as this test build.</summary>
    private static string ServerDll()
    {
        string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string dll = Path.Combine(d.FullName, "server", "bin", config, "net10.0", "lumorin-server.dll");
            if (File.Exists(dll))
                return dll;
        }
        throw new InvalidOperationException("the server is not built: build the solution first");
    }

    /// <summary>Another player: an emulator account with a profile, submitting straight to the server.</summary>
    public async Task<JsonElement> SubmitAsOtherAsync(string nickname, string country, string replay)
    {
        (_, string token) = await Emulator.SignUpAsync();
        using var http = new HttpClient { BaseAddress = new Uri(ApiUrl) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        await PostAsync(http, "/profile", JsonSerializer.Serialize(new { nickname, country, avatar = "bix" }));
        return await PostAsync(http, "/submit", JsonSerializer.Serialize(new { replay }));
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, string json)
    {
        using HttpResponseMessage r = await http.PostAsync(path, new StringContent(json, Encoding.UTF8, "application/json"));
        string text = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, path + ": " + text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    private void Stop()
    {
        _server?.Dispose();
        Emulator.DisposeAsync().GetAwaiter().GetResult();
    }
}
