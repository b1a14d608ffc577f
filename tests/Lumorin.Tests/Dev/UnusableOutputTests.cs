/*
 * Calls Program.Main with output paths that cannot be written and requires a failing exit code
 * with a single log line. The theory fills the placeholders in its templates with a real file and
 * folder, then gathers what is logged during the call. A second test covers a bad argument that is
 * not a path.
 */
using System.Collections.Concurrent;
using Lumorin.Engine;

namespace Lumorin.Tests.Dev;

/// <summary>Tools pointed at outputs that cannot exist: empty, under /proc, below a file, a folder for a file.</summary>
[Collection("Window")]
public class UnusableOutputTests
{
    [WindowTheory]
    [InlineData("--shots", "")]
    [InlineData("--shots-screens", "/proc/lumorin-x")]
    [InlineData("--shots-progress", "{file}")]
    [InlineData("--shots-show", "{file}/below")]
    [InlineData("--shots-race", "{file}")]
    [InlineData("--demo-hud", "--shots", "")]
    [InlineData("--demo-fx", "--out", "/proc/lumorin-x")]
    [InlineData("--demo-ui", "--shot", "")]
    [InlineData("--demo-wardrobe", "--shot", "{dir}")]
    [InlineData("--demo-world", "--out", "/proc/lumorin-x.png")]
    [InlineData("--demo-audio", "")]
    [InlineData("--demo-audio", "/proc/lumorin-x")]
    [InlineData("--demo-audio", "{file}")]
    [InlineData("--icon", "/proc/lumorin-x")]
    [InlineData("--icon", "{file}")]
    public void AnUnusableOutputIsOneLineAndAFailingExit(params string[] template)
    {
        using var temp = new TempFolder("lumorin-output-");
        string file = temp.File("plain-file");
        File.WriteAllText(file, "not a folder");
        string dir = Directory.CreateDirectory(temp.File("a-folder")).FullName;
        // "{file}/below" becomes a path beneath a plain file, so no folder can be made there;
        // "{dir}" puts a folder where a picture file is expected.
        string[] args = [.. template.Select(a => a.Replace("{file}", file).Replace("{dir}", dir))];
        // The audio and icon tools are given no window size; the other tools get a small one.
        if (template[0] is not ("--demo-audio" or "--icon"))
            args = [.. args, "--window", "640x360"];
        var lines = new ConcurrentQueue<string>();
        void Keep(LogLevel level, string line) => lines.Enqueue(line);
        Log.Written += Keep;
        try
        {
            Assert.NotEqual(0, Program.Main(args));
        }
        finally
        {
            Log.Written -= Keep;
        }
        // Single also rejects a second line, such as a stack trace logged after the message.
        string said = Assert.Single(lines);
        Assert.StartsWith("Lumorin: could not ", said);
    }

    [Fact]
    public void TheAudioDemoRefusesAnUnreadableLength() =>
        Assert.Equal(2, Program.Main(["--demo-audio", "out", "soon"]));
}
