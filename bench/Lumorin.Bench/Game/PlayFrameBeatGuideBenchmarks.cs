using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>As the play frame benchmarks, with the beat guide's marks and click on: what the guide costs a frame.</summary>
public class PlayFrameBeatGuideBenchmarks : PlayFrameBenchmarks
{
    protected override void BeforeBoot() => Settings.BeatGuide = Settings.BeatGuideMarksAndClick;
}
