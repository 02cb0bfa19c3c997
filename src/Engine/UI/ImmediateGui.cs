/*
 * Records the start-up screen as a tree of nodes, then measures, arranges and draws the tree when
 * its area ends. Draw calls the live components that want the moment, and they call back into
 * BeginArea, the group calls and the content calls. BeginArea has to come first, because content
 * joins the group on top of the open stack and an empty stack is an error. Nodes come from a pool
 * that BeginArea rewinds, so an area's tree is valid only until the next area begins.
 */
using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

/// <summary>The look of immediate-mode drawing: text colour, size and an optional backdrop.</summary>
public sealed class GuiSkin
{
    public Color TextColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 18;
    public FontWeight Weight { get; set; }
    /// <summary>Filled behind the whole area before anything else, when set.</summary>
    public Color? AreaBackground { get; set; }
}

/// <summary>
/// Immediate-mode drawing of the start-up screen. Calls made during a component's
/// start-up-screen moment build a small tree of groups, which is laid out (flexible spaces share
/// the room left in their group) and drawn when the area ends. Sizes are window pixels. The
/// screen is drawn anew every frame, so the tree's nodes are reused from frame to frame.
/// </summary>
public sealed class ImmediateGui
{
    private readonly Runtime _runtime;
    private readonly Stack<Node> _open = new();
    private readonly List<string> _drawnLabels = [];
    private readonly List<Texture2D> _drawnPictures = [];
    private readonly List<Node> _nodes = new(32);
    /// <summary>
    /// Nodes below this index belong to the current tree; Rent hands out the one at it and moves
    /// on.
    /// </summary>
    private int _nodesUsed;
    private Node? _area;
    private RectF _areaRect;
    private IRenderer _renderer = new NullRenderer();

    internal ImmediateGui(Runtime runtime) => _runtime = runtime;

    public GuiSkin Skin { get; set; } = new();

    public Vector2 ScreenSize => _runtime.ScreenSize;

    /// <summary>Texts drawn during the last frame's start-up screen (what a tester would read).</summary>
    public IReadOnlyList<string> DrawnLabels => _drawnLabels;

    /// <summary>Pictures drawn during the last frame's start-up screen.</summary>
    public IReadOnlyList<Texture2D> DrawnPictures => _drawnPictures;

    /// <summary>Where each drawn picture landed, in window pixels.</summary>
    public List<RectF> DrawnPictureRects { get; } = [];

    internal void Draw(ComponentSet components, IRenderer renderer)
    {
        // Cleared ahead of the count check, so a frame without components reports nothing drawn.
        _drawnLabels.Clear();
        _drawnPictures.Clear();
        DrawnPictureRects.Clear();
        if (components.Count == 0) return;
        _renderer = renderer;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!components.Wants(c) || !c.IsLive) continue;
            // The component and this object travel as an argument to a static lambda, so the call
            // allocates no closure per component.
            _runtime.Lifecycle.Guard(c, "start-up screen", static s => s.c.OnStartupScreenDraw(s.gui), (c, gui: this));
            // A component that left its area open still gets it drawn here, and the next one
            // starts without an open area.
            if (_area != null) EndArea();
        }
        _nodesUsed = 0;
    }

    public void ApplySkin(GuiSkin skin) => Skin = skin;

    public void BeginArea(RectF rect)
    {
        _nodesUsed = 0;
        _area = Rent(NodeKind.Vertical);
        _areaRect = rect;
        _open.Clear();
        _open.Push(_area);
    }

    public void EndArea()
    {
        if (_area is null) return;
        if (Skin.AreaBackground is { } bg) _renderer.FillRect(_areaRect, bg);
        // Sizes come first, since Arrange needs a group's total to know the room left, and
        // DrawNode needs the rectangles Arrange sets.
        Measure(_area);
        Arrange(_area, _areaRect);
        DrawNode(_area);
        _area = null;
        _open.Clear();
    }

    public void BeginVertical() => Open(NodeKind.Vertical);
    public void EndVertical() => Close(NodeKind.Vertical);
    public void BeginHorizontal() => Open(NodeKind.Horizontal);
    public void EndHorizontal() => Close(NodeKind.Horizontal);
    public void FlexibleSpace() => Add(Rent(NodeKind.Flexible));

    /// <summary>A picture at its own pixel size.</summary>
    public void Picture(Texture2D? picture)
    {
        if (picture is null) throw new InvalidOperationException("No picture is set for the start-up screen.");
        var node = Rent(NodeKind.Picture);
        node.Picture = picture;
        node.Width = picture.Width;
        node.Height = picture.Height;
        Add(node);
    }

    public void Label(string text)
    {
        var size = Skin.FontSize;
        var node = Rent(NodeKind.Label);
        node.Text = text;
        // Measured with the skin set at this moment, while DrawNode reads Skin again at EndArea,
        // so one skin has to hold for a whole area.
        node.Width = _renderer.MeasureText(text, size, Skin.Weight);
        node.Height = size * 1.4f;
        Add(node);
    }

    private void Open(NodeKind kind)
    {
        var node = Rent(kind);
        // Added before it is pushed, so the node joins the group around it and not itself.
        Add(node);
        _open.Push(node);
    }

    private void Close(NodeKind kind)
    {
        // The bottom entry is the area's own vertical group; the count check keeps EndVertical
        // from popping it.
        if (_open.Count <= 1 || _open.Peek().Kind != kind) throw new InvalidOperationException($"End{kind} without a matching Begin{kind}.");
        _open.Pop();
    }

    private void Add(Node node)
    {
        if (_open.Count == 0) throw new InvalidOperationException("Immediate drawing outside BeginArea/EndArea.");
        _open.Peek().Children.Add(node);
    }

    /// <summary>
    /// Works from the leaves up: a vertical group takes its widest child and the sum of the
    /// heights, a horizontal one the reverse. A 100 by 50 picture above a 60 by 25 label gives 100
    /// by 75.
    /// </summary>
    private static void Measure(Node n)
    {
        if (n.Kind is not (NodeKind.Vertical or NodeKind.Horizontal)) return;
        float w = 0, h = 0;
        foreach (var c in n.Children)
        {
            Measure(c);
            if (n.Kind == NodeKind.Vertical) { w = Math.Max(w, c.Width); h += c.Height; }
            else { w += c.Width; h = Math.Max(h, c.Height); }
        }
        n.Width = w;
        n.Height = h;
    }

    private static void Arrange(Node n, RectF rect)
    {
        n.Rect = rect;
        if (n.Kind is not (NodeKind.Vertical or NodeKind.Horizontal)) return;
        var vertical = n.Kind == NodeKind.Vertical;
        var flexible = 0;
        foreach (var c in n.Children) if (c.Kind == NodeKind.Flexible) flexible++;
        var used = vertical ? n.Height : n.Width;
        var room = (vertical ? rect.Height : rect.Width) - used;
        // In a 600 high vertical area with 200 of content and two flexible spaces, each gets 200.
        // Overfull content gives a share of zero, not a negative one. A group nested in one of the
        // same direction is given just its measured length, so flexible spaces inside it also get
        // zero.
        var share = flexible > 0 ? Math.Max(0, room) / flexible : 0;
        var pos = vertical ? rect.Y : rect.X;
        foreach (var c in n.Children)
        {
            var along = c.Kind == NodeKind.Flexible ? share : vertical ? c.Height : c.Width;
            // Across the group's direction a child gets the full extent, which gives a row inside
            // a column spare width to share.
            var childRect = vertical
                ? new RectF(rect.X, pos, rect.Width, along)
                : new RectF(pos, rect.Y, along, rect.Height);
            Arrange(c, childRect);
            pos += along;
        }
    }

    private void DrawNode(Node n)
    {
        switch (n.Kind)
        {
            case NodeKind.Picture:
                // The node's rectangle may be stretched across its group, so the picture keeps its
                // own size at the top left corner.
                var dest = new RectF(n.Rect.X, n.Rect.Y, n.Width, n.Height);
                _renderer.DrawTexture(n.Picture!, dest, Color.White);
                _drawnPictures.Add(n.Picture!);
                DrawnPictureRects.Add(dest);
                break;
            case NodeKind.Label:
                _renderer.DrawText(n.Text!, new Vector2(n.Rect.X, n.Rect.Y), Skin.FontSize, Skin.TextColor, Skin.Weight);
                _drawnLabels.Add(n.Text!);
                break;
            default:
                foreach (var c in n.Children) DrawNode(c);
                break;
        }
    }

    private enum NodeKind { Vertical, Horizontal, Flexible, Picture, Label }

    /// <summary>A node of this frame's tree: one kept from an earlier frame when there is one, cleared.</summary>
    private Node Rent(NodeKind kind)
    {
        if (_nodesUsed == _nodes.Count) _nodes.Add(new Node());
        var node = _nodes[_nodesUsed++];
        node.Kind = kind;
        // A reused node still holds earlier values: old children would draw again, and an old size
        // would make Measure count a flexible space.
        node.Children.Clear();
        node.Width = node.Height = 0;
        node.Rect = default;
        node.Picture = null;
        node.Text = null;
        return node;
    }

    private sealed class Node
    {
        public NodeKind Kind { get; set; }
        public List<Node> Children { get; } = [];
        public float Width { get; set; }
        public float Height { get; set; }
        public RectF Rect { get; set; }
        public Texture2D? Picture { get; set; }
        public string? Text { get; set; }
    }
}
