using Halvoren.Engine.Objects;

namespace Halvoren.Engine.Rendering3D;

public enum ShadowCasting { Off, On }

/// <summary>
/// Something drawn in 3D on its object. It draws while it is live (switched on, object active).
/// Its <see cref="Material"/> can be replaced at any time; the next frame draws with the new one.
/// </summary>
public abstract class Renderer : Component
{
    public Material? Material { get; set; }

    /// <summary>Whether the surface darkens where a shadow-casting light is blocked.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether the surface casts shadows for lights that draw them.</summary>
    public ShadowCasting CastShadows { get; set; } = ShadowCasting.On;

    /// <summary>
    /// Whether the renderer reports its motion for motion-based effects. The drawing pass records
    /// the previous frame's matrix of the renderers that ask for it (<see cref="DrawItem.PreviousWorld"/>).
    /// </summary>
    public bool MotionVectors { get; set; } = true;

    /// <summary>The world box of what the renderer draws (empty when it draws nothing).</summary>
    public abstract Bounds WorldBounds { get; }
}

/// <summary>Draws a mesh with its material at its object's pose.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds WorldBounds => Mesh is null ? Bounds.Empty : Mesh.Bounds.Transformed(Transform.WorldMatrix);
}
