/*
 * Holds an immutable colour and derives changed copies from it, blending channels directly on
 * their stored byte values.
 */
using System.Globalization;

namespace Halvoren.Engine.Rendering;

/// <summary>An sRGB colour with alpha, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        // Three-digit forms such as "#FFF" are rejected here; non-hex digits throw from
        // byte.Parse.
        if (h.Length is not (6 or 8)) throw new FormatException($"'{hex}' is not a #RRGGBB colour.");
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    /// <summary>
    /// Scales the present alpha rather than replacing it: 128 with 0.5 gives 64.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(A * alpha, 0, 255) };

    public Color Lerp(Color to, float t)
    {
        t = Math.Clamp(t, 0, 1);
        // The difference is an int, so falling channels work: 200 to 100 at 0.25 gives 175.
        byte L(byte a, byte b) => (byte)(a + (b - a) * t);
        return new Color(L(R, to.R), L(G, to.G), L(B, to.B), L(A, to.A));
    }

    /// <summary>
    /// Black borrows this colour's alpha so that darkening leaves the opacity unchanged.
    /// </summary>
    public Color Darken(float amount) => Lerp(Black with { A = A }, amount);
}
