using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Game;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-show DIR": the show of the stages: each of the five sceneries, each top-tier fever show
/// in full swing, a ring burst, a hidden note being caught and the finish gate celebrating.
/// </summary>
public static class ShowTour
{
    // Enough stars of the constellation for its links to draw a figure across the sky.
    private const int ConstellationStars = 6;

    public static int Run(string[] args) => TourStepper.Run(args, "--shots-show", "the show tour", Walk);

    private static bool Walk(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        IReadOnlyList<LevelDef> stages = game.Catalog.Stages;

        foreach (SceneKind kind in Enum.GetValues<SceneKind>())
        {
            int i = FirstStage(stages, d => Scenery.KindFor(d) == kind);
            if (i < 0 || !Play(tour, game, i))
                continue;
            tour.Frames(60 * 6);
            tour.Shot("scene-" + kind.ToString().ToLowerInvariant());
        }

        foreach (FeverShow show in Enum.GetValues<FeverShow>())
        {
            int i = FirstStage(stages, d => FeverFx.ShowFor(d) == show);
            if (i < 0 || !Play(tour, game, i))
                continue;
            if (show == FeverShow.Constellation)
                Constellation(tour, game);
            else
                HeldAtTheTop(tour, game, show);
            tour.Shot("fever-" + show.ToString().ToLowerInvariant());
        }

        // A ring burst: the frames right after a judged take-off.
        if (Play(tour, game, 0))
        {
            int judged = 0;
            tour.Until(() => game.Score.Judged > judged || game.CurrentMode != LumorinGame.Mode.Playing, 60 * 30);
            tour.Frames(5);
            tour.Shot("ring-burst");
        }

        // A hidden note caught on a run that goes for it.
        for (int i = 0; i < stages.Count; i++)
        {
            game.StartStage(i);
            Replay? route = TourRoutes.ToANote(game.Level, out int note);
            if (route == null)
                continue;
            game.SetAutoReplay(route);
            if (tour.Until(() => (game.NotesCollected() & (1 << note)) != 0 || game.CurrentMode != LumorinGame.Mode.Playing, 60 * 120)
                && game.CurrentMode == LumorinGame.Mode.Playing)
            {
                tour.Frames(6);
                tour.Shot("note-caught");
                break;
            }
        }

        // The finish gate celebrating a clear.
        if (Play(tour, game, 0))
        {
            tour.Until(() => game.CurrentMode == LumorinGame.Mode.Cleared, 60 * 60 * 3);
            tour.Frames(40);
            tour.Shot("finish-gate");
        }
        game.SetAutoReplay(null);
        game.GoHome();
        return true;
    }

    private static void HeldAtTheTop(TourStepper tour, LumorinGame game, FeverShow show)
    {
        tour.Frames(60 * 5);
        // Held at the top tier (the run's own judgements would set it back): no route of a
        // short stage climbs every tier for each show.
        for (int f = 0; f < 60 * 3; f++)
        {
            game.Scene.Fever?.ForceTier(FeverFx.MaxTier);
            tour.Frame();
        }
        // A moment after a beat on which the show fires, while its bits are in the air.
        int parity = show switch { FeverShow.Fireworks or FeverShow.Thunder => 1, FeverShow.Eruption => 0, _ => -1 };
        tour.Until(() =>
        {
            game.Scene.Fever?.ForceTier(FeverFx.MaxTier);
            return JustAfterBeat(game, parity);
        }, 60 * 4);
    }

    /// <summary>
    /// The constellation's stars come only from Perfect take-offs made at the top tier, so the
    /// perfect route climbs there itself and runs on until the sky holds a figure of them.
    /// </summary>
    private static void Constellation(TourStepper tour, LumorinGame game)
    {
        tour.Until(() => (game.Scene.Fever?.StarCount ?? 0) >= ConstellationStars
            || game.CurrentMode != LumorinGame.Mode.Playing, 60 * 120);
        int stars = game.Scene.Fever?.StarCount ?? 0;
        Log.Write(stars < ConstellationStars ? LogLevel.Warning : LogLevel.Info,
            "show tour: the constellation holds " + stars + " stars");
        tour.Until(() => JustAfterBeat(game, -1), 60 * 4);
    }

    private static bool JustAfterBeat(LumorinGame game, int parity)
    {
        double beats = game.SongTime * game.Level.Def.Bpm / 60.0;
        long whole = (long)Math.Floor(beats);
        double frac = beats - whole;
        return frac is >= 0.2 and < 0.35 && (parity < 0 || (whole & 1) == parity);
    }

    private static int FirstStage(IReadOnlyList<LevelDef> stages, Func<LevelDef, bool> match)
    {
        for (int i = 0; i < stages.Count; i++)
        {
            if (match(stages[i]))
                return i;
        }
        return -1;
    }

    /// <summary>Starts a stage on its clearing route.</summary>
    private static bool Play(TourStepper tour, LumorinGame game, int stage)
    {
        game.StartStage(stage);
        Replay? route = TourRoutes.Clear(game.Level, perfect: true);
        if (route == null)
        {
            Log.Warn("show tour: stage " + stage + " cannot be cleared");
            return false;
        }
        game.SetAutoReplay(route);
        tour.Frame();
        return true;
    }
}
