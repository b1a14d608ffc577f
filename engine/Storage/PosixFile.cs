/*
 * Reads whole files under a size limit and flushes folders to disk, by way of libc on Linux.
 * ReadRegular opens the path once, has IsRegular check that descriptor, then reads through the
 * same descriptor, so the path is not looked up again between the check and the read. On other
 * systems it hands over to ReadManaged, which works by path. Both report through kind and problem,
 * and return bytes only with FileKind.Regular. SyncFolder stands apart: AtomicFile.Write calls it
 * after its rename.
 */
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lumorin.Engine.Storage;

/// <summary>
/// The few system calls the managed file API lacks: opening a path without blocking (a FIFO would
/// hang the ordinary open forever) and telling a regular file from anything else, and flushing a
/// folder's entries after a rename.
/// </summary>
internal static partial class PosixFile
{
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 1;
    private const int StatxModeOffset = 28;
    private const int SIfMt = 0xF000;
    private const int SIfReg = 0x8000;
    private const int ENoEnt = 2;

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/> whole; anything else is reported, never read.</summary>
    public static byte[]? ReadRegular(string path, long maxBytes, out FileKind kind, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
            return ReadManaged(path, maxBytes, out kind, out problem);
        int fd = Open(path, ONonBlock | OCloExec);
        if (fd < 0)
        {
            // Must be read before another call that records an error replaces it.
            int errno = Marshal.GetLastPInvokeError();
            // PrefStore starts empty on Missing but stops saving on Unreadable, so a refusal such
            // as denied permission must not pass for an absent file.
            kind = errno == ENoEnt ? FileKind.Missing : FileKind.Unreadable;
            problem = Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        // The handle owns the descriptor from here on and closes it on each way out; an added
        // Close(fd) would close it twice.
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!IsRegular(fd))
        {
            kind = FileKind.Other;
            problem = "not a regular file";
            return null;
        }
        try
        {
            using var fs = new FileStream(handle, FileAccess.Read, 1);
            // Checked before the array is allocated; a file of exactly maxBytes is still read.
            if (fs.Length > maxBytes)
                return TooLarge(fs.Length, maxBytes, out kind, out problem);
            var bytes = new byte[fs.Length];
            // If the file shrank since its length was taken, this throws EndOfStreamException, an
            // IOException, and the result is Unreadable.
            fs.ReadExactly(bytes);
            kind = FileKind.Regular;
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kind = FileKind.Unreadable;
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Makes a rename inside a folder durable; false where the system cannot tell.</summary>
    public static bool SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        int fd = Open(dir, OCloExec);
        if (fd < 0)
            return false;
        bool ok = FSync(fd) == 0;
        Close(fd);
        return ok;
    }

    private static unsafe bool IsRegular(int fd)
    {
        byte* buf = stackalloc byte[256];
        // AtEmptyPath makes the call describe the open descriptor itself. A failed call counts as
        // not regular, so ReadRegular reports Other.
        if (Statx(fd, "", AtEmptyPath, StatxType, buf) != 0)
            return false;
        int mode = *(ushort*)(buf + StatxModeOffset);
        // The mask keeps the type bits and drops the permissions: 0x81A4 gives 0x8000, a regular
        // file, while a folder's 0x41ED gives 0x4000.
        return (mode & SIfMt) == SIfReg;
    }

    private static byte[]? TooLarge(long length, long maxBytes, out FileKind kind, out string? problem)
    {
        kind = FileKind.TooLarge;
        problem = length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes, over the limit of "
            + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return null;
    }

    private static byte[]? ReadManaged(string path, long maxBytes, out FileKind kind, out string? problem)
    {
        problem = null;
        // Tested first because File.Exists is false for a folder, which would then be reported as
        // Missing.
        if (Directory.Exists(path))
        {
            kind = FileKind.Other;
            problem = "not a regular file";
            return null;
        }
        if (!File.Exists(path))
        {
            kind = FileKind.Missing;
            return null;
        }
        try
        {
            long length = new FileInfo(path).Length;
            if (length > maxBytes)
                return TooLarge(length, maxBytes, out kind, out problem);
            // Set before the read; if that throws, the catch replaces it with Unreadable.
            kind = FileKind.Regular;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kind = FileKind.Unreadable;
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// SetLastError is what lets ReadRegular fetch the error code afterwards.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buf);
}
