using System.Diagnostics;
using Raylib_cs;

namespace Lumorin.Engine;

/// <summary>Services a phone would offer, in their desktop form.</summary>
public static class Device
{
    private static string _clipboard = "";

    /// <summary>The system clipboard while the window is open; an in-process one otherwise.</summary>
    public static string Clipboard
    {
        get => Window.IsOpen ? Raylib.GetClipboardText_() ?? "" : _clipboard;
        set
        {
            _clipboard = value ?? "";
            if (Window.IsOpen)
                Raylib.SetClipboardText(_clipboard);
        }
    }

    /// <summary>Whether <see cref="Vibrate"/> does anything here: a desktop cannot vibrate.</summary>
    public static bool CanVibrate => false;

    /// <summary>Desktops do not vibrate.</summary>
    public static void Vibrate()
    {
    }

    public static void OpenUrl(string url)
    {
        if (!url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            && !url.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warn("not opening a non-web address");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warn("could not open a browser: " + e.Message);
        }
    }

    /// <summary>The command line the game was started with, without the program itself.</summary>
    public static string[] LaunchArguments => Environment.GetCommandLineArgs().Skip(1).ToArray();

    /// <summary>Language code of the user's locale ("en", "ko"), from the POSIX locale variables.</summary>
    public static string Language => SplitLocale().Language;

    /// <summary>Two-letter region of the user's locale ("US", "KR"), or "" when none is set.</summary>
    public static string Region => SplitLocale().Region;

    public static string OperatingSystemName => Environment.OSVersion.ToString();

    public static string Model => Environment.MachineName;

    public static long MemoryMegabytes => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    internal static (string Language, string Region) SplitLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v) || v == "C" || v == "POSIX" || v.StartsWith("C.", StringComparison.Ordinal))
                continue;
            return ParseLocale(v);
        }
        return ("en", "");
    }

    /// <summary>"ko_KR.UTF-8@x" → ("ko", "KR").</summary>
    internal static (string Language, string Region) ParseLocale(string v)
    {
        var end = v.IndexOfAny(['.', '@']);
        if (end >= 0)
            v = v[..end];
        var parts = v.Split('_', '-');
        var lang = parts[0].ToLowerInvariant();
        var region = parts.Length > 1 && parts[1].Length == 2 ? parts[1].ToUpperInvariant() : "";
        return (lang.Length == 0 ? "en" : lang, region);
    }
}
