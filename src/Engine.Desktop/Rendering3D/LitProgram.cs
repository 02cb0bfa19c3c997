/*
 * Turns the text built by LitShader into a GPU program and feeds it the values that change by
 * frame and by material. Compile hands out an instance only when raylib accepts the shader, and
 * the constructor then looks up the uniform locations once. SetFrame writes the lights, eye,
 * matrices and section, and SetMaterial writes the surface. The values stay in the program between
 * calls, so each instance needs its own SetFrame.
 */
using System.Numerics;
using Halvoren.Engine.Rendering3D;
using Raylib_cs;
using EngineMaterial = Halvoren.Engine.Rendering3D.Material;

namespace Halvoren.Engine.Desktop.Rendering3D;

/// <summary>A lit shader compiled for one arrangement of lights, and the locations of its uniforms.</summary>
internal sealed class LitProgram : IDisposable
{
    /// <summary>
    /// A location is -1 when the compiled program does not use the name, as with plane in an uncut
    /// one; OpenGL ignores writes to -1, so the setters need not test for the variant.
    /// </summary>
    private readonly int _baseColor, _roughness, _metallic, _emissive, _eye, _lightPos, _lightDir, _lightRadiance,
        _lightRange, _lightSpot, _sky, _ground, _receiveShadows, _shadowTexel, _lightViewProj, _plane, _capColor, _viewProj, _capBias, _hasTexture;

    private LitProgram(Shader shader)
    {
        Shader = shader;
        int L(string name) => Raylib.GetShaderLocation(shader, name);
        _baseColor = L("baseColor"); _roughness = L("roughness"); _metallic = L("metallic"); _emissive = L("emissive"); _eye = L("eye");
        _lightPos = L("lightPos"); _lightDir = L("lightDir"); _lightRadiance = L("lightRadiance"); _lightRange = L("lightRange"); _lightSpot = L("lightSpot");
        _sky = L("sky"); _ground = L("ground"); _receiveShadows = L("receiveShadows"); _shadowTexel = L("shadowTexel"); _lightViewProj = L("lightViewProj");
        _plane = L("plane"); _capColor = L("capColor"); _viewProj = L("viewProj"); _capBias = L("capBias"); _hasTexture = L("hasTexture");
        Model = L("matModel"); Normal = L("matNormal"); Mvp = L("mvp"); Texture0 = L("texture0"); ShadowMap = L("shadowMap");
    }

    /// <summary>Compiles the program for <paramref name="layout"/>; null when the driver refuses it.</summary>
    public static LitProgram? Compile(LightLayout layout, bool cut)
    {
        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment(layout, cut));
        if (Raylib.IsShaderValid(shader)) return new LitProgram(shader);
        // Unloaded here because a null result leaves the caller nothing to dispose.
        Raylib.UnloadShader(shader);
        return null;
    }

    public Shader Shader { get; }
    /// <summary>
    /// Nothing in this class writes the matrices and samplers, so their locations are public for
    /// the drawing code to set.
    /// </summary>
    public int Model { get; }
    public int Normal { get; }
    public int Mvp { get; }
    public int Texture0 { get; }
    public int ShadowMap { get; }

    /// <summary>
    /// The light arrays go up at the full MaxLights length whatever the layout's count, so each
    /// must hold that many elements; the shader reads only the slots its layout names.
    /// </summary>
    public void SetFrame(SceneView view, Vector3 eye, Matrix4x4 lightViewProj, Matrix4x4 viewProj, float capBias, int shadowMapSize)
    {
        var lights = view.Lights;
        var s = Shader;
        Raylib.SetShaderValue(s, _eye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueV(s, _lightPos, lights.Positions, ShaderUniformDataType.Vec3, LitShader.MaxLights);
        Raylib.SetShaderValueV(s, _lightDir, lights.Directions, ShaderUniformDataType.Vec3, LitShader.MaxLights);
        Raylib.SetShaderValueV(s, _lightRadiance, lights.Radiance, ShaderUniformDataType.Vec3, LitShader.MaxLights);
        Raylib.SetShaderValueV(s, _lightRange, lights.Ranges, ShaderUniformDataType.Float, LitShader.MaxLights);
        Raylib.SetShaderValueV(s, _lightSpot, lights.SpotCosines, ShaderUniformDataType.Vec2, LitShader.MaxLights);
        Raylib.SetShaderValue(s, _sky, lights.Sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _ground, lights.Ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _shadowTexel, 1f / shadowMapSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(s, _lightViewProj, lightViewProj);
        Raylib.SetShaderValueMatrix(s, _viewProj, viewProj);
        Raylib.SetShaderValue(s, _capBias, capBias, ShaderUniformDataType.Float);
        // Without a section the plane keeps its last value. Only the cut variant reads it, so a
        // cut program needs a view that has one.
        if (view.Section is { } section) Raylib.SetShaderValue(s, _plane, section.Plane, ShaderUniformDataType.Vec4);
    }

    public void SetMaterial(EngineMaterial m, bool receiveShadows, bool textured)
    {
        var s = Shader;
        Raylib.SetShaderValue(s, _hasTexture, textured ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, _baseColor, m.BaseColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, _roughness, m.Roughness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _metallic, m.Metallic, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, _emissive, m.Emissive, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, _receiveShadows, receiveShadows ? 1 : 0, ShaderUniformDataType.Int);
        var rgb = new Vector3(m.BaseColor.X, m.BaseColor.Y, m.BaseColor.Z);
        // Without a cap colour the cut face takes 85 percent of the base colour: (0.8, 0.4, 0.2)
        // becomes (0.68, 0.34, 0.17).
        Raylib.SetShaderValue(s, _capColor, m.CapColor ?? rgb * 0.85f, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
