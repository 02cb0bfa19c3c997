/*
 * Turns a target string into a scene object, or into null with a message in the out parameter.
 * Resolve is the main path: a target starting with "@" goes through SplitMember, which looks the
 * type name up in a shared map and asks the runtime for a live component, then through ReadMember,
 * which reads the member by reflection. Other targets are searched as paths. The type map is
 * static, built on first use and shared by all resolvers.
 */
using System.Reflection;
using Halvoren.Engine;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Automation;

/// <summary>
/// Finds what a script names: a slash path of object names from the scene root
/// ("Canvas/PanelLogin/Send"), or "@Component.field", the object held by that field of the live
/// component of that type (in the active scene or among the objects kept across scene loads).
/// </summary>
public sealed class TargetResolver(Runtime runtime)
{
    /// <summary>
    /// Assemblies are scanned once, on the first lookup; a type from an assembly loaded after that
    /// is not found.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Type>> ComponentTypes = new(FindComponentTypes);

    public SceneObject? Resolve(string target, out string problem)
    {
        problem = "";
        if (target.StartsWith('@'))
        {
            var (component, member) = SplitMember(target, out problem);
            if (component is null) return null;
            if (member is null) return component.Object;
            var value = ReadMember(component, member, out problem);
            switch (value)
            {
                case SceneObject o: return o;
                case Component c: return c.Object;
                // A null value has two causes: an empty problem means the member exists but holds
                // null, while a filled one already says that no such member was found.
                case null when problem.Length == 0: problem = $"{target} is empty"; return null;
                case null: return null;
                default: problem = $"{target} holds a {value.GetType().Name}, not an object"; return null;
            }
        }
        // The active scene is searched first, so its object wins over a survivor at the same path.
        var found = runtime.Scenes.Active?.Find(target) ?? runtime.Survivors.Find(target);
        if (found is null) problem = $"no object at '{target}' in scene '{runtime.Scenes.ActiveName}'";
        return found;
    }

    /// <summary>The live component named by "@Type" or "@Type.member", and the member name if any.</summary>
    public (Component? Component, string? Member) SplitMember(string target, out string problem)
    {
        problem = "";
        var body = target.TrimStart('@');
        var dot = body.IndexOf('.');
        var typeName = dot < 0 ? body : body[..dot];
        var member = dot < 0 ? null : body[(dot + 1)..];
        if (!ComponentTypes.Value.TryGetValue(typeName, out var type))
        {
            problem = $"no component type named '{typeName}'";
            return (null, null);
        }
        var component = runtime.FindLive(type);
        if (component is null)
        {
            problem = $"no live {typeName} in scene '{runtime.Scenes.ActiveName}'";
            return (null, null);
        }
        return (component, member);
    }

    /// <summary>
    /// Ignores case and reaches non-public members; a field wins over a property of the same name.
    /// </summary>
    public static object? ReadMember(object owner, string member, out string problem)
    {
        problem = "";
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
        var type = owner.GetType();
        var field = type.GetField(member, flags);
        if (field != null) return field.GetValue(owner);
        var prop = type.GetProperty(member, flags);
        if (prop != null) return prop.GetValue(owner);
        problem = $"{type.Name} has no field '{member}'";
        return null;
    }

    public static Type? FindType(string name) => ComponentTypes.Value.GetValueOrDefault(name);

    private static Dictionary<string, Type> FindComponentTypes()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            // When some types of an assembly fail to load, the exception still carries the others,
            // with null in the failed places.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) map.TryAdd(t.Name, t);
        }
        return map;
    }
}
