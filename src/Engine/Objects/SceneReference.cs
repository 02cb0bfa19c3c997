using System.Runtime.CompilerServices;
using Halvoren.Engine.Audio;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.Engine.Objects;

/// <summary>
/// The viewer's and the models' components trust their scene to set their references. When one is
/// missing, the handler stops at that step with a line that names the component, its object and
/// the field (the frame loop writes it to the log); the steps already taken keep their effect.
/// </summary>
public static class SceneReference
{
    private static readonly ConditionalWeakTable<Component, HashSet<string>> Reported = [];

    /// <summary>For handlers that run now and then: the runtime logs the failure and the handler stops.</summary>
    public static T Require<T>(this Component owner, T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException(Message(owner, $"'{field}' is not set in the scene."));

    /// <summary>
    /// For per-frame steps: true (stop the step) when the reference is missing. The fault is logged
    /// once per component and field, not sixty times a second.
    /// </summary>
    public static bool Missing<T>(this Component owner, T? value, string field, out T present) where T : class
    {
        if (value != null)
        {
            present = value;
            return false;
        }
        present = null!;
        if (Reported.GetOrCreateValue(owner).Add(field)) owner.Runtime.Log.Line(Message(owner, $"'{field}' is not set in the scene."));
        return true;
    }

    /// <summary>Entry <paramref name="index"/> of a list, which must exist and be set.</summary>
    public static T Entry<T>(this Component owner, List<T?> list, int index, string field) where T : class
    {
        if (index >= list.Count)
            throw new InvalidOperationException(Message(owner, FormattableString.Invariant($"{field} has no entry {index}.")));
        return list[index] ?? throw new InvalidOperationException(Message(owner, FormattableString.Invariant($"entry {index} of {field} is empty.")));
    }

    /// <summary>The first renderer of an object, looked up anew at every change.</summary>
    public static Renderer RendererOf(this Component owner, SceneObject target) =>
        target.GetComponent<Renderer>() ?? throw new InvalidOperationException(Message(owner, $"'{target.Name}' has no renderer."));

    /// <summary>The first audio source of an object.</summary>
    public static AudioSource SourceOf(this Component owner, SceneObject target) =>
        target.GetComponent<AudioSource>() ?? throw new InvalidOperationException(Message(owner, $"'{target.Name}' has no audio source."));

    private static string Message(Component owner, string what) => $"{owner.GetType().Name} on '{owner.Object.Name}': {what}";
}
