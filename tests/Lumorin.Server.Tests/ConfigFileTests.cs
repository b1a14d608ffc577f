/*
 * Covers the path from a configuration file to server options: ConfigFile.Expand replaces --config
 * with the file's settings as arguments, and ServerOptions.Parse reads the result. Syntax errors,
 * command-line-only keys and oversized files are stopped by ConfigFile, while a well-formed but
 * unknown key gets through to the option parser. That last case runs the server as a process,
 * since its exit code and error output are what is checked.
 */
using Lumorin.Server.Operating;
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

public sealed class ConfigFileTests
{
    [Fact]
    public void TheFileSetsOptionsAndTheCommandLineAfterItWins()
    {
        string file = Path.Combine(ServerHost.TempDir(), "lumorin-server.conf");
        File.WriteAllText(file, """
            # the shared store
            postgres = Host=db.internal;Database=lumorin;Password=a=b#c
            redis = cache.internal:6379

            urls = http://127.0.0.1:8787
            max-presses = 25
            trusted-proxy = 127.0.0.1
            trusted-proxy = 10.1.0.0/16
            """);

        ServerOptions o = ServerOptions.Parse(ConfigFile.Expand(["--config", file, "--urls", "http://127.0.0.1:9000"]));

        // The value keeps its later = signs and its #, so a line splits at the first = and a #
        // inside a value starts no comment.
        Assert.Equal("Host=db.internal;Database=lumorin;Password=a=b#c", o.Postgres);
        Assert.Equal("cache.internal:6379", o.Redis);
        Assert.Equal("http://127.0.0.1:9000", o.Urls);
        Assert.Equal(25, o.MaxPressesPerSecond);
        // A repeated trusted-proxy adds to the list instead of replacing it, and a bare address
        // becomes a /32.
        Assert.Equal(["127.0.0.1/32", "10.1.0.0/16"], o.TrustedProxies.Select(n => n.ToString()));
    }

    [Theory]
    [InlineData("postgres", "line 1: expected key = value")]
    [InlineData("= Host=x", "line 1: expected key = value")]
    [InlineData("--postgres = Host=x", "line 1: not an option name")]
    [InlineData("Postgres = Host=x", "line 1: not an option name")]
    [InlineData("# fine\nurls =", "line 2: urls needs a value on its line")]
    [InlineData("urls = a\nurls = b", "line 2: urls is set twice")]
    [InlineData("development = true", "line 1: development belongs on the command line")]
    [InlineData("auth-emulator = 127.0.0.1:9099", "line 1: auth-emulator belongs on the command line")]
    [InlineData("import-pack = /tmp/p", "line 1: import-pack belongs on the command line")]
    [InlineData("rebuild-ranks = yes", "line 1: rebuild-ranks belongs on the command line")]
    [InlineData("stage-review = remove", "line 1: stage-review belongs on the command line")]
    [InlineData("config = /etc/other.conf", "line 1: config belongs on the command line")]
    public void ALineTheServerCannotTakeIsRefusedByNumberWithoutItsValue(string text, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => ConfigFile.Parse(text, "server.conf"));

        Assert.StartsWith("server.conf " + message, e.Message);
        // A value may hold a password, so the message names the line and key but must not echo
        // what was set.
        Assert.DoesNotContain("Host=x", e.Message);
        Assert.DoesNotContain("127.0.0.1", e.Message);
    }

    [Fact]
    public void AnUnknownKeyStopsTheServerAtStartWithUsage()
    {
        string file = Path.Combine(ServerHost.TempDir(), "lumorin-server.conf");
        File.WriteAllText(file, "trusted-proxies = 10.0.0.1\n");

        (int code, _, string error) = ServerProcess.Run("--config", file);

        Assert.Equal(2, code);
        // The key appears with dashes because it was refused as an option, after the file itself
        // had been read without complaint.
        Assert.StartsWith("lumorin-server: unknown option --trusted-proxies", error);
    }

    [Fact]
    public void AFileTooLargeToBeAConfigurationIsRefusedUnread()
    {
        string file = Path.Combine(ServerHost.TempDir(), "huge.conf");
        // One byte over the limit, and all of it a comment, so size is the one ground for refusing
        // it.
        File.WriteAllText(file, new string('#', ConfigFile.MaxBytes + 1));

        var e = Assert.Throws<ArgumentException>(() => ConfigFile.Expand(["--config", file]));

        Assert.Contains("larger than", e.Message);
    }
}
