/*
 * Tests how a capture run is set up from command-line options and how the champion credit is
 * loaded, animated and drawn. Start calls CaptureRun.TryStart with an output folder and gathers
 * what is logged, giving back the run, the failure flag and the lines. Two helpers walk the UI
 * tree to collect graphics and labels for the drawing checks. A live run changes the game's frame
 * step through static state, so tests that start one on its own node destroy that node when done.
 */
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Tests.Game;

/// <summary>The capture's command line, its look, its refusals and the champion credit, without a window.</summary>
[Collection("Game")]
public class CaptureOptionsTests
{
    /// <summary>
    /// Ids s0 to s9 match their indexes, and column 8 holds a spike that a runner who never jumps
    /// will hit.
    /// </summary>
    private static readonly LevelDef[] TenStages =
        [.. Enumerable.Range(0, 10).Select(i => GameHarness.Stage("s" + i, "........^" + new string('.', 20)))];

    /// <summary>
    /// Listens only while TryStart runs, so the lines returned belong to the start and nothing
    /// later. Also checks that the result and the run agree: true comes with a run, false with
    /// null.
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
            // The caller's options follow the output folder, so that option is present in all
            // starts made here.
            string[] args = ["-lumorinCapture", dir.File("out"), .. options];
            bool started = CaptureRun.TryStart(h.Loop.Scene.Create("Capture host"), h.Game.Catalog, args, out CaptureRun? run, out bool failed);
            Assert.Equal(started, run != null);
            return (run, failed, lines);
        }
        finally
        {
            Log.Written -= Listen;
        }
    }

    /// <summary>
    /// Frame rates are held to 10 to 60, so 5 becomes 10 and 120 becomes 60, while text that is no
    /// number gives the default of 30. The stage is held to the catalog: 99 becomes 9, the last of
    /// ten, and -3 becomes 0.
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
        // While a run is alive the real frame time passed in is ignored and the step is 1 / fps.
        // Once its node is destroyed, the same call hands the argument back.
        Assert.Equal(1f / fps, CaptureRun.FrameDelta(0.5f));
        Assert.True(Directory.Exists(dir.File("out")));
        run.Node.Destroy();
        Assert.Equal(0.5f, CaptureRun.FrameDelta(0.5f));
    }

    [Fact]
    public void WithoutAnOutputFolderTheGameStartsNormally()
    {
        using var h = new GameHarness(TenStages);
        // The capture option comes last with no folder after it. That counts as no capture at all,
        // not as a failed one, so both results are false.
        Assert.False(CaptureRun.TryStart(h.Loop.Scene.Create("x"), h.Game.Catalog, ["-lumorinFps", "20", "-lumorinCapture"], out _, out bool failed));
        Assert.False(failed);
    }

    [Fact]
    public void WearFillsOnlyTheFirstItemOfASlotAndIgnoresPets()
    {
        using var h = new GameHarness(TenStages);
        // Names are trimmed and taken in order: chirp is a pet and is skipped, partyHat takes the
        // head, beanie comes too late for it, and shades take the face.
        Look look = CaptureRun.LookFor(null, null, " chirp, partyHat ,beanie,shades")!;
        Assert.Null(look.Pet);
        Assert.Equal("partyHat", look.Head?.Id);
        Assert.Equal("shades", look.Face?.Id);
        Assert.Null(CaptureRun.LookFor(null, null, null));
        // The replay's beanie keeps the head slot although the list names partyHat, and the pet
        // comes from its own argument.
        Look withPet = CaptureRun.LookFor(new Replay { Head = "beanie" }, "chirp", "partyHat")!;
        Assert.Equal("chirp", withPet.Pet?.Id);
        Assert.Equal("beanie", withPet.Head?.Id);
    }

    [Fact]
    public void AReplayThatDiesIsRefusedWithTheVerifiersReason()
    {
        using var h = new GameHarness(TenStages);
        using var dir = new TempFolder();
        // The hash matches the stage, so the replay gets as far as being run. It holds no inputs
        // and therefore dies.
        var replay = new Replay { StageId = "s3", StageHash = Replay.LevelHash(TenStages[3]) };
        string file = dir.Write("dies.txt", replay.Encode());
        (CaptureRun? run, bool failed, List<string> log) = Start(h, dir, "-lumorinReplay", file);
        Assert.Null(run);
        Assert.True(failed);
        Assert.Contains(log, l => l.StartsWith("Lumorin capture: cannot use replay " + file + ": the run dies at ", StringComparison.Ordinal));

        // Fails earlier than the one above, because its stage id is not in the catalog and there
        // is nothing to run it on.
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
        // The claimed score is taken from the same check that verifies replays, so the claim
        // agrees with the run.
        replay.ClaimedScore = ReplayCheck.Run(level, replay).Score;
        (CaptureRun? run, bool failed, List<string> log) = Start(h, dir, "-lumorinStage", "2", "-lumorinReplay", dir.Write("r.txt", replay.Encode()));
        Assert.False(failed);
        // Stage 2 was asked for as well, but the replay belongs to s6 and its stage wins.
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
        // A bare photo name is resolved against the credit file's folder, not the working
        // directory.
        Assert.Equal(Path.Combine(dir.Path, "me.png"), info.photo);
        Assert.Equal("1,234,567   97.3%", ChampionCredit.ScoreLine(info));
        // Without a period or stage name only the bare word is left; the two are added around it
        // once set.
        Assert.Equal("champion", ChampionCredit.Subtitle(info));
        info.periodName = "Weekly";
        info.stageName = "Gear Works";
        Assert.Equal("Weekly champion  ·  Gear Works", ChampionCredit.Subtitle(info));

        var e = Assert.Throws<FormatException>(() => ChampionCredit.Load(dir.Write("nameless.json", "{\"nickname\":\"  \"}")));
        Assert.Equal("credit.json needs a nickname", e.Message);
        // ThrowsAny also accepts derived exception types, so the parser is free to throw a more
        // specific one.
        Assert.ThrowsAny<FormatException>(() => ChampionCredit.Load(dir.Write("bad.json", "{nickname")));
        Assert.ThrowsAny<IOException>(() => ChampionCredit.Load(dir.File("absent.json")));
    }

    /// <summary>
    /// The columns are the time in seconds, the intro card's opacity and scale, and the name tag's
    /// opacity. The intro is gone by 5.1 seconds, when the tag is half in.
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
        // Whole steps of 1/30 second reach the same time: 5.1 seconds is 153 ticks.
        int frames = (int)Math.Round(t * 30);
        for (int i = 0; i < frames; i++)
            card.Tick(1 / 30f);
        var cardImage = card.Intro.Find("Card")!.GetComponent<Image>()!;
        // The card's own opacity is 0.96, multiplied by that of its group, so halfway through the
        // fade it is 0.48.
        Assert.Equal(0.96f * intro, cardImage.Color.W, 2);
        Assert.Equal(scale, cardImage.Rect.LocalScale.X, 2);
        // A group faded to zero is switched off, not just drawn transparent.
        Assert.Equal(intro > 0, card.Intro.Active);
        Assert.Equal(tag > 0, card.Tag.Active);
        Assert.Equal(0.78f * tag, card.Tag.Find("Pill")!.GetComponent<Image>()!.Color.W, 2);
        Assert.Equal("ChampionCredit", card.Root.Name);
        card.Destroy();
    }

    // The credit's picture is the round avatar in its cream ring (it was a bare square), and all
    // of it fades with its group.
    [Fact]
    public void TheCreditsAvatarIsTheRoundOneInItsCreamRing()
    {
        using var h = new GameHarness(TenStages);
        ChampionCredit card = ChampionCredit.Show(UiKit.EnsureEventSystem().Root, new ChampionCredit.Info { nickname = "Mirae", avatar = "moppo" });
        // The same avatar is built at two sizes, 260 in the intro and 96 in the tag.
        foreach ((UiNode group, float size) in new[] { (card.Intro, 260f), (card.Tag, 96f) })
        {
            UiNode avatar = group.FindDeep("Avatar")!;
            Image rim = avatar.GetComponent<Image>()!;
            Assert.Same(UiKit.Circle(), rim.Sprite);
            // Only red, green and blue are compared, since the alpha changes with the fade.
            Assert.Equal((Lumorin.Ui.Ui.Cream.X, Lumorin.Ui.Ui.Cream.Y, Lumorin.Ui.Ui.Cream.Z), (rim.Color.X, rim.Color.Y, rim.Color.Z));
            Assert.Equal(new System.Numerics.Vector2(size, size), rim.Rect.SizeDelta);
            Assert.NotNull(avatar.FindDeep("Face"));
        }
        // Before the tag fades in, nothing of it shows, the avatar's rim, disc and face included.
        card.Tick(1f);
        Assert.All(Graphics(card.Tag), g => Assert.Equal(0, g.Color.W));
        card.Destroy();
    }

    /// <summary>
    /// The node's own graphics followed by those of all its descendants, inactive ones included.
    /// </summary>
    private static IEnumerable<Graphic> Graphics(UiNode node) =>
        node.Components.OfType<Graphic>().Concat(node.Children.SelectMany(Graphics));

    // A capture is a video: no pointer, so none of the HUD's or the clear screen's buttons are
    // drawn, and the credit's name tag, in for the clear screen's last seconds, covers none of it.
    [Fact]
    public void ACaptureDrawsNoButtonsAndTheNameTagCoversNothingOfTheClear()
    {
        using var dir = new TempFolder();
        // 40 columns with spikes at 6, 14 and 22: short enough to be cleared soon, so the clear
        // screen and the tag come within the frame limit below.
        LevelDef stage = GameHarness.Stage("long", "......" + string.Concat(Enumerable.Repeat("^.......", 3)) + new string('.', 10));
        string credit = dir.Write("credit.json", "{\"nickname\":\"Mirae\",\"country\":\"kr\",\"avatar\":\"moppo\"}");
        using var h = GameHarness.WithArgs(["-lumorinCapture", dir.File("out"), "-lumorinFps", "60", "-lumorinCredit", credit], stage, TenStages[1]);
        Assert.NotNull(h.Game.Capture);
        h.Frames(2);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        Assert.False(h.Game.Hud!.Root.FindDeep("Pause")!.ActiveInTree);
        Assert.False(h.Game.Hud.Root.FindDeep("Home")!.ActiveInTree);
        // Stops as soon as the clear screen is open and the tag is showing, or after 3600 frames,
        // a minute at 60 fps, so a run that never clears fails instead of hanging.
        for (int i = 0; i < 60 * 60 && (h.Game.ClearOpen == null || CreditTag(h)?.ActiveInTree != true); i++)
            h.Frame();
        ClearScreen clear = h.Game.ClearOpen!;
        UiNode tag = CreditTag(h)!;
        Assert.True(tag.ActiveInTree);
        foreach (string name in (string[])["Next", "Retry", "Stages", "Home"])
            Assert.False(clear.Root.FindDeep(name)!.ActiveInTree);
        (System.Numerics.Vector2 tagMin, System.Numerics.Vector2 tagMax) = tag.Rect.CanvasBounds();
        // Hidden and empty labels are passed over, as they have nothing to cover.
        foreach (Label l in Labels(clear.Root).Where(l => l.Node.ActiveInTree && l.Text.Length > 0))
        {
            (System.Numerics.Vector2 min, System.Numerics.Vector2 max) = l.Rect.CanvasBounds();
            // Two rectangles overlap only when their ranges cross on both axes. The comparisons
            // are strict, so touching edges do not count.
            bool overlaps = min.X < tagMax.X && tagMin.X < max.X && min.Y < tagMax.Y && tagMin.Y < max.Y;
            Assert.False(overlaps, "the name tag covers \"" + l.Text + "\"");
        }
    }

    /// <summary>
    /// Null until the capture has a credit card, which is why the waiting loop compares with true.
    /// </summary>
    private static UiNode? CreditTag(GameHarness h) => h.Game.Capture?.CreditCard?.Tag;

    private static IEnumerable<Label> Labels(UiNode node) =>
        node.Components.OfType<Label>().Concat(node.Children.SelectMany(Labels));

    [Fact]
    public void TheSongFileHasFiveLines()
    {
        LevelDef def = GameHarness.Stage("s7", "....", bpm: 128);
        def.Music = "Songs/07.ogg";
        def.OffsetMs = -35;
        // The frame rate comes from the argument and the rest from the stage. The order is fixed
        // and the last line ends with a line break too.
        Assert.Equal("stage=s7\nmusic=Songs/07.ogg\noffsetMs=-35\nfps=24\nbpm=128\n", CaptureRun.SongText(def, 24));
    }
}
