/*
 * Hands command-line options straight to CaptureRun.TryStart on a ten-stage harness game and
 * checks the run, the failed flag and the log lines that come back. The outcomes are a run, a
 * refusal (no run, failed set) and no capture asked for (no run, failed clear). A live run
 * replaces the game's frame delta, which is static state, so the tests that obtain one destroy its
 * node before they end. The other tests call the helpers directly: the look, the credit file and
 * its card, and the song text.
 */
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Tests.Game;

/// <summary>The capture's command line, its look, its refusals and the champion credit, without a window.</summary>
[Collection("Game")]
public class CaptureOptionsTests
{
    /// <summary>
    /// Ids s0 to s9 match the indexes, so an id in a log line tells the stage picked. Each has a
    /// spike at column 8, so a run without input dies there.
    /// </summary>
    private static readonly LevelDef[] TenStages =
        [.. Enumerable.Range(0, 10).Select(i => GameHarness.Stage("s" + i, "........^" + new string('.', 20)))];

    /// <summary>
    /// Puts the output folder in front of the given options and listens to the log only while
    /// TryStart runs. The returned lines are therefore those of the start, not of later frames.
    /// </summary>
    private static (CaptureRun? Run, bool Failed, List<string> Log) Start(GameHarness h, TempFolder dir, params string[] options)
    {
        var lines = new List<string>();
        void Listen(LogLevel _, string line)
        {
            lock (lines)
                lines.Add(line);
        }
        Log.Written += Listen;
        try
        {
            string[] args = ["-lumorinCapture", dir.File("out"), .. options];
            bool started = CaptureRun.TryStart(h.Loop.Scene.Create("Capture host"), h.Game.Catalog, args, out CaptureRun? run, out bool failed);
            // The return value and the run must agree: true comes with a run, false with null.
            Assert.Equal(started, run != null);
            return (run, failed, lines);
        }
        finally
        {
            Log.Written -= Listen;
        }
    }

    /// <summary>
    /// The frame rate is held to 10 to 60 and the stage to the catalog's indexes, so 5 becomes 10,
    /// 120 becomes 60 and stage 99 becomes 9, the last of ten. A rate that is not a number falls
    /// back to 30, the same value used when the option is absent.
    /// </summary>
    [Theory]
    [InlineData("-lumorinFps", "5", 10, 0)]
    [InlineData("-lumorinFps", "120", 60, 0)]
    [InlineData("-lumorinFps", "abc", 30, 0)]
    [InlineData("-lumorinFps", "45", 45, 0)]
    [InlineData("-lumorinStage", "99", 30, 9)]
    [InlineData("-lumorinStage", "-3", 30, 0)]
    [InlineData("-lumorinStage", "4", 30, 4)]
    public void FrameRateAndStageAreParsedAndClamped(string option, string value, int fps, int stage)
    {
        using var h = new GameHarness(TenStages);
        using var dir = new TempFolder();
        (CaptureRun? run, bool failed, _) = Start(h, dir, option, value);
        Assert.False(failed);
        Assert.NotNull(run);
        Assert.Equal(fps, run.Fps);
        Assert.Equal(stage, run.Stage);
        // During a capture the real delta of 0.5 is ignored: at 10 fps each frame advances exactly
        // 0.1 s, however long it took to draw.
        Assert.Equal(1f / fps, CaptureRun.FrameDelta(0.5f));
        Assert.True(Directory.Exists(dir.File("out")));
        // Destroying the node ends the fixed step, after which FrameDelta returns its argument
        // again.
        run.Node.Destroy();
        Assert.Equal(0.5f, CaptureRun.FrameDelta(0.5f));
    }

    [Fact]
    public void WithoutAnOutputFolderTheGameStartsNormally()
    {
        using var h = new GameHarness(TenStages);
        // The capture option comes last with no value behind it. That counts as no capture asked
        // for, not as a refusal.
        Assert.False(CaptureRun.TryStart(h.Loop.Scene.Create("x"), h.Game.Catalog, ["-lumorinFps", "20", "-lumorinCapture"], out _, out bool failed));
        Assert.False(failed);
    }

    [Fact]
    public void WearFillsOnlyTheFirstItemOfASlotAndIgnoresPets()
    {
        using var h = new GameHarness(TenStages);
        // Names are trimmed and taken from left to right: chirp is a pet and is skipped, partyHat
        // takes the head, beanie finds that slot filled, and shades goes on the face.
        Look look = CaptureRun.LookFor(null, null, " chirp, partyHat ,beanie,shades")!;
        Assert.Null(look.Pet);
        Assert.Equal("partyHat", look.Head?.Id);
        Assert.Equal("shades", look.Face?.Id);
        Assert.Null(CaptureRun.LookFor(null, null, null));
        // The replay's beanie wins over the partyHat in the wear list, which fills only slots
        // still empty. A pet comes in through its own argument.
        Look withPet = CaptureRun.LookFor(new Replay { Head = "beanie" }, "chirp", "partyHat")!;
        Assert.Equal("chirp", withPet.Pet?.Id);
        Assert.Equal("beanie", withPet.Head?.Id);
    }

    [Fact]
    public void AReplayThatDiesIsRefusedWithTheVerifiersReason()
    {
        using var h = new GameHarness(TenStages);
        using var dir = new TempFolder();
        // No input is set, so the run hits the spike. The hash matches the stage, which leaves the
        // death as the reason to report.
        var replay = new Replay { StageId = "s3", StageHash = Replay.LevelHash(TenStages[3]) };
        string file = dir.Write("dies.txt", replay.Encode());
        (CaptureRun? run, bool failed, List<string> log) = Start(h, dir, "-lumorinReplay", file);
        Assert.Null(run);
        Assert.True(failed);
        Assert.Contains(log, l => l.StartsWith("Lumorin capture: cannot use replay " + file + ": the run dies at ", StringComparison.Ordinal));

        string other = dir.Write("other.txt", new Replay { StageId = "nowhere" }.Encode());
        (_, failed, log) = Start(h, dir, "-lumorinReplay", other);
        Assert.True(failed);
        Assert.Contains(log, l => l.EndsWith(": no stage with id nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void AVerifiedReplayPicksItsStageAndCharacter()
    {
        using var h = new GameHarness(TenStages);
        using var dir = new TempFolder();
        var level = new Level(TenStages[6]);
        Replay replay = CaptureRun.SolvedRoute(level);
        replay.Character = "moppo";
        // The claim is the score the check itself computes for this route, so it agrees when
        // TryStart verifies the replay.
        replay.ClaimedScore = ReplayCheck.Run(level, replay).Score;
        (CaptureRun? run, bool failed, List<string> log) = Start(h, dir, "-lumorinStage", "2", "-lumorinReplay", dir.Write("r.txt", replay.Encode()));
        Assert.False(failed);
        // Stage 2 was asked for as well; the replay's own stage s6 takes precedence.
        Assert.Equal(6, run!.Stage);
        Assert.Equal("moppo", run.CharacterId);
        Assert.Contains(log, l => l.StartsWith("Lumorin capture: replay of s6, score ", StringComparison.Ordinal));
        run.Node.Destroy();
    }

    [Fact]
    public void CreditFilesAreCheckedAndTheirPhotoFoundBesideThem()
    {
        using var dir = new TempFolder();
        ChampionCredit.Info info = ChampionCredit.Load(dir.Write("credit.json", "{\"nickname\":\"Mirae\",\"photo\":\"me.png\",\"score\":1234567,\"accuracy\":0.9731}"));
        // The photo name is resolved against the folder of the credit file. No me.png was written
        // here, so Load does not require the picture to exist.
        Assert.Equal(Path.Combine(dir.Path, "me.png"), info.photo);
        Assert.Equal("1,234,567   97.3%", ChampionCredit.ScoreLine(info));
        Assert.Equal("champion", ChampionCredit.Subtitle(info));
        info.periodName = "Weekly";
        info.stageName = "Gear Works";
        Assert.Equal("Weekly champion  ·  Gear Works", ChampionCredit.Subtitle(info));

        // A nickname of blanks counts as missing. The message says credit.json whatever the file
        // is called, here nameless.json.
        var e = Assert.Throws<FormatException>(() => ChampionCredit.Load(dir.Write("nameless.json", "{\"nickname\":\"  \"}")));
        Assert.Equal("credit.json needs a nickname", e.Message);
        // ThrowsAny also accepts derived exceptions, such as the FileNotFoundException that .NET
        // raises for an absent file.
        Assert.ThrowsAny<FormatException>(() => ChampionCredit.Load(dir.Write("bad.json", "{nickname")));
        Assert.ThrowsAny<IOException>(() => ChampionCredit.Load(dir.File("absent.json")));
    }

    /// <summary>
    /// Columns are the time in seconds, the intro's opacity and scale, and the tag's opacity. The
    /// intro is half faded in at 0.2 s, on its way out at 4.8 s and gone by 5.1 s, when the tag is
    /// half in.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f, 0.96f, 0f)]
    [InlineData(2f, 1f, 1f, 0f)]
    [InlineData(4.8f, 0.6f, 1f, 0f)]
    [InlineData(5.1f, 0f, 1f, 0.5f)]
    [InlineData(5.5f, 0f, 1f, 1f)]
    public void TheCreditCardFadesAtItsTimes(float t, float intro, float scale, float tag)
    {
        using var h = new GameHarness(TenStages);
        (float a, float s, float g) = ChampionCredit.Animate(t);
        Assert.Equal(intro, a, 3);
        Assert.Equal(scale, s, 3);
        Assert.Equal(tag, g, 3);

        // The overlay itself, stepped frame by frame as a capture does.
        ChampionCredit card = ChampionCredit.Show(Lumorin.Ui.UiKit.EnsureEventSystem().Root, new ChampionCredit.Info { nickname = "Mirae" });
        // Rounding absorbs the float error of t * 30: 0.2 s is 6 frames and 5.1 s is 153.
        int frames = (int)Math.Round(t * 30);
        for (int i = 0; i < frames; i++)
            card.Tick(1 / 30f);
        var cardImage = card.Intro.Find("Card")!.GetComponent<Engine.Ui.Image>()!;
        // The card's own full opacity is 0.96 and the fade multiplies it, so half way in it is
        // 0.48. The pill below works the same way from 0.78.
        Assert.Equal(0.96f * intro, cardImage.Color.W, 2);
        Assert.Equal(scale, cardImage.Rect.LocalScale.X, 2);
        // A part faded to nothing is switched off, not merely drawn transparent.
        Assert.Equal(intro > 0, card.Intro.Active);
        Assert.Equal(tag > 0, card.Tag.Active);
        Assert.Equal(0.78f * tag, card.Tag.Find("Pill")!.GetComponent<Engine.Ui.Image>()!.Color.W, 2);
        Assert.Equal("ChampionCredit", card.Root.Name);
        card.Destroy();
    }

    [Fact]
    public void TheSongFileHasFiveLines()
    {
        LevelDef def = GameHarness.Stage("s7", "....", bpm: 128);
        def.Music = "Songs/07.ogg";
        def.OffsetMs = -35;
        // Each line is key=value and ends in a newline, the last one too. The fps is the capture's
        // argument; the rest comes from the stage, with the offset's sign kept.
        Assert.Equal("stage=s7\nmusic=Songs/07.ogg\noffsetMs=-35\nfps=24\nbpm=128\n", CaptureRun.SongText(def, 24));
    }
}
