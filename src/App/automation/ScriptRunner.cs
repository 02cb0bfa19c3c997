/*
 * Executes a checked list of script commands against the running application and reports the
 * outcome as an exit code. Configure hands over the commands and services and has to come before
 * the first frame; OnFirstFrame then starts RunAll as a routine. RunAll steps the iterator that
 * Run makes for one command at a time and passes its waits on to the routine system, so a command
 * can span frames. A command fails by throwing; RunAll turns that into Fail, and success, failure
 * and quit all end in Finish, which sets the exit code and asks the window to quit. SceneDump
 * supplies the text for the dump command.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Halvoren.App.Platform;
using Halvoren.Engine;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Routines;
using Halvoren.Engine.UI;

namespace Halvoren.App.Automation;

/// <summary>
/// Runs an automation script against the live application, one command after the other, in
/// app time. It lives on an object kept across scene loads. When every command has held the
/// run ends with exit code 0; the first that fails ends it with 1 and a line on standard error
/// naming the script line, the command and what was found instead.
/// </summary>
public sealed class ScriptRunner : Component
{
    /// <summary>
    /// Seconds on the Time.Elapsed clock that a wait-scene, wait-active, wait-text or wait-log gets
    /// when the script gives no timeout of its own.
    /// </summary>
    public const double DefaultTimeout = 30;

    private IReadOnlyList<ScriptCommand> _commands = [];
    /// <summary>
    /// Made in OnFirstFrame because it needs Runtime; the log, preferences and window below stay
    /// null until Configure has run.
    /// </summary>
    private TargetResolver _targets = null!;
    private MemoryLog _log = null!;
    private IPreferenceStore _prefs = null!;
    private IWindowHost _window = null!;
    private TextWriter _out = Console.Out;
    private TextWriter _err = Console.Error;

    /// <summary>Exit code once the script has ended (null while it runs).</summary>
    public int? ExitCode { get; private set; }

    /// <summary>
    /// Null unless a command failed. Holds the script line, the command's source and what was
    /// found, the same text that Fail writes to the error output.
    /// </summary>
    public string? Failure { get; private set; }

    /// <summary>True during a <c>wait</c> or <c>wait-frames</c>: the script then waits for app time alone.</summary>
    public bool WaitingForAppTime { get; private set; }

    /// <summary>
    /// How far a command's app time may run ahead of real time while a channel from the outside (the
    /// notification stream) is open: what comes on it comes in real time, and a wait for it must not
    /// time out in app seconds before it could have come.
    /// </summary>
    public const double ListeningLead = 1;

    /// <summary>
    /// Start of the current command on two clocks, app seconds and Stopwatch ticks. Their
    /// difference is the command's lead: 5 app seconds after 4.2 real ones is a lead of 0.8, still
    /// under ListeningLead. RunAll sets both together for each command, so no lead is carried into
    /// the next one.
    /// </summary>
    private double _commandAppStart;
    private long _commandRealStart;

    /// <summary>
    /// Whether what the script waits for now can come only from the app itself, so a headless run
    /// may step its frames back to back while no work is in flight: during a <c>wait</c> or
    /// <c>wait-frames</c>; during any other command while no channel from the outside is open, and
    /// while one is, for the first <see cref="ListeningLead"/> app seconds that the command runs
    /// ahead of real time (a wait for an animation ends within them; a wait for the outside then
    /// goes on in real time).
    /// </summary>
    public bool WaitsOnlyForTheApp => ExitCode is null
        && (WaitingForAppTime || Runtime.HandOff.Listening == 0
            || Time.UnscaledElapsed - _commandAppStart - Stopwatch.GetElapsedTime(_commandRealStart).TotalSeconds < ListeningLead);

    /// <summary>
    /// Only stores its arguments; nothing runs until the first frame. An output or error writer
    /// left null falls back to the console.
    /// </summary>
    public void Configure(IReadOnlyList<ScriptCommand> commands, MemoryLog log, IPreferenceStore prefs, IWindowHost window, TextWriter? output = null, TextWriter? errors = null)
    {
        _commands = commands;
        _log = log;
        _prefs = prefs;
        _window = window;
        _out = output ?? Console.Out;
        _err = errors ?? Console.Error;
    }

    protected override void OnFirstFrame()
    {
        _targets = new TargetResolver(Runtime);
        StartRoutine("script", RunAll());
    }

    /// <summary>
    /// The script's main loop. C# allows no yield return inside a try block that has a catch, so
    /// each command's iterator is stepped by hand: MoveNext inside the try, the yield outside it.
    /// </summary>
    private IEnumerator<Wait> RunAll()
    {
        // The first frame has not been laid out yet: start once the interface has its rectangles.
        yield return Wait.NextFrame;
        foreach (var command in _commands)
        {
            (_commandAppStart, _commandRealStart) = (Time.UnscaledElapsed, Stopwatch.GetTimestamp());
            // Creates the iterator without running any of its code, so even a bad first argument
            // throws from MoveNext below, where it is caught.
            var step = Run(command);
            while (true)
            {
                bool more;
                try { more = step.MoveNext(); }
                catch (ScriptFailure f) { Fail(command, f.Message); yield break; }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // An exception that is not a ScriptFailure was not worded for the script's
                    // reader, so its type name goes in front of the message.
                    Fail(command, $"{e.GetType().Name}: {e.Message}");
                    yield break;
                }
                if (!more) break;
                yield return step.Current;
            }
            // A quit command has set the exit code by now. Without this check the remaining
            // commands would still run after the quit was requested.
            if (ExitCode != null) yield break;
        }
        Finish(0);
    }

    private void Fail(ScriptCommand command, string found)
    {
        Failure = $"line {command.Line}: {command.Source}: {found}";
        _err.WriteLine($"Script failed at {Failure}");
        Finish(1);
    }

    /// <summary>
    /// The first code wins: later calls return at once, so the window gets one quit request and a
    /// set result cannot be overwritten.
    /// </summary>
    private void Finish(int code)
    {
        if (ExitCode != null) return;
        ExitCode = code;
        _window.RequestQuit(code);
    }

    /// <summary>
    /// Runs one command as an iterator: each yield is a wait, a thrown ScriptFailure is a failed
    /// command, and falling out of the switch means it held. Arguments are indexed without checking
    /// their count, which relies on ScriptParser.Parse having checked it. Commands without a yield,
    /// such as expect-text, judge the state as it is and finish within the same frame.
    /// </summary>
    private IEnumerator<Wait> Run(ScriptCommand c)
    {
        var a = c.Arguments;
        switch (c.Name)
        {
            case "wait":
                // Set before the yield and cleared after it, because the code behind a yield runs
                // only once the wait is over; WaitsOnlyForTheApp reads the flag in between.
                WaitingForAppTime = true;
                yield return Wait.Seconds(Number(a[0]));
                WaitingForAppTime = false;
                break;
            case "wait-frames":
                WaitingForAppTime = true;
                // The cast drops a fraction: 2.9 waits for 2 frames.
                yield return Wait.Frames((int)Number(a[0]));
                WaitingForAppTime = false;
                break;
            case "wait-scene":
                // The last lambda is called only on a timeout, so the message shows the scene
                // active at that moment and not the one at the start.
                foreach (var w in Until(() => Runtime.Scenes.ActiveName == a[0], Timeout(a, 1), () => $"scene is '{Runtime.Scenes.ActiveName}'")) yield return w;
                break;
            case "wait-active":
                // A target that cannot be resolved counts as not active yet, so the script can
                // wait for an object that is created later.
                foreach (var w in Until(() => _targets.Resolve(a[0], out _)?.ActiveInHierarchy == true, Timeout(a, 1), () => Describe(a[0]))) yield return w;
                break;
            case "wait-text":
                // TextOf gives null for a missing target or one without text, which never equals
                // the argument, so the wait goes on. On a timeout the message then shows the
                // reason in place of the text.
                foreach (var w in Until(() => TextOf(a[0], out _) == a[1], Timeout(a, 2), () => $"text is {Quote(TextOf(a[0], out var p) ?? p)}")) yield return w;
                break;
            case "wait-log":
                foreach (var w in Until(() => _log.Contains(a[0]), Timeout(a, 1), () => "no log line contains it")) yield return w;
                break;
            case "tap":
                foreach (var w in Tap(a[0])) yield return w;
                break;
            case "wheel":
                {
                    // Parsed here because Number refuses values below zero, while a wheel turns
                    // both ways: "-2" is valid.
                    if (!double.TryParse(a[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches))
                        throw new ScriptFailure($"'{a[0]}' is not a number of notches");
                    // The pointer is moved over the target before the wheel turns, so that the
                    // notches are given at that place.
                    Runtime.Input.MovePointer(PointOver(a[1]));
                    Runtime.Input.AddWheel((float)notches);
                    // One frame for the notch, one for the end of the wheel's pinch.
                    yield return Wait.NextFrame;
                    yield return Wait.NextFrame;
                    break;
                }
            case "key":
                Press(a[0], a.Count > 1 ? a[1] : null);
                // The key is only queued by Press; this frame lets the application act on it
                // before the next command looks at the result.
                yield return Wait.NextFrame;
                break;
            case "type":
                {
                    var field = RequireShown<InputField>(a[0]);
                    if (!field.Interactable) throw new ScriptFailure($"input field {a[0]} is not interactable");
                    field.TypeText(a[1]);
                    yield return Wait.NextFrame;
                    break;
                }
            case "select":
                {
                    var dropdown = RequireShown<Dropdown>(a[0]);
                    if (!dropdown.Interactable) throw new ScriptFailure($"drop-down {a[0]} is not interactable");
                    // The index counts from zero and loses any fraction: with 3 options, 0 to 2
                    // are accepted and "1.7" selects 1.
                    var index = (int)Number(a[1]);
                    if (index < 0 || index >= dropdown.Options.Count) throw new ScriptFailure($"the drop-down has {dropdown.Options.Count} options; {index} is not one of them");
                    dropdown.Value = index;
                    yield return Wait.NextFrame;
                    break;
                }
            case "toggle":
                {
                    var toggle = RequireShown<Toggle>(a[0]);
                    if (!toggle.Interactable) throw new ScriptFailure($"toggle {a[0]} is not interactable");
                    // Takes exactly "on" or "off" in lower case, unlike the expect commands, which
                    // take "true" or "false".
                    toggle.IsOn = a[1] switch { "on" => true, "off" => false, _ => throw new ScriptFailure("toggle takes on or off") };
                    yield return Wait.NextFrame;
                    break;
                }
            case "call":
                // The arguments after the target are passed on as text; Call converts them to the
                // parameter types of the operation.
                Call(a[0], a.Skip(1).ToArray());
                yield return Wait.NextFrame;
                break;
            case "expect-active":
                {
                    // The object has to exist even when "false" is expected: a target that cannot
                    // be resolved fails the command and does not count as inactive.
                    var o = _targets.Resolve(a[0], out var problem) ?? throw new ScriptFailure(problem);
                    var want = Bool(a[1]);
                    if (o.ActiveInHierarchy != want) throw new ScriptFailure($"active is {Lower(o.ActiveInHierarchy)}");
                    break;
                }
            case "expect-text":
                {
                    var text = TextOf(a[0], out var problem) ?? throw new ScriptFailure(problem);
                    // The whole text has to match, including case and spaces.
                    if (text != a[1]) throw new ScriptFailure($"text is {Quote(text)}");
                    break;
                }
            case "expect-interactable":
                {
                    var actual = InteractableOf(a[0]);
                    if (actual != Bool(a[1])) throw new ScriptFailure($"interactable is {Lower(actual)}");
                    break;
                }
            case "expect-pref":
                {
                    var has = _prefs.HasKey(a[0]);
                    // Compared as text, so "absent" asserts that the key does not exist, and a
                    // stored 7 matches "7" but not "07".
                    var found = has ? _prefs.GetInt(a[0]).ToString(CultureInfo.InvariantCulture) : "absent";
                    if (found != a[1]) throw new ScriptFailure($"preference {a[0]} is {found}");
                    break;
                }
            case "expect-focus":
                {
                    var focused = Runtime.Interface.Focused?.Object;
                    // The word "none" is taken as "nothing has the focus" before any target is
                    // resolved.
                    if (a[0] == "none")
                    {
                        if (focused != null) throw new ScriptFailure($"focus is on '{focused.Path}'");
                        break;
                    }
                    var o = _targets.Resolve(a[0], out var problem) ?? throw new ScriptFailure(problem);
                    if (focused != o) throw new ScriptFailure(focused is null ? "nothing has the focus" : $"focus is on '{focused.Path}'");
                    break;
                }
            case "expect-smallest-text":
                {
                    // The sizes come from the renderer's record of drawn text, so a renderer that
                    // keeps no such record cannot answer.
                    if (Runtime.Renderer is not IDrawnTextRecord record) throw new ScriptFailure("expect-smallest-text needs a window (run without --headless)");
                    var floor = Number(a[0]);
                    // The frame drawn after the last change: wait one so that it is the current screen's.
                    yield return Wait.NextFrame;
                    yield return Wait.NextFrame;
                    var smallest = record.SmallestTextLastFrame;
                    if (smallest <= 0) throw new ScriptFailure("no text was drawn");
                    // The full value is compared but one decimal is printed: 11.96 against a floor
                    // of 12 fails and is reported as 12.0.
                    if (smallest < floor) throw new ScriptFailure(string.Create(CultureInfo.InvariantCulture, $"the smallest text drawn is {smallest:0.0} px"));
                    break;
                }
            case "expect-scene":
                if (Runtime.Scenes.ActiveName != a[0]) throw new ScriptFailure($"scene is '{Runtime.Scenes.ActiveName}'");
                break;
            case "dump":
                _out.Write(SceneDump.Describe(Runtime));
                break;
            case "screenshot":
                {
                    if (_window.IsHeadless) throw new ScriptFailure("screenshot needs a window (run without --headless)");
                    string? error = null;
                    // A flag of its own, because a null error means success and so cannot also
                    // mean that the callback has not come yet.
                    var done = false;
                    // A relative path is taken from the process's current directory; the full path
                    // is also what gets printed.
                    var path = Path.GetFullPath(a[0]);
                    _window.CaptureScreenshot(path, e => { error = e; done = true; });
                    // Gives up after 10 seconds on the unscaled clock if the window never calls
                    // back, so the script cannot hang here.
                    var deadline = Time.UnscaledElapsed + 10;
                    while (!done && Time.UnscaledElapsed < deadline) yield return Wait.NextFrame;
                    if (!done) throw new ScriptFailure("no frame was drawn for the screenshot");
                    if (error != null) throw new ScriptFailure(error);
                    _out.WriteLine($"Screenshot saved to {path}");
                    break;
                }
            case "quit":
                // Ends the run as a success; RunAll sees the exit code and skips the commands that
                // follow.
                Finish(0);
                break;
            default:
                // Parse already refuses names that ScriptSyntax reports, so a new command needs to
                // be known there as well as have a case here.
                throw new ScriptFailure($"unknown command '{c.Name}'");
        }
    }

    /// <summary>
    /// Polls once a frame. The condition is tested before the first yield, so one that already
    /// holds costs no frame, and again before giving up, so a timeout of 0 still gets one test. The
    /// deadline counts from the first step of the iteration, on Time.Elapsed.
    /// </summary>
    private IEnumerable<Wait> Until(Func<bool> condition, double timeout, Func<string> found)
    {
        var deadline = Time.Elapsed + timeout;
        while (true)
        {
            bool ok;
            // A condition that throws counts as not met yet and is tried again next frame, so the
            // failure surfaces as a timeout with what found() reports.
            try { ok = condition(); } catch (Exception) { ok = false; }
            if (ok) yield break;
            if (Time.Elapsed >= deadline) throw new ScriptFailure($"timed out after {timeout.ToString(CultureInfo.InvariantCulture)} s; {found()}");
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Presses and releases on a target after checking that the press would reach it. Objects with
    /// a RectBox are aimed at through the interface layout, others through the main camera and
    /// AimAt.
    /// </summary>
    private IEnumerable<Wait> Tap(string target)
    {
        var o = _targets.Resolve(target, out var problem) ?? throw new ScriptFailure(problem);
        if (!o.ActiveInHierarchy) throw new ScriptFailure($"{target} is not active");
        var box = o.GetComponent<RectBox>();
        Vector2 point;
        if (box != null)
        {
            // Inside a live scroll view the target may be scrolled out of sight; it is brought
            // into view first, since the visible rectangle read below would otherwise be empty.
            if (FindScroll(o) is { } scroll)
            {
                scroll.ScrollIntoView(box);
                yield return Wait.NextFrame; // let the layout move it
            }
            var visible = box.VisibleScreenRect;
            // Waits at most 3 frames for a visible area of at least 1 by 1; an element already
            // laid out goes straight through.
            for (var frames = 0; frames < 3 && (visible.Width < 1 || visible.Height < 1); frames++)
            {
                yield return Wait.NextFrame; // a just-activated object is laid out at the end of its frame
                visible = box.VisibleScreenRect;
            }
            if (visible.Width < 1 || visible.Height < 1) throw new ScriptFailure($"{target} is not on screen");
            point = visible.Center;
            // Asks what lies topmost at the chosen point, so a covered target fails with the name
            // of the cover instead of pressing the wrong element.
            var hit = Runtime.Interface.HitTest(point);
            if (!IsSelfOrRelative(hit, o))
                throw new ScriptFailure(hit is null ? $"{target} does not take presses" : $"{target} is covered by '{hit.Path}'");
        }
        else
        {
            var camera = Camera.MainOf(Runtime) ?? throw new ScriptFailure("no main camera to aim a tap at a 3D object");
            point = AimAt(o, target, camera);
        }
        // Down and Up use the same 99 and the same point, so they belong to one press, and a frame
        // lies between them so that the application sees it held.
        Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Down, 99, point));
        yield return Wait.NextFrame;
        Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Up, 99, point));
        yield return Wait.NextFrame;
    }

    /// <summary>The middle of an interface element on screen, or a point where a 3D object is seen uncovered.</summary>
    private Vector2 PointOver(string target)
    {
        // Serves the wheel command. Unlike Tap it neither scrolls the target into view, waits for
        // layout nor checks whether an interface element is covered.
        var o = _targets.Resolve(target, out var problem) ?? throw new ScriptFailure(problem);
        if (!o.ActiveInHierarchy) throw new ScriptFailure($"{target} is not active");
        if (o.GetComponent<RectBox>() is { } box)
        {
            var visible = box.VisibleScreenRect;
            if (visible.Width < 1 || visible.Height < 1) throw new ScriptFailure($"{target} is not on screen");
            return visible.Center;
        }
        var camera = Camera.MainOf(Runtime) ?? throw new ScriptFailure("no main camera to aim at a 3D object");
        var colliders = new List<Collider>();
        o.GetComponentsInChildren(colliders);
        // One live collider is enough for AimAt, so its "no live collider" failure cannot arise
        // from here.
        if (colliders.Exists(c => c.IsLive)) return AimAt(o, target, camera);
        // A model whose parts take no taps (yet) is aimed at through its origin.
        var v = camera.WorldToViewportPoint(o.Transform.Position);
        // Viewport coordinates run from 0 to 1 across the view. Z is tested too, because a point
        // behind the camera can still project to X and Y within that range.
        if (v.Z <= camera.Near || v.X is < 0 or > 1 || v.Y is < 0 or > 1) throw new ScriptFailure($"{target} is not in the camera's view");
        return camera.ViewportToScreen(new Vector2(v.X, v.Y));
    }

    /// <summary>
    /// A window point where a tap lands on a 3D object as a user would aim it: on a part of the
    /// object that the camera sees and no interface element covers, nearest the middle of what is
    /// seen. The object's origin alone may lie inside it or behind another object (a tooth's origin
    /// is in its root, under the gum).
    /// </summary>
    private Vector2 AimAt(SceneObject o, string target, Camera camera)
    {
        // The origin is merely one more candidate: every point is tested by picking further down,
        // so one that lies behind something else is skipped.
        var candidates = new List<Vector3> { o.Transform.Position };
        var colliders = new List<Collider>();
        o.GetComponentsInChildren(colliders);
        colliders.RemoveAll(c => !c.IsLive);
        if (colliders.Count == 0) throw new ScriptFailure($"{target} has no live collider to take a tap");
        foreach (var c in colliders) AddSurfacePoints(c, candidates);

        var size = Runtime.ScreenSize;
        var screen = new List<Vector2>(candidates.Count);
        // Projects the candidates to the window and drops those out of view, so the middle
        // computed next belongs to the part in view.
        foreach (var w in candidates)
        {
            var v = camera.WorldToViewportPoint(w);
            if (v.Z <= camera.Near || v.X is < 0 or > 1 || v.Y is < 0 or > 1) continue;
            screen.Add(camera.ViewportToScreen(new Vector2(v.X, v.Y)));
        }
        if (screen.Count == 0) throw new ScriptFailure($"{target} is not in the camera's view");
        var middle = screen.Aggregate(Vector2.Zero, (a, b) => a + b) / screen.Count;
        // Nearest to the mean comes first. In one dimension, 10, 20 and 60 have the mean 30 and
        // are tried as 20, 10, 60. Squared distances give the same order without a square root.
        screen.Sort((a, b) => Vector2.DistanceSquared(a, middle).CompareTo(Vector2.DistanceSquared(b, middle)));

        // Keeps the first obstacle met, which is the one nearest the middle, for the message;
        // later ones do not replace it.
        string? coveredBy = null;
        foreach (var p in screen)
        {
            // A viewport coordinate of exactly 1 passes the test above but can land on the
            // window's far edge, which is already outside its pixels.
            if (p.X < 0 || p.Y < 0 || p.X >= size.X || p.Y >= size.Y) continue;
            // The interface is asked before the 3D pick, because an element at this point would
            // take the tap first.
            if (Runtime.Interface.HitTest(p) is { } ui) { coveredBy ??= ui.Path; continue; }
            var hit = Runtime.Picking.Pick(p);
            if (hit != null && IsUnder(hit.Object, o)) return p;
            // A pick that hits nothing leaves this null, so the final message can tell "covered"
            // from "does not take taps".
            coveredBy ??= hit?.Object.Path;
        }
        throw new ScriptFailure(coveredBy is null ? $"{target} does not take taps where it is seen" : $"{target} is covered by '{coveredBy}'");
    }

    /// <summary>Points just inside a collider's surface, in world space (at most a few hundred of them).</summary>
    private static void AddSurfacePoints(Collider c, List<Vector3> into)
    {
        // Collider points are in the object's own space; this matrix carries its position,
        // rotation and scale into the world.
        var world = c.Transform.WorldMatrix;
        switch (c)
        {
            case MeshCollider mesh when mesh.Vertices.Length > 0:
                {
                    // The mean of the vertices. The guard on the case keeps an empty mesh from
                    // dividing by zero; such a mesh adds no points.
                    var centre = mesh.Vertices.Aggregate(Vector3.Zero, (a, b) => a + b) / mesh.Vertices.Length;
                    // Thins out large meshes: up to 511 vertices all are used, while 1000 give a
                    // step of 3 and 334 points.
                    var step = Math.Max(1, mesh.Vertices.Length / 256);
                    // Each vertex is drawn 3% towards the centre, from a distance of 10 to 9.7, so
                    // that the point does not sit on the very edge of the shape, where a pick
                    // could just miss.
                    for (var i = 0; i < mesh.Vertices.Length; i += step)
                        into.Add(Vector3.Transform(Vector3.Lerp(mesh.Vertices[i], centre, 0.03f), world));
                    break;
                }
            case BoxCollider box:
                into.Add(Vector3.Transform(box.Center, world));
                for (var i = 0; i < 8; i++)
                {
                    // The three low bits of i choose the signs of X, Y and Z: 5 is binary 101 and
                    // gives +0.45, -0.45, +0.45. Half the size would be 0.5, so 0.45 keeps the
                    // points inside the corners.
                    var corner = new Vector3((i & 1) == 0 ? -0.45f : 0.45f, (i & 2) == 0 ? -0.45f : 0.45f, (i & 4) == 0 ? -0.45f : 0.45f);
                    into.Add(Vector3.Transform(box.Center + corner * box.Size, world));
                }
                break;
            case SphereCollider sphere:
                into.Add(Vector3.Transform(sphere.Center, world));
                break;
        }
    }

    /// <summary>
    /// Walks up the parents, and counts the root itself as under it, so a hit on any part of a
    /// model belongs to the model.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// Accepts a hit on the target, on something inside it or on one of its ancestors: a label
    /// aimed at within a button may report the button. Siblings do not count, and a null hit gives
    /// false.
    /// </summary>
    private static bool IsSelfOrRelative(SceneObject? hit, SceneObject target)
    {
        for (var p = hit; p != null; p = p.Parent) if (p == target) return true;
        for (var p = target; p != null; p = p.Parent) if (p == hit) return true;
        return false;
    }

    /// <summary>
    /// Finds the nearest live scroll view above the object. The search starts at the parent, so a
    /// scroll view is not asked to scroll itself into view.
    /// </summary>
    private static ScrollView? FindScroll(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { IsLive: true } s) return s;
        return null;
    }

    private void Press(string keyName, string? modifier)
    {
        // A digit is its key's name ("2" is D2); any other number would parse as a key's value ("2" as Enter).
        var name = keyName.Length == 1 && char.IsAsciiDigit(keyName[0]) ? "D" + keyName : keyName;
        // After the digit rule above, a name still made of digits only, such as "12", is refused
        // before Enum.TryParse could take it as a numeric value. Key names match in any case,
        // modifiers only in lower case.
        if (name.All(char.IsAsciiDigit) || !Enum.TryParse<Key>(name, ignoreCase: true, out var key)) throw new ScriptFailure($"unknown key '{keyName}'");
        var mods = modifier switch
        {
            null => KeyModifiers.None,
            "ctrl" => KeyModifiers.Control,
            "shift" => KeyModifiers.Shift,
            "alt" => KeyModifiers.Alt,
            _ => throw new ScriptFailure($"unknown modifier '{modifier}'"),
        };
        Runtime.Input.AddKey(new KeyEvent(key, mods));
    }

    /// <summary>
    /// Invokes a public instance method of a component by name, so a script can trigger what has no
    /// control on screen.
    /// </summary>
    private void Call(string target, string[] args)
    {
        var (component, member) = _targets.SplitMember(target, out var problem);
        if (component is null) throw new ScriptFailure(problem);
        if (member is null) throw new ScriptFailure("call needs @Component.Operation");
        // Optional parameters count as well, so the script has to give a value for each. Among
        // overloads with the same count the first one returned is used, whatever its types.
        var methods = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == member && m.GetParameters().Length == args.Length).ToArray();
        if (methods.Length == 0) throw new ScriptFailure($"{component.GetType().Name} has no public operation {member} taking {args.Length} argument(s)");
        var method = methods[0];
        var values = method.GetParameters().Select((p, i) => Convert(args[i], p.ParameterType)).ToArray();
        var result = method.Invoke(component, values);
        // A returned routine is started on the component but not awaited: the script goes on after
        // one frame and needs a wait command to see its end. Other results are dropped.
        if (result is IEnumerator<Wait> routine) component.StartRoutine(member, routine);
    }

    /// <summary>
    /// Converts one argument to a parameter's type, with the invariant culture so that "1.5" reads
    /// the same on every machine. Only a FormatException is reworded here; an int out of range
    /// throws OverflowException, which RunAll reports by its type name.
    /// </summary>
    private static object? Convert(string text, Type type)
    {
        try
        {
            if (type == typeof(string)) return text;
            if (type == typeof(int)) return int.Parse(text, CultureInfo.InvariantCulture);
            if (type == typeof(float)) return float.Parse(text, CultureInfo.InvariantCulture);
            if (type == typeof(double)) return double.Parse(text, CultureInfo.InvariantCulture);
            if (type == typeof(bool)) return Bool(text);
        }
        catch (FormatException) { throw new ScriptFailure($"'{text}' is not a {type.Name}"); }
        throw new ScriptFailure($"arguments of type {type.Name} cannot be given in a script");
    }

    /// <summary>
    /// Returns null with the reason in problem when there is no object or no text; an empty string
    /// is a valid text. The object's own components come before a label among its children, so an
    /// input field gives what was typed and not the text of some inner label.
    /// </summary>
    private string? TextOf(string target, out string problem)
    {
        var o = _targets.Resolve(target, out problem);
        if (o is null) return null;
        if (o.GetComponent<InputField>() is { } f) return f.Text;
        if (o.GetComponent<Label>() is { } l) return l.Text;
        if (o.GetComponent<Dropdown>() is { } d) return d.Caption;
        // Inactive labels are included, so the text of a hidden element can be read too.
        var child = o.GetComponentInChildren<Label>(includeInactive: true);
        if (child != null) return child.Text;
        problem = $"{target} has no text";
        return null;
    }

    /// <summary>
    /// The first control found in this order answers for the object; one without any of the four is
    /// a failure and not "false".
    /// </summary>
    private bool InteractableOf(string target)
    {
        var o = _targets.Resolve(target, out var problem) ?? throw new ScriptFailure(problem);
        if (o.GetComponent<Button>() is { } b) return b.Interactable;
        if (o.GetComponent<InputField>() is { } f) return f.Interactable;
        if (o.GetComponent<Toggle>() is { } t) return t.Interactable;
        if (o.GetComponent<Dropdown>() is { } d) return d.Interactable;
        throw new ScriptFailure($"{target} has no control that can be interactable");
    }

    /// <summary>
    /// Resolves a target and demands a component on that very object, not on its children; either
    /// step missing ends the command.
    /// </summary>
    private T Require<T>(string target) where T : Component
    {
        var o = _targets.Resolve(target, out var problem) ?? throw new ScriptFailure(problem);
        return o.GetComponent<T>() ?? throw new ScriptFailure($"{target} has no {typeof(T).Name}");
    }

    /// <summary>A control the user can reach now: its object is active (a hidden field takes no typing).</summary>
    private T RequireShown<T>(string target) where T : Component
    {
        var control = Require<T>(target);
        if (!control.Object.ActiveInHierarchy) throw new ScriptFailure($"{target} is not active");
        return control;
    }

    /// <summary>
    /// The state shown when wait-active times out: either why the target was not found or its
    /// current active flag.
    /// </summary>
    private string Describe(string target)
    {
        var o = _targets.Resolve(target, out var problem);
        return o is null ? problem : $"{target} active is {Lower(o.ActiveInHierarchy)}";
    }

    /// <summary>
    /// The index is the place of the optional timeout, behind the required arguments: 1 for most
    /// waits, 2 for wait-text, which takes a target and a text.
    /// </summary>
    private static double Timeout(IReadOnlyList<string> a, int index) => a.Count > index ? Number(a[index]) : DefaultTimeout;

    /// <summary>
    /// Accepts zero and above with a decimal point in any system culture: "1.5" and "1e2" pass,
    /// "1,5", "-1" and "NaN" are refused, the last because NaN &gt;= 0 is false.
    /// </summary>
    private static double Number(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new ScriptFailure($"'{s}' is not a number");

    private static bool Bool(string s) => s switch
    {
        "true" => true,
        "false" => false,
        _ => throw new ScriptFailure($"'{s}' is not true or false"),
    };

    /// <summary>
    /// Spells the value as scripts do; bool.ToString would give "True".
    /// </summary>
    private static string Lower(bool b) => b ? "true" : "false";

    /// <summary>
    /// Writes a text with the escapes that ScriptParser reads, so a reported value can be copied
    /// into a script. Backslashes are doubled first; done later, that would also double the ones
    /// added for quotes and line breaks.
    /// </summary>
    private static string Quote(string? s) => s is null ? "(none)" : "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// A command that did not hold, with a message meant for the reader. Kept apart from other
    /// exceptions so that RunAll can print it without a type name.
    /// </summary>
    private sealed class ScriptFailure(string message) : Exception(message);
}

/// <summary>The active scene's tree as text: names, active flags and components.</summary>
public static class SceneDump
{
    /// <summary>
    /// Lists the active scene's roots and then the objects kept across scenes. With no active
    /// scene, just the header and the second part are written.
    /// </summary>
    public static string Describe(Runtime runtime)
    {
        var sb = new StringBuilder();
        sb.Append("Scene '").Append(runtime.Scenes.ActiveName).Append("' (build index ")
          .Append(runtime.Scenes.ActiveBuildIndex.ToString(CultureInfo.InvariantCulture)).AppendLine(")");
        if (runtime.Scenes.Active is { } scene) foreach (var root in scene.Roots) Write(sb, root, 1);
        sb.AppendLine("Kept across scenes:");
        foreach (var root in runtime.Survivors.Roots) Write(sb, root, 1);
        return sb.ToString();
    }

    /// <summary>
    /// Writes one object and then its children, depth first, inactive ones included, each level
    /// indented by two more spaces.
    /// </summary>
    private static void Write(StringBuilder sb, SceneObject o, int depth)
    {
        sb.Append(' ', depth * 2).Append(o.Name).Append(o.ActiveSelf ? " [active]" : " [inactive]");
        // Marks an object whose own flag is on but which an ancestor switches off; "[active]"
        // alone would suggest that it is showing.
        if (o.ActiveSelf && !o.ActiveInHierarchy) sb.Append(" (parent inactive)");
        // RectBox is left out, so an object that has nothing else prints no braces.
        var names = o.Components.Where(c => c is not RectBox).Select(c => c.GetType().Name).ToArray();
        if (names.Length > 0) sb.Append("  {").Append(string.Join(", ", names)).Append('}');
        sb.AppendLine();
        foreach (var child in o.Children) Write(sb, child, depth + 1);
    }
}
