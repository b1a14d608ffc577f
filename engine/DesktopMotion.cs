using System.ComponentModel;
using System.Diagnostics;

namespace Lumorin.Engine;

/// <summary>
/// Whether the desktop asks for reduced motion: <c>LUMORIN_REDUCE_MOTION</c> (1 or 0) when set,
/// else GNOME's <c>enable-animations</c> turned off; false when neither says. Asked once per process.
/// </summary>
public static class DesktopMotion
{
    public const string Variable = "LUMORIN_REDUCE_MOTION";

    private static readonly Lazy<bool> _reduced = new(() => Decide(Environment.GetEnvironmentVariable(Variable), GnomeAnimations));

    public static bool Reduced => _reduced.Value;

    /// <summary>The answer from the override and the desktop setting's text (null when unknown).</summary>
    public static bool Decide(string? overrideValue, Func<string?> gnomeAnimations)
    {
        ArgumentNullException.ThrowIfNull(gnomeAnimations);
        switch (overrideValue?.Trim())
        {
            case "1" or "true" or "yes":
                return true;
            case "0" or "false" or "no":
                return false;
        }
        return gnomeAnimations()?.Trim() == "false";
    }

    /// <summary>"true" or "false" from gsettings, or null without GNOME's settings.</summary>
    private static string? GnomeAnimations()
    {
        try
        {
            var psi = new ProcessStartInfo("gsettings", ["get", "org.gnome.desktop.interface", "enable-animations"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using Process? p = Process.Start(psi);
            if (p == null)
                return null;
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                p.Kill(true);
                return null;
            }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
