/*
 * Reflects over a component type to find which scheduled moments it overrides and caches the
 * answer as flags, which Component.Constructed stores and Lifecycle reads to pick the sets a
 * component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Halvoren.Engine.Objects;

/// <summary>Which moments a component type overrides, worked out once per type.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Frame = 1,
    FixedStep = 2,
    LateFrame = 4,
    FirstFrame = 8,
    StartupScreen = 16,
}

internal static class ComponentHookTable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Compute, which is harmless because the result
    /// depends on the type alone.
    /// </summary>
    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentHooks Compute(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(Component.OnFrame))) hooks |= ComponentHooks.Frame;
        if (Overrides(type, nameof(Component.OnFixedStep))) hooks |= ComponentHooks.FixedStep;
        if (Overrides(type, nameof(Component.OnLateFrame))) hooks |= ComponentHooks.LateFrame;
        if (Overrides(type, nameof(Component.OnFirstFrame))) hooks |= ComponentHooks.FirstFrame;
        if (Overrides(type, nameof(Component.OnStartupScreenDraw))) hooks |= ComponentHooks.StartupScreen;
        return hooks;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // DeclaringType is the most derived class that overrides the method, so inherited
        // overrides count: if B extends A and only A overrides OnFrame, B still gets Frame.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
