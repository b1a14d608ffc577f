/*
 * Turns the command line into one run of the program and its exit code: 0 for success, 1 for a
 * failure reported in one line, 2 for options that do not parse. Main tries the modes in a fixed
 * order: version, help, operator commands, backup or restore, champion rendering, and last the web
 * server. The one-shot modes live in private methods that catch the failures they expect and
 * return a code for Main to pass on. The server path has two stages, building and running, each
 * with its own expected failures.
 */
using Lumorin.Server.Operating;
using Lumorin.Server.Packs;
using Lumorin.Server.Stages;
using Lumorin.Server.Storage;
using Lumorin.Server.Videos;
using Lumorin.Shared;

namespace Lumorin.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Matches when --version is the sole argument. Next to other options it goes on to
        // ServerOptions.Parse, which has no case for it and rejects it, so "--version
        // --development" ends with code 2.
        if (args is ["--version"])
        {
            Console.WriteLine("lumorin-server " + ProductVersion.Text);
            return 0;
        }
        ServerOptions options;
        try
        {
            // Expand comes first because Parse has no case for --config. CheckSafe waits until the
            // whole line is read, since --development may follow --auth-emulator.
            options = ServerOptions.Parse(ConfigFile.Expand(args));
            options.CheckSafe();
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
            await Console.Error.WriteLineAsync(ServerOptions.Usage);
            return 2;
        }
        // Help is looked at after a full parse, so "--help --bogus" gives the unknown-option error
        // and code 2.
        if (options.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }
        // The order of these tests decides when modes are combined: --rebuild-ranks with --backup
        // FILE runs the rebuild and returns before the backup test.
        if (options.ImportPack is not null || options.RebuildRanks || options.StageReview is not null)
            return await OperatorCommandAsync(options);
        if (options.Backup is not null || options.Restore is not null)
            return await BackupOrRestoreAsync(options);
        if (options.RenderChampions)
            return await RenderChampionsAsync(options);
        // Declared outside the try so that the catches below cover startup alone, while the
        // application lives on to the end of Main.
        Microsoft.AspNetCore.Builder.WebApplication? built = null;
        try
        {
            built = await ServerApp.BuildAsync(options);
        }
        catch (Exception e) when (e is StoreInUseException or SchemaTooNewException)
        {
            await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // Most often a data folder the service's user may not write.
            await Console.Error.WriteLineAsync("lumorin-server: cannot use the data folder " + options.DataDir + ": " + e.Message);
            return 1;
        }
        await using Microsoft.AspNetCore.Builder.WebApplication app = built;
        try
        {
            // Completes when the host has shut down, so the 0 below means an orderly stop, for
            // example after SIGTERM.
            await app.RunAsync();
        }
        catch (IOException e)
        {
            // A port another process holds: the operator needs the one line, not a trace.
            await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
            return 1;
        }
        return 0;
    }

    /// <summary>The commands that run once against the store and exit: a pack import, a rank rebuild, a stage review.</summary>
    private static async Task<int> OperatorCommandAsync(ServerOptions options)
    {
        try
        {
            await using StoreSet set = await StoreSet.OpenAsync(options);
            // An import needs just the shared files, so it returns before InitAsync; the review
            // and the rebuild work on the store's records and come after it.
            if (options.ImportPack is not null)
            {
                PackJ pack = await PackImporter.ImportAsync(options.ImportPack, set.Files, Console.Out);
                Console.WriteLine("imported pack " + pack.Id + " with " + pack.Stages.Count + " stages; running servers pick it up within seconds");
                return 0;
            }
            await set.Store.InitAsync();
            if (options.StageReview is not null)
                return await StageReview.RunAsync(options, set.Store, set.Files, Console.Out, Console.Error);
            // Without PostgreSQL there is no separate index to rebuild, which counts as success.
            // Past this point Redis is configured too, because Parse refuses one without the
            // other.
            if (options.Postgres is null)
            {
                Console.WriteLine("the SQLite store keeps its ranks in the server's memory and rebuilds them at every start");
                return 0;
            }
            // The start above already rebuilt an index that had lost its data; this rebuilds whatever it holds.
            if (!await set.Store.RebuildRanksAsync())
            {
                // A false result means the rebuild did not run here; code 1 lets a script see that
                // and retry.
                await Console.Error.WriteLineAsync("lumorin-server: another process is rebuilding the ranks now; try again when it is done");
                return 1;
            }
            Console.WriteLine("ranks rebuilt from the database");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or StoreInUseException or SchemaTooNewException)
        {
            await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
            return 1;
        }
    }

    private static async Task<int> RenderChampionsAsync(ServerOptions options)
    {
        try
        {
            // The result of RunAsync becomes the exit code. Win32Exception is in the filter below
            // because .NET throws it when an external program cannot be started.
            return await ChampionVideos.RunAsync(options, Console.Out, Console.Error);
        }
        catch (Exception e) when (e is IOException or StoreInUseException or SchemaTooNewException or System.ComponentModel.Win32Exception)
        {
            // No store or no display: nothing was rendered, and the next run tries again.
            await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
            return 1;
        }
    }

    private static async Task<int> BackupOrRestoreAsync(ServerOptions o)
    {
        try
        {
            // Main calls this with at least one of the two set, so the else branch can rely on
            // Restore being non-null. With both set, the backup runs and the restore does not.
            if (o.Backup is not null)
            {
                SqliteBackup.Backup(o.DataDir, o.Backup);
                Console.WriteLine("backed up " + SqliteBackup.DatabasePath(o.DataDir) + " to " + o.Backup);
            }
            else
            {
                // Restore returns the name under which the replaced database was kept, or null, in
                // which case the message leaves that part out.
                string? kept = SqliteBackup.Restore(o.DataDir, o.Restore!);
                Console.WriteLine("restored " + o.Restore + " into " + SqliteBackup.DatabasePath(o.DataDir) +
                    (kept is null ? "" : "; the database it replaced is kept as " + kept));
            }
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or SchemaTooNewException or StoreInUseException)
        {
            await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
            return 1;
        }
    }
}
