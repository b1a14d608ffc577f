/*
 * Starts the server from the command line, or does one short job and exits. Options are parsed and
 * checked first; then help, a pack import or the web server is chosen, in that order. The exit
 * code tells a script what happened: 2 for bad options, 1 for a failed import, 0 otherwise.
 */
using Lumorin.Server.Packs;
using Lumorin.Shared;

namespace Lumorin.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
            options.CheckSafe();
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
            await Console.Error.WriteLineAsync(ServerOptions.Usage);
            return 2;
        }
        // Looked at only after parsing has succeeded, so "--help" beside an unknown option still
        // ends with code 2.
        if (options.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }
        // The import returns before ServerApp is built, so it opens neither the database nor a
        // port.
        if (options.ImportPack is not null)
        {
            try
            {
                PackJ pack = PackImporter.Import(options.ImportPack, options.DataDir, Console.Out);
                Console.WriteLine("imported pack " + pack.Id + " with " + pack.Stages.Count + " stages; restart the server to serve it");
                // Only the failures expected from bad input are turned into a message; other
                // exceptions pass through.
                return 0;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IOException)
            {
                await Console.Error.WriteLineAsync("lumorin-server: " + e.Message);
                return 1;
            }
        }
        await using Microsoft.AspNetCore.Builder.WebApplication app = await ServerApp.BuildAsync(options);
        await app.RunAsync();
        return 0;
    }
}
