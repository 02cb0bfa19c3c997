using Halvoren.Engine.Objects;

namespace Halvoren.App.Ar;

/// <summary>
/// The viewer's components trust their scene to set their references. When one is missing the
/// handler stops at that step with a line that names the component, its object and the field;
/// the runtime writes the line to the log and the steps already taken keep their effect.
/// </summary>
internal static class SceneReference
{
    public static T Require<T>(this Component owner, T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Object.Name}': '{field}' is not set in the scene.");
}
