using System.Numerics;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;

namespace Halvoren.Engine.Tests;

/// <summary>What the probes saw, in order: "object:moment".</summary>
internal sealed class Journal : List<string>
{
    public void Note(string entry) => Add(entry);

    /// <summary>The entries of one object, without the object prefix.</summary>
    public List<string> Of(string name) =>
        this.Where(e => e.StartsWith(name + ":", StringComparison.Ordinal)).Select(e => e[(name.Length + 1)..]).ToList();
}

/// <summary>
/// A runtime stepped by hand: a manual clock, an in-memory log, the default headless renderer,
/// and a journal the probes write into.
/// </summary>
internal sealed class Rig
{
    public const double Frame = 1.0 / 64; // exact in binary, so time arithmetic in the tests is exact

    public Rig(Vector2? screen = null)
    {
        Runtime = new Runtime(Clock, Log);
        if (screen is { } s) Runtime.ScreenSize = s;
        Runtime.Services.Add(Journal);
    }

    public ManualClock Clock { get; } = new();
    public MemoryLog Log { get; } = new();
    public Journal Journal { get; } = [];
    public Runtime Runtime { get; }

    public Scene Scene => Runtime.Scenes.Active!;

    public Rig Register(string name, int buildIndex, Action<Scene>? build = null)
    {
        Runtime.Scenes.Register(new SceneDefinition(name, buildIndex, build ?? (_ => { })));
        return this;
    }

    /// <summary>Registers "Main" at build index 0 with the given content and starts on it.</summary>
    public Rig Start(Action<Scene>? build = null)
    {
        if (!Runtime.Scenes.Exists("Main")) Register("Main", 0, build);
        Runtime.Start();
        return this;
    }

    public void Step(double seconds = Frame)
    {
        Clock.Advance(seconds);
        Runtime.Step();
    }

    public void Steps(int count, double seconds = Frame)
    {
        for (var i = 0; i < count; i++) Step(seconds);
    }

    public long FrameCount => Runtime.Time.FrameCount;

    // ---- input, delivered in the next step

    public void Down(Vector2 at, int pointer = 0) => Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Down, pointer, at));
    public void Move(Vector2 at, int pointer = 0) => Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Move, pointer, at));
    public void Up(Vector2 at, int pointer = 0) => Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Up, pointer, at));

    /// <summary>A press and a release at the same point, each in its own frame.</summary>
    public void Tap(Vector2 at)
    {
        Down(at);
        Step();
        Up(at);
        Step();
    }

    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Runtime.Input.AddKey(new KeyEvent(key, modifiers));
        Step();
    }

    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Runtime.Input.AddText(rune.Value);
        Step();
    }
}

/// <summary>Writes every moment it receives into the rig's journal.</summary>
internal sealed class Probe : Component
{
    private Journal Journal => Runtime.Services.Get<Journal>();

    private void Note(string moment) => Journal.Note($"{Name}:{moment}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnBecameActive() => Note("active");
    protected internal override void OnBecameInactive() => Note("inactive");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnTapPressed() => Note("pressed");
    protected internal override void OnTapReleased() => Note("released");
}

/// <summary>A component with no moments of its own: something to find and to run routines on.</summary>
internal sealed class Marker : Component;

internal sealed class OtherMarker : Component;
