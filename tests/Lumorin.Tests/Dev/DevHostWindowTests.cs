/*
 * Points each demo and tour at an output path that cannot be written and checks how the run fails.
 * The rows carry placeholders because the temporary paths exist only once the test runs. Log lines
 * are collected through the static Log.Written event during the call, and there must be exactly
 * one, naming the path.
 */
using System.Collections.Concurrent;
using Lumorin.Engine;
using Lumorin.Tests.Art;

namespace Lumorin.Tests.Dev;

/// <summary>Every demo and tour through the game's own flags, pointed at places no picture can be written.</summary>
[Collection("Window")]
public class DevHostWindowTests
{
    // "{file}" is a path below a plain file, "{dir}" an existing folder where a picture file was expected.
    [WindowTheory]
    [InlineData("--demo-art", "--shot", "{file}/art.png")]
    [InlineData("--demo-characters", "--shot", "{file}/characters.png")]
    [InlineData("--demo-ui", "--shot", "{dir}")]
    [InlineData("--demo-hud", "--shots", "{file}")]
    [InlineData("--demo-world", "--out", "{dir}")]
    [InlineData("--demo-scenery", "--out", "{file}")]
    [InlineData("--demo-fx", "--out", "{file}")]
    [InlineData("--demo-fever", "--out", "{file}")]
    [InlineData("--shots", "{file}")]
    [InlineData("--shots-show", "{file}")]
    public void AnUnwritablePictureIsOneLoggedLineAndAFailingExit(params string[] template)
    {
        var temp = Directory.CreateTempSubdirectory("lumorin-devhost-");
        // A concurrent queue, so lines may arrive from any thread.
        var lines = new ConcurrentQueue<string>();
        void Keep(LogLevel level, string line) => lines.Enqueue(line);
        Log.Written += Keep;
        try
        {
            string file = Path.Combine(temp.FullName, "plain-file");
            File.WriteAllText(file, "not a folder");
            string dir = Directory.CreateDirectory(Path.Combine(temp.FullName, "a-folder")).FullName;
            // "{file}/art.png" becomes a path under plain-file, which cannot exist because its
            // parent is not a folder. The window size is added to each row.
            string[] args = [.. template.Select(a => a.Replace("{file}", file).Replace("{dir}", dir)), "--window", "640x360"];
            int code = Program.Main(args);
            Assert.True(code != 0, "exited with 0");
            string[] said = [.. lines];
            // Joins the lines into the message, so a failure shows what else was logged.
            Assert.True(said.Length == 1, "logged " + said.Length + " lines: " + string.Join(" | ", said));
            Assert.StartsWith("Lumorin: could not ", said[0]);
            Assert.Contains(temp.FullName, said[0]);
        }
        finally
        {
            // The event is static: a handler left on it would go on collecting from later tests.
            Log.Written -= Keep;
            temp.Delete(true);
        }
    }
}
