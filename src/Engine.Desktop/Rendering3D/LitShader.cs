namespace Halvoren.Engine.Desktop.Rendering3D;

/// <summary>
/// GLSL 330 sources of the lit 3D shader. The lighting follows <c>Shading.Shade</c> of the engine
/// line by line (hemispheric ambient, Lambert diffuse, normalised Blinn-Phong with Schlick's
/// Fresnel, point and spot windows), so what the tests compute headless is what the window shows.
/// The cut variant discards what a section plane removes and draws the inside of cut solids as a
/// flat cap facing the viewer, nudged toward the eye so that it wins over the neighbouring solid's
/// coincident surface.
/// </summary>
internal static class LitShader
{
    public const int MaxLights = Halvoren.Engine.Rendering3D.Shading.MaxLights;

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

    private const string FragmentHead = """
        #version 330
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
        uniform int lightCount;
        uniform int lightType[8];
        uniform vec3 lightPos[8];
        uniform vec3 lightDir[8];
        uniform vec3 lightRadiance[8];
        uniform float lightRange[8];
        uniform vec2 lightSpot[8];
        uniform vec3 sky;
        uniform vec3 ground;
        uniform int shadowLight;
        uniform int receiveShadows;
        uniform float shadowTexel;
        uniform vec4 plane;
        uniform vec3 capColor;
        uniform mat4 viewProj;
        uniform float capBias;

        float toLinear(float c) { return c <= 0.04045 ? c / 12.92 : pow((c + 0.055) / 1.055, 2.4); }
        vec3 toLinear(vec3 c) { return vec3(toLinear(c.r), toLinear(c.g), toLinear(c.b)); }
        float toSrgb(float c) { c = clamp(c, 0.0, 1.0); return c <= 0.0031308 ? c * 12.92 : 1.055 * pow(c, 1.0 / 2.4) - 0.055; }
        vec3 toSrgb(vec3 c) { return vec3(toSrgb(c.r), toSrgb(c.g), toSrgb(c.b)); }

        float shininessOf(float r)
        {
            float a = max(0.03, clamp(r, 0.0, 1.0));
            a *= a;
            return clamp(2.0 / (a * a) - 2.0, 1.0, 2048.0);
        }

        float shadowAt()
        {
            if (shadowLight < 0 || receiveShadows == 0) return 1.0;
            vec4 light = lightViewProj * vec4(fragPosition, 1.0);
            vec3 p = light.xyz / light.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Four taps half a texel off the point: soft edges at a small cost (software rasterisers pay per fetch).
            // Slope-scaled: surfaces turned away from the shadow light compare against depths a whole texel off,
            // and a fixed small bias striped them with their own shadow (acne), most of all on curved gums and crowns.
            float facing = abs(dot(normalize(fragNormal), normalize(lightDir[shadowLight])));
            float bias = 0.006 + 0.004 * (1.0 - facing);
            float lit = 0.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(0.5, -0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(-0.5, 0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(0.5, 0.5) * shadowTexel).r ? 0.0 : 1.0;
            return mix(0.35, 1.0, lit / 4.0);
        }

        vec3 shade(vec3 position, vec3 normal, vec3 base, float shadow)
        {
            vec3 n = normalize(normal);
            vec3 v = normalize(eye - position);
            float m = clamp(metallic, 0.0, 1.0);
            vec3 f0 = mix(vec3(0.04), base, m);
            vec3 diffuse = base * (1.0 - m);
            float shininess = shininessOf(roughness);
            float norm = (shininess + 8.0) / 8.0;
            float hemi = n.y * 0.5 + 0.5;
            vec3 color = mix(ground, sky, hemi) * (diffuse + f0 * 0.25);
            for (int i = 0; i < 8; i++)
            {
                if (i >= lightCount) break;
                vec3 l;
                float attenuation = 1.0;
                if (lightType[i] == 0) l = -lightDir[i];
                else
                {
                    vec3 toLight = lightPos[i] - position;
                    float d = length(toLight);
                    l = d > 1e-6 ? toLight / d : n;
                    float x = clamp(d / lightRange[i], 0.0, 1.0);
                    float window = 1.0 - x * x;
                    attenuation = window * window;
                    if (lightType[i] == 2)
                    {
                        float c = dot(-l, lightDir[i]);
                        attenuation *= lightSpot[i].y <= lightSpot[i].x ? (c >= lightSpot[i].x ? 1.0 : 0.0) : smoothstep(lightSpot[i].x, lightSpot[i].y, c);
                    }
                }
                float nDotL = max(dot(n, l), 0.0);
                if (nDotL <= 0.0 || attenuation <= 0.0) continue;
                vec3 h = normalize(l + v);
                float nDotH = max(dot(n, h), 0.0);
                float vDotH = max(dot(v, h), 0.0);
                vec3 fresnel = f0 + (vec3(1.0) - f0) * pow(1.0 - vDotH, 5.0);
                vec3 specular = fresnel * (norm * pow(nDotH, shininess));
                vec3 lit = lightRadiance[i] * (attenuation * nDotL * (i == shadowLight ? shadow : 1.0));
                color += lit * (diffuse * (vec3(1.0) - fresnel) + specular);
            }
            return color + emissive;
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

    public const string Fragment = FragmentHead + """

        void main()
        {
            vec4 base = surfaceColor();
            vec3 n = gl_FrontFacing ? fragNormal : -fragNormal;
            finalColor = vec4(toSrgb(shade(fragPosition, n, base.rgb, shadowAt())), base.a);
        }
        """;

    public const string CutFragment = FragmentHead + """

        void main()
        {
            if (dot(plane.xyz, fragPosition) - plane.w > 0.0) discard;
            if (gl_FrontFacing)
            {
                vec4 base = surfaceColor();
                finalColor = vec4(toSrgb(shade(fragPosition, fragNormal, base.rgb, shadowAt())), base.a);
                gl_FragDepth = gl_FragCoord.z;
                return;
            }
            // The inside of a cut solid: the cap, lit as a flat face on the plane turned to the viewer.
            vec3 n = plane.xyz;
            if (dot(n, eye - fragPosition) < 0.0) n = -n;
            finalColor = vec4(toSrgb(shade(fragPosition, n, capColor, 1.0)), 1.0);
            vec3 nudged = fragPosition + normalize(eye - fragPosition) * capBias;
            vec4 clip = viewProj * vec4(nudged, 1.0);
            gl_FragDepth = clamp(clip.z / clip.w * 0.5 + 0.5, 0.0, 1.0);
        }
        """;
}
