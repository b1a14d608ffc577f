using Lumorin.Server.Operating;
using Lumorin.Server.Packs;
using Lumorin.Server.Storage;
using Lumorin.Shared;

namespace Lumorin.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["--version"])
        {
            Console.WriteLine("lumorin-server " + ProductVersion.Text);
            return 0;
        }
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(ConfigFile.Expand(args));
            options.CheckSafe();
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
            await Console.Error.WriteLineAsync(ServerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }
        if (options.ImportPack is not null)
        {
            try
            {
                PackJ pack = PackImporter.Import(options.ImportPack, options.DataDir, Console.Out);
                Console.WriteLine("imported pack " + pack.Id + " with " + pack.Stages.Count + " stages; restart the server to serve it");
                return 0;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IOException)
            {
                await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
                return 1;
            }
        }
        if (options.Backup is not null || options.Restore is not null)
            return await BackupOrRestoreAsync(options);
        try
        {
            await using Microsoft.AspNetCore.Builder.WebApplication app = await ServerApp.BuildAsync(options);
            await app.RunAsync();
            return 0;
        }
        catch (SchemaTooNewException e)
        {
            await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            // Most often a data folder the service's user may not write.
            await Console.Error.WriteLineAsync("lumorin-server: cannot use the data folder " + options.DataDir + ": " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            // A port another process holds, a full disk: the operator needs the one line, not a trace.
            await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
            return 1;
        }
    }

    private static async Task<int> BackupOrRestoreAsync(ServerOptions o)
    {
        try
        {
            if (o.Backup is not null)
            {
                SqliteBackup.Backup(o.DataDir, o.Backup);
                Console.WriteLine("backed up " + SqliteBackup.DatabasePath(o.DataDir) + " to " + o.Backup);
            }
            else
            {
                string? kept = SqliteBackup.Restore(o.DataDir, o.Restore!);
                Console.WriteLine("restored " + o.Restore + " into " + SqliteBackup.DatabasePath(o.DataDir) +
                    (kept is null ? "" : "; the database it replaced is kept as " + kept));
            }
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or SchemaTooNewException)
        {
            await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
            return 1;
        }
    }
}
