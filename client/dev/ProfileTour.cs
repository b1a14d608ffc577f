using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Images;
using Lumorin.Engine.Storage;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Ui;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-profile DIR": the profile screen with the player's own photo as the big avatar, the
/// ranking with photo avatars on other players' rows and the report chip open, the profile opened
/// from the ranking, and its list of countries. Played online
/// against the tour's own server on 127.0.0.1, which holds the profile, the boards and the photos
/// (painted here and squared as a picked one is), in a data folder of the tour's own.
/// </summary>
public static class ProfileTour
{
    public const string OwnPhoto = "/photos/own.jpg";

    public static int Run(string[] args)
    {
        byte[]? own = ProfilePhotos.SquareJpeg(Portrait(900, 1200, 0), out string? error);
        if (own == null)
        {
            Log.Error("profile tour: " + error);
            return 1;
        }
        var photos = new Dictionary<string, byte[]>(StringComparer.Ordinal) { [OwnPhoto] = own };
        for (int i = 0; i < 4; i++)
            photos["/photos/p" + i + ".jpg"] = ProfilePhotos.SquareJpeg(Portrait(640, 480, i + 1), out _)!;
        // Every other row of the others carries a photo, and so does the champion.
        var boards = new TourBoards
        {
            Dress = (i, e) =>
            {
                if (!e.IsMe && i % 2 == 0)
                    e.PhotoUrl = "/photos/p" + (i / 2 % 4) + ".jpg";
            },
            ChampionPhoto = "/photos/p1.jpg",
        };
        var state = new ProfileWire.StateJ { Uid = "tour-player", Nickname = "Nova Star", Avatar = "bix", PhotoUrl = OwnPhoto, PhotoVideo = true };
        return OnlineTour.Run(args, "--shots-profile", "the profile tour", (method, path) =>
        {
            if (photos.TryGetValue(path, out byte[]? jpeg))
                return new TourServer.Answer(200, jpeg);
            if (path == "/profile")
                return TourBoards.Json(state);
            if (path == "/photo/report")
                return TourServer.Answer.Json("{}");
            return boards.Route(method, path);
        }, tour => Tour(tour, own), ProfilePhotos.Reset);
    }

    private static bool Tour(TourStepper tour, byte[] own)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        tour.Frames(10);
        ProfilePhotos.SetOwn(own);
        Prefs.SetString(ProfileApi.PhotoUrlKey, OwnPhoto);
        PlayerProfile.Nickname = "Nova Star";

        ProfileScreen profile = game.ShowProfile();
        if (!OnlineTour.Wait(tour, () => profile.State.Uid.Length > 0))
        {
            Log.Error("profile tour: the profile did not arrive");
            return false;
        }
        tour.Frames(20);
        tour.Shot("01-profile-photo");

        game.CloseScreens();
        game.ShowRanking(0);
        if (!OnlineTour.Wait(tour, () => game.RankingOpen?.Root.FindDeep("Row1")?.FindDeep("Photo") is { ActiveInTree: true }))
            Log.Warn("profile tour: the rows' photos did not arrive");
        tour.Frames(20);
        tour.Shot("02-ranking-photo-rows");
        game.RankingOpen?.Root.FindDeep("Row1")?.FindDeep("Avatar")?.GetComponent<Engine.Ui.Button>()?.OnClick?.Invoke();
        tour.Frames(5);
        tour.Shot("03-ranking-report-chip");
        game.RankingOpen?.OpenProfile();
        OnlineTour.Wait(tour, () => game.RankingOpen?.ProfileOpen?.State.Uid.Length > 0, 5);
        tour.Frames(10);
        tour.Shot("04-ranking-my-profile");
        // The country the rankings show, chosen from the profile.
        game.RankingOpen?.ProfileOpen?.OpenCountries();
        tour.Frames(10);
        tour.Shot("05-profile-country-list");
        return true;
    }

    /// <summary>A painted portrait: a sky of the seed's colour, a round face with eyes and a smile.</summary>
    public static byte[] Portrait(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        (float r, float g, float b) = (seed % 3) switch { 0 => (0.35f, 0.65f, 0.95f), 1 => (0.95f, 0.55f, 0.45f), _ => (0.45f, 0.85f, 0.55f) };
        // The seed also shifts the face sideways by 5 % of the width per step from 2: at width
        // 640, seed 1 moves it 32 pixels left and seed 4 moves it 64 right.
        float cx = w / 2f + (seed - 2) * w * 0.05f, cy = h * 0.48f, face = Math.Min(w, h) * 0.3f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)h;
                // The sky darkens downwards: near the bottom red and green keep 60 % of their
                // strength and blue 70 %.
                float cr = r * (1 - 0.4f * t), cg = g * (1 - 0.4f * t), cb = b * (1 - 0.3f * t);
                float dx = x - cx, dy = y - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Tested before the shoulders, which begin at 0.9 of the face radius below its
                // centre, so the chin covers them where the two overlap.
                if (d < face)
                {
                    (cr, cg, cb) = (0.98f, 0.84f, 0.7f);
                    // Taking the absolute value of dx mirrors the face, so one test paints both
                    // eyes. At a radius of 144 they lie about 50 pixels to each side and 29 above
                    // the centre, each about 16 in radius.
                    float ex = MathF.Abs(dx) - face * 0.35f, ey = dy + face * 0.2f;
                    if (ex * ex + ey * ey < face * face * 0.012f)
                        (cr, cg, cb) = (0.15f, 0.1f, 0.2f);
                    // The mouth is a band that loses a pixel on each side for every pixel down: at
                    // a radius of 144 its half width goes from about 58 to 36.
                    if (dy > face * 0.25f && dy < face * 0.4f && MathF.Abs(dx) < face * 0.4f - (dy - face * 0.25f))
                        (cr, cg, cb) = (0.85f, 0.3f, 0.35f);
                }
                else if (y > cy + face * 0.9f && MathF.Abs(dx) < face * 1.3f)
                {
                    (cr, cg, cb) = (0.3f, 0.2f, 0.45f);
                }
                // Four bytes a pixel, row by row: at width 640, the pixel x = 2, y = 1 starts at
                // byte 2568.
                int i = (y * w + x) * 4;
                px[i] = (byte)(Math.Clamp(cr, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(cg, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(cb, 0, 1) * 255);
                px[i + 3] = 255;
            }
        }
        // Encoded as an image file because the squaring step is given file bytes, as with a picked
        // photo.
        return new RgbaImage(w, h, px).EncodePng();
    }
}
