/*
 * Renders the ranking screen in a real window and checks the champion card by its caption, its
 * colour and what a press opens. ChampionBoards stands in as the ranking service and hands out one
 * fixed champion whose only varying part is the video link. The test steps a few frames, reads the
 * drawn pixels back, then feeds a press and a release straight to the UI system. Links are opened
 * through a callback that only collects them, so no browser starts.
 */
using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

/// <summary>The ranking's champion card in a real window: "Watch ▶" for a champion with a video, and what a press opens.</summary>
[Collection("Window")]
public class ChampionCardWindowTests
{
    private static readonly LevelDef[] Stages = [GameHarness.Stage("one", "......^........")];

    /// <summary>The offline boards, with last week's champion carrying the link given.</summary>
    private sealed class ChampionBoards(string? link) : ILeaderboardService
    {
        /// <summary>
        /// Everything but the champion and the stored runs is passed on to this mock, so the rest
        /// of the screen has its usual data.
        /// </summary>
        private readonly MockLeaderboard _mock = new();

        public PeriodInfo Current(PeriodKind kind) => _mock.Current(kind);
        public void Top(string stageId, PeriodKind kind, string? country, int limit, Action<LeaderboardPage> done) => _mock.Top(stageId, kind, country, limit, done);
        public void Countries(string stageId, PeriodKind kind, Action<List<CountryEntry>> done) => _mock.Countries(stageId, kind, done);
        public void Friends(string stageId, PeriodKind kind, Action<LeaderboardPage> done) => _mock.Friends(stageId, kind, done);
        public void FetchRun(string runId, Action<string?> done) => done(null);
        public void Submit(LevelDef stage, Replay run, Action<SubmitResult> done) => _mock.Submit(stage, run, done);

        public void LastChampion(string stageId, PeriodKind kind, Action<ChampionInfo?> done) => done(new ChampionInfo
        {
            PeriodName = "Week of Dec 21",
            YouTubeUrl = link,
            Entry = new LeaderboardEntry { Rank = 1, Crowns = 1, Nickname = "Mirae", Country = "kr", AvatarCharacter = "bix", Score = 15050, Accuracy = 0.753 },
        });
    }

    /// <summary>
    /// Each row holds the link, the caption and whether a press opens it. A refused link must look
    /// just like a missing one. The last row begins like a good address, so checking only the start
    /// would let it through.
    /// </summary>
    public static TheoryData<string?, string, bool> Links => new()
    {
        { "https://boards.example/videos/8a410c8c96cec448238c0984ddefabac.mp4", "Watch ▶", true },
        { null, "video soon", false },
        // What a hostile server might send instead of a web address: never handed to the opener.
        { "file:///etc/passwd", "video soon", false },
        { "javascript:alert(1)", "video soon", false },
        { "-x https://boards.example/v.mp4", "video soon", false },
        { "https://boards.example/v.mp4\n--help", "video soon", false },
    };

    [WindowTheory]
    [MemberData(nameof(Links))]
    public void TheCardSaysWatchForAVideoAndAPressOpensOnlyACheckedWebAddress(string? link, string caption, bool opens)
    {
        Window.Open(1280, 720, "champion card");
        // The service is static, so the previous one is kept and put back in the finally block for
        // later tests.
        ILeaderboardService? before = Ranking.Service;
        try
        {
            Ranking.Service = new ChampionBoards(link);
            var loop = new GameLoop();
            loop.Scene.Create("Camera").Add<Camera>().Background = new Colour(0, 0, 0, 1);
            UiSystem sys = UiHost.Ensure(loop);
            var opened = new List<string>();
            var screen = new RankingScreen(new UiNode("Root", sys.Root), Stages, 0, null, null, openLink: opened.Add);
            byte[] px = [];
            int w = 0, h = 0;
            // Pixels are read at the end of each frame, once it is drawn, and the last of the four
            // frames is the one examined.
            loop.AddFrameEnd(() => px = Screen.ReadRgba(out w, out h));
            for (int i = 0; i < 4; i++)
                loop.Step(1 / 60f);

            UiNode card = screen.Root.FindDeep("Champion")!;
            Assert.Equal(caption, ScreenTaps.Text(card.FindDeep("Watch")!));
            (Vector2 min, Vector2 max) = card.Rect.CanvasBounds();
            // The canvas is 1080 units high whatever the window's size: at 720 pixels the scale is
            // 2/3, so 300 units become 200 pixels.
            float scale = h / 1080f;
            // The face away from its texts: red with a video, the glass grey without.
            int x = (int)((min.X + 300) * scale), y = h - 1 - (int)((min.Y + max.Y) / 2 * scale);
            // Four bytes per pixel, row by row from the top. Canvas heights count from the bottom,
            // which is why y was flipped: a card centred at 540 units is read in row 359.
            int o = (y * w + x) * 4;
            Assert.Equal(opens, px[o] > 200 && px[o + 1] < 140 && px[o + 2] < 140);

            var at = new Vector2((min.X + max.X) / 2 * scale, h - (min.Y + max.Y) / 2 * scale);
            // A click takes two updates, the pointer going down on the card and then coming up at
            // the same place.
            sys.Update(new UiInput { Pointer = at, Held = true, Down = true, Typed = "" }, 1 / 60f);
            sys.Update(new UiInput { Pointer = at, Up = true, Typed = "" }, 1 / 60f);
            // Comparing the whole list also catches a link that is opened twice.
            Assert.Equal(opens ? [link!] : [], opened);
        }
        finally
        {
            Ranking.Service = before;
            Window.Close();
        }
    }
}
