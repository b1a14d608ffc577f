/*
 * Checks the editor's cursor, selection and zoom on their own, without a game or a window.
 */
using Lumorin.Editor;

namespace Lumorin.Tests.Editor;

public class EditorViewTests
{
    [Fact]
    public void TheSelectionStretchesFromItsAnchorAndTheCursorStaysOnTheStage()
    {
        var view = new EditorView();
        view.MoveCursor(5, 1, 40, false);
        view.MoveCursor(2, 3, 40, true);
        // The anchor stays at (5, 1) while the cursor goes to (2, 3); the selection reads left,
        // bottom, right, top.
        Assert.Equal((2, 1, 5, 3), view.Selection);
        view.MoveCursor(-4, 99, 40, false);
        Assert.Equal((0, StageGrid.Rows - 1), (view.CursorColumn, view.CursorRow));
        Assert.Equal((0, StageGrid.Rows - 1, 0, StageGrid.Rows - 1), view.Selection);
    }

    [Fact]
    public void TheViewFollowsTheCursorAndZoomKeepsToItsBounds()
    {
        var view = new EditorView();
        view.MoveCursor(300, 0, 400, false);
        Assert.InRange(300, view.Left, view.Right);
        // Thirty steps of 1.25 multiply the zoom by about 800, enough to run into the limit.
        for (int i = 0; i < 30; i++)
            view.ZoomBy(1.25f);
        Assert.Equal(EditorView.MaxZoom, view.Zoom);
        for (int i = 0; i < 30; i++)
            view.ZoomBy(0.8f);
        Assert.Equal(EditorView.MinZoom, view.Zoom);
    }
}
