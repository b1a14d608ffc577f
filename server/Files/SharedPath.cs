namespace Lumorin.Server.Files;

/// <summary>The relative paths the shared files accept: plain names in plain folders, nothing that climbs out.</summary>
public static class SharedPath
{
    public static bool IsSafe(string path)
    {
        if (path.Length is 0 or > 200 || path[0] == '/' || path.Contains('\\') || path.Contains('\0'))
            return false;
        foreach (string part in path.Split('/'))
        {
            if (part is "" or "." or "..")
                return false;
        }
        return true;
    }

    public static string Check(string path) => IsSafe(path) ? path : throw new ArgumentException("not a shared file path: " + path);
}
