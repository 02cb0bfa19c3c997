namespace Halvoren.Engine.Animation;

/// <summary>A state of a controller: a clip (or none) and its playback speed.</summary>
public sealed record AnimationState(string Name, AnimationClip? Clip = null, float Speed = 1f);

/// <summary>
/// A way out of a state: on a named trigger, or when the state's clip has played to its end.
/// A transition with no <see cref="From"/> leaves any state.
/// </summary>
public sealed record AnimationTransition(string? From, string To, string? Trigger = null, bool AtClipEnd = false);

/// <summary>The states and transitions of one controller layer.</summary>
public sealed class AnimationGraph
{
    public AnimationGraph(string defaultState) => DefaultState = defaultState;

    public string DefaultState { get; }
    public List<AnimationState> States { get; } = [];
    public List<AnimationTransition> Transitions { get; } = [];

    public AnimationGraph State(string name, AnimationClip? clip = null, float speed = 1f)
    {
        States.Add(new AnimationState(name, clip, speed));
        return this;
    }

    public AnimationGraph OnTrigger(string? from, string trigger, string to)
    {
        Transitions.Add(new AnimationTransition(from, to, trigger));
        return this;
    }

    public AnimationGraph AtEnd(string from, string to)
    {
        Transitions.Add(new AnimationTransition(from, to, AtClipEnd: true));
        return this;
    }

    public AnimationState? Find(string name) => States.Find(s => s.Name == name);
}
