/*
 * Tests the capture path in two steps. The first pushes two frames of known bytes through
 * FlippedRowsWriter into an anonymous pipe, while a second task drains it, and compares the order
 * of the rows. The other draws a two-coloured picture in a window, hands each frame from
 * FrameReadback to CaptureEncoder, and lets ffmpeg decode the first frame of the finished video.
 * That video is read only after Finish has returned.
 */
using System.Diagnostics;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Game;
using Raylib_cs;

namespace Lumorin.Tests.Game;

/// <summary>
/// The capture's frame path: frames read back bottom row first reach the encoder top row first,
/// whole, through the real pipe and the real ffmpeg.
/// </summary>
[Collection("Window")]
public class CaptureReadbackTests
{
    [Theory]
    [InlineData(3, 5)]
    [InlineData(1500, 700)] // more rows than one gathered write takes, and more bytes than the pipe holds
    public async Task TheWriterSendsTheRowsTopFirstAndWhole(int rows, int rowBytes)
    {
        byte[] frame = new byte[rows * rowBytes];
        // Each row holds a single value, 7 times its index modulo 256, so rows 0, 1 and 2 hold 0,
        // 7 and 14 and neighbouring rows differ.
        for (int r = 0; r < rows; r++)
            frame.AsSpan(r * rowBytes, rowBytes).Fill((byte)(r * 7));
        using var server = new AnonymousPipeServerStream(PipeDirection.In);
        using var client = new AnonymousPipeClientStream(PipeDirection.Out, server.ClientSafePipeHandle);
        byte[] got = new byte[frame.Length * 2];
        // The pipe has to be drained while the writer runs, since a frame of 1500 rows by 700
        // bytes would otherwise block in Write.
        var reader = Task.Run(() => server.ReadAtLeast(got, got.Length, throwOnEndOfStream: false));
        GCHandle pinned = GCHandle.Alloc(frame, GCHandleType.Pinned);
        try
        {
            using var writer = new FlippedRowsWriter(client, rowBytes, rows);
            writer.Write(pinned.AddrOfPinnedObject());
            writer.Write(pinned.AddrOfPinnedObject());
        }
        finally
        {
            pinned.Free();
        }
        // Closing the write end ends the stream, so a writer that sent too little gives a short
        // count instead of a reader that waits forever.
        client.Dispose();
        Assert.Equal(got.Length, await reader);
        for (int f = 0; f < 2; f++)
        {
            for (int r = 0; r < rows; r++)
                Assert.Equal((byte)((rows - 1 - r) * 7), got[(f * rows + r) * rowBytes]);
        }
    }

    [WindowFact]
    public void AVideoFrameIsTheWindowTheRightWayUp()
    {
        const int w = 64, h = 48;
        Window.Open(w, h);
        using var dir = new TempFolder();
        string video = dir.File(CaptureRun.VideoFile);
        try
        {
            using var readback = new FrameReadback(w, h, CaptureEncoder.RingSize);
            CaptureEncoder encoder = CaptureEncoder.Start("ffmpeg", CaptureRun.EncoderArguments(w, h, 10, video), w, h);
            int pending = -1;
            for (int i = 0; i < 4; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(0, 0, 255, 255));
                Raylib.DrawRectangle(0, 0, w, h / 2, new Color(255, 0, 0, 255)); // the top half
                int slot = encoder.NextSlot();
                readback.Start(slot);
                // Maps the slot started one frame earlier, which gives a readback a frame's time
                // to finish before its pixels are needed. The first pass has nothing to map.
                if (pending >= 0)
                    encoder.Submit(readback.Map(pending));
                pending = slot;
                Raylib.EndDrawing();
            }
            // The loop submits three of its four frames; the last one is still pending here.
            encoder.Submit(readback.Map(pending));
            Assert.Null(encoder.Finish(30_000));
        }
        finally
        {
            Window.Close();
        }

        byte[] rgb = FirstFrame(video, w, h);
        Assert.Equal(w * h * 3, rgb.Length);
        (int R, int G, int B) At(int x, int y) => (rgb[((y * w) + x) * 3], rgb[((y * w) + x) * 3 + 1], rgb[((y * w) + x) * 3 + 2]);
        (int r, int g, int b) = At(w / 2, 4);
        Assert.True(r > 200 && g < 60 && b < 60, $"the top is red, not ({r}, {g}, {b})");
        (r, g, b) = At(w / 2, h - 5);
        Assert.True(b > 200 && r < 60 && g < 60, $"the bottom is blue, not ({r}, {g}, {b})");
    }

    private static byte[] FirstFrame(string video, int w, int h)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-loglevel", "error", "-i", video, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
            info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        // Draining stderr in the background keeps ffmpeg from blocking on a full error pipe while
        // stdout is copied.
        p.BeginErrorReadLine();
        var output = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        return output.ToArray();
    }
}
