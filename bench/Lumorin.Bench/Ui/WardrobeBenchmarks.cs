using BenchmarkDotNet.Attributes;
using Lumorin.Art;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Bench.Ui;

/// <summary>
/// The wardrobe's pictures and screens: painting every outfit piece for every character and both
/// frames of every pet from an empty cache, and building the wardrobe, character and settings screens.
/// </summary>
[MemoryDiagnoser]
public class WardrobeBenchmarks
{
    private UiSystem _sys = null!;

    [GlobalSetup]
    public void Setup()
    {
        Environment.SetEnvironmentVariable("LUMORIN_DATA", Directory.CreateTempSubdirectory("lumorin-bench-").FullName);
        Prefs.Reopen();
        _ = UiKit.Font().Advance('a', false);
        _sys = new UiSystem();
        _sys.SetScreen(1920, 1080);
        // Bodies, shapes and the coin are painted once, as they would be by the title screen.
        _ = new WardrobeScreen(_sys.Root, Characters.Bix, null, null);
        _ = new CharacterScreen(_sys.Root, null, Characters.Bix, null, null);
        ColdOutfitsAndPets();
    }

    /// <summary>Every outfit on all six characters and ten pet frames, painted from an empty cache.</summary>
    [Benchmark]
    public int ColdOutfitsAndPets()
    {
        lock (CharacterArt.Cache)
        {
            foreach (var key in CharacterArt.Cache.Keys.Where(k => k.StartsWith("outfit.", StringComparison.Ordinal) || k.StartsWith("pet.", StringComparison.Ordinal)).ToList())
            {
                CharacterArt.Cache[key].Texture.Destroy();
                CharacterArt.Cache.Remove(key);
            }
        }
        int n = 0;
        foreach (var c in Characters.All)
        {
            foreach (var o in Wardrobe.Outfits)
                n += CharacterArt.Outfit(o, c).Texture.Width;
        }
        foreach (var p in Wardrobe.Pets)
            n += CharacterArt.Pet(p, 0).Texture.Width + CharacterArt.Pet(p, 1).Texture.Width;
        return n;
    }

    [Benchmark]
    public int BuildWardrobe()
    {
        var s = new WardrobeScreen(_sys.Root, Characters.Bix, null, null);
        int n = s.Root.Children.Count;
        s.Destroy();
        return n;
    }

    [Benchmark]
    public int BuildCharacters()
    {
        var s = new CharacterScreen(_sys.Root, null, Characters.Bix, null, null);
        int n = s.Root.Children.Count;
        s.Destroy();
        return n;
    }

    [Benchmark]
    public int BuildSettings()
    {
        var s = new SettingsScreen(_sys.Root, null, null, null, new CalibrationHooks(() => { }, () => { }, () => 0, new Lumorin.Game.JumpButton(), _ => 0));
        int n = s.Root.Children.Count;
        s.Destroy();
        return n;
    }
}
