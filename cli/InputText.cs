namespace Lumorin.Cli;

/// <summary>Reads a named file, or standard input for "-", turning I/O failures into input errors.</summary>
public static class InputText
{
    public static string Read(string path, string what)
    {
        if (path == "-")
            return Console.In.ReadToEnd();
        try
        {
            return File.ReadAllText(path);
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
}
