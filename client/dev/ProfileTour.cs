using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Images;
using Lumorin.Engine.Storage;
using Lumorin.Game;
using Lumorin.Online;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-profile DIR": the profile screen with the player's own photo as the big avatar, and the
/// ranking with photo avatars on other players' rows and the report chip open. The photos are
/// painted here and go through the same squaring as a picked one. The tour keeps a data folder of
/// its own, so the player's real profile and photo are never touched.
/// </summary>
public static class ProfileTour
{
    private const string PhotoHost = "https://photos.lumorin.invalid/p/";

    public static int Run(string[] args) => TourStepper.Run(args, "--shots-profile", "the profile tour", Walk);

    private static bool Walk(TourStepper tour)
    {
        string? oldData = Environment.GetEnvironmentVariable("LUMORIN_DATA");
        string data = Directory.CreateTempSubdirectory("lumorin-profile-tour-").FullName;
        Environment.SetEnvironmentVariable("LUMORIN_DATA", data);
        Prefs.Reopen();
        ProfilePhotos.Reset();
        try
        {
            return Tour(tour);
        }
        finally
        {
            tour.Booted?.Node.Destroy();
            Environment.SetEnvironmentVariable("LUMORIN_DATA", oldData);
            Prefs.Reopen();
            ProfilePhotos.Reset();
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool Tour(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        tour.Frames(10);

        byte[]? own = ProfilePhotos.SquareJpeg(Portrait(900, 1200, 0), out string? error);
        if (own == null)
        {
            Log.Error("profile tour: " + error);
            return false;
        }
        ProfilePhotos.SetOwn(own);
        Prefs.SetString(ProfileApi.PhotoUrlKey, "/photos/own.jpg");
        PlayerProfile.Nickname = "Nova Star";

        // Other players' photos sit in the download cache, so the rows show them without a server.
        string dir = AppData.SubFolder(ProfilePhotos.Folder);
        for (int i = 0; i < 4; i++)
            File.WriteAllBytes(Path.Combine(dir, "p" + i + ".jpg"), ProfilePhotos.SquareJpeg(Portrait(640, 480, i + 1), out _)!);
        Ranking.Service = new WithPhotos(new MockLeaderboard());

        game.ShowProfile();
        tour.Frames(20);
        tour.Shot("01-profile-photo");

        game.CloseScreens();
        game.ShowRanking(0);
        tour.Frames(20);
        tour.Shot("02-ranking-photo-rows");
        game.RankingOpen?.Root.FindDeep("Row1")?.FindDeep("Avatar")?.GetComponent<Engine.Ui.Button>()?.OnClick?.Invoke();
        tour.Frames(5);
        tour.Shot("03-ranking-report-chip");
        game.RankingOpen?.OpenProfile();
        tour.Frames(10);
        tour.Shot("04-ranking-my-profile");
        return true;
    }

    /// <summary>A painted portrait: a sky of the seed's colour, a round face with eyes and a smile.</summary>
    public static byte[] Portrait(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        (float r, float g, float b) = (seed % 3) switch { 0 => (0.35f, 0.65f, 0.95f), 1 => (0.95f, 0.55f, 0.45f), _ => (0.45f, 0.85f, 0.55f) };
        float cx = w / 2f + (seed - 2) * w * 0.05f, cy = h * 0.48f, face = Math.Min(w, h) * 0.3f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)h;
                float cr = r * (1 - 0.4f * t), cg = g * (1 - 0.4f * t), cb = b * (1 - 0.3f * t);
                float dx = x - cx, dy = y - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < face)
                {
                    (cr, cg, cb) = (0.98f, 0.84f, 0.7f);
                    float ex = MathF.Abs(dx) - face * 0.35f, ey = dy + face * 0.2f;
                    if (ex * ex + ey * ey < face * face * 0.012f)
                        (cr, cg, cb) = (0.15f, 0.1f, 0.2f);
                    if (dy > face * 0.25f && dy < face * 0.4f && MathF.Abs(dx) < face * 0.4f - (dy - face * 0.25f))
                        (cr, cg, cb) = (0.85f, 0.3f, 0.35f);
                }
                else if (y > cy + face * 0.9f && MathF.Abs(dx) < face * 1.3f)
                {
                    (cr, cg, cb) = (0.3f, 0.2f, 0.45f);
                }
                int i = (y * w + x) * 4;
                px[i] = (byte)(Math.Clamp(cr, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(cg, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(cb, 0, 1) * 255);
                px[i + 3] = 255;
            }
        }
        return new RgbaImage(w, h, px).EncodePng();
    }

    /// <summary>The offline boards with photos on some of the other players' rows and on the champion.</summary>
    private sealed class WithPhotos(MockLeaderboard inner) : ILeaderboardService
    {
        private static void Dress(LeaderboardPage page)
        {
            for (int i = 0; i < page.Entries.Count; i++)
            {
                if (!page.Entries[i].IsMe && i % 2 == 0)
                    page.Entries[i].PhotoUrl = PhotoHost + "p" + (i / 2 % 4) + ".jpg";
            }
        }

        public PeriodInfo Current(PeriodKind kind) => inner.Current(kind);

        public void Top(string stageId, PeriodKind kind, string? country, int limit, Action<LeaderboardPage> done) =>
            inner.Top(stageId, kind, country, limit, p =>
            {
                Dress(p);
                done(p);
            });

        public void Countries(string stageId, PeriodKind kind, Action<List<CountryEntry>> done) => inner.Countries(stageId, kind, done);

        public void Friends(string stageId, PeriodKind kind, Action<LeaderboardPage> done) => inner.Friends(stageId, kind, p =>
        {
            Dress(p);
            done(p);
        });

        public void LastChampion(string stageId, PeriodKind kind, Action<ChampionInfo?> done) => inner.LastChampion(stageId, kind, c =>
        {
            if (c != null)
                c.Entry.PhotoUrl = PhotoHost + "p1.jpg";
            done(c);
        });

        public void Submit(LevelDef stage, Replay run, Action<SubmitResult> done) => inner.Submit(stage, run, done);

        public void FetchRun(string runId, Action<string?> done) => inner.FetchRun(runId, done);
    }
}
