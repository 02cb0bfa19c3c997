using System.Numerics;

namespace Halvoren.Engine.Rendering3D;

/// <summary>What the shader knows about a point of a surface.</summary>
public readonly record struct SurfacePoint(Vector3 Position, Vector3 Normal, Vector3 BaseColor, float Roughness, float Metallic, Vector3 Emissive = default);

/// <summary>
/// The lights of one frame as the lit shader receives them: at most <see cref="Shading.MaxLights"/>,
/// directional lights first, each light's colour already converted to linear light and multiplied
/// by its intensity, so a light's intensity reaches the surface through <see cref="Radiance"/> alone.
/// </summary>
public sealed class LightSet
{
    public int Count { get; internal set; }
    public int[] Types { get; } = new int[Shading.MaxLights];
    public Vector3[] Positions { get; } = new Vector3[Shading.MaxLights];
    /// <summary>The way each light shines (for directional and spot lights).</summary>
    public Vector3[] Directions { get; } = new Vector3[Shading.MaxLights];
    public Vector3[] Radiance { get; } = new Vector3[Shading.MaxLights];
    public float[] Ranges { get; } = new float[Shading.MaxLights];
    /// <summary>Cosines of the outer and inner half-angles of spot cones.</summary>
    public Vector2[] SpotCosines { get; } = new Vector2[Shading.MaxLights];
    /// <summary>Linear-light ambient of surfaces facing straight up and straight down.</summary>
    public Vector3 Sky { get; internal set; }
    public Vector3 Ground { get; internal set; }
    /// <summary>Index of the light whose shadows are drawn, or -1.</summary>
    public int ShadowLight { get; internal set; } = -1;
    /// <summary>Lights left out because more than the shader's limit were live.</summary>
    public int Dropped { get; internal set; }

    public void Clear()
    {
        Count = 0;
        Dropped = 0;
        ShadowLight = -1;
        Sky = Ground = Vector3.Zero;
    }
}

/// <summary>
/// The lighting model of the lit 3D shader, computed the same way on the CPU: a hemispheric
/// ambient plus, for each light, Lambert diffuse and a normalised Blinn-Phong highlight whose
/// sharpness follows the roughness, with Schlick's Fresnel. Colours are linear light; the result
/// is clamped and encoded to sRGB for display (<see cref="ToDisplay"/>). The GLSL in the desktop
/// backend follows this code line by line.
/// </summary>
public static class Shading
{
    public const int MaxLights = 8;
    public const int Directional = 0, Point = 1, Spot = 2;

    /// <summary>Fills <paramref name="into"/> from the live lights and the scene's ambient.</summary>
    public static void Gather(IReadOnlyList<Light> lights, SceneLighting? ambient, LightSet into)
    {
        into.Clear();
        if (ambient != null)
        {
            into.Sky = ColorSpace.ToLinearRgb(ambient.SkyColor) * ambient.AmbientIntensity;
            into.Ground = ColorSpace.ToLinearRgb(ambient.GroundColor) * ambient.AmbientIntensity;
        }
        // Directional lights first: they light everything, so they are the last to be left out.
        for (var pass = 0; pass < 2; pass++)
        {
            // By index: a foreach over the list's interface would allocate an enumerator each frame.
            for (var k = 0; k < lights.Count; k++)
            {
                var l = lights[k];
                if (!l.IsLive || (l.Type == LightType.Directional) != (pass == 0)) continue;
                if (into.Count == MaxLights) { into.Dropped++; continue; }
                var i = into.Count++;
                into.Types[i] = l.Type switch { LightType.Directional => Directional, LightType.Point => Point, _ => Spot };
                into.Positions[i] = l.Transform.Position;
                into.Directions[i] = Vector3.Normalize(l.Direction);
                into.Radiance[i] = ColorSpace.ToLinearRgb(l.Color) * MathF.Max(0, l.Intensity);
                into.Ranges[i] = MathF.Max(1e-3f, l.Range);
                var outer = Math.Clamp(l.SpotAngle, 0.1f, 179.9f) * MathF.PI / 360f;
                var inner = outer * Math.Clamp(l.SpotBlend, 0, 1);
                into.SpotCosines[i] = new Vector2(MathF.Cos(outer), MathF.Cos(inner));
                if (pass == 0 && l.Shadows && into.ShadowLight < 0) into.ShadowLight = i;
            }
        }
    }

    /// <summary>Blinn-Phong exponent for a perceptual roughness.</summary>
    public static float Shininess(float roughness)
    {
        var a = MathF.Max(0.03f, Math.Clamp(roughness, 0, 1));
        a *= a;
        return Math.Clamp(2f / (a * a) - 2f, 1f, 2048f);
    }

    /// <summary>Linear-light colour of a surface point seen from <paramref name="eye"/>.</summary>
    /// <param name="shadow">How much of the shadow-casting light reaches the point (1 lit, 0 in shadow).</param>
    public static Vector3 Shade(in SurfacePoint s, Vector3 eye, LightSet lights, float shadow = 1f)
    {
        var n = Vector3.Normalize(s.Normal);
        var v = Vector3.Normalize(eye - s.Position);
        var metallic = Math.Clamp(s.Metallic, 0, 1);
        var f0 = Vector3.Lerp(new Vector3(0.04f), s.BaseColor, metallic);
        var diffuse = s.BaseColor * (1 - metallic);
        var shininess = Shininess(s.Roughness);
        var norm = (shininess + 8f) / 8f;

        var hemi = n.Y * 0.5f + 0.5f;
        var color = Vector3.Lerp(lights.Ground, lights.Sky, hemi) * (diffuse + f0 * 0.25f);

        for (var i = 0; i < lights.Count; i++)
        {
            Vector3 l;
            var attenuation = 1f;
            if (lights.Types[i] == Directional) l = -lights.Directions[i];
            else
            {
                var toLight = lights.Positions[i] - s.Position;
                var d = toLight.Length();
                l = d > 1e-6f ? toLight / d : n;
                var x = Math.Clamp(d / lights.Ranges[i], 0, 1);
                var window = 1 - x * x;
                attenuation = window * window;
                if (lights.Types[i] == Spot)
                {
                    var cos = Vector3.Dot(-l, lights.Directions[i]);
                    attenuation *= SmoothStep(lights.SpotCosines[i].X, lights.SpotCosines[i].Y, cos);
                }
            }
            var nDotL = MathF.Max(Vector3.Dot(n, l), 0);
            if (nDotL <= 0 || attenuation <= 0) continue;
            var h = Vector3.Normalize(l + v);
            var nDotH = MathF.Max(Vector3.Dot(n, h), 0);
            var vDotH = MathF.Max(Vector3.Dot(v, h), 0);
            var fresnel = f0 + (Vector3.One - f0) * MathF.Pow(1 - vDotH, 5);
            var specular = fresnel * (norm * MathF.Pow(nDotH, shininess));
            var lit = lights.Radiance[i] * (attenuation * nDotL * (i == lights.ShadowLight ? shadow : 1f));
            color += lit * (diffuse * (Vector3.One - fresnel) + specular);
        }
        return color + s.Emissive;
    }

    /// <summary>Clamps a linear-light colour and encodes it as 8-bit sRGB, as the shader's output does.</summary>
    public static Rendering.Color ToDisplay(Vector3 linear) => ColorSpace.ToSrgb(linear);

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        if (edge1 <= edge0) return x >= edge0 ? 1 : 0;
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
