namespace Halvoren.Engine.Objects;

/// <summary>Turns activation changes into component moments and keeps the moment lists.</summary>
internal sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly List<Component> _firstFramePending = new(128);
    private readonly List<Component> _firstFrameRunning = new(128);

    public Lifecycle(Runtime runtime) => _runtime = runtime;

    public ComponentSet Frame { get; } = new();
    public ComponentSet FixedStep { get; } = new();
    public ComponentSet LateFrame { get; } = new();
    public ComponentSet StartupScreen { get; } = new();

    public void ObjectCameAlive(Component c)
    {
        if (c.IsDestroyed || c.Live) return;
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, "created", c.OnCreated);
        }
        // An earlier component's moment may have hidden or destroyed the object meanwhile.
        if (!c.Object.ActiveInHierarchy || c.IsDestroyed) return;
        if (!c.Enabled) return;
        c.Live = true;
        var h = c.Hooks;
        if ((h & ComponentHooks.Frame) != 0) Frame.Join(c);
        if ((h & ComponentHooks.FixedStep) != 0) FixedStep.Join(c);
        if ((h & ComponentHooks.LateFrame) != 0) LateFrame.Join(c);
        if ((h & ComponentHooks.StartupScreen) != 0) StartupScreen.Join(c);
        if (!c.FirstFrameDone) _firstFramePending.Add(c);
        Guard(c, "became active", c.OnBecameActive);
    }

    public void ObjectWentInactive(Component c)
    {
        // Routines belong to the object's activity: they are dropped for good, even for a switched-off component.
        c.StopAllRoutines();
        if (c.Live) SwitchOff(c);
    }

    public void ComponentSwitchedOff(Component c)
    {
        if (c.Live) SwitchOff(c);
    }

    private void SwitchOff(Component c)
    {
        c.Live = false;
        Frame.Leave(c);
        FixedStep.Leave(c);
        LateFrame.Leave(c);
        StartupScreen.Leave(c);
        Guard(c, "became inactive", c.OnBecameInactive);
    }

    /// <summary>Runs the first-frame moment of every component that became live before this frame.</summary>
    public void RunFirstFrames()
    {
        if (_firstFramePending.Count == 0) return;
        _firstFrameRunning.AddRange(_firstFramePending);
        _firstFramePending.Clear();
        foreach (var c in _firstFrameRunning)
        {
            if (!c.Live || c.FirstFrameDone) continue;
            c.FirstFrameDone = true;
            if ((c.Hooks & ComponentHooks.FirstFrame) != 0) Guard(c, "first frame", c.OnFirstFrame);
        }
        _firstFrameRunning.Clear();
    }

    /// <summary>A component that became live this frame gets its first-frame moment before any per-frame step.</summary>
    public static bool ReadyForFrame(Component c) => c.Live && c.FirstFrameDone;

    public void CommitLists()
    {
        Frame.Commit();
        FixedStep.Commit();
        LateFrame.Commit();
        StartupScreen.Commit();
    }

    /// <summary>As <see cref="Guard(Component, string, Action)"/>, for a handler that needs state and no closure.</summary>
    public void Guard<TState>(Component c, string moment, Action<TState> action, TState state)
    {
        try { action(state); }
        catch (Exception e)
        {
            _runtime.Log.Line($"{c.GetType().Name} on '{c.Object.Name}' ({moment}): {e.GetType().Name}: {e.Message}");
        }
    }

    public void Guard(Component c, string moment, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            // A missing scene reference is a scene fault: logged, and the handler stops at that step.
            _runtime.Log.Line($"{c.GetType().Name} on '{c.Object.Name}' ({moment}): {e.GetType().Name}: {e.Message}");
        }
    }
}
