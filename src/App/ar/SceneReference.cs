using System.Runtime.CompilerServices;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Ar;

/// <summary>
/// The viewer's components trust their scene to set their references. When one is missing the
/// handler stops at that step with a line that names the component, its object and the field;
/// the steps already taken keep their effect.
/// </summary>
internal static class SceneReference
{
    private static readonly ConditionalWeakTable<Component, HashSet<string>> Reported = [];

    /// <summary>For handlers that run now and then: the runtime logs the failure and the handler stops.</summary>
    public static T Require<T>(this Component owner, T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException(Message(owner, field));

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
        if (Reported.GetOrCreateValue(owner).Add(field)) owner.Runtime.Log.Line(Message(owner, field));
        return true;
    }

    private static string Message(Component owner, string field) =>
        $"{owner.GetType().Name} on '{owner.Object.Name}': '{field}' is not set in the scene.";
}
