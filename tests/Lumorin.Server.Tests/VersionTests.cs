/*
 * Runs the server with its version flag and checks that exit code, output and error stream match
 * the shared version text exactly.
 */
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

public sealed class VersionTests
{
    [Fact]
    public void VersionPrintsTheOneVersionOfTheBuild()
    {
        (int code, string output, string error) = ServerProcess.Run("--version");

        Assert.Equal((0, "lumorin-server " + Lumorin.Shared.ProductVersion.Text + "\n", ""), (code, output, error));
        Assert.Matches(@"^\d+\.\d+\.\d+$", Lumorin.Shared.ProductVersion.Text);
    }
}
