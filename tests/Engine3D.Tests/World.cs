using System.Numerics;
using Halvoren.Engine;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;

namespace Halvoren.Engine3D.Tests;

/// <summary>
/// A started runtime with a 450x800 window and a main camera at (0, 0, 10) looking down -Z,
/// stepped by hand in frames of 1/64 s (exact in binary, so time sums in the tests are exact).
/// </summary>
internal sealed class World
{
    public const double Frame = 1.0 / 64;

    public World(Action<Scene>? build = null)
    {
        Runtime = new Runtime(Clock, Log) { ScreenSize = new Vector2(450, 800) };
        Runtime.Scenes.Register(new SceneDefinition("Main", 0, s =>
        {
            var cam = s.CreateObject("Camara");
            cam.Transform.LocalPosition = new Vector3(0, 0, 10);
            Camera = cam.AddComponent(new Camera());
            build?.Invoke(s);
        }));
        Runtime.Start();
    }

    public ManualClock Clock { get; } = new();
    public MemoryLog Log { get; } = new();
    public Runtime Runtime { get; }
    public Camera Camera { get; private set; } = null!;
    public Scene Scene => Runtime.Scenes.Active!;

    public void Step(double seconds = Frame)
    {
        Clock.Advance(seconds);
        Runtime.Step();
    }

    public void StepFor(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame) Step();
    }

    /// <summary>Where a world point lands on the window.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var v = Camera.WorldToViewportPoint(world);
        return Camera.ViewportToScreen(new Vector2(v.X, v.Y));
    }

    public void Pointer(PointerPhase phase, Vector2 at, int id = 0, PointerButton button = PointerButton.Primary, KeyModifiers mods = KeyModifiers.None) =>
        Runtime.Input.AddPointer(new PointerEvent(phase, id, at, button, mods));

    /// <summary>A press, moves in <paramref name="steps"/> frames to <paramref name="to"/>, and a release, each in its own frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4, PointerButton button = PointerButton.Primary, KeyModifiers mods = KeyModifiers.None)
    {
        Pointer(PointerPhase.Down, from, 0, button, mods);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Pointer(PointerPhase.Move, Vector2.Lerp(from, to, i / (float)steps), 0, button, mods);
            Step();
        }
        Pointer(PointerPhase.Up, to, 0, button, mods);
        Step();
    }

    public static SceneObject Box(Scene s, string name, Vector3 at, float size = 1)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = at;
        o.AddComponent(new BoxCollider { Size = new Vector3(size) });
        return o;
    }
}

/// <summary>Writes the taps its object receives into a list.</summary>
internal sealed class TapProbe : Component
{
    public List<string> Seen { get; } = [];
    protected override void OnTapPressed() => Seen.Add("pressed");
    protected override void OnTapReleased() => Seen.Add("released");
}
