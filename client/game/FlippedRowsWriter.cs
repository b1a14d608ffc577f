using System.IO.Pipes;
using Microsoft.Win32.SafeHandles;
using System.Runtime.InteropServices;

namespace Lumorin.Game;

/// <summary>
/// Writes a frame held bottom row first into a pipe top row first, straight from where it lies:
/// one gathered write per batch of rows (each row a separate piece), so the encoder gets the order
/// it wants without a flip filter and without a copy. The pipe's buffer is widened so that the
/// encoder and the writer trade a frame in a few wake-ups rather than a hundred.
/// </summary>
internal sealed unsafe partial class FlippedRowsWriter : IDisposable
{
    private const int MostPieces = 1024; // the kernel's limit on the pieces of one writev
    private const int SetPipeSize = 1031;
    private const int PipeBytes = 1 << 20;
    private const int Interrupted = 4;

    private readonly SafePipeHandle _pipe;
    private readonly int _rowBytes;
    private readonly int _rows;
    private readonly IoVec* _pieces;

    public FlippedRowsWriter(PipeStream pipe, int rowBytes, int rows)
    {
        ArgumentNullException.ThrowIfNull(pipe);
        _pipe = pipe.SafePipeHandle;
        _rowBytes = rowBytes;
        _rows = rows;
        _pieces = (IoVec*)NativeMemory.Alloc((nuint)Math.Min(rows, MostPieces), (nuint)sizeof(IoVec));
        // A larger buffer is a help, not a need: a refusal (an older kernel, a lower limit) leaves the default.
        _ = Fcntl((int)_pipe.DangerousGetHandle(), SetPipeSize, PipeBytes);
    }

    /// <summary>Writes the frame at <paramref name="frame"/> whole; throws <see cref="IOException"/> when the pipe refuses it.</summary>
    public void Write(IntPtr frame)
    {
        int fd = (int)_pipe.DangerousGetHandle();
        byte* bottom = (byte*)frame;
        for (int first = 0; first < _rows; first += MostPieces)
        {
            int count = Math.Min(MostPieces, _rows - first);
            for (int i = 0; i < count; i++)
            {
                int row = _rows - 1 - (first + i);
                _pieces[i] = new IoVec { Base = bottom + ((long)row * _rowBytes), Length = (nuint)_rowBytes };
            }
            WriteAll(fd, count);
        }
    }

    /// <summary>A pipe may take part of a gathered write (a signal, a full buffer): go on from where it stopped.</summary>
    private void WriteAll(int fd, int count)
    {
        int at = 0;
        while (at < count)
        {
            nint wrote = WriteV(fd, _pieces + at, count - at);
            if (wrote < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == Interrupted)
                    continue;
                throw new IOException("the encoder's pipe refused a frame (errno " + errno + ")");
            }
            nuint left = (nuint)wrote;
            while (at < count && left >= _pieces[at].Length)
            {
                left -= _pieces[at].Length;
                at++;
            }
            if (at < count && left > 0)
            {
                _pieces[at].Base += left;
                _pieces[at].Length -= left;
            }
        }
    }

    public void Dispose() => NativeMemory.Free(_pieces);

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [LibraryImport("libc", EntryPoint = "writev", SetLastError = true)]
    private static partial nint WriteV(int fd, IoVec* pieces, int count);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int value);
}
