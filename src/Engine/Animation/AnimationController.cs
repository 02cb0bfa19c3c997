using Halvoren.Engine.Objects;

namespace Halvoren.Engine.Animation;

/// <summary>
/// Plays the states of a graph on the objects under its own. Named triggers stay set until a
/// transition uses them. When its object becomes active the controller starts again from the
/// default state, so a panel shown and triggered in the same frame plays from the beginning.
/// </summary>
public sealed class AnimationController : Component
{
    public const string LayerName = "Base Layer";

    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationTrack, SceneObject?> _targets = [];
    private AnimationState? _state;
    private float _time;

    public AnimationGraph? Graph { get; set; }

    public float Speed { get; set; } = 1f;

    public string CurrentStateName => _state?.Name ?? "";

    /// <summary>Seconds played in the current state.</summary>
    public float StateTime => _time;

    /// <summary>Time in the current state as a fraction of its clip (0..1 and beyond for loops).</summary>
    public float NormalizedTime => _state?.Clip is { Duration: > 0 } c ? _time / c.Duration : 1f;

    /// <summary>Whether layer 0 is in the named state; "Base Layer.Name" and "Name" both work.</summary>
    public bool IsInState(string name)
    {
        if (_state is null) return false;
        if (name == _state.Name) return true;
        return name.Length == LayerName.Length + 1 + _state.Name.Length
            && name.StartsWith(LayerName + ".", StringComparison.Ordinal)
            && name.EndsWith(_state.Name, StringComparison.Ordinal);
    }

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Jumps to a state at once, from its beginning.</summary>
    public void Play(string state)
    {
        var s = Graph?.Find(state) ?? throw new InvalidOperationException($"No animation state '{state}' on '{Object.Name}'.");
        Enter(s);
    }

    /// <summary>Jumps to a state at a point of its clip (seconds from its beginning), as a scrubber does.</summary>
    public void Play(string state, float time)
    {
        Play(state);
        _time = Math.Max(0, time);
        Apply();
    }

    protected internal override void OnBecameActive()
    {
        _triggers.Clear();
        if (Graph != null) Enter(Graph.Find(Graph.DefaultState));
        Runtime.Animators.Add(this);
    }

    protected internal override void OnBecameInactive() => Runtime.Animators.Remove(this);

    private void Enter(AnimationState? state)
    {
        _state = state;
        _time = 0;
        Apply();
    }

    /// <summary>Advances by scaled time: takes a due transition, then samples the current clip.</summary>
    internal void Advance(float dt)
    {
        if (Graph is null || _state is null) return;
        var next = DueTransition();
        if (next != null)
        {
            Enter(Graph.Find(next.To));
            if (_state is null) return;
        }
        else _time += dt * Speed * _state.Speed;

        if (_state.Clip is { } clip && !clip.Loop && clip.Duration > 0 && _time >= clip.Duration)
        {
            var end = Graph.Transitions.Find(t => t.AtClipEnd && t.From == _state.Name);
            if (end != null)
            {
                // The frame that ends the clip usually overshoots its last key: settle on it before leaving.
                Apply();
                Enter(Graph.Find(end.To));
                return;
            }
        }
        Apply();
    }

    private AnimationTransition? DueTransition()
    {
        foreach (var t in Graph!.Transitions)
        {
            if (t.Trigger is null) continue;
            if (t.From != null && t.From != _state!.Name) continue;
            if (!_triggers.Remove(t.Trigger)) continue;
            return t;
        }
        return null;
    }

    private void Apply()
    {
        if (_state?.Clip is not { } clip) return;
        var t = clip.Loop && clip.Duration > 0 ? _time % clip.Duration : Math.Min(_time, clip.Duration);
        clip.Apply(Object, t, _targets);
    }
}

/// <summary>The live controllers, advanced together in the frame's late work.</summary>
public sealed class AnimatorSet
{
    private readonly List<AnimationController> _live = new(32);
    private readonly List<AnimationController> _iterating = new(32);

    internal void Add(AnimationController c)
    {
        if (!_live.Contains(c)) _live.Add(c);
    }

    internal void Remove(AnimationController c) => _live.Remove(c);

    internal void AdvanceAll(float dt)
    {
        _iterating.Clear();
        _iterating.AddRange(_live);
        foreach (var c in _iterating)
            if (c.IsLive) c.Advance(dt);
    }
}
