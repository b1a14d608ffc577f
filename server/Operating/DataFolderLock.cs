namespace Lumorin.Server.Operating;

/// <summary>
/// One SQLite server to a data folder. Its ranks live in its own memory, so a second process on the
/// same file would serve boards that drift apart from the first's, and a restore under a running
/// server would be written over by it. The lock is the operating system's (an exclusive lock on
/// "lumorin.lock"), so a server that dies lets go of it with no file to clean up.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lumorin.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder, or throws an <see cref="IOException"/> saying who may hold it.</summary>
    public static DataFolderLock Take(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e)
        {
            throw new IOException("cannot lock " + path + " (is another lumorin-server using this data folder?): " + e.Message, e);
        }
    }

    public void Dispose() => _file.Dispose();
}
