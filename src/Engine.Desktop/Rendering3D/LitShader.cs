/*
 * Builds GLSL as text: a fixed vertex stage, and a fragment stage joined from a shared head, an
 * optional shadow lookup, a shade function unrolled light by light, and one of two main bodies.
 * The light kinds and the shadow slot are settled while the text is built, whereas positions,
 * colours and ranges stay uniforms, so one text serves every frame with the same LightLayout and
 * cut flag. The uniform names are a contract with LitProgram, which looks them up by string.
 */
using System.Text;
using Halvoren.Engine.Rendering3D;
using static System.FormattableString;

namespace Halvoren.Engine.Desktop.Rendering3D;

/// <summary>
/// GLSL 330 sources of the lit 3D shader, the fragment shader written for the frame's arrangement
/// of lights (<see cref="LightLayout"/>). The lighting follows <c>Shading.Shade</c> of the engine
/// (hemispheric ambient, Lambert diffuse, normalised Blinn-Phong with Schlick's Fresnel, point and
/// spot windows), so what the tests compute headless is what the window shows.
/// The cut variant discards what a section plane removes and draws the inside of cut solids as a
/// flat cap facing the viewer, nudged toward the eye so that it wins over the neighbouring solid's
/// coincident surface.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// The fragment head spells its light array sizes as a literal 8, so a change to this limit has
    /// to be made there too.
    /// </summary>
    public const int MaxLights = Shading.MaxLights;

    /// <summary>
    /// The vertex attribute names are the ones raylib binds by default, so renaming one disconnects
    /// it from the mesh data. The normal is transformed with w = 0, which drops any translation,
    /// and is left unnormalised because interpolation would change its length anyway; both main
    /// bodies normalise it per pixel.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            // Software rasterisers run vertices on one thread: the vertex stage does only what it must.
            // Vertex colours arrive in linear light (converted when the mesh is uploaded).
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// It has to come first, since #version must precede all other code. The extension is enabled
    /// rather than required, so a driver without it still compiles and the shadow lookup takes its
    /// #else path. Lighting works in linear values and toSrgb clamps and encodes at the very end.
    /// shininessOf squares the roughness twice: 0.5 gives a = 0.25 and 2 / 0.0625 - 2 = 30, while 0
    /// is held at 2048 and 1 at 1.
    /// </summary>
    private const string FragmentHead = """
        #version 330
        #extension GL_ARB_texture_gather : enable
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 baseColor;
        uniform int hasTexture;
        uniform mat4 lightViewProj;
        uniform float roughness;
        uniform float metallic;
        uniform vec3 emissive;
        uniform vec3 eye;
        uniform vec3 lightPos[8];
        uniform vec3 lightDir[8];
        uniform vec3 lightRadiance[8];
        uniform float lightRange[8];
        uniform vec2 lightSpot[8];
        uniform vec3 sky;
        uniform vec3 ground;
        uniform int receiveShadows;
        uniform float shadowTexel;
        uniform vec4 plane;
        uniform vec3 capColor;
        uniform mat4 viewProj;
        uniform float capBias;

        float toLinear(float c) { return c <= 0.04045 ? c / 12.92 : pow((c + 0.055) / 1.055, 2.4); }
        vec3 toLinear(vec3 c) { return vec3(toLinear(c.r), toLinear(c.g), toLinear(c.b)); }

        // The sRGB curve through three square roots rather than three powers, each channel within 0.4
        // of a 1/255 step of the exact curve; the linear toe is exact.
        vec3 toSrgb(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
            vec3 s1 = sqrt(c);
            vec3 s2 = sqrt(s1);
            vec3 s3 = sqrt(s2);
            vec3 curve = 0.585122381 * s1 + 0.783140355 * s2 - 0.368262736 * s3;
            return mix(curve, c * 12.92, lessThanEqual(c, vec3(0.0031308)));
        }

        float shininessOf(float r)
        {
            float a = max(0.03, clamp(r, 0.0, 1.0));
            a *= a;
            return clamp(2.0 / (a * a) - 2.0, 1.0, 2048.0);
        }

        // One light's diffuse and highlight at a point, for a unit normal n, view v and light l;
        // nothing where the light comes from behind the surface.
        vec3 lightTerm(vec3 n, vec3 v, vec3 l, vec3 radiance, vec3 f0, vec3 diffuse, float shininess, float norm)
        {
            float nDotL = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            float nDotH = max(dot(n, h), 0.0);
            float q = 1.0 - max(dot(v, h), 0.0);
            float q2 = q * q;
            vec3 fresnel = f0 + (vec3(1.0) - f0) * (q2 * q2 * q);
            vec3 specular = fresnel * (norm * pow(nDotH, shininess));
            return nDotL > 0.0 ? radiance * nDotL * (diffuse * (vec3(1.0) - fresnel) + specular) : vec3(0.0);
        }

        vec4 surfaceColor()
        {
            vec4 c = baseColor * fragColor;
            if (hasTexture == 1)
            {
                vec4 t = texture(texture0, fragTexCoord);
                c *= vec4(toLinear(t.rgb), t.a);
            }
            return c;
        }
        """;

    /// <summary>
    /// The fragment shader for one arrangement of lights: each light's kind is written into the code
    /// (no loop, no branch on kinds), and the shadow lookup is there only when a light draws shadows.
    /// A software rasteriser runs every branch of a shader for a block of pixels, so code for lights
    /// that are not there costs as much as code for those that are.
    /// </summary>
    public static string Fragment(LightLayout layout, bool cut)
    {
        // GLSL needs a function declared before it is called, which fixes the order: head,
        // shadowAt, shade, main.
        var code = new StringBuilder(FragmentHead);
        if (layout.ShadowSlot >= 0) code.Append(ShadowLookup(layout.ShadowSlot));
        code.Append(Shade(layout));
        // SHADOW is a placeholder in the main bodies. It becomes a call that uses their local n,
        // or the constant 1.0 when shadowAt was not written; a call left in then would not
        // compile.
        code.Append((cut ? CutMain : Main).Replace("SHADOW", layout.ShadowSlot >= 0 ? "shadowAt(n)" : "1.0", StringComparison.Ordinal));
        return code.ToString();
    }

    /// <summary>
    /// Returns the share of light that gets through, from 0.35 in full shadow to 1.0. Each of the
    /// four texels that is not nearer the light than the point adds a quarter, so two of four give
    /// 0.675. The bias runs from 0.006 for a surface facing the light to 0.010 for one edge-on.
    /// Points outside the map's sides or beyond its far end count as lit.
    /// </summary>
    private static string ShadowLookup(int slot) => Invariant($$"""

        float shadowAt(vec3 n)
        {
            if (receiveShadows == 0) return 1.0;
            vec4 light = lightViewProj * vec4(fragPosition, 1.0);
            vec3 p = light.xyz / light.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // The four texels around the point: soft edges at a small cost (software rasterisers pay per fetch).
            // Slope-scaled: surfaces turned away from the shadow light compare against depths a whole texel off,
            // and a fixed small bias striped them with their own shadow (acne), most of all on curved gums and crowns.
            float facing = abs(dot(n, lightDir[{{slot}}]));
            float bias = 0.006 + 0.004 * (1.0 - facing);
        #ifdef GL_ARB_texture_gather
            vec4 depths = textureGather(shadowMap, p.xy);
        #else
            vec4 depths = vec4(texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r, texture(shadowMap, p.xy + vec2(0.5, -0.5) * shadowTexel).r,
                texture(shadowMap, p.xy + vec2(-0.5, 0.5) * shadowTexel).r, texture(shadowMap, p.xy + vec2(0.5, 0.5) * shadowTexel).r);
        #endif
            return mix(0.35, 1.0, dot(step(vec4(p.z - bias), depths), vec4(0.25)));
        }
        """);

    /// <summary>
    /// Writes shade, which starts from the ambient term, adds one block per light and ends with the
    /// emissive colour. With no lights only ambient and emissive remain. The ambient blend follows
    /// n.y: 1 gives sky, -1 gives ground, 0 an even mix. The scratch variables l, d, x, c and
    /// attenuation are declared once up front because all the light blocks share one scope and
    /// could not declare them again.
    /// </summary>
    private static string Shade(LightLayout layout)
    {
        var code = new StringBuilder("""

            vec3 shade(vec3 position, vec3 n, vec3 base, float shadow)
            {
                vec3 v = normalize(eye - position);
                float m = clamp(metallic, 0.0, 1.0);
                vec3 f0 = mix(vec3(0.04), base, m);
                vec3 diffuse = base * (1.0 - m);
                float shininess = shininessOf(roughness);
                float norm = (shininess + 8.0) / 8.0;
                vec3 color = mix(ground, sky, n.y * 0.5 + 0.5) * (diffuse + f0 * 0.25);
                vec3 l;
                float d, x, c, attenuation;

            """);
        for (var i = 0; i < layout.Count; i++)
        {
            // Only the shadow slot's radiance is scaled by shadow; the other lights and the
            // ambient term still reach a shadowed point. A ShadowSlot of -1 matches no index.
            var radiance = i == layout.ShadowSlot ? Invariant($"lightRadiance[{i}] * shadow") : Invariant($"lightRadiance[{i}]");
            if (layout.TypeOf(i) == Shading.Directional)
            {
                // lightDir points the way the light travels, and lightTerm wants the direction
                // toward the light, hence the minus sign. A directional light has no distance
                // falloff.
                code.Append(Invariant($"    color += lightTerm(n, v, -lightDir[{i}], {radiance}, f0, diffuse, shininess, norm);\n"));
                continue;
            }
            // Every other kind fades with distance, reaching zero at its range: at half the range
            // x = 0.5 and the attenuation is 0.75 * 0.75 = 0.5625. A point on top of the light has
            // no direction to it, so the normal stands in and the division by zero is avoided.
            code.Append(Invariant($$"""
                    l = lightPos[{{i}}] - position;
                    d = length(l);
                    l = d > 1e-6 ? l / d : n;
                    x = clamp(d / lightRange[{{i}}], 0.0, 1.0);
                    attenuation = (1.0 - x * x) * (1.0 - x * x);

                """));
            // lightSpot holds the cosines of the outer (x) and inner (y) cone edges, so the inner
            // one is normally larger. With 0.8 and 0.9, c = 0.85 lies midway and gives 0.5.
            // smoothstep is undefined when its edges meet or cross, so that case becomes a hard
            // edge at x.
            if (layout.TypeOf(i) == Shading.Spot)
                code.Append(Invariant($$"""
                        c = dot(-l, lightDir[{{i}}]);
                        attenuation *= lightSpot[{{i}}].y <= lightSpot[{{i}}].x ? (c >= lightSpot[{{i}}].x ? 1.0 : 0.0) : smoothstep(lightSpot[{{i}}].x, lightSpot[{{i}}].y, c);

                    """));
            code.Append(Invariant($"    color += lightTerm(n, v, l, {radiance} * attenuation, f0, diffuse, shininess, norm);\n"));
        }
        code.Append("""
                return color + emissive;
            }

            """);
        return code.ToString();
    }

    /// <summary>
    /// Back faces get a flipped normal, so both sides of an open or thin surface are lit.
    /// </summary>
    private const string Main = """

        void main()
        {
            vec4 base = surfaceColor();
            vec3 n = normalize(gl_FrontFacing ? fragNormal : -fragNormal);
            finalColor = vec4(toSrgb(shade(fragPosition, n, base.rgb, SHADOW)), base.a);
        }
        """;

    /// <summary>
    /// Back faces must not be culled when this variant is drawn, since the caps are made from them.
    /// Points exactly on the plane are kept. Once a shader writes gl_FragDepth anywhere it must do
    /// so on every path that keeps the pixel, so the front-face branch stores the ordinary depth.
    /// The cap is opaque and takes no shadow, and its depth is that of the nudged point mapped from
    /// -1..1 to 0..1: 0.98 becomes 0.99.
    /// </summary>
    private const string CutMain = """

        void main()
        {
            if (dot(plane.xyz, fragPosition) - plane.w > 0.0) discard;
            if (gl_FrontFacing)
            {
                vec4 base = surfaceColor();
                vec3 n = normalize(fragNormal);
                finalColor = vec4(toSrgb(shade(fragPosition, n, base.rgb, SHADOW)), base.a);
                gl_FragDepth = gl_FragCoord.z;
                return;
            }
            // The inside of a cut solid: the cap, lit as a flat face on the plane turned to the viewer.
            vec3 n = normalize(plane.xyz);
            if (dot(n, eye - fragPosition) < 0.0) n = -n;
            finalColor = vec4(toSrgb(shade(fragPosition, n, capColor, 1.0)), 1.0);
            vec3 nudged = fragPosition + normalize(eye - fragPosition) * capBias;
            vec4 clip = viewProj * vec4(nudged, 1.0);
            gl_FragDepth = clamp(clip.z / clip.w * 0.5 + 0.5, 0.0, 1.0);
        }
        """;
}
