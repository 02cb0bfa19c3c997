using System.Numerics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

/// <summary>
/// Lays out, draws and feeds the live canvases. Presses go to the topmost element under the
/// pointer; the element that took a press keeps it until release (pointer capture), and a drag
/// that starts inside a scroll view turns into scrolling once it has moved far enough.
/// </summary>
public sealed class InterfaceSystem
{
    /// <summary>How far (in window pixels) a press may move before it becomes a scroll drag.</summary>
    public const float DragThreshold = 10f;

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new(8);
    private readonly Dictionary<int, Capture> _captures = [];
    private readonly HashSet<int> _tookThisFrame = [];
    private readonly List<IInterfaceOverlay> _overlays = [];
    private readonly List<IFocusTarget> _focusables = new(32);
    private readonly List<KeyShortcut> _shortcuts = new(16);
    private readonly List<LayoutRule> _rules = new(16);
    private bool _sortDirty;

    internal InterfaceSystem(Runtime runtime) => _runtime = runtime;

    public IFocusTarget? Focused { get; private set; }

    /// <summary>
    /// Window pixels per canvas unit below which no canvas is scaled (0: none). A window much
    /// wider than tall would otherwise fit the reference height and shrink the text past reading;
    /// with the floor the canvas keeps its text size and shows less of its height (panels scroll).
    /// </summary>
    public float MinimumScale { get; set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>True when the pointer's last press was taken by the interface (for gesture layers).</summary>
    public bool TookPointer(int pointerId) => _tookThisFrame.Contains(pointerId) || _captures.ContainsKey(pointerId);

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _sortDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        if (Focused != null && !Focused.Object.ActiveInHierarchy) Focus(null);
    }

    public void OpenOverlay(IInterfaceOverlay overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public void CloseOverlay(IInterfaceOverlay overlay) => _overlays.Remove(overlay);

    public bool IsOverlayOpen(IInterfaceOverlay overlay) => _overlays.Contains(overlay);

    private void SortCanvases()
    {
        if (!_sortDirty) return;
        _canvases.Sort((a, b) => a.SortOrder.CompareTo(b.SortOrder));
        _sortDirty = false;
    }

    // ---------------------------------------------------------------- focus

    public void Focus(IFocusTarget? target)
    {
        if (target == Focused) return;
        var old = Focused;
        Focused = target;
        old?.FocusLost();
        target?.FocusGained();
    }

    /// <summary>
    /// Moves the focus along the Tab order of the topmost modal scope (or all canvases): reading
    /// order on the screen, row by row from the top and left to right within a row, whatever order
    /// the controls were made in (a bar built after the content it sits above comes first).
    /// </summary>
    public void MoveFocus(bool backwards)
    {
        CollectFocusables();
        SortInReadingOrder(_focusables);
        if (_focusables.Count == 0) return;
        var index = Focused is null ? -1 : _focusables.IndexOf(Focused);
        int next;
        if (index < 0) next = backwards ? _focusables.Count - 1 : 0;
        else next = (index + (backwards ? -1 : 1) + _focusables.Count) % _focusables.Count;
        Focus(_focusables[next]);
    }

    /// <summary>Window pixels within which two controls' middles count as one row.</summary>
    private const float RowTolerance = 16;

    private static void SortInReadingOrder(List<IFocusTarget> targets)
    {
        // A stable sort on keys, so that controls at the same place keep the order they were made in.
        var sorted = targets.Select((t, i) => (Target: t, Index: i, Rect: (t as Component)?.Object.GetComponent<RectBox>()?.ScreenRect ?? default))
            .OrderBy(e => MathF.Round(e.Rect.Center.Y / RowTolerance))
            .ThenBy(e => e.Rect.X)
            .ThenBy(e => e.Index)
            .Select(e => e.Target)
            .ToList();
        targets.Clear();
        targets.AddRange(sorted);
    }

    private void CollectFocusables()
    {
        _focusables.Clear();
        var scope = TopModalScope();
        if (scope != null) Collect(scope.Object, _focusables);
        else
        {
            SortCanvases();
            foreach (var c in _canvases) Collect(c.Object, _focusables);
        }
    }

    private static void Collect(SceneObject o, List<IFocusTarget> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is IFocusTarget f && c.IsLive && f.CanFocus) into.Add(f);
        foreach (var child in o.Children) Collect(child, into);
    }

    /// <summary>The last-drawn live modal scope: while one is open, Tab and shortcuts stay inside it.</summary>
    public ModalScope? TopModalScope()
    {
        ModalScope? found = null;
        SortCanvases();
        foreach (var c in _canvases) FindModal(c.Object, ref found);
        return found;
    }

    private static void FindModal(SceneObject o, ref ModalScope? found)
    {
        if (!o.ActiveInHierarchy) return;
        var m = o.GetComponent<ModalScope>();
        if (m is { IsLive: true }) found = m;
        foreach (var child in o.Children) FindModal(child, ref found);
    }

    // ---------------------------------------------------------------- input

    internal void ProcessInput(InputQueue input)
    {
        _tookThisFrame.Clear();
        if (Focused != null && (!Focused.Object.ActiveInHierarchy || !Focused.CanFocus)) Focus(null);
        foreach (var e in input.Pointers)
        {
            switch (e.Phase)
            {
                case PointerPhase.Down: Press(e); break;
                case PointerPhase.Move: Drag(e); break;
                case PointerPhase.Up: Release(e); break;
            }
        }
        if (input.Wheel != 0) ScrollWheel(input.PointerPosition, input.Wheel);
        foreach (var k in input.Keys) Key(k);
        if (Focused != null)
            foreach (var cp in input.Text) Focused.HandleText(cp);
    }

    private void Press(PointerEvent e)
    {
        // Secondary and middle buttons belong to the 3D gestures (two-finger drags), not to the controls.
        if (e.Button is PointerButton.Secondary or PointerButton.Middle) return;
        if (_overlays.Count > 0)
        {
            var overlay = _overlays[^1];
            _tookThisFrame.Add(e.PointerId);
            if (overlay.Press(e.Position)) return;
            // A press outside an open overlay closes it and goes no further.
            _overlays.Remove(overlay);
            overlay.Closed();
            return;
        }

        var hit = HitTest(e.Position);
        if (hit is null) { Focus(null); return; }
        _tookThisFrame.Add(e.PointerId);

        var target = FindTarget(hit, out var targetComponent);
        if (targetComponent is IFocusTarget f && f.CanFocus) Focus(f);
        else if (Focused != null && targetComponent != Focused as Component) Focus(null);
        if (target is null || targetComponent is null) return;

        var scale = ScaleOf(hit);
        var info = new PointerInfo(e.PointerId, e.Position, e.Position, scale);
        var capture = new Capture(target, targetComponent, e.Position, hit);
        _captures[e.PointerId] = capture;
        if (target.AcceptsPointer) target.PointerPressed(info);
    }

    private void Drag(PointerEvent e)
    {
        if (!_captures.TryGetValue(e.PointerId, out var cap)) return;
        var info = new PointerInfo(e.PointerId, e.Position, cap.Start, ScaleOf(cap.Hit));
        if (cap.Target is not ScrollView && Vector2.Distance(e.Position, cap.Start) > DragThreshold)
        {
            var scroll = FindScrollAbove(cap.Hit);
            if (scroll != null && scroll.CanScroll)
            {
                if (cap.Target.AcceptsPointer) cap.Target.PointerReleased(info, releasedOver: false);
                cap = new Capture(scroll, scroll, cap.Start, cap.Hit);
                _captures[e.PointerId] = cap;
                scroll.PointerPressed(info with { Screen = cap.Start });
            }
        }
        if (cap.Target.AcceptsPointer) cap.Target.PointerDragged(info);
    }

    private void Release(PointerEvent e)
    {
        if (!_captures.Remove(e.PointerId, out var cap)) return;
        _tookThisFrame.Add(e.PointerId);
        var over = false;
        var hit = HitTest(e.Position);
        for (var o = hit; o != null; o = o.Parent)
            if (o == cap.Component.Object) { over = true; break; }
        if (cap.Component.IsLive && cap.Target.AcceptsPointer)
            cap.Target.PointerReleased(new PointerInfo(e.PointerId, e.Position, cap.Start, ScaleOf(cap.Hit)), over);
    }

    private void ScrollWheel(Vector2 at, float amount)
    {
        var hit = HitTest(at);
        var scroll = hit is null ? null : FindScrollAbove(hit);
        scroll?.ScrollBy(-amount * 120f);
    }

    private void Key(KeyEvent k)
    {
        if (k.Key == Input.Key.Tab)
        {
            MoveFocus((k.Modifiers & KeyModifiers.Shift) != 0);
            return;
        }
        for (var i = _overlays.Count - 1; i >= 0; i--)
            if (_overlays[i].HandleKey(k)) return;
        if (Focused != null && Focused.HandleKey(k)) return;

        _shortcuts.Clear();
        var scope = TopModalScope();
        if (scope != null) scope.Object.GetComponentsInChildren(_shortcuts);
        else _runtime.FindAllLive(_shortcuts);
        for (var i = _shortcuts.Count - 1; i >= 0; i--)
        {
            var s = _shortcuts[i];
            if (!s.IsLive || s.Key != k.Key || !s.Matches(k.Modifiers)) continue;
            s.Fire();
            return;
        }
    }

    private static IPointerTarget? FindTarget(SceneObject hit, out Component? component)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is IPointerTarget t && c.IsLive) { component = c; return t; }
            }
            if (o.GetComponent<Canvas>() != null) break;
        }
        component = null;
        return null;
    }

    private static ScrollView? FindScrollAbove(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var s = p.GetComponent<ScrollView>();
            if (s is { IsLive: true }) return s;
        }
        return null;
    }

    private static float ScaleOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null) return c.Scale;
        }
        return 1;
    }

    /// <summary>The topmost interface object under a window point that takes presses, or null.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsLive) continue;
            var hit = HitNode(c.Object, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>True when a window point is over an interface element that takes presses.</summary>
    public bool IsOverInterface(Vector2 screen)
    {
        foreach (var o in _overlays) if (o.Contains(screen)) return true;
        return HitTest(screen) != null;
    }

    private static SceneObject? HitNode(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy) return null;
        var box = o.GetComponent<RectBox>();
        if (box != null)
        {
            if (!box.BlocksPointer || box.EffectiveOpacity <= 0.001f) return null;
            if (o.GetComponent<ScrollView>() is { IsLive: true } && !box.ScreenRect.Contains(p)) return null;
        }
        var children = o.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], p);
            if (hit != null) return hit;
        }
        if (box is null || !box.VisibleScreenRect.Contains(p)) return null;
        foreach (var c in o.Components)
            if (c is Widget { IsLive: true, TakesPointer: true }) return o;
        return null;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>
    /// Most times the canvases are laid out in one frame: once, then again after each round of
    /// layout rules that moved something (a rule that depends on another's result settles a round
    /// later: a column widened, then the grid inside it given its third column).
    /// </summary>
    public const int MaxLayoutPasses = 4;

    internal void AddRule(LayoutRule rule)
    {
        if (!_rules.Contains(rule)) _rules.Add(rule);
    }

    internal void RemoveRule(LayoutRule rule) => _rules.Remove(rule);

    internal void Layout()
    {
        for (var pass = 1; ; pass++)
        {
            LayoutCanvases();
            if (pass == MaxLayoutPasses || !ArrangeByRules()) return;
        }
    }

    /// <summary>Runs every live layout rule once; true when one of them moved a box.</summary>
    private bool ArrangeByRules()
    {
        var moved = false;
        for (var i = 0; i < _rules.Count; i++)
        {
            var rule = _rules[i];
            if (!rule.IsLive) continue;
            try { moved |= rule.Arrange(); }
            catch (Exception e)
            {
                _runtime.Log.Line($"{rule.GetType().Name} on '{rule.Object.Name}': {e.GetType().Name}: {e.Message}");
            }
        }
        return moved;
    }

    private void LayoutCanvases()
    {
        SortCanvases();
        var screen = _runtime.ScreenSize;
        var renderer = _runtime.Renderer;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsLive) continue;
            canvas.Fit(screen, MinimumScale);
            var rect = new RectF(0, 0, canvas.LogicalSize.X, canvas.LogicalSize.Y);
            var full = new RectF(0, 0, screen.X, screen.Y);
            var box = canvas.Object.GetComponent<RectBox>();
            if (box != null)
            {
                box.Rect = rect;
                box.ScreenRect = full;
                box.VisibleScreenRect = full;
                box.EffectiveOpacity = box.Opacity;
            }
            LayoutChildren(canvas.Object, rect, box?.Opacity ?? 1, full, canvas.Scale, renderer);
        }
    }

    private static void LayoutChildren(SceneObject parent, RectF parentRect, float opacity, RectF clip, float scale, IRenderer renderer)
    {
        var children = parent.Children;
        var stack = parent.GetComponent<StackLayout>();
        var scroll = parent.GetComponent<ScrollView>();
        if (stack is null && scroll is { Content: null })
        {
            // A scroll view with no content object scrolls its own children as they are placed.
            var shifted = new RectF(parentRect.X, parentRect.Y - scroll.Offset, parentRect.Width, parentRect.Height);
            var bottom = 0f;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf) continue;
                LayoutNode(child, shifted, fromParent: true, opacity, clip, scale, renderer);
                if (child.GetComponent<RectBox>() is { } box) bottom = Math.Max(bottom, box.Rect.Bottom - shifted.Y);
            }
            scroll.SetExtent(Math.Max(parentRect.Height, bottom + scroll.EndPadding), parentRect.Height);
            return;
        }
        if (stack is null)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf) continue;
                if (scroll != null && child == scroll.Content)
                {
                    var contentHeight = Math.Max(parentRect.Height, MeasureHeight(child, parentRect.Width, renderer));
                    scroll.SetExtent(contentHeight, parentRect.Height);
                    var r = new RectF(parentRect.X, parentRect.Y - scroll.Offset, parentRect.Width, contentHeight);
                    LayoutNode(child, r, fromParent: false, opacity, clip, scale, renderer);
                }
                else LayoutNode(child, parentRect, fromParent: true, opacity, clip, scale, renderer);
            }
            return;
        }

        var inner = parentRect.Inset(stack.PaddingLeft, stack.PaddingTop, stack.PaddingRight, stack.PaddingBottom);
        if (!stack.Horizontal)
        {
            var y = inner.Y;
            var first = true;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf) continue;
                if (!first) y += stack.Spacing;
                first = false;
                var h = MeasureHeight(child, inner.Width, renderer);
                LayoutNode(child, new RectF(inner.X, y, inner.Width, h), fromParent: false, opacity, clip, scale, renderer);
                y += h;
            }
            stack.ContentHeight = y - parentRect.Y + stack.PaddingBottom;
        }
        else
        {
            float fixedWidth = 0;
            var flexible = 0;
            var count = 0;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf) continue;
                count++;
                var w = child.GetComponent<RectBox>()?.PreferredWidth ?? 0;
                if (w > 0) fixedWidth += w; else flexible++;
            }
            var spare = inner.Width - fixedWidth - stack.Spacing * Math.Max(0, count - 1);
            var share = flexible > 0 ? Math.Max(0, spare / flexible) : 0;
            var x = inner.X;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf) continue;
                var w = child.GetComponent<RectBox>()?.PreferredWidth ?? 0;
                if (w <= 0) w = share;
                LayoutNode(child, new RectF(x, inner.Y, w, inner.Height), fromParent: false, opacity, clip, scale, renderer);
                x += w + stack.Spacing;
            }
            stack.ContentHeight = parentRect.Height;
        }
    }

    private static void LayoutNode(SceneObject o, RectF given, bool fromParent, float opacity, RectF clip, float scale, IRenderer renderer)
    {
        var box = o.GetComponent<RectBox>();
        RectF r;
        if (box is null) r = given;
        else
        {
            r = fromParent ? box.Resolve(given) : box.Transformed(given);
            box.Rect = r;
            box.ScreenRect = r.Scaled(scale);
            box.VisibleScreenRect = box.ScreenRect.Intersect(clip);
            opacity *= box.Opacity;
            box.EffectiveOpacity = opacity;
        }
        var childClip = clip;
        if (box != null && o.GetComponent<ScrollView>() != null) childClip = clip.Intersect(box.ScreenRect);
        LayoutChildren(o, r, opacity, childClip, scale, renderer);
    }

    /// <summary>The height an object needs at a width: fixed, stacked children, or what its widgets measure.</summary>
    public static float MeasureHeight(SceneObject o, float width, IRenderer renderer)
    {
        var box = o.GetComponent<RectBox>();
        if (box is { PreferredHeight: > 0 }) return box.PreferredHeight;
        var stack = o.GetComponent<StackLayout>();
        if (stack != null)
        {
            var innerWidth = width - stack.PaddingLeft - stack.PaddingRight;
            float total = 0;
            var count = 0;
            var children = o.ChildrenList; // indexed: layout runs every frame and must not allocate
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf) continue;
                var h = MeasureHeight(child, innerWidth, renderer);
                if (stack.Horizontal) total = Math.Max(total, h);
                else total += h;
                count++;
            }
            if (!stack.Horizontal) total += stack.Spacing * Math.Max(0, count - 1);
            return total + stack.PaddingTop + stack.PaddingBottom;
        }
        float measured = 0;
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Widget w) measured = Math.Max(measured, w.MeasureHeight(width, renderer));
        return measured;
    }

    // ---------------------------------------------------------------- drawing

    internal void Draw(IRenderer renderer)
    {
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsLive) continue;
            if (canvas.Background.A > 0)
                renderer.FillRect(new RectF(0, 0, _runtime.ScreenSize.X, _runtime.ScreenSize.Y), canvas.Background);
            DrawNode(canvas.Object, renderer, canvas.Scale, new RectF(0, 0, _runtime.ScreenSize.X, _runtime.ScreenSize.Y));
        }
    }

    internal void DrawOverlays(IRenderer renderer)
    {
        foreach (var o in _overlays) o.Draw(renderer);
    }

    private void DrawNode(SceneObject o, IRenderer renderer, float scale, RectF clip)
    {
        if (!o.ActiveInHierarchy) return;
        var box = o.GetComponent<RectBox>();
        var opacity = box?.EffectiveOpacity ?? 1;
        if (opacity <= 0.002f) return;
        if (box != null && clip.Width > 0 && !box.ScreenRect.Overlaps(clip) && o.Children.Count == 0) return;

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Widget { IsLive: true } w)
                w.Draw(new DrawContext(renderer, scale, opacity, Focused == w as IFocusTarget));

        var scroll = o.GetComponent<ScrollView>();
        var childClip = clip;
        if (scroll is { IsLive: true } && box != null)
        {
            childClip = clip.Intersect(box.ScreenRect);
            renderer.PushClip(childClip);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], renderer, scale, childClip);
        if (scroll is { IsLive: true } && box != null) renderer.PopClip();

        for (var i = 0; i < components.Count; i++)
            if (components[i] is Widget { IsLive: true } w)
                w.DrawAfterChildren(new DrawContext(renderer, scale, opacity, Focused == w as IFocusTarget));
    }

    private sealed record Capture(IPointerTarget Target, Component Component, Vector2 Start, SceneObject Hit);
}

/// <summary>Something drawn above every canvas that takes presses first (an open drop-down list).</summary>
public interface IInterfaceOverlay
{
    bool Contains(Vector2 screen);
    /// <summary>Returns false when the press is outside the overlay (the overlay then closes).</summary>
    bool Press(Vector2 screen);
    bool HandleKey(KeyEvent key);
    void Draw(IRenderer renderer);
    void Closed();
}

/// <summary>Marks a panel that holds the focus while it is shown (a message panel over a form).</summary>
public sealed class ModalScope : Component;

/// <summary>A key that fires bound operations while this component is live (Esc closes a panel).</summary>
public sealed class KeyShortcut : Component
{
    public Key Key { get; set; }
    public KeyModifiers Modifiers { get; set; }
    public Bindings OnPressed { get; } = new();

    internal bool Matches(KeyModifiers held) => (held & (KeyModifiers.Control | KeyModifiers.Alt)) == (Modifiers & (KeyModifiers.Control | KeyModifiers.Alt));

    internal void Fire() => OnPressed.Invoke();
}
