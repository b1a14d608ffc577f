using System.Collections;
using System.Diagnostics;
using Lumorin.Engine;
using Lumorin.Lang;
using Lumorin.Shared;

namespace Lumorin.Online;

/// <summary>
/// Picking a photo on the desktop: the desktop's own file dialog when one is installed, otherwise
/// the caller shows a path field and hands the typed path to <see cref="Open"/>. The dialog and the
/// file are waited for off the main thread; every answer arrives on it, through the runner.
/// </summary>
public static class PhotoPicker
{
    /// <summary>The answer that asks the caller for a typed path instead.</summary>
    public static string NoDialog => Tr.Get("online.photo_no_dialog");
    public static string CouldNotRead => Tr.Get("online.photo_unreadable");
    public static string CouldNotPick => Tr.Get("online.photo_not_picked");
    public static string TooLarge => Tr.Get("online.photo_file_too_large");
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>A native picker's answer, as JSON.</summary>
    public sealed class Answer
    {
        public bool Ok;
        public bool Cancelled;
        public string? Path;
        public string? Error;
    }

    private static Action<byte[]?, string?>? _pending;
    private static bool _dialogOpen;

    /// <summary>A desktop can always pick a file, by dialog or by path.</summary>
    public static bool Available => true;

    /// <summary>
    /// Asks for a picture: bytes, or no bytes and an error text (empty when cancelled,
    /// <see cref="NoDialog"/> when the player should type a path).
    /// </summary>
    public static void Pick(Action<byte[]?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (_dialogOpen)
        {
            done(null, "");
            return;
        }
        (string program, string[] args)? dialog = Dialog();
        if (dialog == null)
        {
            done(null, NoDialog);
            return;
        }
        _dialogOpen = true;
        (string program, string[] arguments) = dialog.Value;
        Deliver(Task.Run(() => RunDialog(program, arguments)), (bytes, error) =>
        {
            _dialogOpen = false;
            done(bytes, error);
        });
    }

    /// <summary>Reads a picture the player named by its path.</summary>
    public static void Open(string path, Action<byte[]?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        string p = Expand((path ?? "").Trim());
        Deliver(Task.Run(() => (ReadPicture(p, out string? error), error)), done);
    }

    /// <summary>The folder a path field starts in: the desktop's pictures folder, else the home folder.</summary>
    public static string PicturesFolder()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(xdg))
            xdg = UserDirsPictures(home);
        if (!string.IsNullOrEmpty(xdg) && Directory.Exists(xdg))
            return xdg.TrimEnd('/') + "/";
        string pictures = Path.Combine(home, "Pictures");
        return (Directory.Exists(pictures) ? pictures : home).TrimEnd('/') + "/";
    }

    // The desktop keeps its folder names in user-dirs.dirs, as XDG_PICTURES_DIR="$HOME/Pictures".
    private static string? UserDirsPictures(string home)
    {
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        try
        {
            string file = Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file) || new FileInfo(file).Length > 64 * 1024)
                return null;
            foreach (string line in File.ReadLines(file))
            {
                string l = line.Trim();
                if (!l.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                    continue;
                string v = l["XDG_PICTURES_DIR=".Length..].Trim('"');
                return v.Replace("$HOME", home, StringComparison.Ordinal);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    private static string Expand(string path)
    {
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
            return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        return path;
    }

    /// <summary>
    /// The bytes of a picture file, or null with the text to show. Only a regular file of at most
    /// <see cref="MaxFileBytes"/> is read.
    /// </summary>
    public static byte[]? ReadPicture(string path, out string? error)
    {
        error = CouldNotRead;
        try
        {
            if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path))
                return null;
            var info = new FileInfo(path);
            // Devices, pipes and sockets declare no length: refusing an empty size keeps them unopened.
            if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 || info.Length <= 0)
                return null;
            if (info.Length > MaxFileBytes)
            {
                error = TooLarge;
                return null;
            }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[info.Length];
            int got = 0;
            while (got < buffer.Length)
            {
                int n = fs.Read(buffer, got, buffer.Length - got);
                if (n == 0)
                    break;
                got += n;
            }
            error = null;
            return got == buffer.Length ? buffer : buffer[..got];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The entry of a native picker's answer (a JSON <see cref="Answer"/>), for the pending pick.</summary>
    public static void OnPhoto(string json)
    {
        Action<byte[]?, string?>? done = _pending;
        _pending = null;
        if (done == null)
            return;
        Answer? a;
        try
        {
            a = System.Text.Json.JsonSerializer.Deserialize<Answer>(json ?? "", WireJson.Options);
        }
        catch (System.Text.Json.JsonException e)
        {
            done(null, e.Message);
            return;
        }
        if (a == null)
        {
            done(null, "empty answer");
            return;
        }
        if (!a.Ok)
        {
            done(null, a.Cancelled ? null : string.IsNullOrEmpty(a.Error) ? CouldNotPick : a.Error);
            return;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(a.Path ?? "");
            // The native side hands over a copy made for us; it is ours to remove.
            File.Delete(a.Path!);
            done(bytes, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            done(null, CouldNotRead);
        }
    }

    /// <summary>Which dialog program is installed, with its arguments; null when none is.</summary>
    public static (string Program, string[] Args)? Dialog()
    {
        string start = PicturesFolder();
        if (FindOnPath("zenity") is { } zenity)
            return (zenity, ["--file-selection", "--title=" + Tr.Get("online.choose_photo"), "--filename=" + start,
                "--file-filter=PNG or JPEG pictures | *.png *.PNG *.jpg *.JPG *.jpeg *.JPEG"]);
        if (FindOnPath("kdialog") is { } kdialog)
            return (kdialog, ["--title", Tr.Get("online.choose_photo"), "--getopenfilename", start, "*.png *.PNG *.jpg *.JPG *.jpeg *.JPEG|PNG or JPEG pictures"]);
        return null;
    }

    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir))
                continue;
            string file = Path.Combine(dir, name);
            if (File.Exists(file) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(file) & UnixFileMode.UserExecute) != 0))
                return file;
        }
        return null;
    }

    // Runs off the main thread: the dialog waits for the player.
    private static (byte[]? Bytes, string? Error) RunDialog(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        string output;
        int code;
        try
        {
            using Process p = Process.Start(psi) ?? throw new InvalidOperationException("no process");
            Task<string> err = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            _ = err.Result;
            code = p.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (null, NoDialog);
        }
        if (code == 1)
            return (null, "");
        string path = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
        if (code != 0 || path.Length == 0)
            return (null, CouldNotPick);
        byte[]? bytes = ReadPicture(path, out string? error);
        return (bytes, error);
    }

    private static void Deliver(Task<(byte[]? Bytes, string? Error)> task, Action<byte[]?, string?> done) =>
        BackendRunner.It.Start(Wait(task, done));

    private static IEnumerator Wait(Task<(byte[]? Bytes, string? Error)> task, Action<byte[]?, string?> done)
    {
        while (!task.IsCompleted)
            yield return null;
        if (task.IsCompletedSuccessfully)
            done(task.Result.Bytes, task.Result.Error);
        else
        {
            Log.Warn("photo pick: " + task.Exception?.GetBaseException().Message);
            done(null, CouldNotPick);
        }
    }
}
