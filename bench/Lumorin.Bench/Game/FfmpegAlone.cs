using System.Diagnostics;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// The capture's reference: ffmpeg with the capture's own arguments fed frames from memory as
/// fast as it takes them. The frames are a capture's own video decoded back, in the row order the
/// capture hands the encoder, so the encoder sees the same pictures it saw from the game.
/// </summary>
internal static class FfmpegAlone
{
    /// <summary>Up to <paramref name="count"/> frames of <paramref name="video"/>, decoded to the raw form the capture sends, top row first.</summary>
    public static List<byte[]> Decode(string video, int width, int height, int count)
    {
        string[] capture = CaptureRun.EncoderArguments(width, height, 30, "x.mp4");
        string pixels = capture[Array.IndexOf(capture, "-pix_fmt") + 1];
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string a in new[] { "-loglevel", "error", "-i", video, "-frames:v", count.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "rawvideo", "-pix_fmt", pixels, "-" })
            info.ArgumentList.Add(a);
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        var frames = new List<byte[]>();
        Stream output = p.StandardOutput.BaseStream;
        while (frames.Count < count)
        {
            var frame = new byte[Lumorin.Engine.Graphics.FrameReadback.Bytes(width, height)];
            int got = 0;
            while (got < frame.Length)
            {
                int n = output.Read(frame, got, frame.Length - got);
                if (n == 0)
                    break;
                got += n;
            }
            if (got < frame.Length)
                break;
            frames.Add(frame);
        }
        p.WaitForExit();
        return frames;
    }

    /// <summary>Frames a second ffmpeg encodes <paramref name="total"/> frames at, cycling through <paramref name="frames"/>.</summary>
    public static double FramesPerSecond(List<byte[]> frames, int width, int height, int fps, int total)
    {
        string output = Path.Combine(Directory.CreateTempSubdirectory("lumorin-ffmpeg-alone-").FullName, CaptureRun.VideoFile);
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true };
        foreach (string a in CaptureRun.EncoderArguments(width, height, fps, output))
            info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        using (Stream input = p.StandardInput.BaseStream)
        {
            for (int i = 0; i < total; i++)
                input.Write(frames[i % frames.Count]);
        }
        p.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        Directory.Delete(Path.GetDirectoryName(output)!, true);
        return total / seconds;
    }
}
