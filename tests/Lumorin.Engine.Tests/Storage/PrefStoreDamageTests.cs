/*
 * Checks what PrefStore does when its path, or the .tmp name beside it, holds something it cannot
 * use as it stands. Most tests build that state in a fresh TempFolder, open a store on it, then
 * save and open a second store to see what reached the disk. Names in the folder matter as much as
 * values, because content set aside turns up under the path plus .corrupt. Two tests run the save
 * in a child process started with --prefs-save and judge it by its exit code, one under a user
 * without read rights and one under a system call trace.
 */
using System.Diagnostics;
using System.Text;
using Lumorin.Engine.Storage;

namespace Lumorin.Engine.Tests.Storage;

/// <summary>Preference files a crash, a hand edit or a hostile user left behind.</summary>
public sealed class PrefStoreDamageTests
{
    /// <summary>
    /// Each row gives the file, the keys that survive in the order Keys() returns them, and the
    /// number of log lines about dropped entries. In the first row coins holds text in the int
    /// section, so attempts and name stay and one line is logged. A section of the wrong shape or
    /// an unknown section counts once as a whole. The last row drops three: a null value, an empty
    /// key and a key whose value is a list.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":{\"coins\":\"lots\",\"attempts\":3},\"text\":{\"name\":\"Bix\"}}", "attempts,name", 1)]
    [InlineData("{\"int\":{\"coins\":1e400,\"attempts\":3},\"text\":{\"name\":\"Bix\"}}", "attempts,name", 1)]
    [InlineData("{\"int\":{\"coins\":12.5,\"attempts\":3},\"text\":{\"name\":\"Bix\"}}", "attempts,name", 1)]
    [InlineData("{\"int\":{\"coins\":5000,\"attempts\":\"3\"},\"text\":{\"name\":7}}", "coins", 2)]
    [InlineData("{\"int\":{\"coins\":5000},\"float\":{\"vol\":\"lots\",\"far\":1e400,\"ok\":0.5}}", "coins,ok", 2)]
    [InlineData("{\"int\":[1,2],\"text\":{\"name\":\"Bix\"}}", "name", 1)]
    [InlineData("{\"colour\":{\"a\":1},\"int\":{\"coins\":5000}}", "coins", 1)]
    [InlineData("{\"text\":{\"name\":null,\"\":\"x\",\"bad\\nkey\\u202e\":[]},\"int\":{\"coins\":5000}}", "coins", 3)]
    public void OneBadValueIsLeftOutLoggedAndEveryOtherKept(string contents, string kept, int dropped)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, contents, new UTF8Encoding(false));

        var s = new PrefStore(path);

        Assert.Equal(kept.Split(','), s.Keys());
        // Only lines that name this file count, so other log output cannot upset the numbers.
        var ours = log.Lines.Where(l => l.Contains(path, StringComparison.Ordinal)).ToList();
        Assert.Equal(dropped, ours.Count(l => l.Contains(": left out ", StringComparison.Ordinal)));
        // The last row has a key with a line break and a U+202E direction mark. Written raw, they
        // would split the log line or change how it reads on screen.
        Assert.All(ours, l => Assert.DoesNotContain('\n', l));
        Assert.All(ours, l => Assert.DoesNotContain('\u202e', l));
        // The file as it was stays beside the one the next save writes.
        Assert.Equal(contents, File.ReadAllText(path + ".corrupt"));
        Assert.True(s.Save());
        var again = new PrefStore(path);
        Assert.Equal(kept.Split(','), again.Keys());
        // The rewritten file loads whole, so no second copy is put aside next to the first.
        Assert.False(File.Exists(path + ".corrupt1"));
    }

    [Fact]
    public void AByteOrderMarkIsAccepted()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        // The true argument puts the three-byte mark EF BB BF at the start of the file. The Korean
        // name shows that the text after it is still read as UTF-8.
        File.WriteAllText(path, "{\"int\":{\"coins\":5000},\"text\":{\"name\":\"빅스\"}}", new UTF8Encoding(true));

        var s = new PrefStore(path);

        Assert.Equal((5000, "빅스"), (s.GetInt("coins"), s.GetString("name")));
        Assert.Equal(0, log.Count(path));
        // No .corrupt copy either: the mark does not count as damage.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void AFileOverTheLimitIsMovedAsideUnreadAndTheStoreStartsAfresh()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        // Valid JSON that a reader would take whole: one long text value past the limit.
        var huge = "{\"text\":{\"name\":\"" + new string('x', (int)PrefStore.MaxFileBytes) + "\"}}";
        File.WriteAllText(path, huge, new UTF8Encoding(false));

        var s = new PrefStore(path);

        Assert.Empty(s.Keys());
        // The text is all ASCII, so its character count equals its size in bytes: the limit plus
        // 20 for the JSON around the value. An equal length shows the file was moved whole, not
        // cut.
        Assert.Equal(huge.Length, new FileInfo(path + ".corrupt").Length);
        Assert.Contains(log.Lines, l => l.Contains(path, StringComparison.Ordinal) && l.Contains("over the limit", StringComparison.Ordinal));
        s.SetInt("coins", 5);
        Assert.True(s.Save());
        Assert.Equal(5, new PrefStore(path).GetInt("coins"));
    }

    /// <summary>
    /// Opening a pipe for reading blocks until a writer comes, so the constructor runs on a pool
    /// thread and the wait for it ends after 10 seconds.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("folder with a file")]
    public async Task SomethingThatIsNotAFileNeitherHangsNorBlocksSaves(string what)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        MakeNonFile(path, what);

        // Throws a time-out when opening hangs.
        var s = await Task.Run(() => new PrefStore(path)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(s.Keys());
        s.SetInt("coins", 5000);
        Assert.True(s.Save());
        Assert.Equal(5000, new PrefStore(path).GetInt("coins"));
        Assert.False(File.Exists(path + ".tmp"));
        // Whatever was there is kept, renamed out of the way.
        Assert.True(File.Exists(path + ".corrupt") || Directory.Exists(path + ".corrupt"));
    }

    /// <summary>
    /// Here the obstacle sits at the name the save uses for its temporary, while the preference
    /// path itself is still empty.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("folder with a file")]
    public void ATemporaryThatIsNotAFileNeverBlocksASave(string what)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        MakeNonFile(path + ".tmp", what);
        var s = new PrefStore(path);

        // The first save meets the obstacle, the later ones whatever the first left behind.
        // Reopening each time proves the value reached the disk, not just memory.
        for (var i = 1; i <= 3; i++)
        {
            s.SetInt("coins", i);
            Assert.True(s.Save());
            Assert.Equal(i, new PrefStore(path).GetInt("coins"));
        }
        // The wider pattern also catches a temporary saved under a longer name. GetFiles lists
        // pipes as well as plain files, but not folders.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*"));
    }

    [Fact]
    public void AFolderAppearingAtThePathFailsTheSaveAndLeavesNoTemporary()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        var s = new PrefStore(path);
        // Created after the store has loaded, so the constructor saw nothing there and only the
        // save runs into the folder.
        Directory.CreateDirectory(path);
        s.SetInt("coins", 1);

        Assert.False(s.Save());
        Assert.Equal(1, log.Count("could not save preferences"));
        // The folder is still there and is the only entry, so the failed save removed its
        // temporary.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// A file the player cannot read (wrong owner, wrong mode) may hold everything they earned:
    /// the game starts on defaults and never writes over it. Run as another user when the tests
    /// run as root, who reads everything.
    /// </summary>
    [Fact]
    public void AFileThatCannotBeReadIsNeverOverwritten()
    {
        // Windows has no Unix file modes, so the test ends here and counts as passed.
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempFolder();
        // Mode 777 lets the other user create and rename files here, so the refusal must come from
        // the unreadable file and not from the folder.
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0b111_111_111);
        var path = dir.File("prefs.json");
        const string saved = "{\"int\":{\"coins\":5000}}";
        File.WriteAllText(path, saved);
        // With no mode bits even the owner is refused; only root still gets in.
        File.SetUnixFileMode(path, UnixFileMode.None);

        var (code, _, err) = AsAnotherUser(ChildProcess.Info(null, "--prefs-save", path, "coins", "304"));

        Assert.Equal(3, code); // the save was refused
        Assert.Contains("keeping it untouched and saving nothing this session", err);
        // One line in all, although the child both loads and tries to save.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Gives the read right back so that this process can compare the content.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(saved, File.ReadAllText(path));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// A rename survives a power cut only once the folder holding the name is flushed too, so the
    /// trace must show an fsync after the rename.
    /// </summary>
    [Fact]
    public void TheFolderIsFlushedAfterTheRename()
    {
        var strace = FindOnPath("strace");
        if (strace == null || !OperatingSystem.IsLinux())
            return; // scripts/setup installs it
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var trace = dir.File("trace.txt");
        var child = ChildProcess.Info(null, "--prefs-save", path, "coins", "7");
        var psi = new ProcessStartInfo(strace) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -f follows the threads of the child, where the calls may be made, and -o keeps the trace
        // apart from the child's own error output.
        foreach (var a in new[] { "-f", "-e", "trace=fsync,rename,renameat,renameat2", "-o", trace, child.FileName })
            psi.ArgumentList.Add(a);
        foreach (var a in child.ArgumentList)
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        var lines = File.ReadAllLines(trace);
        int rename = Array.FindIndex(lines, l => l.Contains("rename", StringComparison.Ordinal) && l.Contains("prefs.json.tmp", StringComparison.Ordinal));
        Assert.True(rename >= 0, "no rename of the temporary in the trace");
        // Only calls after the rename are searched, so the flush of the temporary before it cannot
        // satisfy this; "= 0" is the mark of success.
        Assert.Contains(lines.Skip(rename + 1), l => l.Contains("fsync(", StringComparison.Ordinal) && l.Contains("= 0", StringComparison.Ordinal));
        Assert.Equal(7, new PrefStore(path).GetInt("coins"));
    }

    /// <summary>
    /// Runs the child as given unless the tests run as root and setpriv is found; an ordinary user
    /// is already bound by file modes.
    /// </summary>
    internal static (int Code, string Out, string Err) AsAnotherUser(ProcessStartInfo child)
    {
        if (Environment.UserName != "root" || FindOnPath("setpriv") is not { } setpriv)
            return ChildProcess.Run(child);
        var psi = new ProcessStartInfo(setpriv) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Dropping the extra groups matters as much as the new ids, since a group kept from root
        // could still grant access.
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", child.FileName })
            psi.ArgumentList.Add(a);
        foreach (var a in child.ArgumentList)
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in child.Environment)
            psi.Environment[k] = v;
        // Set after the copy so that they win over it: the home folder of root may be closed to
        // the new user.
        psi.Environment["HOME"] = Path.GetTempPath();
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        return ChildProcess.Run(psi);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder has the file; callers use null
    /// to skip or fall back.
    /// </summary>
    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static void MakeNonFile(string path, string what)
    {
        switch (what)
        {
            case "pipe":
                using (var p = Process.Start("mkfifo", [path]))
                    p.WaitForExit();
                // File.Exists is true for a pipe as well, so this confirms that mkfifo worked.
                Assert.True(File.Exists(path));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            // Stands for "folder with a file". A folder with content resists a plain delete and
            // cannot be replaced by a rename, which an empty one might allow.
            default:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "keep me");
                break;
        }
    }
}
