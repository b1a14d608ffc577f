using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// The UI's tree, its canvases and its event system. Each frame: <see cref="Update"/> lays out,
/// dispatches pointer and keyboard input from the top canvas down, runs the components' per-frame
/// hooks and lays out again; <see cref="Build"/> then turns the canvases into quads in sorting order.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pixels the pointer must travel with the button held before a press becomes a drag.</summary>
    public const float DragThreshold = 10;

    private readonly List<Canvas> _canvases = new();
    private readonly List<UiComponent> _updates = new();
    private readonly List<UiNode> _chain = new();
    private readonly List<UiNode> _hoverChain = new();
    private readonly UiDrawContext _ctx = new();

    private UiNode? _pressNode;     // the handler of the current press, if any
    private UiNode? _clickNode;     // who gets the click if the press ends on it without a drag
    private UiNode? _dragNode;
    private bool _dragging;
    private Vector2 _pressScreen;
    private Vector2 _lastCanvasPos;
    private UiNode? _hit;

    public readonly UiNode Root = new("UI");

    public UiSystem() => Root.OwnerSystem = this;

    public int ScreenWidth { get; private set; } = 1920;
    public int ScreenHeight { get; private set; } = 1080;

    /// <summary>Where the device lets the UI draw, in pixels from the bottom-left; the whole window unless set.</summary>
    public Func<SafeRect>? SafeAreaSource;

    public SafeRect SafeArea => SafeAreaSource?.Invoke() ?? new SafeRect(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>True when this frame's press (or the drag it started) belongs to the UI, so the game must not act on it.</summary>
    public bool PointerClaimed { get; private set; }

    /// <summary>The element under the pointer after the last update.</summary>
    public UiNode? Hovered => _hit;

    /// <summary>The component holding the keyboard (an input field), if any.</summary>
    public UiComponent? Focus { get; private set; }

    public const float MinUiScale = 0.8f;
    public const float MaxUiScale = 1.5f;

    private float _uiScale = 1;

    /// <summary>
    /// The player's UI size, <see cref="MinUiScale"/> to <see cref="MaxUiScale"/>: every canvas's
    /// scale is multiplied by it, so menus and the HUD grow together while the world, drawn by its
    /// camera, keeps its size.
    /// </summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : 1;
    }

    /// <summary>Window pixels per unit of <paramref name="c"/> in the current window, the UI size included.</summary>
    public float ScaleOf(Canvas c) => c.ScaleIn(ScreenWidth, ScreenHeight) * _uiScale;

    public void SetScreen(int width, int height)
    {
        ScreenWidth = Math.Max(0, width);
        ScreenHeight = Math.Max(0, height);
    }

    public void SetFocus(UiComponent? c)
    {
        if (Focus == c)
            return;
        UiComponent? old = Focus;
        Focus = c;
        old?.OnFocusLost();
    }

    /// <summary>Canvases in drawing order: by sorting order, ties in tree order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            CollectCanvases();
            return _canvases;
        }
    }

    private void CollectCanvases()
    {
        _canvases.Clear();
        Collect(Root);
        // Insertion sort: stable, and the list is nearly sorted from frame to frame.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private void Collect(UiNode n)
    {
        if (!n.Active)
            return;
        if (n.GetComponent<Canvas>() is { Enabled: true } c)
            _canvases.Add(c);
        foreach (UiNode child in n.ChildList)
            Collect(child);
    }

    /// <summary>Lays out every canvas for the current window size.</summary>
    public void Layout()
    {
        CollectCanvases();
        foreach (Canvas c in _canvases)
        {
            float s = ScaleOf(c);
            c.ScaleFactor = s;
            c.ScreenHeight = ScreenHeight;
            RectTransform rt = c.Rect;
            Vector2 before = rt.Size;
            rt.SetRoot(new Vector2(ScreenWidth / s, ScreenHeight / s));
            if (before != rt.Size)
                NotifySize(c.Node);
            foreach (UiNode child in c.Node.ChildList)
                LayoutNode(child, rt);
        }
    }

    private static void LayoutNode(UiNode n, RectTransform parent)
    {
        if (n.GetComponent<Canvas>() != null)
            return; // laid out as a canvas of its own
        if (n.Rect.Apply(parent.Min, parent.Size, parent.ToCanvas))
            NotifySize(n);
        foreach (UiNode child in n.ChildList)
            LayoutNode(child, n.Rect);
    }

    private static void NotifySize(UiNode n)
    {
        foreach (UiComponent c in n.ComponentList)
            if (c.Enabled)
                c.OnRectSizeChanged();
    }

    /// <summary>One frame of UI: input, per-frame hooks, layout.</summary>
    public void Update(in UiInput input, float dt)
    {
        Layout();
        Pointer(input);
        if (Focus is { } f)
        {
            if (f.Node.IsDestroyed || !f.Node.ActiveInTree)
                SetFocus(null);
            else
                f.OnKeyboard(input);
        }
        _updates.Clear();
        GatherUpdates(Root);
        foreach (UiComponent c in _updates)
            if (!c.Node.IsDestroyed && c.Enabled)
                c.Update(dt);
        Layout();
    }

    private void GatherUpdates(UiNode n)
    {
        if (!n.Active)
            return;
        foreach (UiComponent c in n.ComponentList)
            _updates.Add(c);
        foreach (UiNode child in n.ChildList)
            GatherUpdates(child);
    }

    /// <summary>Canvas units (y up) of a window pixel, for a window of the current size.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => ScreenToCanvas(screen, null);

    /// <summary>Units (y up) of a window pixel on <paramref name="canvas"/>, which may keep a scale of its own.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, Canvas? canvas)
    {
        float s = canvas != null ? ScaleOf(canvas) : Canvas.ScaleFor(ScreenWidth, ScreenHeight) * _uiScale;
        return new Vector2(screen.X / s, (ScreenHeight - screen.Y) / s);
    }

    /// <summary>
    /// The topmost element that catches touches at a window pixel: canvases from the highest order
    /// down, and inside one the last drawn first; masks hide what they clip.
    /// </summary>
    public UiNode? Raycast(Vector2 screen)
    {
        CollectCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (RaycastNode(_canvases[i].Node, ScreenToCanvas(screen, _canvases[i]), true) is { } hit)
                return hit;
        return null;
    }

    private static UiNode? RaycastNode(UiNode n, Vector2 p, bool isCanvas)
    {
        if (!n.Active || (!isCanvas && n.GetComponent<Canvas>() != null))
            return null;
        bool inside = n.Rect.Contains(p);
        if (n.GetComponent<Mask>() is { Enabled: true } && !inside)
            return null;
        List<UiNode> children = n.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
            if (RaycastNode(children[i], p, false) is { } hit)
                return hit;
        if (inside && n.GetComponent<Graphic>() is { Enabled: true, CatchesTouches: true })
            return n;
        return null;
    }

    /// <summary>The nearest node at or above n with a component taking that kind of event.</summary>
    public static UiNode? HandlerOf(UiNode? n, PointerHandlers kind)
    {
        for (; n != null; n = n.Parent)
            foreach (UiComponent c in n.ComponentList)
                if (c.Enabled && (c.Handles & kind) != 0)
                    return n;
        return null;
    }

    private static void Send(UiNode? n, PointerHandlers kind, in PointerEvent e)
    {
        if (n == null || n.IsDestroyed)
            return;
        List<UiComponent> comps = n.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            UiComponent c = comps[i];
            if (!c.Enabled || (c.Handles & kind) == 0)
                continue;
            switch (kind)
            {
                case PointerHandlers.Down: c.OnPointerDown(e); break;
                case PointerHandlers.Up: c.OnPointerUp(e); break;
                case PointerHandlers.Click: c.OnPointerClick(e); break;
                case PointerHandlers.Enter: c.OnPointerEnter(e); break;
                case PointerHandlers.Exit: c.OnPointerExit(e); break;
                case PointerHandlers.Scroll: c.OnScroll(e); break;
            }
        }
    }

    private static void SendDrag(UiNode? n, int phase, in PointerEvent e)
    {
        if (n == null || n.IsDestroyed)
            return;
        foreach (UiComponent c in n.ComponentList)
        {
            if (!c.Enabled || (c.Handles & PointerHandlers.Drag) == 0)
                continue;
            if (phase == 0)
                c.OnBeginDrag(e);
            else if (phase == 1)
                c.OnDrag(e);
            else
                c.OnEndDrag(e);
        }
    }

    private void Pointer(in UiInput input)
    {
        _hit = Raycast(input.Pointer);
        Vector2 cp = ScreenToCanvas(input.Pointer, _hit?.Canvas);
        var e = new PointerEvent(input.Pointer, cp, cp - _lastCanvasPos, input.Wheel, _hit);
        UpdateHover(e);

        if (input.Down)
        {
            PointerClaimed = _hit != null;
            _pressScreen = input.Pointer;
            _pressNode = HandlerOf(_hit, PointerHandlers.Down);
            _clickNode = HandlerOf(_hit, PointerHandlers.Click);
            _dragNode = HandlerOf(_hit, PointerHandlers.Drag);
            _dragging = false;
            // A press anywhere but on the focused field takes the keyboard away from it.
            if (Focus != null && (_hit == null || !IsUnder(_hit, Focus.Node)))
                SetFocus(null);
            Send(_pressNode, PointerHandlers.Down, e);
        }
        else if (!input.Held && !input.Up)
            PointerClaimed = false;

        if (input.Held && _dragNode != null && !input.Down)
        {
            if (!_dragging && Vector2.Distance(input.Pointer, _pressScreen) >= DragThreshold)
            {
                _dragging = true;
                SendDrag(_dragNode, 0, e);
                // Dragging a list by one of its buttons must not press that button.
                if (_pressNode != null && _pressNode != _dragNode)
                {
                    Send(_pressNode, PointerHandlers.Up, e);
                    _pressNode = null;
                }
                _clickNode = null;
            }
            else if (_dragging)
                SendDrag(_dragNode, 1, e);
        }

        if (input.Up)
        {
            Send(_pressNode, PointerHandlers.Up, e);
            if (_clickNode != null && _clickNode == HandlerOf(_hit, PointerHandlers.Click))
                Send(_clickNode, PointerHandlers.Click, e);
            if (_dragging)
                SendDrag(_dragNode, 2, e);
            _pressNode = _clickNode = _dragNode = null;
            _dragging = false;
        }

        if (input.Wheel != Vector2.Zero)
            Send(HandlerOf(_hit, PointerHandlers.Scroll), PointerHandlers.Scroll, e);
        _lastCanvasPos = cp;
    }

    private static bool IsUnder(UiNode n, UiNode ancestor)
    {
        for (UiNode? x = n; x != null; x = x.Parent)
            if (x == ancestor)
                return true;
        return false;
    }

    private void UpdateHover(in PointerEvent e)
    {
        _chain.Clear();
        for (UiNode? n = _hit; n != null; n = n.Parent)
            _chain.Add(n);
        foreach (UiNode old in _hoverChain)
            if (!_chain.Contains(old))
                Send(old, PointerHandlers.Exit, e);
        foreach (UiNode now in _chain)
            if (!_hoverChain.Contains(now))
                Send(now, PointerHandlers.Enter, e);
        _hoverChain.Clear();
        _hoverChain.AddRange(_chain);
    }

    /// <summary>Fills the draw list with every canvas, lowest order first, in window pixels.</summary>
    public void Build(UiDrawList list)
    {
        list.Clear();
        CollectCanvases();
        _ctx.List = list;
        _ctx.ScreenHeight = ScreenHeight;
        foreach (Canvas c in _canvases)
        {
            _ctx.Scale = ScaleOf(c);
            list.ResetClip();
            DrawNode(c.Node, true);
        }
    }

    private void DrawNode(UiNode n, bool isCanvas)
    {
        if (!n.Active || (!isCanvas && n.GetComponent<Canvas>() != null))
            return;
        if (n.GetComponent<Graphic>() is { Enabled: true } g)
            g.Draw(_ctx);
        if (n.ChildList.Count == 0)
            return;
        Vector2 clipMin = _ctx.List.ClipMin, clipMax = _ctx.List.ClipMax;
        if (n.GetComponent<Mask>() is { Enabled: true })
        {
            (Vector2 bMin, Vector2 bMax) = n.Rect.CanvasBounds();
            Vector2 a = _ctx.ToPixels(new Vector2(bMin.X, bMax.Y)), b = _ctx.ToPixels(new Vector2(bMax.X, bMin.Y));
            _ctx.List.ClipMin = Vector2.Max(clipMin, a);
            _ctx.List.ClipMax = Vector2.Min(clipMax, b);
        }
        foreach (UiNode child in n.ChildList)
            DrawNode(child, false);
        _ctx.List.ClipMin = clipMin;
        _ctx.List.ClipMax = clipMax;
    }
}
