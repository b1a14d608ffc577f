/*
 * Starts the program as a child process with LUMORIN_DATA pointing at a prepared path and judges
 * it by exit code and error output. Usable folders must give code 0, no error text and an empty
 * folder; unusable ones must give code 1 and a single line naming the path.
 */
using Lumorin.Engine.Tests.Storage;

namespace Lumorin.Engine.Tests;

/// <summary>A data folder that cannot hold the game's files is refused up front, in one line.</summary>
public sealed class AppDataTests
{
    [Theory]
    [InlineData("a file", false)]
    [InlineData("inside a file", false)]
    [InlineData("a system folder", false)]
    [InlineData("not writable", false)]
    [InlineData("fresh", true)]
    [InlineData("existing", true)]
    public void AnUnusableDataFolderIsReportedInOneLine(string what, bool usable)
    {
        // The cases rely on /proc and Unix file modes, so on other systems the test returns early
        // and counts as passed.
        if (!OperatingSystem.IsLinux())
            return;
        using var dir = new TempFolder();
        var data = dir.File("data");
        switch (what)
        {
            case "a file":
                File.WriteAllText(data, "x");
                break;
            case "inside a file":
                File.WriteAllText(data, "x");
                // The parent of this path is a regular file, so the folder cannot be created.
                data = Path.Combine(data, "lumorin");
                break;
            case "a system folder":
                data = "/proc/lumorin";
                break;
            case "not writable":
            case "existing":
                Directory.CreateDirectory(data);
                // "fresh" has no case in this switch: its folder does not exist yet, and the child
                // has to create it.
                if (what == "not writable")
                    File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                break;
        }
        var env = new Dictionary<string, string?> { ["LUMORIN_DATA"] = data };
        var child = ChildProcess.Info(env, "--data-folder");
        // Root writes anywhere: the read-only folder is tried as another user.
        var (code, _, err) = what == "not writable" ? PrefStoreDamageTests.AsAnotherUser(child) : ChildProcess.Run(child);

        Assert.Equal(usable ? 0 : 1, code);
        if (usable)
        {
            Assert.Equal("", err);
            // Listing a missing folder throws, so this also proves that the "fresh" folder was
            // created.
            Assert.Empty(Directory.GetFileSystemEntries(data)); // the probe is gone
            return;
        }
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("the data folder " + data + " cannot be used: ", line);
    }
}
