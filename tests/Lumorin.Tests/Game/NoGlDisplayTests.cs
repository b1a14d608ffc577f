/*
 * Runs the built program as a child process on an X server started with its GLX extension off,
 * then checks the exit code and the error output.
 */
using System.Diagnostics;

namespace Lumorin.Tests.Game;

/// <summary>The game, a tour and a capture run on an X server without OpenGL: one line and exit code 1, never a crash.</summary>
public class NoGlDisplayTests
{
    [Theory]
    [InlineData("the game")]
    [InlineData("the screenshot tour", "--shots", "{dir}")]
    [InlineData("the game", "-lumorinCapture", "{dir}")]
    public async Task TheProgramSaysItCannotOpenAWindowAndExitsWithOne(string who, params string[] args)
    {
        using XServer x = XServer.Start("-extension", "GLX");
        using var dir = new TempFolder("lumorin-nogl-");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lumorin.dll"));
        foreach (string a in args)
            psi.ArgumentList.Add(a.Replace("{dir}", dir.File("out")));
        psi.Environment["DISPLAY"] = x.Display;
        // With this variable left in, the child could open its window on the desktop's Wayland
        // session and never meet the X server.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["LUMORIN_DATA"] = dir.File("data");
        using var p = Process.Start(psi)!;
        // Both outputs are read from before the wait, since a child that fills an unread pipe
        // would block and never exit.
        Task<string> err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not end");

        Assert.Equal(1, p.ExitCode);
        // Exactly one non-empty line is allowed, so a stack trace after the message fails the
        // test.
        string line = Assert.Single((await err).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("Lumorin: cannot open a window for " + who + " on display \"" + x.Display + "\": the display has no OpenGL (no GLX extension)", line);
    }
}
