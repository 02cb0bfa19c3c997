using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

/// <summary>
/// The rectangle of an interface object, in canvas units (the canvas's reference resolution,
/// top-left origin, y down). Anchors are fractions of the parent's rectangle; offsets are added
/// to the anchored edges. <see cref="Translation"/>, <see cref="Scale"/> and <see cref="Opacity"/>
/// are what animations change (a panel slides by animating its translation).
/// </summary>
public sealed class RectBox : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    /// <summary>Added to the left/top anchored edge.</summary>
    public Vector2 OffsetMin { get; set; }
    /// <summary>Added to the right/bottom anchored edge (negative insets).</summary>
    public Vector2 OffsetMax { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Translation { get; set; }
    public float Scale { get; set; } = 1f;
    /// <summary>Multiplies the opacity of this object and everything below it.</summary>
    public float Opacity { get; set; } = 1f;
    /// <summary>When false, neither this object nor its children take pointer presses.</summary>
    public bool BlocksPointer { get; set; } = true;
    /// <summary>Height used when a stack lays this object out (0: the children or a label measure it).</summary>
    public float PreferredHeight { get; set; }
    /// <summary>Width used by a horizontal row (0: share the remaining width).</summary>
    public float PreferredWidth { get; set; }

    /// <summary>Computed rectangle in canvas units.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Computed rectangle in window pixels.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>Accumulated opacity, computed in layout.</summary>
    public float EffectiveOpacity { get; internal set; } = 1f;

    /// <summary>Visible part of <see cref="ScreenRect"/> after the clipping of scroll views above.</summary>
    public RectF VisibleScreenRect { get; internal set; }

    /// <summary>Stretches to the parent with insets (left, top, right, bottom) in canvas units.</summary>
    public RectBox Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>A fixed-size box whose pivot sits at <paramref name="anchor"/> plus <paramref name="position"/>.</summary>
    public RectBox Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var p = pivot ?? anchor;
        Pivot = p;
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = position - size * p;
        OffsetMax = OffsetMin + size;
        return this;
    }

    /// <summary>Full width of the parent, fixed height, at a distance from the top.</summary>
    public RectBox TopBand(float top, float height, float left = 0, float right = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = new Vector2(1, 0);
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, top + height);
        PreferredHeight = height;
        return this;
    }

    /// <summary>Full width of the parent, fixed height, at a distance from the bottom.</summary>
    public RectBox BottomBand(float bottom, float height, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, 1);
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, -bottom - height);
        OffsetMax = new Vector2(-right, -bottom);
        PreferredHeight = height;
        return this;
    }

    /// <summary>An entry of a stack: the stack sets its position, this sets its height.</summary>
    public RectBox StackItem(float height)
    {
        PreferredHeight = height;
        return this;
    }

    internal RectF Resolve(RectF parent)
    {
        var x0 = parent.X + AnchorMin.X * parent.Width + OffsetMin.X;
        var y0 = parent.Y + AnchorMin.Y * parent.Height + OffsetMin.Y;
        var x1 = parent.X + AnchorMax.X * parent.Width + OffsetMax.X;
        var y1 = parent.Y + AnchorMax.Y * parent.Height + OffsetMax.Y;
        return Transformed(new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
    }

    internal RectF Transformed(RectF r)
    {
        if (Scale != 1f)
        {
            var px = r.X + r.Width * Pivot.X;
            var py = r.Y + r.Height * Pivot.Y;
            r = new RectF(px - (px - r.X) * Scale, py - (py - r.Y) * Scale, r.Width * Scale, r.Height * Scale);
        }
        return new RectF(r.X + Translation.X, r.Y + Translation.Y, r.Width, r.Height);
    }
}
