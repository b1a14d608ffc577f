using Lumorin.Core;
using Lumorin.Editor;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Dev;

/// <summary>
/// "--shots-editor DIR": the editor on the first stage with its verdict and timing windows, a new
/// stage being built, a jump whose press on the beat dies, a wall no route gets past, a play-test
/// from a column, the saved stage on the select screen's "My stages" tab, and the title's "Create".
/// </summary>
public static class EditorTour
{
    public static int Run(string[] args) => TourStepper.Run(args, "--shots-editor", "the editor tour", Walk);

    private static bool Walk(TourStepper tour)
    {
        LumorinGame? game = tour.Boot();
        if (game == null)
            return false;
        tour.Frames(10);
        EditorScreen editor = game.ShowEditor(game.Catalog.Stages[0]);
        Settle(tour, editor);
        tour.Shot("01-editor-first-stage");

        editor = game.ShowEditor(null);
        StageEditor e = editor.Editor;
        // A few jumps over spikes and a hole, a ring over a pit, a block to land on.
        e.Paint(10, 0, '^');
        e.Fill(18, 0, 19, 0, '_');
        e.Paint(26, 0, '^');
        e.Paint(27, 0, '^');
        e.Fill(34, 0, 36, 0, '#');
        e.Paint(44, 3, 'O');
        e.Fill(42, 0, 47, 0, '_');
        e.Paint(30, 2, EditorPalette.Note);
        editor.View.MoveCursor(26, 0, e.Grid.Width, false);
        editor.View.MoveCursor(27, 1, e.Grid.Width, true);
        Settle(tour, editor);
        tour.Shot("02-editor-new-stage");

        // Two spikes a jump apart: the press on the beat lands on the second one.
        e.Paint(52, 0, '^');
        e.Paint(54, 0, '^');
        editor.View.MoveCursor(56, 1, e.Grid.Width, false);
        Settle(tour, editor);
        tour.Shot("03-editor-dies-on-beat");

        // A wall too high for any jump: every route dies in front of it.
        e.Fill(60, 0, 60, 4, '#');
        editor.View.MoveCursor(61, 4, e.Grid.Width, false);
        Settle(tour, editor);
        tour.Shot("04-editor-does-not-clear");
        e.Undo();
        Settle(tour, editor);

        e.SetFields(f => f with { Name = "Tour stage", Palette = [.. EditorScreen.Palettes[1].Colours] });
        editor.View.MoveCursor(30, 0, e.Grid.Width, false);
        Settle(tour, editor);
        game.Run.SetAutoReplay(null);
        editor.PlayHere();
        tour.Frames(100);
        tour.Shot("05-play-test");
        game.ReturnFromPlayTest();
        Settle(tour, editor);
        editor.SaveNow();
        tour.Frames(2);

        game.Packs.Open(SelectScreen.MyStagesTab);
        game.ShowSelect();
        tour.Frames(20);
        tour.Shot("06-my-stages");
        game.Packs.Open("");
        game.ShowTitle();
        tour.Frames(10);
        tour.Shot("07-title-create");
        return true;
    }

    private static void Settle(TourStepper tour, EditorScreen editor)
    {
        tour.Frames(2);
        tour.Until(() => !editor.Judging, 60 * 30);
        tour.Frames(4);
    }
}
