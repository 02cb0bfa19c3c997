using System.Reflection;
using System.Reflection.Emit;

namespace Halvoren.App.Tests.Architecture;

/// <summary>
/// The application's folders in layers, read from the compiled assembly: every type a type uses
/// (base types, interfaces, fields, signatures, locals, attributes and the operands of its IL, the
/// compiler's closures and state machines counted with the type that wrote them) must sit in its own
/// layer or a lower one, and the folders of one layer must not use each other in a loop.
/// Constants are copied into the code that reads them, so a use of a const field alone is invisible.
/// </summary>
internal sealed class LayerMap
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private readonly string _root;
    private readonly Dictionary<string, int> _layerOf;

    /// <param name="root">The namespace whose first segments are the folders ("" is the root's own files).</param>
    /// <param name="layers">Lowest layer first; each entry lists the folders of one layer.</param>
    public LayerMap(string root, params string[][] layers)
    {
        _root = root;
        _layerOf = [];
        for (var i = 0; i < layers.Length; i++)
            foreach (var folder in layers[i]) _layerOf.Add(folder, i);
    }

    /// <summary>One line per import that runs back up, per folder that has no layer and per loop.</summary>
    public IReadOnlyList<string> Faults(Assembly assembly)
    {
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        var sameLayer = new Dictionary<string, HashSet<string>>();
        foreach (var type in assembly.GetTypes())
        {
            var from = FolderOf(type);
            if (from is null) continue;
            if (!_layerOf.TryGetValue(from, out var fromLayer))
            {
                faults.Add($"{Outermost(type).FullName}: the folder '{from}' has no layer");
                continue;
            }
            foreach (var used in UsedTypes(type))
            {
                var to = FolderOf(used);
                if (to is null || to == from || !_layerOf.TryGetValue(to, out var toLayer)) continue;
                if (toLayer > fromLayer)
                    faults.Add($"{Outermost(type).FullName} uses {Outermost(used).FullName}: '{from}' is below '{to}'");
                else if (toLayer == fromLayer)
                {
                    if (!sameLayer.TryGetValue(from, out var targets)) sameLayer[from] = targets = [];
                    targets.Add(to);
                }
            }
        }
        foreach (var loop in Loops(sameLayer)) faults.Add($"the folders {string.Join(" -> ", loop)} use each other in a loop");
        return [.. faults];
    }

    private string? FolderOf(Type type)
    {
        var ns = Outermost(type).Namespace ?? "";
        if (ns == _root) return "";
        if (!ns.StartsWith(_root + ".", StringComparison.Ordinal)) return null;
        var rest = ns[(_root.Length + 1)..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? rest : rest[..dot];
    }

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type;
    }

    private static HashSet<Type> UsedTypes(Type type)
    {
        var used = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null || t.IsGenericParameter) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            used.Add(t);
        }
        void AddMember(MemberInfo? m)
        {
            switch (m)
            {
                case Type t: Add(t); break;
                case MethodBase mb:
                    Add(mb.DeclaringType);
                    if (mb is MethodInfo mi && mi.IsGenericMethod) foreach (var a in mi.GetGenericArguments()) Add(a);
                    break;
                case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
            }
        }

        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.CustomAttributes) Add(a.AttributeType);
        foreach (var f in type.GetFields(all)) Add(f.FieldType);
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            if (body is null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType);
            var typeArgs = type.IsGenericTypeDefinition ? type.GetGenericArguments() : null;
            var methodArgs = m.IsGenericMethodDefinition ? m.GetGenericArguments() : null;
            foreach (var token in MemberTokens(body.GetILAsByteArray() ?? []))
            {
                try { AddMember(type.Module.ResolveMember(token, typeArgs, methodArgs)); }
                catch (ArgumentException) { }
            }
        }
        // Nested types (closures, iterators, async state machines) are listed on their own by
        // GetTypes and folded into their outermost type by FolderOf.
        return used;
    }

    /// <summary>The metadata tokens of the instructions that name a type, method or field.</summary>
    private static IEnumerable<int> MemberTokens(byte[] il)
    {
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, at);
                    at += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: at += 8; break;
                case OperandType.InlineSwitch: at += 4 + (4 * BitConverter.ToInt32(il, at)); break;
                default: at += 4; break;
            }
        }
    }

    /// <summary>Each loop among the folders of one layer, as a path that ends where it began.</summary>
    private static IEnumerable<string> Loops(Dictionary<string, HashSet<string>> edges) =>
        StronglyConnected(edges).Where(c => c.Count > 1).Select(c => string.Join(" -> ", PathThrough(c, edges)));

    private static List<string> PathThrough(List<string> component, Dictionary<string, HashSet<string>> edges)
    {
        // The shortest way from the component's first folder back to itself, inside the component.
        var start = component.Min(StringComparer.Ordinal)!;
        var previous = new Dictionary<string, string>();
        var queue = new Queue<string>([start]);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var next in edges.GetValueOrDefault(at, []).Where(component.Contains).Order(StringComparer.Ordinal))
            {
                if (next == start)
                {
                    var path = new List<string> { start };
                    for (var p = at; p != start; p = previous[p]) path.Insert(1, p);
                    path.Add(start);
                    return path;
                }
                if (previous.TryAdd(next, at)) queue.Enqueue(next);
            }
        }
        return component;
    }

    private static List<List<string>> StronglyConnected(Dictionary<string, HashSet<string>> edges)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in edges.GetValueOrDefault(v, []))
            {
                if (!index.TryGetValue(w, out var seen)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], seen);
            }
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); component.Add(x); } while (x != v);
            result.Add(component);
        }
        foreach (var v in edges.Keys.Order(StringComparer.Ordinal)) if (!index.ContainsKey(v)) Visit(v);
        return result;
    }
}
