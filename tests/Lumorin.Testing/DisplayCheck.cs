namespace Lumorin.Testing;

/// <summary>Whether this process has a display to open windows on.</summary>
internal static class DisplayCheck
{
    public const string NoDisplay = "no display: run under xvfb-run";

    public static bool Present =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
