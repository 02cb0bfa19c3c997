using Halvoren.Engine.Audio;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.App.Behaviours;

/// <summary>
/// How the model behaviours meet an empty scene reference: they stop at that step with a message
/// that names the component, its object and the field (the frame loop writes it to the log), and
/// whatever they did before that step keeps its effect.
/// </summary>
internal static class SceneReference
{
    public static T Require<T>(this Component owner, T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Object.Name}': {field} is empty.");

    /// <summary>Entry <paramref name="index"/> of a list, which must exist and be set.</summary>
    public static T Entry<T>(this Component owner, List<T?> list, int index, string field) where T : class
    {
        if (index >= list.Count)
            throw new InvalidOperationException(FormattableString.Invariant($"{owner.GetType().Name} on '{owner.Object.Name}': {field} has no entry {index}."));
        return list[index] ?? throw new InvalidOperationException(FormattableString.Invariant($"{owner.GetType().Name} on '{owner.Object.Name}': entry {index} of {field} is empty."));
    }

    /// <summary>The first renderer of an object, looked up anew at every change.</summary>
    public static Renderer RendererOf(this Component owner, SceneObject target) =>
        target.GetComponent<Renderer>() ?? throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Object.Name}': '{target.Name}' has no renderer.");

    /// <summary>The first audio source of an object.</summary>
    public static AudioSource SourceOf(this Component owner, SceneObject target) =>
        target.GetComponent<AudioSource>() ?? throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Object.Name}': '{target.Name}' has no audio source.");
}
