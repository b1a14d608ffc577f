using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Lumorin.Cli;

/// <summary>
/// What kind of file a path names, without opening it: opening a named pipe blocks until a
/// writer comes. Uses statx, whose record has the same layout on every Linux architecture.
/// </summary>
public static class UnixFile
{
    public enum Kind
    {
        /// <summary>Not known: no such file, no permission, or not Linux. Opening it will tell.</summary>
        Unknown,
        Regular,
        Directory,
        Other,
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;
    private const int DirectoryType = 0x4000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    public static Kind KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
            return Kind.Unknown;
        var record = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, record) != 0)
                return Kind.Unknown;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Kind.Unknown;
        }
        int type = BinaryPrimitives.ReadUInt16LittleEndian(record.AsSpan(ModeOffset)) & TypeMask;
        return type switch
        {
            Regular => Kind.Regular,
            DirectoryType => Kind.Directory,
            _ => Kind.Other,
        };
    }
}
