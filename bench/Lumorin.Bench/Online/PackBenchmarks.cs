using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Bench.Online;

/// <summary>
/// Installing a pack of ten stages, each with a song the size of the game's own (about half a
/// megabyte): the digest check of its twenty downloaded files, the installed-stage pass (read,
/// parse, compile and level-hash every stage), and the whole stage list rebuilt with the pack in it.
/// </summary>
[MemoryDiagnoser]
public class PackBenchmarks
{
    public const int Stages = 10;

    private readonly List<(string Name, byte[] Data)> _files = [];
    private readonly HashSet<string> _builtIn = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        Environment.SetEnvironmentVariable("LUMORIN_DATA", Directory.CreateTempSubdirectory("lumorin-bench-packs-").FullName);
        Prefs.Reopen();
        PackStore.Reset();
        List<LevelDef> builtIn = Lumorin.Game.StageCatalog.Load().Stages;
        foreach (LevelDef def in builtIn)
            _builtIn.Add(def.Id ?? "");
        byte[] song = Resources.LoadBytes("Songs/02-neon-alley.ogg") ?? new byte[500_000];
        var pack = new PackJ { Id = "bench", Name = "Bench", Order = 1 };
        for (int i = 0; i < Stages; i++)
        {
            LevelDef def = StageFile.Parse(StageFile.Write(builtIn[i % builtIn.Count]));
            def.Id = "bench-" + i.ToString(CultureInfo.InvariantCulture);
            def.Music = null;
            byte[] level = Encoding.UTF8.GetBytes(StageFile.Write(def));
            // Ten songs of the same size, each with bytes of its own.
            byte[] music = [.. song, (byte)i];
            string levelName = Address(level, ".json"), musicName = Address(music, ".ogg");
            _files.Add((levelName, level));
            _files.Add((musicName, music));
            pack.Stages.Add(new PackJ.StageJ
            {
                Id = def.Id,
                Name = def.Name ?? "",
                Hash = Replay.LevelHash(def).ToString(CultureInfo.InvariantCulture),
                Level = levelName,
                Music = musicName,
                LevelBytes = level.Length,
                MusicBytes = music.Length,
            });
        }
        Directory.CreateDirectory(PackStore.FilesDir);
        foreach ((string name, byte[] data) in _files)
            File.WriteAllBytes(PackStore.FilePath(name), data);
        File.WriteAllText(PackStore.CatalogFile, WireJson.Write(new CatalogJ { Version = 1, Packs = [pack] }));
        PackStore.Reset();
        if (PackStore.InstalledStages(_builtIn).Count != Stages)
            throw new InvalidOperationException("the bench pack does not install");
        Console.WriteLine($"// {Stages} stages, {_files.Sum(f => (long)f.Data.Length) / 1048576.0:0.0} MB in {_files.Count} files");
    }

    private static string Address(byte[] data, string ext) => Convert.ToHexStringLower(SHA256.HashData(data)) + ext;

    [Benchmark]
    public int DigestChecks()
    {
        int ok = 0;
        foreach ((string name, byte[] data) in _files)
            ok += PackStore.Matches(name, data) ? 1 : 0;
        return ok;
    }

    [Benchmark]
    public int InstalledStages() => PackStore.InstalledStages(_builtIn).Count;

    [Benchmark]
    public int CatalogReload() => Lumorin.Game.StageCatalog.Load().Stages.Count;
}
