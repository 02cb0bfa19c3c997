using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.Rendering3D;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. Directional lights shine along their object's forward axis (-Z) from infinitely far;
/// point lights from their object's position up to <see cref="Range"/>; spot lights the same
/// inside a cone of <see cref="SpotAngle"/> degrees around the forward axis. The light's colour
/// is multiplied by <see cref="Intensity"/>: 1 is the usual key light, 0 is dark, and values far
/// above 1 flood the surfaces toward white.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full angle of the spot cone, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    /// <summary>Fraction of the cone (0..1) at full strength before it fades to the edge.</summary>
    public float SpotBlend { get; set; } = 0.8f;
    /// <summary>Whether this light draws shadows (only the first live directional light that asks does).</summary>
    public bool Shadows { get; set; }

    public Vector3 Direction => Transform.Forward;
}

/// <summary>
/// The lighting that does not come from lights: a sky and ground colour that light surfaces
/// facing up or down (hemispheric ambient), and the backdrop behind the models. The first live
/// one in the scene applies.
/// </summary>
public sealed class SceneLighting : Component
{
    public Color SkyColor { get; set; } = new(200, 212, 228);
    public Color GroundColor { get; set; } = new(120, 110, 104);
    public float AmbientIntensity { get; set; } = 0.35f;
    /// <summary>A vertical gradient drawn behind the models (null: the camera's flat background).</summary>
    public Color? BackdropTop { get; set; }
    public Color? BackdropBottom { get; set; }
}

/// <summary>
/// Cuts the renderers under <see cref="Root"/> (all renderers when null) with a plane through this
/// object's position, facing along its up axis: what lies on the side the normal points to is not
/// drawn, and the inside of the cut solids shows as a flat cap in each material's cap colour.
/// </summary>
public sealed class SectionPlane : Component
{
    public SceneObject? Root { get; set; }

    public Vector3 Normal => Vector3.Normalize(Transform.Up);

    /// <summary>The plane as (normal, d): points p with dot(normal, p) - d &gt; 0 are cut away.</summary>
    public Vector4 Plane
    {
        get
        {
            var n = Normal;
            return new Vector4(n, Vector3.Dot(n, Transform.Position));
        }
    }

    public bool Cuts(SceneObject o)
    {
        if (Root is null) return true;
        for (var p = o; p != null; p = p.Parent) if (p == Root) return true;
        return false;
    }

    /// <summary>Whether a world point is removed by the cut.</summary>
    public bool Removes(Vector3 world)
    {
        var p = Plane;
        return Vector3.Dot(new Vector3(p.X, p.Y, p.Z), world) - p.W > 0;
    }
}
