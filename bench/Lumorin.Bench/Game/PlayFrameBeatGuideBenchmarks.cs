using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// As the play frame benchmarks, with the beat guide's marks and click on: what the guide costs a
/// frame. The setup also times frames in pairs, the guide off and on, for its cost on a busy machine.
/// </summary>
public class PlayFrameBeatGuideBenchmarks : PlayFrameBenchmarks
{
    protected override void BeforeBoot() => Settings.BeatGuide = Settings.BeatGuideMarksAndClick;

    internal override void AfterSetup(PlayRig rig)
    {
        StageScene scene = rig.Game.Scene;
        rig.ReportPaired("beat guide off, then on", () => scene.SwitchBeatGuide(Settings.BeatGuideOff),
            () => scene.SwitchBeatGuide(Settings.BeatGuideMarksAndClick));
        scene.SwitchBeatGuide(Settings.BeatGuideMarksAndClick);
    }
}
