/*
 * Runs the Firebase auth emulator as a child process so that tests can create accounts against it.
 * InitializeAsync finds the repository root, writes a configuration into a temporary folder,
 * launches the tool there and polls until it answers. Host and SignUpAsync are of use only after
 * that, since Port is chosen during start-up. DisposeAsync ends the process.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace Lumorin.Testing;

/// <summary>
/// The identity service's own local emulator from the project's tools folder, started once on free
/// loopback ports and stopped at the end. It issues real (unsigned) ID tokens over the service's REST API.
/// </summary>
public sealed class AuthEmulator : IAsyncLifetime
{
    public const string Project = "demo-lumorin";

    private TetheredProcess? _process;
    private string _dir = "";
    /// <summary>
    /// Filled by the output callback and read when the start fails; both take the lock on the list
    /// itself.
    /// </summary>
    private readonly List<string> _output = [];
    public int Port;

    public string Host => "127.0.0.1:" + Port;

    public async Task InitializeAsync()
    {
        string root = RepoRoot();
        string firebase = Path.Combine(root, "tools", "node_modules", ".bin", "firebase");
        if (!File.Exists(firebase))
            throw new InvalidOperationException("the identity emulator is not installed in tools/: run scripts/setup");
        _dir = Directory.CreateTempSubdirectory("lumorin-auth-").FullName;
        Port = FreePort.Next();
        var config = new
        {
            emulators = new
            {
                auth = new { host = "127.0.0.1", port = Port },
                hub = new { host = "127.0.0.1", port = FreePort.Next() },
                logging = new { host = "127.0.0.1", port = FreePort.Next() },
                ui = new { enabled = false },
                singleProjectMode = true,
            },
        };
        await File.WriteAllTextAsync(Path.Combine(_dir, "firebase.json"), JsonSerializer.Serialize(config));
        // The working folder is the one holding the firebase.json just written, which is where the
        // tool looks for its configuration.
        var psi = new ProcessStartInfo(firebase)
        {
            WorkingDirectory = _dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { "emulators:start", "--only", "auth", "--project", Project, "--non-interactive" })
            psi.ArgumentList.Add(a);
        // Its settings and caches stay in the throw-away folder.
        psi.Environment["HOME"] = _dir;
        psi.Environment["XDG_CONFIG_HOME"] = _dir;
        // Node and its workers live in the process group of their own, gone with the test host.
        _process = TetheredProcess.Start(psi, _dir);
        _process.KeepOutput(l => { lock (_output) _output.Add(l); });
        Process node = _process.Process;

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Polls for up to 90 seconds. Any HTTP response counts as started, whatever its status,
        // since GetAsync does not throw on error codes. A failed connection waits 250 ms before
        // the next try, while a timeout has already used up two seconds and retries at once.
        DateTime give = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < give)
        {
            // A process that has exited will not answer, so this goes straight to the error with
            // its log instead of waiting out the deadline.
            if (node.HasExited)
                break;
            try
            {
                using HttpResponseMessage r = await http.GetAsync("http://" + Host + "/");
                return;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(250);
            }
            catch (TaskCanceledException)
            {
            }
        }
        // Reached on early exit or at the deadline. The lines are joined under the lock because
        // output may still be arriving.
        string log;
        lock (_output)
            log = string.Join("\n", _output);
        throw new InvalidOperationException("the identity emulator did not start:\n" + log);
    }

    /// <summary>A new anonymous account: its id and ID token.</summary>
    public async Task<(string Uid, string Token)> SignUpAsync()
    {
        using var http = new HttpClient();
        using HttpResponseMessage r = await http.PostAsync(
            "http://" + Host + "/identitytoolkit.googleapis.com/v1/accounts:signUp?key=test-api-key",
            new StringContent("{\"returnSecureToken\":true}", System.Text.Encoding.UTF8, "application/json"));
        string text = await r.Content.ReadAsStringAsync();
        if (!r.IsSuccessStatusCode)
            throw new InvalidOperationException("the emulator refused a sign-up: " + text);
        using JsonDocument doc = JsonDocument.Parse(text);
        return (doc.RootElement.GetProperty("localId").GetString()!, doc.RootElement.GetProperty("idToken").GetString()!);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the nearest ancestor holding
        // tools/package.json; past the file system root, Parent is null and the loop ends.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "tools", "package.json")))
                return d.FullName;
        }
        throw new InvalidOperationException("cannot find the repository's tools folder");
    }

    /// <summary>Stops the emulator and its workers and removes its folder.</summary>
    public Task DisposeAsync()
    {
        // Still null when InitializeAsync failed before the launch, in which case there is nothing
        // to stop.
        _process?.Dispose();
        return Task.CompletedTask;
    }
}
