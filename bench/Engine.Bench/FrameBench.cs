using BenchmarkDotNet.Attributes;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;

namespace Halvoren.Engine.Bench;

/// <summary>
/// One headless frame of a busy scene: 1,000 active objects, each with a per-frame component that
/// turns its object and a timed routine (half wait one frame at a time, half wait in seconds).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBench
{
    private const double Frame = 1.0 / 60;

    private readonly ManualClock _clock = new();
    private Runtime _runtime = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(_clock, NullLog.Instance);
        _runtime.Scenes.Register(new SceneDefinition("Busy", 0, scene =>
        {
            for (var i = 0; i < Objects; i++)
            {
                var o = scene.CreateObject($"Model{i}");
                o.AddComponent(new Spinner { WaitsInSeconds = i % 2 == 1 });
            }
        }));
        _runtime.Start();
        // Past the first frames, so every list has settled and every routine is waiting.
        for (var i = 0; i < 120; i++) Step();
        if (_runtime.Routines.Count != Objects) throw new InvalidOperationException($"{_runtime.Routines.Count} routines are running, not {Objects}.");
    }

    [Benchmark]
    public void Step()
    {
        _clock.Advance(Frame);
        _runtime.Step();
    }

    private sealed class Spinner : Component
    {
        private int _ticks;

        public bool WaitsInSeconds { get; init; }

        protected override void OnFirstFrame() => StartRoutine("Tick", WaitsInSeconds ? EveryQuarterSecond() : EveryFrame());

        protected override void OnFrame() =>
            Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, Time.DeltaTime);

        private IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                _ticks++;
                yield return Wait.NextFrame;
            }
        }

        private IEnumerator<Wait> EveryQuarterSecond()
        {
            while (true)
            {
                _ticks++;
                yield return Wait.Seconds(0.25);
            }
        }
    }
}
