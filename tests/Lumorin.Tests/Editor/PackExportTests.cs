/*
 * Checks PackExport by handing its folder to the built server's own pack import, run as a separate
 * process, so both sides must agree on the format. ImportWithServer starts that process and
 * returns its exit code with its joined output, and ServerDll finds the program to run. The server
 * must have been built before these tests run.
 */
using System.Diagnostics;
using Lumorin.Core;
using Lumorin.Editor;
using Lumorin.Testing;
using Lumorin.Tests.Online;

namespace Lumorin.Tests.Editor;

public class PackExportTests
{
    [Fact]
    public void AnExportedStageIsAPackFolderTheServersOwnImportTakes()
    {
        using var dir = new TempFolder();
        var stages = new MyStages(dir.File("stages"));
        var def = new LevelDef { Id = "made", Name = "Made here", Segments = ["........^......."] };
        File.WriteAllBytes(dir.File("tone.ogg"), PackFiles.Song(3));
        def.Music = stages.ImportSong(dir.File("tone.ogg"), "made", out _);
        Assert.Null(stages.Save(def));
        string pack = dir.File("pack");
        Assert.Null(PackExport.Write(stages, def, pack, "#3a86ff"));

        (int code, string output) = ImportWithServer(pack, dir.File("server-data"));
        // The server's output is the failure message, so a refused import shows its reason.
        Assert.True(code == 0, output);
        Assert.Contains("imported pack made with 1 stages", output, StringComparison.Ordinal);
        // Searched through all subfolders, so the test does not depend on how the server lays out
        // its data.
        string[] stored = Directory.GetFiles(dir.File("server-data"), "*", SearchOption.AllDirectories);
        Assert.Contains(stored, f => f.EndsWith(".ogg", StringComparison.Ordinal));
    }

    [Fact]
    public void AStageOnTheSynthesisedSongCannotBeExported()
    {
        using var dir = new TempFolder();
        var stages = new MyStages(dir.File("stages"));
        var def = new LevelDef { Id = "quiet", Name = "Quiet", Segments = ["....^...."] };
        Assert.Contains("Ogg song", PackExport.Write(stages, def, dir.File("pack"), ""), StringComparison.Ordinal);
        // The refusal must come before anything is created on disk.
        Assert.False(Directory.Exists(dir.File("pack")));
    }

    private static (int Code, string Output) ImportWithServer(string pack, string data)
    {
        var psi = new ProcessStartInfo(DotnetHost.Path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { ServerDll(), "--data", data, "--import-pack", pack })
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the server");
        // Both streams are read while the process runs; left unread, a full pipe would block the
        // server and the wait below would time out.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the import did not finish");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    private static string ServerDll()
    {
        string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        // Climbs from the test's output folder towards the root until a parent holds the server
        // build for the chosen configuration.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string dll = Path.Combine(d.FullName, "server", "bin", config, "net10.0", "lumorin-server.dll");
            if (File.Exists(dll))
                return dll;
        }
        throw new InvalidOperationException("the server is not built");
    }
}
