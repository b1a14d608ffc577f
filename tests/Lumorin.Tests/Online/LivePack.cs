/*
 * Builds a small stage pack in a temporary folder and has the server program import it into a data
 * folder. Import writes the pack description, then a song and a stage file for each entry of
 * Stages, runs the server as a child process and waits for it to exit. A timeout or a non-zero
 * exit code throws, and the folder is deleted either way.
 */
using System.Diagnostics;
using Lumorin.Core;

namespace Lumorin.Tests.Online;

/// <summary>
/// The pack the live server serves: two stages and their Ogg songs in a folder, imported with the
/// server's own "--import-pack" into its data folder before it starts (a running server reads its
/// packs once, at start).
/// </summary>
public static class LivePack
{
    public const string Id = "night-drive";
    public const string Name = "Night Drive";
    public static readonly LevelDef[] Stages = [PackFiles.Stage("nd-1", 120), PackFiles.Stage("nd-2", 132)];

    public static void Import(string serverDll, string dataDir)
    {
        string folder = Directory.CreateTempSubdirectory("lumorin-pack-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "pack.json"),
                "{\"id\":\"" + Id + "\",\"name\":\"" + Name + "\",\"color\":\"#3a86ff\",\"order\":1}");
            for (int i = 0; i < Stages.Length; i++)
            {
                LevelDef def = Stages[i];
                string song = def.Id + ".ogg";
                File.WriteAllBytes(Path.Combine(folder, song), PackFiles.Song(8, 300 + 100 * i));
                // Music is set only while the stage file is written, then cleared, because Stages
                // is shared with the tests and its definitions should not keep the song name.
                def.Music = song;
                File.WriteAllText(Path.Combine(folder, def.Id + ".json"), StageFile.Write(def));
                def.Music = null;
            }
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { serverDll, "--data", dataDir, "--import-pack", folder })
                psi.ArgumentList.Add(a);
            using Process p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the server's import");
            // Both streams are read while the process runs; a child that fills an unread pipe
            // would block and never exit.
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            Task<string> errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                throw new InvalidOperationException("the pack import did not finish");
            }
            if (p.ExitCode != 0)
                throw new InvalidOperationException("the pack import failed:\n" + output.Result + errors.Result);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
