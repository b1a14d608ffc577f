using Lumorin.Core;
using Lumorin.Engine.Audio;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

// The built-in songs are read through the shared resource root, which the game harness moves.
[Collection("Game")]
public class StageSongsTests
{
    private const string Recording = "Songs/02-neon-alley.ogg";

    private sealed class Rig
    {
        public readonly Mixer Mixer = new();
        public readonly RunDriver Run;
        public readonly StageSongs Songs;
        public int Arrivals;

        public Rig()
        {
            Run = new RunDriver(new SongClock(Mixer, () => 0), new QuietRunEvents(), () => 0);
            Songs = new StageSongs(Mixer.Music, Run, () => true);
            Songs.ArrivedInMenu += () => Arrivals++;
        }

        /// <summary>The stage's song as play needs it: loaded, and whatever was on its way taken.</summary>
        public AudioClip Play(Level level)
        {
            Songs.Prepare(level.Def);
            Songs.Apply(level);
            Songs.TakePending();
            return Mixer.Music.Clip!;
        }
    }


    private static Level Stage(string id, string? music)
    {
        LevelDef def = GameHarness.Stage(id, new string('.', 60));
        def.Music = music;
        return new Level(def);
    }

    [Theory]
    [InlineData(null, false, "placeholder-beat")]
    [InlineData(Recording, false, Recording)]
    [InlineData("Songs/not-there.ogg", false, "placeholder-beat")]
    [InlineData(Recording, true, "override")]
    public void AStagePlaysTheOverrideElseItsRecordingElseTheSynthesisedBeat(string? music, bool overridden, string expected)
    {
        var rig = new Rig();
        if (overridden)
            rig.Songs.Override = AudioClip.Create("override", new float[Mixer.Rate]);
        AudioClip song = rig.Play(Stage("s", music));
        Assert.Equal(expected, song.Name);
        // Only a real song (a recording or an override) takes the stage's offset.
        Assert.Equal(expected != "placeholder-beat", rig.Run.RealSong);
        Assert.False(rig.Songs.RecordingPending);
    }

    [Fact]
    public void ARecordingIsDecodedOnceWhileItsStageComesBackAndTheBeatIsMadeAnewEachTime()
    {
        var rig = new Rig();
        Level recorded = Stage("recorded", Recording), plain = Stage("plain", null);
        AudioClip first = rig.Play(recorded);
        AudioClip beat = rig.Play(plain);
        Assert.Same(first, rig.Play(recorded));
        Assert.False(first.IsDestroyed);
        // The synthesised beat of the stage left is released, not kept.
        Assert.True(beat.IsDestroyed);
    }

    [Fact]
    public void AMenuWaitsInSilenceForARecordingAndTakesItOnceDecoded()
    {
        var rig = new Rig();
        Level level = Stage("recorded", Recording);
        rig.Songs.Prepare(level.Def);
        rig.Songs.Apply(level);
        for (int i = 0; i < 400 && rig.Songs.RecordingPending; i++)
        {
            Assert.Equal("hush", rig.Mixer.Music.Clip!.Name);
            Thread.Sleep(10);
            rig.Songs.TickMenu();
        }
        Assert.False(rig.Songs.RecordingPending);
        Assert.Equal(Recording, rig.Mixer.Music.Clip!.Name);
        // The menu is told once, and only when it had been waiting.
        Assert.InRange(rig.Arrivals, 0, 1);
        rig.Songs.TickMenu();
        Assert.InRange(rig.Arrivals, 0, 1);
    }
}
