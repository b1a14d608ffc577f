using System.ComponentModel;
using System.Diagnostics;

namespace Lumorin.Engine.Tests.Audio;

/// <summary>Runs the real ffmpeg; a machine without it fails the test with a message saying so.</summary>
internal static class Ffmpeg
{
    /// <summary>Runs ffmpeg with <paramref name="args"/> and returns its standard output bytes.</summary>
    public static async Task<byte[]> Run(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])["-hide_banner", "-nostdin", "-y", .. args])
            info.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("these tests need ffmpeg on the PATH (scripts/setup installs it)", e);
        }
        using (p)
        {
            using var output = new MemoryStream();
            Task<string> err = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.BaseStream.CopyToAsync(output);
            await p.WaitForExitAsync();
            string log = await err;
            Assert.True(p.ExitCode == 0, "ffmpeg failed: " + log);
            return output.ToArray();
        }
    }
}
