using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Routines;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;
using Halvoren.Engine.UI;

namespace Halvoren.Engine.Objects;

/// <summary>
/// Behaviour attached to a scene object. Override the moments you need; the runtime only
/// schedules the moments a type overrides, so idle components cost nothing per frame.
/// A component is live while it is enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal List<TimedRoutine>? Routines;

    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    public Runtime Runtime => Object.Runtime;

    protected FrameTime Time => Runtime.Time;

    protected ILog Log => Runtime.Log;

    protected SceneDirector Scenes => Runtime.Scenes;

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }
    internal bool FirstFrameDone { get; set; }
    internal bool Live { get; set; }
    internal ComponentHooks Hooks { get; private set; } = ComponentHooks.None;

    /// <summary>Switches the component on or off; an off component gets no per-frame moments.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object is null || !Object.ActiveInHierarchy) return;
            if (value) Runtime.Lifecycle.ObjectCameAlive(this);
            else Runtime.Lifecycle.ComponentSwitchedOff(this);
        }
    }

    public bool IsLive => Live;

    internal void Constructed() => Hooks = ComponentHookTable.For(GetType());

    /// <summary>When the component is created: the first time its object is active in a started scene.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>When the component becomes live (object active and component enabled).</summary>
    protected internal virtual void OnBecameActive() { }

    /// <summary>When the component stops being live.</summary>
    protected internal virtual void OnBecameInactive() { }

    /// <summary>The component's first frame, before its first per-frame step.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Each frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Each fixed step.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>Each frame, after routines and fixed steps.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>When the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>When a press lands on the object's collider.</summary>
    protected internal virtual void OnTapPressed() { }

    /// <summary>When a press that began on the object ends, wherever it is lifted.</summary>
    protected internal virtual void OnTapReleased() { }

    /// <summary>When the start-up screen is drawn (immediate mode).</summary>
    protected internal virtual void OnStartupScreenDraw(ImmediateGui gui) { }

    /// <summary>Starts a timed routine owned by this component; its first step runs now.</summary>
    public TimedRoutine StartRoutine(IEnumerator<Wait> steps) => StartRoutine(null, steps);

    /// <summary>Starts a named timed routine; <see cref="StopRoutine(string)"/> stops it by that name.</summary>
    public TimedRoutine StartRoutine(string? name, IEnumerator<Wait> steps)
    {
        var routine = new TimedRoutine(this, name, steps);
        if (IsDestroyed || !Object.ActiveInHierarchy)
        {
            Log.Line($"Routine '{name ?? "unnamed"}' not started: object '{Object.Name}' is inactive.");
            routine.Finish();
            return routine;
        }
        (Routines ??= []).Add(routine);
        Runtime.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(string name)
    {
        if (Routines is null) return;
        foreach (var r in Routines)
            if (r.Name == name) r.Finish();
    }

    public void StopRoutine(TimedRoutine routine)
    {
        if (routine.Owner == this) routine.Finish();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines) r.Finish();
        Routines.Clear();
    }

    internal void ForgetRoutine(TimedRoutine routine) => Routines?.Remove(routine);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>The first live component of the kind in the active scene or among the survivors.</summary>
    protected T? FindLive<T>() where T : Component => Runtime.FindLive<T>();

    public void Destroy(SceneObject target) => Runtime.Destroy(target);
}
