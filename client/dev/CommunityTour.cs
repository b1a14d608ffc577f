using Lumorin.Engine;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-community DIR": the select screen's Community tab under each sort, a download half way,
/// the stage installed and ready to play, a like and a report waiting for its confirmation, the
/// second page; then the editor's publish refused for a press on the beat that dies, the stage fixed
/// and accepted, and the accepted stage in the tab. Against a server of its own on 127.0.0.1.
/// </summary>
public static class CommunityTour
{
    public static int Run(string[] args)
    {
        var community = new TourCommunity();
        return OnlineTour.Run(args, "--shots-community", "the community tour", community.Route, Walk, PackStore.Reset);
    }

    private static bool Walk(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        tour.Frames(5);
        game.ShowCommunity();
        if (!Listed(tour, game))
            return false;
        tour.Shot("01-community-new");

        Press(game, "Sort1");
        if (!Listed(tour, game))
            return false;
        tour.Shot("02-community-most-liked");

        Press(game, "Sort0");
        if (!Listed(tour, game))
            return false;
        string first = game.Community.Stages[0].Id;
        Press(game, "Community1");
        if (!OnlineTour.Wait(tour, () => game.SelectOpen?.Community?.BarOf(first) >= 0.4f, 30))
            Log.Warn("community tour: the download did not get half way");
        tour.Shot("03-community-downloading");
        if (!OnlineTour.Wait(tour, () => game.Community.Stages.Count > 0 && CommunityShelf.IsInstalled(game.Community.Stages[0])
            && game.SelectOpen?.Community?.BarOf(first) == -1, 30))
        {
            Log.Error("community tour: the stage did not install: " + game.Community.Status);
            return false;
        }
        tour.Frames(10);
        tour.Shot("04-community-installed");

        Press(game, "Like2");
        OnlineTour.Wait(tour, () => game.Community.Stages.Count > 1 && game.Community.Stages[1].Liked, 10);
        tour.Frames(5);
        Press(game, "Report3");
        tour.Frames(10);
        tour.Shot("05-community-liked-report-asks");

        game.SelectOpen!.FocusOn("MoreStages");
        Press(game, "MoreStages");
        OnlineTour.Wait(tour, () => !game.Community.Busy && !game.Community.HasMore, 10);
        tour.Frames(20);
        tour.Shot("06-community-second-page");

        // The editor: two spikes a jump apart, so the press on the beat over the first lands on the second.
        EditorScreen editor = game.ShowEditor(null);
        editor.Editor.SetFields(f => f with { Name = "Twin Spikes" });
        editor.Editor.Paint(16, 0, '^');
        editor.Editor.Paint(18, 0, '^');
        Settle(tour, editor);
        editor.PublishNow();
        OnlineTour.Wait(tour, () => !editor.PublishBusy, 30);
        tour.Frames(6);
        tour.Shot("07-editor-publish-refused");

        editor.Editor.Paint(18, 0, '.');
        Settle(tour, editor);
        editor.PublishNow();
        OnlineTour.Wait(tour, () => !editor.PublishBusy, 30);
        tour.Frames(6);
        tour.Shot("08-editor-publish-accepted");
        if (editor.Published == null)
        {
            Log.Error("community tour: the fixed stage was not accepted: " + editor.Status);
            return false;
        }

        editor.PublishNow();
        if (!Listed(tour, game))
            return false;
        tour.Shot("09-community-published");
        return true;
    }

    /// <summary>Frames until the tab shows a page (its note gone); false, logged, when none came.</summary>
    private static bool Listed(TourStepper tour, LumorinGame game)
    {
        tour.Frames(2);
        if (!OnlineTour.Wait(tour, () => game.SelectOpen != null && !game.Community.Busy && game.Community.Note == null, 20))
        {
            Log.Error("community tour: no page came: " + game.Community.Note);
            return false;
        }
        tour.Frames(12);
        return true;
    }

    private static void Press(LumorinGame game, string name) =>
        game.SelectOpen?.Root.FindDeep(name)?.GetComponent<Button>()?.OnClick?.Invoke();

    private static void Settle(TourStepper tour, EditorScreen editor)
    {
        tour.Frames(2);
        tour.Until(() => !editor.Judging, 60 * 30);
        tour.Frames(4);
    }
}
