using System.Text;

namespace Lumorin.Cli;

/// <summary>
/// Reads a named file, or standard input for "-", as text: only regular files, at most
/// <see cref="MaxBytes"/>, with or without a byte-order mark, I/O failures turned into input errors.
/// </summary>
public static class InputText
{
    /// <summary>No stage or replay comes near this; anything larger is a mistake or an attack.</summary>
    public const int MaxBytes = 64 << 20;

    public static string Read(string path, string what)
    {
        if (path.Length == 0)
            throw new InputException(what + " path is empty");
        if (path == "-")
            return Decode(ReadBounded(Console.OpenStandardInput(), "standard input"));
        // A directory, a device such as /dev/zero or a named pipe would fail late, never end or hang.
        if (UnixFile.KindOf(path) is UnixFile.Kind.Directory or UnixFile.Kind.Other)
            throw new InputException(what + " is not a regular file: " + path);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            return Decode(ReadBounded(stream, what + " " + path));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new InputException(what + " not found: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputException("cannot read " + what + " " + path + ": " + e.Message);
        }
    }

    private static byte[] ReadBounded(Stream stream, string source)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[1 << 16];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > MaxBytes)
                throw new InputException(source + " is larger than 64 MB");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>UTF-8 unless a byte-order mark says otherwise, the mark itself dropped.</summary>
    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
