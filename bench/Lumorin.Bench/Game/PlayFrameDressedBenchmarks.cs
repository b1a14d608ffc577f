using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>As the play frame benchmarks, with the runner in a full outfit and a pet following it.</summary>
public class PlayFrameDressedBenchmarks : PlayFrameBenchmarks
{
    protected override void BeforeBoot()
    {
        foreach (var id in (ReadOnlySpan<string>)["glim", "wizardHat", "starShades", "scarf"])
        {
            var item = Wardrobe.ById(id)!;
            Prefs.SetInt("cosmetic." + id + ".owned", 1);
            Wardrobe.Equip(item);
        }
    }
}
