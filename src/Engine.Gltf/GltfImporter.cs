/*
 * Turns a glTF file or an in-memory GLB into a ModelAsset. Both entry points check the byte size,
 * parse with SharpGLTF, then pass the result to Convert, which builds the materials, walks the
 * node tree and last reads the animations. That order matters: meshes look up their material by
 * index, and animation channels find their target through the node-to-path table the walk fills.
 * One warnings list travels through these steps into the asset, so content that is only partly
 * supported is reported instead of stopping the import.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Rendering3D;
using SharpGLTF.Schema2;
using EngineColor = Halvoren.Engine.Rendering.Color;
using EngineMaterial = Halvoren.Engine.Rendering3D.Material;
using EngineMesh = Halvoren.Engine.Rendering3D.Mesh;
using EngineTexture = Halvoren.Engine.Rendering.Texture2D;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Halvoren.Engine.Gltf;

/// <summary>How big a model may be: more triangles or bytes than this and it is refused.</summary>
public sealed record ImportLimits(int MaxTriangles = 50_000, long MaxFileBytes = 5 * 1024 * 1024)
{
    /// <summary>
    /// Used when a caller passes null limits: 50,000 triangles and 5 * 1024 * 1024 = 5,242,880
    /// bytes.
    /// </summary>
    public static readonly ImportLimits Default = new();
}

/// <summary>A model that is larger than the limits allow.</summary>
public sealed class ModelBudgetException(string message) : Exception(message);

/// <summary>
/// Reads glTF 2.0 models (binary .glb, or .gltf with its files) into <see cref="ModelAsset"/>s:
/// triangle meshes with normals, texture coordinates and vertex colours; metallic-roughness
/// materials with their base-colour texture; the node tree with each node's extra properties; and
/// the node animations (translation, rotation, scale) as animation clips. Cubic-spline curves are
/// sampled at 30 keys a second; step curves hold each key.
/// </summary>
public static class GltfImporter
{
    /// <summary>
    /// Keys per second when a cubic curve is turned into plain linear keys; higher follows the
    /// curve more closely but stores more keys.
    /// </summary>
    private const float CubicSampleRate = 30f;

    public static ModelAsset Load(string path, ImportLimits? limits = null)
    {
        limits ??= ImportLimits.Default;
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"There is no model file '{path}'.", path);
        // Checked from the file's length before parsing, so an oversized file costs no parsing
        // work.
        CheckSize(info.Name, info.Length, limits);
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        ModelRoot model;
        // The try covers parsing alone. Convert runs outside it, so a ModelBudgetException reaches
        // the caller unwrapped.
        try { model = ModelRoot.Load(path, Settings()); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{info.Name}' is not a readable glTF model: {e.Message}", e);
        }
        return Convert(model, name, path, info.Length, limits);
    }

    /// <summary>Reads a binary glTF held in memory.</summary>
    public static ModelAsset Read(byte[] glb, string name, ImportLimits? limits = null)
    {
        limits ??= ImportLimits.Default;
        CheckSize(name, glb.Length, limits);
        ModelRoot model;
        try { model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), Settings()); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{name}' is not a readable glTF binary: {e.Message}", e);
        }
        return Convert(model, name, null, glb.Length, limits);
    }

    private static ReadSettings Settings() => new() { Validation = SharpGLTF.Validation.ValidationMode.TryFix };

    /// <summary>
    /// A size equal to the limit passes; one byte more throws.
    /// </summary>
    private static void CheckSize(string name, long bytes, ImportLimits limits)
    {
        if (bytes > limits.MaxFileBytes)
            throw new ModelBudgetException(FormattableString.Invariant($"Model '{name}' has {bytes} bytes; the limit is {limits.MaxFileBytes}."));
    }

    private static ModelAsset Convert(ModelRoot model, string name, string? path, long bytes, ImportLimits limits)
    {
        var warnings = new List<string>();
        // Holds one entry per logical material in file order, since ConvertMesh indexes this list
        // with LogicalIndex. Filtering or reordering it would give meshes the wrong material.
        var materials = model.LogicalMaterials.Select(m => ConvertMaterial(m, warnings)).ToList();
        // Given to primitives that name no material; it is not added to the asset's Materials.
        var fallback = new EngineMaterial("Predeterminado") { BaseColor = new Vector4(0.8f, 0.8f, 0.8f, 1), Roughness = 0.6f };
        // Keyed by the mesh's logical index, so nodes that use the same mesh share its converted
        // primitives.
        var meshCache = new Dictionary<int, List<ModelPrimitive>>();
        // Takes the default scene, else the first one. Nodes outside the chosen scene are not
        // converted.
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null)
            ?? throw new InvalidDataException($"'{name}' has no scene.");

        // Filled by AddChildren and read by ConvertAnimations, so the tree walk has to finish
        // first.
        var nodePaths = new Dictionary<Node, string>();
        var root = new ModelNode { Name = name, Path = "" };
        AddChildren(root, scene.VisualChildren, "", nodePaths, materials, fallback, meshCache, warnings);

        var asset = new ModelAsset(name, path, bytes, root, materials, ConvertAnimations(model, nodePaths, warnings),
            scene.Extras is JsonObject ex ? ex.DeepClone().AsObject() : null,
            warnings);
        // The count exists only once the asset is built, and it sums over nodes, not distinct
        // meshes: a 20,000-triangle mesh placed on three nodes counts as 60,000 and exceeds the
        // default limit.
        if (asset.TriangleCount > limits.MaxTriangles)
            throw new ModelBudgetException(FormattableString.Invariant($"Model '{name}' has {asset.TriangleCount} triangles; the limit is {limits.MaxTriangles}."));
        return asset;
    }

    /// <summary>
    /// Converts the nodes under one parent and recurses into their children, recording each node's
    /// path before descending so that child paths can extend it.
    /// </summary>
    private static void AddChildren(ModelNode parent, IEnumerable<Node> nodes, string parentPath, Dictionary<Node, string> paths,
        List<EngineMaterial> materials, EngineMaterial fallback, Dictionary<int, List<ModelPrimitive>> meshCache, List<string> warnings)
    {
        // Created anew for each parent: siblings must differ, but nodes under different parents
        // may share a name.
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in nodes)
        {
            // Object paths use '/' between names, so a name may not hold one; siblings need distinct names to be found.
            var baseName = string.IsNullOrWhiteSpace(node.Name) ? $"Nodo_{node.LogicalIndex.ToString(CultureInfo.InvariantCulture)}" : node.Name.Replace('/', '_');
            var unique = baseName;
            // Tries suffixes from 2 until a name is free: three siblings called "A" become "A",
            // "A_2" and "A_3".
            for (var k = 2; !used.Add(unique); k++) unique = $"{baseName}_{k.ToString(CultureInfo.InvariantCulture)}";
            // Top-level nodes get no leading slash, which gives "Arm" and then "Arm/Hand".
            // Animation tracks carry the same string as their target path.
            var path = parentPath.Length == 0 ? unique : parentPath + "/" + unique;
            paths[node] = path;

            var t = node.LocalTransform;
            // ModelNode stores separate translation, rotation and scale, so a matrix transform is
            // split into those first.
            if (t.IsMatrix) t = t.GetDecomposed();
            var m = new ModelNode
            {
                Name = unique,
                Path = path,
                Translation = t.Translation,
                Rotation = Quaternion.Normalize(t.Rotation),
                Scale = t.Scale,
                Extras = node.Extras is JsonObject ex ? ex.DeepClone().AsObject() : null,
            };
            if (node.Skin != null) warnings.Add($"Node '{unique}' is skinned; it is drawn in its rest pose.");
            if (node.Mesh is { } mesh)
            {
                // On a cache hit ConvertMesh is skipped, so its warnings appear once per mesh, and
                // an unnamed mesh keeps the name of the first node that used it.
                if (!meshCache.TryGetValue(mesh.LogicalIndex, out var prims))
                {
                    prims = ConvertMesh(mesh, unique, materials, fallback, warnings);
                    meshCache[mesh.LogicalIndex] = prims;
                }
                m.Primitives.AddRange(prims);
            }
            parent.Children.Add(m);
            AddChildren(m, node.VisualChildren, path, paths, materials, fallback, meshCache, warnings);
        }
    }

    private static List<ModelPrimitive> ConvertMesh(SharpGLTF.Schema2.Mesh mesh, string nodeName, List<EngineMaterial> materials, EngineMaterial fallback, List<string> warnings)
    {
        var result = new List<ModelPrimitive>();
        var meshName = string.IsNullOrEmpty(mesh.Name) ? nodeName : mesh.Name;
        for (var i = 0; i < mesh.Primitives.Count; i++)
        {
            var p = mesh.Primitives[i];
            // Points and lines are skipped with a warning; strips and fans go on, as
            // GetTriangleIndices expands them into separate triangles.
            if (p.DrawPrimitiveType is PrimitiveType.POINTS or PrimitiveType.LINES or PrimitiveType.LINE_LOOP or PrimitiveType.LINE_STRIP)
            {
                warnings.Add($"Mesh '{meshName}' has a primitive of {p.DrawPrimitiveType}; only triangles are drawn.");
                continue;
            }
            if (p.MorphTargetsCount > 0) warnings.Add($"Mesh '{meshName}' has morph targets; it is drawn without them.");
            var positionAccessor = p.GetVertexAccessor("POSITION")
                ?? throw new InvalidDataException($"Mesh '{meshName}' has a primitive without positions.");
            var positions = positionAccessor.AsVector3Array().ToArray();
            // Normals, texture coordinates and colours are optional and stay null when absent;
            // only missing positions are an error.
            var normals = p.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray();
            var uvs = p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray();
            EngineColor[]? colors = null;
            // glTF vertex colours are linear, so they are converted to sRGB here. The 1f is the
            // alpha used when the file stores only RGB.
            if (p.GetVertexAccessor("COLOR_0") is { } colorAccessor)
                colors = colorAccessor.AsColorArray(1f).Select(c => ColorSpace.ToSrgb(c)).ToArray();
            var indices = new List<int>(positions.Length * 2);
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                indices.Add(a);
                indices.Add(b);
                indices.Add(c);
            }
            // The suffix is the primitive's index in the file, and skipped primitives count too: a
            // mesh with lines first and triangles second yields "Name_1".
            var name = mesh.Primitives.Count == 1 ? meshName : $"{meshName}_{i.ToString(CultureInfo.InvariantCulture)}";
            var engineMesh = new EngineMesh(name, positions, [.. indices], normals, uvs, colors);
            var material = p.Material is { } gm ? materials[gm.LogicalIndex] : fallback;
            result.Add(new ModelPrimitive(engineMesh, material));
        }
        return result;
    }

    private static EngineMaterial ConvertMaterial(GltfMaterial m, List<string> warnings)
    {
        var name = string.IsNullOrEmpty(m.Name) ? $"Material_{m.LogicalIndex.ToString(CultureInfo.InvariantCulture)}" : m.Name;
        var result = new EngineMaterial(name)
        {
            Transparent = m.Alpha == AlphaMode.BLEND,
            DoubleSided = m.DoubleSided,
        };
        // Each channel is optional; a missing one leaves the engine material's own defaults in
        // place.
        if (m.FindChannel("BaseColor") is { } baseColor)
        {
            result.BaseColor = baseColor.Color;
            if (baseColor.Texture?.PrimaryImage?.Content is { IsEmpty: false } image)
            {
                if (image.IsPng || image.IsJpg)
                {
                    // The picture stays compressed; only its size is read here. An unreadable size
                    // stops the import, while another image format merely adds a warning.
                    var bytes = image.Content.ToArray();
                    var (w, h) = PictureSize(bytes);
                    result.Texture = new EngineTexture(w, h) { Encoded = bytes };
                }
                else warnings.Add($"Material '{name}' has a {image.FileExtension} texture; only PNG and JPEG textures are drawn.");
            }
        }
        if (m.FindChannel("MetallicRoughness") is { } mr)
        {
            result.Metallic = mr.GetFactor("MetallicFactor");
            result.Roughness = mr.GetFactor("RoughnessFactor");
        }
        if (m.FindChannel("Emissive") is { } emissive)
        {
            var e = emissive.Color;
            result.Emissive = new Vector3(e.X, e.Y, e.Z);
        }
        return result;
    }

    private static List<AnimationClip> ConvertAnimations(ModelRoot model, Dictionary<Node, string> paths, List<string> warnings)
    {
        var clips = new List<AnimationClip>();
        foreach (var anim in model.LogicalAnimations)
        {
            var name = string.IsNullOrEmpty(anim.Name) ? $"Animacion_{anim.LogicalIndex.ToString(CultureInfo.InvariantCulture)}" : anim.Name;
            var tracks = new List<AnimationTrack>();
            foreach (var ch in anim.Channels)
            {
                // Channels without a target node, or aimed at a node outside the converted scene,
                // are dropped without a warning.
                if (ch.TargetNode is not { } node || !paths.TryGetValue(node, out var path)) continue;
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation:
                        // The pack function borrows Keyframe only for its Vector4 layout; its time
                        // of 0 is discarded and Track supplies the real one.
                        tracks.Add(Track(path, AnimatedProperty.LocalPosition, ch.GetTranslationSampler(), v => Keyframe.Vector(0, v).Value));
                        break;
                    case PropertyPath.scale:
                        tracks.Add(Track(path, AnimatedProperty.LocalScale, ch.GetScaleSampler(), v => Keyframe.Vector(0, v).Value));
                        break;
                    case PropertyPath.rotation:
                        // Normalized because a cubic curve can yield quaternions off unit length,
                        // and these values become rotations directly.
                        tracks.Add(Track(path, AnimatedProperty.LocalRotation, ch.GetRotationSampler(), q => Keyframe.Rotation(0, Quaternion.Normalize(q)).Value));
                        break;
                    default:
                        warnings.Add($"Animation '{name}' animates {ch.TargetNodePath} of '{path}'; only translation, rotation and scale are played.");
                        break;
                }
            }
            clips.Add(new AnimationClip(name, [.. tracks]));
        }
        return clips;
    }

    /// <summary>
    /// Builds a track from one sampler, with pack turning each value into the Vector4 that Keyframe
    /// stores.
    /// </summary>
    private static AnimationTrack Track<T>(string path, AnimatedProperty property, IAnimationSampler<T> sampler, Func<T, Vector4> pack)
    {
        switch (sampler.InterpolationMode)
        {
            case AnimationInterpolationMode.CUBICSPLINE:
                {
                    var keys = sampler.GetCubicKeys().Select(k => k.Item1).ToArray();
                    var curve = sampler.CreateCurveSampler(true);
                    var start = keys.Length > 0 ? keys[0] : 0;
                    var end = keys.Length > 0 ? keys[^1] : 0;
                    // One second gives ceil(30) + 1 = 31 frames, 1/30 s apart. The minimum of 2
                    // keeps count - 1 from being zero when a single key makes the span 0.
                    var count = Math.Max(2, (int)MathF.Ceiling((end - start) * CubicSampleRate) + 1);
                    var frames = new Keyframe[count];
                    for (var i = 0; i < count; i++)
                    {
                        var time = start + (end - start) * i / (count - 1);
                        frames[i] = new Keyframe(time, pack(curve.GetPoint(time)));
                    }
                    return new AnimationTrack(path, property, frames);
                }
            default:
                {
                    // Linear and step keys are copied as they are, and the Step flag tells them
                    // apart when sampled. A sampler without keys makes the AnimationTrack
                    // constructor throw.
                    var frames = sampler.GetLinearKeys().Select(k => new Keyframe(k.Item1, pack(k.Item2))).ToArray();
                    return new AnimationTrack(path, property, frames) { Step = sampler.InterpolationMode == AnimationInterpolationMode.STEP };
                }
        }
    }

    /// <summary>Width and height from a PNG or JPEG file's header.</summary>
    internal static (int Width, int Height) PictureSize(byte[] b)
    {
        // PNG keeps width at bytes 16-19 and height at 20-23, both big-endian, hence the minimum
        // of 24 bytes.
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P')
            return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
        // For JPEG, starts after the two-byte start-of-image marker and hops from segment to
        // segment until a frame header turns up.
        var i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) { i++; continue; }
            var marker = b[i + 1];
            // These markers have no length field, so they are stepped over by two bytes. A
            // repeated 0xFF is padding and moves by one, as the second 0xFF may begin the real
            // marker.
            if (marker is 0xD8 or 0x01 or 0xFF || marker is >= 0xD0 and <= 0xD7) { i += marker == 0xFF ? 1 : 2; continue; }
            var length = (b[i + 2] << 8) | b[i + 3];
            // Frame headers are C0 to CF except C4, C8 and CC, which are not frames. Height comes
            // before width: bytes 01 E0 02 80 from i + 5 mean 480 high and 640 wide, returned as
            // (640, 480).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
            // The length counts its own two bytes but not the marker's, so a length of 16 moves on
            // by 18.
            i += 2 + length;
        }
        throw new InvalidDataException("A texture of the model has no readable picture size.");
    }
}
