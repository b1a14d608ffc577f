using Lumorin.Engine.Graphics;

namespace Lumorin.Engine.Tests.Graphics;

/// <summary>The rasteriser thread count the game asks of a software GL driver, and when it leaves the driver alone.</summary>
public sealed class SoftwareRasteriserTests
{
    [Theory]
    // No GPU on the display: half the cores (rounded up), at most the cap.
    [InlineData(null, null, null, false, 15, 8)]
    [InlineData(null, null, null, false, 32, SoftwareRasteriser.MostThreads)]
    [InlineData(null, null, null, false, 1, 1)]
    // A GPU, unless the environment sends GL to software anyway.
    [InlineData(null, null, null, true, 15, null)]
    [InlineData(null, "1", null, true, 15, 8)]
    [InlineData(null, "0", null, true, 15, null)]
    [InlineData(null, null, "llvmpipe", true, 15, 8)]
    [InlineData(null, null, "softpipe", true, 15, 8)]
    [InlineData(null, null, "radeonsi", true, 15, null)]
    // The player's own count always stands.
    [InlineData("3", null, null, false, 15, null)]
    [InlineData("3", "1", "llvmpipe", true, 15, null)]
    public void TheCountFollowsTheDisplayAndTheEnvironmentAndNeverOverridesThePlayer(
        string? own, string? alwaysSoftware, string? driver, bool directRendering, int cores, int? expected)
    {
        var env = new Dictionary<string, string?>
        {
            [SoftwareRasteriser.ThreadsVariable] = own,
            ["LIBGL_ALWAYS_SOFTWARE"] = alwaysSoftware,
            ["GALLIUM_DRIVER"] = driver,
        };
        Assert.Equal(expected, SoftwareRasteriser.ThreadsFor(name => env.GetValueOrDefault(name), directRendering, cores));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void TheRendererNameTellsASoftwareRasteriser(string renderer, bool software) =>
        Assert.Equal(software, SoftwareRasteriser.IsSoftware(renderer));

    /// <summary>Xvfb has no GPU: the driver loads with the chosen count, or with the player's own; a GPU display gets none.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("3")]
    public void AWindowOnASoftwareDisplayGivesTheDriverItsThreadCount(string? own)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        var (code, output, err) = ChildProcess.Run(new Dictionary<string, string?> { [SoftwareRasteriser.ThreadsVariable] = own, ["WAYLAND_DISPLAY"] = null }, "--rasteriser");
        Assert.True(code == 0, err);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string chosen = SoftwareRasteriser.IsSoftware(lines[0])
            ? SoftwareRasteriser.ThreadsFor(_ => null, false, Environment.ProcessorCount)!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : "unset";
        string expected = own ?? chosen;
        Assert.Equal(expected, lines[1]);
    }
}
