using System.Numerics;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.Rendering3D;

/// <summary>
/// How a surface looks: a base colour (linear RGBA, as glTF stores it), an optional texture that
/// multiplies it, roughness (0 mirror-like to 1 matte), metalness, emission and blending. A scene
/// replaces a renderer's material at run time by assigning another instance.
/// </summary>
public sealed class Material
{
    public Material(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>Linear-light RGBA; alpha below 1 only shows when <see cref="Transparent"/> is set.</summary>
    public Vector4 BaseColor { get; set; } = Vector4.One;

    /// <summary>The base colour as an 8-bit sRGB colour.</summary>
    public Color Color
    {
        get => ColorSpace.ToSrgb(BaseColor);
        set => BaseColor = ColorSpace.ToLinear(value);
    }

    public Texture2D? Texture { get; set; }

    public float Roughness { get; set; } = 0.5f;

    /// <summary>The other way round of <see cref="Roughness"/>, as some tools name it.</summary>
    public float Smoothness
    {
        get => 1 - Roughness;
        set => Roughness = 1 - value;
    }

    public float Metallic { get; set; }

    /// <summary>Linear-light emitted colour, added after lighting.</summary>
    public Vector3 Emissive { get; set; }

    /// <summary>Blends by alpha and draws after the opaque surfaces, back to front.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draws both faces (thin surfaces); closed solids leave it off.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Colour of the cut face when a section plane opens the surface (null: the base colour, a shade darker).</summary>
    public Vector3? CapColor { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name)
    {
        BaseColor = BaseColor,
        Texture = Texture,
        Roughness = Roughness,
        Metallic = Metallic,
        Emissive = Emissive,
        Transparent = Transparent,
        DoubleSided = DoubleSided,
        CapColor = CapColor,
    };

    public override string ToString() => Name;
}

/// <summary>Conversions between 8-bit sRGB and linear light.</summary>
public static class ColorSpace
{
    public static float ToLinear(float srgb) =>
        srgb <= 0.04045f ? srgb / 12.92f : MathF.Pow((srgb + 0.055f) / 1.055f, 2.4f);

    public static float ToSrgb(float linear)
    {
        linear = Math.Clamp(linear, 0, 1);
        return linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1 / 2.4f) - 0.055f;
    }

    public static Vector4 ToLinear(Color c) =>
        new(ToLinear(c.R / 255f), ToLinear(c.G / 255f), ToLinear(c.B / 255f), c.A / 255f);

    public static Vector3 ToLinearRgb(Color c) => new(ToLinear(c.R / 255f), ToLinear(c.G / 255f), ToLinear(c.B / 255f));

    public static Color ToSrgb(Vector4 linear) =>
        new(Byte(ToSrgb(linear.X)), Byte(ToSrgb(linear.Y)), Byte(ToSrgb(linear.Z)), Byte(Math.Clamp(linear.W, 0, 1)));

    public static Color ToSrgb(Vector3 linear) => ToSrgb(new Vector4(linear, 1));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
