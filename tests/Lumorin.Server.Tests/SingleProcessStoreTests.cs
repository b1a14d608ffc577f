/*
 * Starts a server on a SQLite data folder, then launches lumorin-server.dll on the same folder and
 * expects exit code 1, one line on standard error and nothing on standard output, while the first
 * server still answers.
 */
using System.Diagnostics;
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

/// <summary>The SQLite store's ranks live in one process's memory, so a second process on the same file must not start.</summary>
public sealed class SingleProcessStoreTests
{
    [Fact]
    public async Task ASecondProcessOnOneSqliteFileIsRefusedWithOneLine()
    {
        await using LiveServer first = await SqliteHost.It.StartAsync();
        var psi = new ProcessStartInfo(DotnetHost.Path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "lumorin-server.dll"), "--data", first.Options.DataDir, "--urls", "http://127.0.0.1:0" })
            psi.ArgumentList.Add(a);
        using Process second = Process.Start(psi)!;
        // Read in the background while standard error is awaited: draining one pipe to its end
        // first could hang once the child had filled the other.
        Task<string> output = second.StandardOutput.ReadToEndAsync();
        string error = await second.StandardError.ReadToEndAsync();
        Assert.True(second.WaitForExit(60_000), "the second process did not exit");
        Assert.Equal(1, second.ExitCode);
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("lumorin-server: the database ", line);
        Assert.Contains("in use by another lumorin-server process", line);
        Assert.Equal("", await output);

        // The first keeps serving.
        Assert.Equal(200, (await first.GetAsync("/health")).Status);
    }
}
