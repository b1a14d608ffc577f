using System.Numerics;
using Lumorin.Editor;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Ui;
using Lumorin.Lang;

namespace Lumorin.Ui;

// The editor's keys and mouse. Arrows move the cursor (Shift stretches the selection), 1 to 0 pick
// a brush, Return paints the selection, Backspace erases it, Insert and Delete add and remove
// columns, Ctrl+C / Ctrl+V copy and paste columns, Ctrl+Z / Ctrl+Y undo and redo, + and − zoom,
// Page Up / Page Down scroll, F5 play-tests from the cursor's column, Ctrl+S saves, Ctrl+P publishes. The mouse
// paints (or, with the rectangle tool, drags a rectangle to fill), the wheel scrolls, Ctrl+wheel zooms.
public sealed partial class EditorScreen
{
    private bool _dragging;
    private (int C, int R) _lastPainted = (-1, -1);

    private bool _typing;

    private void ReadInput()
    {
        // Keys typed into a field are the field's, the Return that ends the edit too: the field has
        // let go of the keys by the time the screen reads them, so the last frame's focus counts.
        bool typing = Root.System?.Focus is InputField;
        if (!typing && !_typing)
            ReadKeys();
        _typing = typing;
        ReadPointer();
    }

    private void ReadKeys()
    {
        bool ctrl = Input.Held(Key.Ctrl), shift = Input.Held(Key.Shift);
        int width = _editor.Grid.Width;
        if (Input.Down(Key.Left))
            Move(-1, 0, shift);
        if (Input.Down(Key.Right))
            Move(1, 0, shift);
        if (Input.Down(Key.Up) && !ctrl)
            Move(0, 1, shift);
        if (Input.Down(Key.Down) && !ctrl)
            Move(0, -1, shift);
        if (Input.Down(Key.Home))
            _view.MoveCursor(0, _view.CursorRow, width, shift);
        if (Input.Down(Key.End))
            _view.MoveCursor(width - 1, _view.CursorRow, width, shift);
        if (Input.Down(Key.PageUp))
            _view.Scroll(-_view.Zoom * _view.Aspect, width);
        if (Input.Down(Key.PageDown))
            _view.Scroll(_view.Zoom * _view.Aspect, width);
        if (Input.Down(Key.Equal))
            _view.ZoomBy(0.8f);
        if (Input.Down(Key.Minus))
            _view.ZoomBy(1.25f);
        for (int i = 0; i < EditorPalette.Brushes.Length; i++)
        {
            if (!ctrl && Input.Down(Key.D0 + (i + 1) % 10))
                Pick(EditorPalette.Brushes[i].Code);
        }
        if (Input.Down(Key.Return) && !Input.Held(Key.Alt))
            FillSelection(_brush);
        if (Input.Down(Key.Backspace))
            FillSelection('.');
        if (Input.Down(Key.Insert))
            InsertColumns();
        if (Input.Down(Key.Delete))
            DeleteColumns();
        if (Input.Down(Key.F5))
            PlayFromCursor();
        if (!ctrl)
            return;
        if (Input.Down(Key.C))
            Copy();
        if (Input.Down(Key.V))
            Paste();
        if (Input.Down(Key.Z))
            Undo();
        if (Input.Down(Key.Y))
            Redo();
        if (Input.Down(Key.S))
            Save();
        if (Input.Down(Key.E))
            Export();
        if (Input.Down(Key.P))
            Publish();
    }

    private void Move(int dc, int dr, bool stretch) =>
        _view.MoveCursor(_view.CursorColumn + dc, _view.CursorRow + dr, _editor.Grid.Width, stretch);

    private void ReadPointer()
    {
        int width = _editor.Grid.Width;
        if (Input.Wheel != 0 && !Input.PointerClaimed)
        {
            if (Input.Held(Key.Ctrl))
                _view.ZoomBy(Input.Wheel > 0 ? 0.8f : 1.25f);
            else
                _view.Scroll(-Input.Wheel * 2, width);
        }
        (int c, int r) = CellUnderPointer();
        bool onGrid = _editor.Grid.Inside(c, r);
        _where.Text = onGrid ? Tr.Get("editor.column_row", ("column", Num(c)), ("row", Num(r))) : Tr.Get("editor.column", ("column", Num(_view.CursorColumn)));
        if (Input.PointerDownForGame && onGrid)
        {
            _dragging = true;
            _view.MoveCursor(c, r, width, false);
            if (!_rectTool)
                PaintAt(c, r);
        }
        else if (_dragging && Input.PointerHeld && onGrid && (c, r) != (_view.CursorColumn, _view.CursorRow))
        {
            _view.MoveCursor(c, r, width, _rectTool);
            if (!_rectTool)
                PaintAt(c, r);
        }
        if (_dragging && !Input.PointerHeld)
        {
            _dragging = false;
            _lastPainted = (-1, -1);
            if (_rectTool)
                FillSelection(_brush);
        }
    }

    private void PaintAt(int c, int r)
    {
        if (_lastPainted == (c, r))
            return;
        _lastPainted = (c, r);
        Edited(_editor.Paint(c, r, _brush));
    }

    /// <summary>The cell under the pointer, through the camera that shows the stage.</summary>
    private (int C, int R) CellUnderPointer()
    {
        Vector2 screen = ScreenSize();
        float k = screen.Y / (2f * _view.Zoom);
        Vector2 p = Input.PointerPosition;
        float x = (p.X - screen.X * 0.5f) / k + _view.Centre.X;
        float y = (screen.Y * 0.5f - p.Y) / k + _view.Centre.Y;
        return ((int)MathF.Floor(x), (int)MathF.Floor(y));
    }

    private void Pick(char brush)
    {
        _brush = brush;
        ShowBrush();
    }

    private void ShowBrush()
    {
        for (int i = 0; i < _brushButtons.Count; i++)
        {
            bool on = EditorPalette.Brushes[i].Code == _brush;
            Image face = (Image)_brushButtons[i].Target!;
            face.Color = on ? Ui.Yellow : Ui.Glass;
            Caption(_brushButtons[i]).Color = on ? Ui.Ink : Ui.Cream;
        }
        ((Image)_rect.Target!).Color = _rectTool ? Ui.Yellow : Ui.Glass;
        Caption(_rect).Color = _rectTool ? Ui.Ink : Ui.Cream;
    }

    private void ToggleRect()
    {
        _rectTool = !_rectTool;
        ShowBrush();
    }

    private void FillSelection(char brush)
    {
        (int c0, int r0, int c1, int r1) = _view.Selection;
        Edited(_editor.Fill(c0, r0, c1, r1, brush));
    }

    private void Copy()
    {
        (int c0, _, int c1, _) = _view.Selection;
        _editor.Copy(c0, c1);
        SetStatus(Tr.Count("editor.copied", c1 - c0 + 1));
    }

    private void Paste()
    {
        if (_editor.Clipboard == null)
        {
            SetStatus(Tr.Get("editor.nothing_copied"));
            return;
        }
        if (Edited(_editor.Paste(_view.CursorColumn)))
            SetStatus(Tr.Count("editor.pasted", _editor.Clipboard.Width, ("column", Num(_view.CursorColumn))));
    }

    private void InsertColumns()
    {
        (int c0, _, int c1, _) = _view.Selection;
        Edited(_editor.InsertColumns(c0, c1 - c0 + 1));
    }

    private void DeleteColumns()
    {
        (int c0, _, int c1, _) = _view.Selection;
        if (Edited(_editor.DeleteColumns(c0, c1)))
            _view.MoveCursor(c0, _view.CursorRow, _editor.Grid.Width, false);
    }

    private void Undo()
    {
        if (!_editor.Undo())
            SetStatus(Tr.Get("editor.nothing_to_undo"));
        else
            Edited(true);
    }

    private void Redo()
    {
        if (!_editor.Redo())
            SetStatus(Tr.Get("editor.nothing_to_redo"));
        else
            Edited(true);
    }

    private bool Edited(bool changed)
    {
        if (changed)
        {
            _leaveArmed = false;
            // Columns may have gone: the cursor stays on the stage.
            if (_view.CursorColumn >= _editor.Grid.Width)
                _view.MoveCursor(_editor.Grid.Width - 1, _view.CursorRow, _editor.Grid.Width, false);
        }
        return changed;
    }

}
