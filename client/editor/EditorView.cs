using System.Numerics;

namespace Lumorin.Editor;

/// <summary>
/// Where the editor looks and points: the camera's centre and zoom over the stage, the cursor cell
/// and the selected rectangle (from an anchor to the cursor). Kept apart from the window so the
/// keys' and the mouse's rules can be tested without one.
/// </summary>
public sealed class EditorView
{
    public const float MinZoom = 3f;
    public const float MaxZoom = 16f;

    /// <summary>The camera's half height in tiles.</summary>
    public float Zoom = DefaultZoom;

    /// <summary>The camera's centre, in tiles: the ground just above the bottom panel.</summary>
    public Vector2 Centre = new(10, CentreY(DefaultZoom, DefaultBottomShare));

    public const float DefaultZoom = 7f;

    public float Aspect = 16f / 9f;

    /// <summary>The height of one window pixel in tiles, for lines that stay thin at any zoom.</summary>
    public float PixelTiles = 0.02f;

    public int CursorColumn;
    public int CursorRow;
    private int _anchorColumn, _anchorRow;

    public float Left => Centre.X - Zoom * Aspect;
    public float Right => Centre.X + Zoom * Aspect;

    /// <summary>The selected rectangle, corners inclusive: the cursor cell alone unless a selection is stretched.</summary>
    public (int C0, int R0, int C1, int R1) Selection =>
        (Math.Min(_anchorColumn, CursorColumn), Math.Min(_anchorRow, CursorRow),
            Math.Max(_anchorColumn, CursorColumn), Math.Max(_anchorRow, CursorRow));

    /// <summary>Moves the cursor; with <paramref name="stretch"/> the selection grows from where it was anchored.</summary>
    public void MoveCursor(int column, int row, int width, bool stretch)
    {
        CursorColumn = Math.Clamp(column, 0, Math.Max(0, width - 1));
        CursorRow = Math.Clamp(row, 0, StageGrid.Rows - 1);
        if (!stretch)
            (_anchorColumn, _anchorRow) = (CursorColumn, CursorRow);
        Follow();
    }

    /// <summary>Scrolls by some tiles, keeping the view on the stage.</summary>
    public void Scroll(float tiles, int width) =>
        Centre = Centre with { X = Math.Clamp(Centre.X + tiles, -4, Math.Max(0, width) + 4) };

    public void ZoomBy(float factor)
    {
        Zoom = Math.Clamp(Zoom * factor, MinZoom, MaxZoom);
        Centre = Centre with { Y = CentreY(Zoom, _bottomShare) };
    }

    /// <summary>The window's size in pixels and the share of its height the bottom panel covers.</summary>
    public void SetScreen(Vector2 pixels, float bottomShare)
    {
        Aspect = pixels.X / Math.Max(1, pixels.Y);
        PixelTiles = 2 * Zoom / Math.Max(1, pixels.Y);
        _bottomShare = bottomShare;
        Centre = Centre with { Y = CentreY(Zoom, bottomShare) };
    }

    private float _bottomShare = DefaultBottomShare;

    private const float DefaultBottomShare = 180f / 1080f;

    // The ground sits a tile and a bit above the bottom panel.
    private static float CentreY(float zoom, float bottomShare) => zoom * (1 - 2 * bottomShare) - 1.3f;

    // The cursor never leaves the screen: the view scrolls after it.
    private void Follow()
    {
        float margin = 2;
        if (CursorColumn < Left + margin)
            Centre = Centre with { X = CursorColumn - margin + Zoom * Aspect };
        else if (CursorColumn + 1 > Right - margin)
            Centre = Centre with { X = CursorColumn + 1 + margin - Zoom * Aspect };
    }
}
