using System.Numerics;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Audio;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Gestures;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Routines;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;
using Halvoren.Engine.UI;

namespace Halvoren.Engine;

/// <summary>
/// Runs the application's scenes one frame at a time. The host (a window, or the headless loop)
/// feeds input into <see cref="Input"/> and calls <see cref="Step"/> once per frame.
///
/// Order of one frame:
/// <list type="number">
/// <item>Time: the clock is read; the frame's scaled and unscaled durations are set.</item>
/// <item>Hand-off: the workers' waits in app time that this frame reaches end, then the actions other
/// threads posted to <see cref="HandOff"/> (finished web requests, received notifications, loaded
/// models, awaited tasks of routines) run, in the order posted. This is the only point at which
/// work from other threads enters the frame.</item>
/// <item>Input: the frame's pointer, key and text events are handed to the interface (focus,
/// typing, buttons, scrolling); presses the interface does not take become taps on colliders
/// (tap pressed now, tap released to the pressed object wherever the pointer is lifted); then the
/// gesture layer turns the same input into taps, drags and pinches.</item>
/// <item>First frame: components that became live before this frame get their first-frame moment.</item>
/// <item>Per-frame steps of live components.</item>
/// <item>Timed routines resume (each at most once), then background scene loads progress.</item>
/// <item>Fixed steps: as many as the accumulated scaled time holds (0.02 s by default).</item>
/// <item>Late work: late per-frame steps, animation controllers, then the interface layout.</item>
/// <item>Drawing: 3D passes, canvases by sort order, the start-up screen's immediate drawing, overlays.</item>
/// <item>Frame boundary: queued destruction, then a due scene swap, then the moment lists take in
/// the components that joined or left during the frame.</item>
/// </list>
/// </summary>
public sealed class Runtime
{
    private readonly IClock _clock;
    private readonly List<SceneObject> _destroyQueue = new(32);
    private readonly List<Component> _componentDestroyQueue = new(8);
    private readonly List<IDrawPass> _drawPasses = [];
    private double _lastClock;
    private double _fixedAccumulator;
    private double _frameWantedBy = double.PositiveInfinity;
    private bool _started;

    /// <param name="handOff">The hand-off the run's workers were given; a new one when they share none.</param>
    public Runtime(IClock clock, ILog log, IRenderer? renderer = null, FrameHandOff? handOff = null)
    {
        _clock = clock;
        Log = log;
        Renderer = renderer ?? new NullRenderer();
        Time = new FrameTime();
        Lifecycle = new Lifecycle(this);
        HandOff = handOff ?? new FrameHandOff(log);
        Routines = new RoutineScheduler(Time, log, HandOff);
        Scenes = new SceneDirector(this);
        Survivors = new Scene(this, "KeptAcrossScenes", -1) { Started = true };
        Interface = new InterfaceSystem(this);
        Picking = new ColliderPicker(this);
        Gestures = new GestureSystem(this);
        Gui = new ImmediateGui(this);
    }

    public FrameTime Time { get; }
    public ILog Log { get; }

    /// <summary>Where other threads post work for the frame thread; it runs at the frame's hand-off point.</summary>
    public FrameHandOff HandOff { get; }
    public IRenderer Renderer { get; set; }
    public SceneDirector Scenes { get; }
    public RoutineScheduler Routines { get; }
    public ServiceRegistry Services { get; } = new();
    public InputQueue Input { get; } = new();
    public InterfaceSystem Interface { get; }
    public ColliderPicker Picking { get; }
    public GestureSystem Gestures { get; }
    public ImmediateGui Gui { get; }
    public AnimatorSet Animators { get; } = new();
    internal Lifecycle Lifecycle { get; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Survivors { get; }

    /// <summary>
    /// What the run's scenes share (the icons, the models read once): kept for the whole run with
    /// the objects that survive scene loads, and released when the run shuts down. What one scene
    /// alone uses belongs in that scene's <see cref="Scene.Content"/>.
    /// </summary>
    public ContentScope Content => Survivors.Content;

    /// <summary>Has the renderer and every draw pass that uploads pictures free their copies of one.</summary>
    public void Release(Texture2D texture)
    {
        Renderer.Release(texture);
        foreach (var pass in _drawPasses)
            if (pass is IReleasesUploads uploads) uploads.Release(texture);
    }

    /// <summary>Has every draw pass that uploads meshes free its copy of one.</summary>
    public void Release(Mesh mesh)
    {
        foreach (var pass in _drawPasses)
            if (pass is IReleasesUploads uploads) uploads.Release(mesh);
    }

    /// <summary>Has the sound back-end free what it decoded of a clip (and stop what plays it).</summary>
    public void Release(AudioClip clip) => Services.Find<IAudioBackend>()?.Release(clip);

    /// <summary>Window size in pixels (the host keeps it current).</summary>
    public Vector2 ScreenSize { get; set; } = new(450, 800);

    /// <summary>Raised at the end of each frame, after the frame boundary work.</summary>
    public event Action? FrameEnded;

    /// <summary>Draw passes run in the drawing phase, in order of their <see cref="IDrawPass.Order"/>.</summary>
    public void AddDrawPass(IDrawPass pass)
    {
        _drawPasses.Add(pass);
        _drawPasses.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Loads the first scene (build index 0 unless named) and swaps it in at once.</summary>
    public void Start(string? firstScene = null)
    {
        if (_started) throw new InvalidOperationException("The runtime has already started.");
        _started = true;
        _lastClock = _clock.Now;
        var def = firstScene is null
            ? Scenes.Definitions.FirstOrDefault(d => d.BuildIndex == 0)
            : Scenes.Definitions.FirstOrDefault(d => d.Name == firstScene);
        if (def is null) throw new InvalidOperationException($"No scene '{firstScene ?? "with build index 0"}' is registered.");
        SwapTo(BuildScene(def));
        Lifecycle.CommitLists();
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Update();
        Draw(Renderer);
        Finish();
    }

    /// <summary>
    /// Runs one frame whose drawing is recorded into <paramref name="recorder"/> rather than drawn;
    /// <paramref name="present"/> is called after the drawing phase and before the frame boundary
    /// (while everything the recording refers to is still there) and decides whether to draw it.
    /// Every other moment of the frame runs as in <see cref="Step()"/>, drawn or not.
    /// </summary>
    public void Step(FrameRecorder recorder, Action<FrameRecorder> present)
    {
        Update();
        Draw(recorder);
        present(recorder);
        Finish();
    }

    /// <summary>
    /// Asks for a frame by the given unscaled app time (a caret that blinks then): a host that
    /// waits for events between frames wakes up for it. Asked anew each frame, by what needs it.
    /// </summary>
    public void RequestFrameBy(double unscaledElapsed)
    {
        if (unscaledElapsed < _frameWantedBy) _frameWantedBy = unscaledElapsed;
    }

    /// <summary>What the frames after this one need, read by a host between frames.</summary>
    public FrameOutlook Outlook()
    {
        Routines.Outlook(out var everyFrame, out var nextDue);
        if (everyFrame || Scenes.LoadingInBackground) return new FrameOutlook(true, 0);
        var rate = _clock.Rate;
        var wait = double.PositiveInfinity;
        var scaledRate = Time.TimeScale * rate;
        if (nextDue < double.PositiveInfinity && scaledRate > 0) wait = (nextDue - Time.Elapsed) / scaledRate;
        if (_frameWantedBy < double.PositiveInfinity && rate > 0) wait = Math.Min(wait, (_frameWantedBy - Time.UnscaledElapsed) / rate);
        // A worker's wait in app time ends at a frame's hand-off, so that frame must come.
        var due = HandOff.NextDue;
        if (due < double.PositiveInfinity && rate > 0) wait = Math.Min(wait, (due - Time.UnscaledElapsed) / rate);
        return new FrameOutlook(false, Math.Max(0, wait));
    }

    private void Update()
    {
        if (!_started) throw new InvalidOperationException("Start the runtime before stepping it.");
        _frameWantedBy = double.PositiveInfinity;
        AdvanceTime();
        HandOff.RunPosted(Time.UnscaledElapsed);

        Input.BeginFrame();
        Interface.ProcessInput(Input);
        Picking.ProcessInput(Input);
        Gestures.ProcessInput(Input);

        Lifecycle.RunFirstFrames();
        RunMoment(Lifecycle.Frame, static c => c.OnFrame());

        Routines.Resume();
        Scenes.StepBackgroundLoad();

        RunFixedSteps();

        RunMoment(Lifecycle.LateFrame, static c => c.OnLateFrame());
        Animators.AdvanceAll(Time.DeltaTime);
        Interface.Layout();
    }

    private void Finish()
    {
        EndFrame();
        Input.EndFrame();
        FrameEnded?.Invoke();
    }

    private void AdvanceTime()
    {
        var now = _clock.Now;
        var raw = Math.Clamp(now - _lastClock, 0, FrameTime.MaxFrameStep);
        _lastClock = now;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)raw;
        Time.DeltaTime = (float)(raw * Time.TimeScale);
        Time.UnscaledElapsed += raw;
        Time.Elapsed += raw * Time.TimeScale;
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        var step = Time.FixedDeltaTime;
        if (step <= 0) return;
        // A stall is already clamped to MaxFrameStep, so every step the frame brings is run (0.25 s is
        // 12 steps of 0.02 s) and the remainder carries over; dropping steps or the carry would make
        // fixed-rate motion fall behind scaled time.
        Time.InFixedStep = true;
        while (_fixedAccumulator >= step)
        {
            _fixedAccumulator -= step;
            RunMoment(Lifecycle.FixedStep, static c => c.OnFixedStep());
        }
        Time.InFixedStep = false;
    }

    private void RunMoment(ComponentSet set, Action<Component> moment)
    {
        var count = set.Count;
        for (var i = 0; i < count; i++)
        {
            var c = set[i];
            if (!set.Wants(c) || !Lifecycle.ReadyForFrame(c)) continue;
            try { moment(c); }
            catch (Exception e)
            {
                Log.Line($"{c.GetType().Name} on '{c.Object.Name}': {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Draw(IRenderer renderer)
    {
        renderer.BeginFrame(ScreenSize);
        var recorder = renderer as FrameRecorder;
        foreach (var pass in _drawPasses)
        {
            if (recorder != null && pass is INativeDrawPass native) recorder.NativePass(native, this);
            else pass.Draw(this, renderer);
        }
        Interface.Draw(renderer);
        Gui.Draw(Lifecycle.StartupScreen, renderer);
        Interface.DrawOverlays(renderer);
        renderer.EndFrame();
    }

    private void EndFrame()
    {
        foreach (var c in _componentDestroyQueue) DestroyComponentNow(c);
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        Scenes.CommitAtFrameEnd();
        Lifecycle.CommitLists();
    }

    /// <summary>Queues an object (and its children) for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyed || target.DestroyQueued) return;
        target.DestroyQueued = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Queues one component for removal at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (!component.IsDestroyed) _componentDestroyQueue.Add(component);
    }

    /// <summary>Moves a root object out of its scene so it survives later scene loads.</summary>
    public void KeepAcrossScenes(SceneObject target)
    {
        if (target.Parent != null) target.SetParent(null);
        if (target.Scene == Survivors) return;
        target.Scene.RemoveRoot(target);
        target.MoveToScene(Survivors);
        Survivors.AddRoot(target);
    }

    /// <summary>The first live component of the kind: active scene first, then the survivors.</summary>
    public T? FindLive<T>() where T : Component => (T?)FindLive(typeof(T));

    public Component? FindLive(Type type)
    {
        if (Scenes.Active is { } scene)
        {
            var found = FindIn(scene.RootList, type);
            if (found != null) return found;
        }
        return FindIn(Survivors.RootList, type);
    }

    public void FindAllLive<T>(List<T> into) where T : class
    {
        if (Scenes.Active is { } scene)
            foreach (var r in scene.RootList) r.GetComponentsInChildren(into);
        foreach (var r in Survivors.RootList) r.GetComponentsInChildren(into);
    }

    private static Component? FindIn(List<SceneObject> objects, Type type)
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            // A switched-off component is not live; one whose object is still coming alive is.
            foreach (var c in o.ComponentList)
                if (!c.IsDestroyed && c.Enabled && type.IsInstanceOfType(c)) return c;
            var below = FindIn(o.ChildrenList, type);
            if (below != null) return below;
        }
        return null;
    }

    /// <summary>
    /// Ends the run: the active scene and the objects kept across scenes are destroyed as a scene
    /// change destroys them (deactivation first, then destruction), so components close what they
    /// opened (camera, video, sounds). Later calls do nothing.
    /// </summary>
    public void Shutdown()
    {
        if (!_started || _shutDown) return;
        _shutDown = true;
        if (Scenes.Active is { } scene)
        {
            foreach (var root in scene.RootList.ToArray()) DestroyNow(root);
            scene.Content.Dispose();
        }
        Scenes.DropBackgroundLoad();
        foreach (var root in Survivors.RootList.ToArray()) DestroyNow(root);
        Content.Dispose();
        HandOff.Close();
    }

    private bool _shutDown;

    internal Scene BuildScene(SceneDefinition def)
    {
        var scene = new Scene(this, def.Name, def.BuildIndex);
        def.Build(scene);
        return scene;
    }

    internal void SwapTo(Scene next)
    {
        if (Scenes.Active is { } old)
        {
            foreach (var root in old.RootList.ToArray()) DestroyNow(root);
            // Its components have closed what they opened; what the scene loaded goes with it.
            old.Content.Dispose();
        }
        Scenes.Active = next;
        next.Started = true;
        foreach (var root in next.RootList.ToArray()) root.RefreshHierarchyActivity();
        Scenes.RaiseActivated(next);
    }

    private void DestroyNow(SceneObject target)
    {
        if (target.IsDestroyed) return;
        if (target.ActiveInHierarchy)
        {
            // Deactivation callbacks first (and routines dropped), as for SetActive(false).
            target.SetActive(false);
        }
        MarkDestroyed(target);
        target.DetachForDestruction();
    }

    private void MarkDestroyed(SceneObject o)
    {
        foreach (var child in o.ChildrenList.ToArray()) MarkDestroyed(child);
        foreach (var c in o.ComponentList.ToArray())
        {
            c.StopAllRoutines();
            if (c.Created) Lifecycle.Guard(c, "destroyed", c.OnDestroyed);
            c.IsDestroyed = true;
        }
        o.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Lifecycle.ObjectWentInactive(c);
        if (c.Created) Lifecycle.Guard(c, "destroyed", c.OnDestroyed);
        c.IsDestroyed = true;
        c.Object.ComponentList.Remove(c);
    }
}

/// <summary>
/// What the frames ahead need: <see cref="EveryFrame"/> when something moves from frame to frame
/// (a routine that resumes each frame, a scene being built); otherwise <see cref="WakeIn"/> real
/// seconds until the next timed thing is due (infinite when nothing is).
/// </summary>
public readonly record struct FrameOutlook(bool EveryFrame, double WakeIn);

/// <summary>Platform services the components reach through the runtime.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
