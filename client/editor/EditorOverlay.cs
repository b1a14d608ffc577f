using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Editor;

/// <summary>
/// What the editor draws over the stage, in tiles: the cell grid, the beat and bar lines, the
/// selection and the cursor, the column where every route dies, and over each take-off of the
/// route the window a press may go early or late in (green wide, yellow narrow, red where a press
/// on the beat dies). One mesh, rebuilt only when what it shows changed.
/// </summary>
public sealed class EditorOverlay : Component
{
    public static readonly Colour WideColour = new(0.30f, 0.86f, 0.45f, 0.9f);
    public static readonly Colour NarrowColour = new(1f, 0.82f, 0.2f, 0.95f);
    public static readonly Colour DiesColour = new(1f, 0.25f, 0.3f, 0.95f);

    private static readonly Colour GridColour = new(1, 1, 1, 0.10f);
    private static readonly Colour BeatColour = new(1, 1, 1, 0.32f);
    private static readonly Colour BarColour = new(1, 0.95f, 0.8f, 0.6f);
    private static readonly Colour CursorColour = new(1f, 0.82f, 0.4f, 1f);
    private static readonly Colour SelectionColour = new(0.35f, 0.8f, 1f, 0.22f);
    private static readonly Colour DeadColour = new(1f, 0.2f, 0.25f, 0.28f);
    private static readonly Colour NoteColour = new(0.31f, 0.86f, 0.69f, 1f);

    private readonly List<Vector2> _vertices = [];
    private readonly List<Colour> _colours = [];
    private readonly List<uint> _indices = [];
    private readonly Mesh _mesh = new("EditorOverlay");
    private int _shownKey = int.MinValue;

    /// <summary>The overlay on a child of <paramref name="parent"/>.</summary>
    public static EditorOverlay Create(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Node node = parent.CreateChild("EditorOverlay");
        EditorOverlay overlay = node.Add<EditorOverlay>();
        node.Add(new MeshRenderer { Mesh = overlay._mesh, SortingOrder = SortOrder.EditorGrid });
        return overlay;
    }

    protected override void OnDestroy() => _mesh.Destroy();

    /// <summary>The windows' height: two bands in the ground under the stage, every other window in the lower one.</summary>
    public const float WindowBand = 0.38f;

    /// <summary>Draws the frame's state; nothing is rebuilt when <paramref name="key"/> (a hash of it) is unchanged.</summary>
    public void Show(int key, EditorView view, StageEditor editor, Level? level, StageVerdict? verdict)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(editor);
        if (key == _shownKey)
            return;
        _shownKey = key;
        _vertices.Clear();
        _colours.Clear();
        _indices.Clear();
        int rows = StageGrid.Rows;
        int first = Math.Max(0, (int)MathF.Floor(view.Left) - 1);
        int last = Math.Min(editor.Grid.Width, (int)MathF.Ceiling(view.Right) + 1);
        float thin = view.PixelTiles, bold = 2.5f * view.PixelTiles;

        if (verdict is { DeadColumn: >= 0 } && verdict.DeadColumn < editor.Grid.Width)
            Quad(verdict.DeadColumn, -0.5f, verdict.DeadColumn + 1, rows, DeadColour);
        for (int c = first; c <= last; c++)
            Quad(c - thin / 2, 0, c + thin / 2, rows, GridColour);
        for (int r = 0; r <= rows; r++)
            Quad(first, r - thin / 2, last, r + thin / 2, GridColour);
        BeatLines(editor.Draft.Fields, first, last, rows, bold);

        (int c0, int r0, int c1, int r1) = view.Selection;
        Quad(c0, r0, c1 + 1, r1 + 1, SelectionColour);
        // Notes are hidden in play: here each shows as a ring of its own colour.
        foreach (Cell note in editor.Grid.Notes)
        {
            if (note.C >= first && note.C <= last)
                Outline(note.C + 0.25f, note.R + 0.25f, 0.5f, bold, NoteColour);
        }
        Outline(view.CursorColumn, view.CursorRow, 1, bold, CursorColour);
        if (level != null && verdict?.Windows is { } windows)
            Windows(level, windows, bold);

        _mesh.Vertices = [.. _vertices];
        _mesh.Colours = [.. _colours];
        _mesh.Indices = [.. _indices];
        _mesh.RecalculateBounds();
    }

    private void BeatLines(StageFields fields, int first, int last, int rows, float width)
    {
        int perBeat = Math.Max(1, fields.TilesPerBeat);
        // A beat falls where the runner's left edge is on it: it starts four tiles before column 0.
        int start = (int)(Fx.StartX / Fx.One);
        int beat = (int)Math.Ceiling((first - start) / (double)perBeat);
        for (int x = start + beat * perBeat; x <= last; x += perBeat, beat++)
        {
            bool bar = beat % 4 == 0;
            Quad(x - width / 2, -0.3f, x + width / 2, rows + (bar ? 0.3f : 0), bar ? BarColour : BeatColour);
        }
    }

    private void Windows(Level level, Slack.Result windows, float width)
    {
        for (int i = 0; i < windows.Taps.Count; i++)
        {
            Slack.Tap tap = windows.Taps[i];
            Colour colour = StageVerdict.WindowOf(tap) switch
            {
                TapWindow.Wide => WideColour,
                TapWindow.Narrow => NarrowColour,
                _ => DiesColour,
            };
            // Neighbouring windows may reach into each other: every other one sits a little higher.
            float y = -0.12f - WindowBand - (i % 2) * (WindowBand + 0.08f);
            float beatX = Tiles(level.XAt(tap.BeatTick));
            float from = Tiles(level.XAt(Math.Max(0, tap.BeatTick - tap.Early)));
            float to = Tiles(level.XAt(tap.BeatTick + tap.Late));
            if (to < from)
                (from, to) = (to, from);
            Quad(from, y, Math.Max(to, from + width), y + WindowBand, colour);
            Quad(beatX - width / 2, y - 0.15f, beatX + width / 2, y + WindowBand + 0.15f, new Colour(1, 1, 1, 0.95f));
            // The take-off column itself, marked on the ground line.
            Quad(tap.Column + 0.2f, -0.1f, tap.Column + 0.8f, 0.05f, colour);
        }
    }

    private static float Tiles(long microTiles) => microTiles / (float)Fx.One;

    private void Outline(float x, float y, float size, float w, Colour colour)
    {
        Quad(x, y, x + size, y + w, colour);
        Quad(x, y + size - w, x + size, y + size, colour);
        Quad(x, y, x + w, y + size, colour);
        Quad(x + size - w, y, x + size, y + size, colour);
    }

    private void Quad(float x0, float y0, float x1, float y1, Colour colour)
    {
        uint at = (uint)_vertices.Count;
        _vertices.Add(new Vector2(x0, y0));
        _vertices.Add(new Vector2(x1, y0));
        _vertices.Add(new Vector2(x1, y1));
        _vertices.Add(new Vector2(x0, y1));
        for (int i = 0; i < 4; i++)
            _colours.Add(colour);
        _indices.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
    }
}
