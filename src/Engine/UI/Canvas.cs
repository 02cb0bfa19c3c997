using System.Numerics;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

/// <summary>
/// The root of an interface tree. Its children are laid out in canvas units of a reference
/// resolution (portrait 1080x1920 by default), scaled uniformly to fit the window; the canvas
/// itself covers the whole window, so stretched children follow the window's shape.
/// </summary>
public sealed class Canvas : Objects.Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Canvases draw in increasing order; higher ones take presses first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>The window in canvas units.</summary>
    public Vector2 LogicalSize { get; internal set; }

    /// <summary>Fill behind everything (transparent: let 3D or lower canvases show).</summary>
    public Color Background { get; set; } = Color.Transparent;

    protected internal override void OnBecameActive() => Runtime.Interface.Register(this);

    protected internal override void OnBecameInactive() => Runtime.Interface.Unregister(this);

    internal void Fit(Vector2 screen, float minimumScale = 0)
    {
        var sx = screen.X / ReferenceResolution.X;
        var sy = screen.Y / ReferenceResolution.Y;
        Scale = Math.Max(Math.Max(1e-3f, minimumScale), Math.Min(sx, sy));
        LogicalSize = screen / Scale;
    }
}

/// <summary>Lays its children out one after the other (top to bottom, or left to right).</summary>
public sealed class StackLayout : Objects.Component
{
    public bool Horizontal { get; set; }
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingBottom { get; set; }

    /// <summary>Height taken by the children, padding included (computed in layout).</summary>
    public float ContentHeight { get; internal set; }

    public StackLayout Padding(float all) { PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = all; return this; }

    public StackLayout Padding(float horizontal, float vertical)
    {
        PaddingLeft = PaddingRight = horizontal;
        PaddingTop = PaddingBottom = vertical;
        return this;
    }
}
