using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Halvoren.Engine.Audio;
using Halvoren.Engine.Gltf;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.App.Tests.Architecture;

/// <summary>
/// Finds static fields that hold native content, or what carries a copy of it: a picture, mesh,
/// sound clip, material or model the back-end uploads; a renderer, draw pass or sound back-end;
/// a raylib handle, an OpenCV object, an FFmpeg pointer or a safe handle. A field holds it when its
/// type is one, is an array, pointer or generic type over one, or is a type of ours with an
/// instance field that holds one. Delegates and enums hold nothing, and a weak table holds its
/// values only as long as their keys' owners live.
/// </summary>
internal static class NativeHolders
{
    private static readonly Type[] Content =
        [typeof(Texture2D), typeof(Mesh), typeof(AudioClip), typeof(Material), typeof(ModelAsset), typeof(IRenderer), typeof(IDrawPass), typeof(IAudioBackend)];

    private static readonly HashSet<string> RaylibHandles = new(StringComparer.Ordinal)
    {
        "Texture2D", "RenderTexture2D", "Image", "Font", "Shader", "Mesh", "Model", "Material", "ModelAnimation", "Sound", "Music", "Wave", "AudioStream",
    };

    /// <summary>"Type.field" for each static field of <paramref name="types"/> that holds native content.</summary>
    public static List<string> StaticFieldsIn(IEnumerable<Type> types, IReadOnlySet<Assembly> ours)
    {
        var found = new List<string>();
        foreach (var type in types)
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!field.IsLiteral && Holds(field.FieldType, [], ours)) found.Add($"{type.FullName}.{field.Name}");
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private static bool Holds(Type t, HashSet<Type> seen, IReadOnlySet<Assembly> ours)
    {
        if (t.IsGenericParameter || t.IsEnum || t.IsPrimitive || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.HasElementType) return Holds(t.GetElementType()!, seen, ours);
        if (Content.Any(c => c.IsAssignableFrom(t)) || typeof(SafeHandle).IsAssignableFrom(t)) return true;
        if (t.Namespace == "Raylib_cs" && RaylibHandles.Contains(t.Name)) return true;
        if (t.Namespace?.StartsWith("OpenCvSharp", StringComparison.Ordinal) == true && IsOpenCvObject(t)) return true;
        if (t.Namespace?.StartsWith("FFmpeg.AutoGen", StringComparison.Ordinal) == true && !t.IsValueType) return true;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)) return false;
        if (!seen.Add(t)) return false;
        if (t.IsGenericType && t.GetGenericArguments().Any(a => Holds(a, seen, ours))) return true;
        if (!ours.Contains(t.Assembly)) return false;
        for (var declaring = t; declaring != null && ours.Contains(declaring.Assembly); declaring = declaring.BaseType)
            foreach (var f in declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (Holds(f.FieldType, seen, ours)) return true;
        return false;
    }

    private static bool IsOpenCvObject(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.Name == "DisposableObject") return true;
        return false;
    }
}
