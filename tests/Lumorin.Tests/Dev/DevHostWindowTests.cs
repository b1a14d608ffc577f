/*
 * Runs each demo and tour in Cases through Program.Main with an output path that cannot be
 * written. Each run must return a non-zero code and log exactly one line, which names a path under
 * the temporary folder. The lines are collected by a handler on Log.Written, shared by all the
 * runs.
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
    private static readonly string[][] Cases =
    [
        ["--demo-art", "--shot", "{file}/art.png"],
        ["--demo-characters", "--shot", "{file}/characters.png"],
        ["--demo-ui", "--shot", "{dir}"],
        ["--demo-hud", "--shots", "{file}"],
        ["--demo-world", "--out", "{dir}"],
        ["--demo-scenery", "--out", "{file}"],
        ["--demo-fx", "--out", "{file}"],
        ["--demo-fever", "--out", "{file}"],
        ["--shots", "{file}"],
        ["--shots-show", "{file}"],
    ];

    [WindowFact]
    public void AnUnwritablePictureIsOneLoggedLineAndAFailingExit()
    {
        var temp = Directory.CreateTempSubdirectory("lumorin-devhost-");
        // A concurrent queue lets the handler be called from any thread.
        var lines = new ConcurrentQueue<string>();
        void Keep(LogLevel level, string line) => lines.Enqueue(line);
        Log.Written += Keep;
        try
        {
            string file = Path.Combine(temp.FullName, "plain-file");
            // No folder can be created below a plain file, so paths under it fail.
            File.WriteAllText(file, "not a folder");
            string dir = Directory.CreateDirectory(Path.Combine(temp.FullName, "a-folder")).FullName;
            foreach (string[] template in Cases)
            {
                // For example, "{file}/art.png" becomes a path ending in "plain-file/art.png", and
                // the small window size goes last.
                string[] args = [.. template.Select(a => a.Replace("{file}", file).Replace("{dir}", dir)), "--window", "640x360"];
                // Emptied before each run, so the count covers this case alone.
                lines.Clear();
                int code = Program.Main(args);
                string name = template[0];
                Assert.True(code != 0, name + " exited with 0");
                string[] said = [.. lines];
                Assert.True(said.Length == 1, name + " logged " + said.Length + " lines: " + string.Join(" | ", said));
                Assert.StartsWith("Lumorin: could not ", said[0]);
                Assert.Contains(temp.FullName, said[0]);
            }
        }
        finally
        {
            // Log.Written is static and would otherwise keep calling the handler after this test.
            Log.Written -= Keep;
            temp.Delete(true);
        }
    }
}
