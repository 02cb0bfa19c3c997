using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Models3D;

/// <summary>
/// Plays a model's stage sequence on its animation controller: while playing, each resting stage
/// is held for <see cref="HoldSeconds"/> (or as long as the stage's narration lasts, when longer)
/// before the controller's "Siguiente" trigger moves it on; one pass ends back at the stage where
/// playing began. Pausing freezes the controller where it is, mid-movement included.
/// </summary>
public sealed class StagePlayer : Component
{
    private string _lastState = "";
    private string? _startState;
    private bool _leftStart, _paused;
    private double _held;

    public AnimationController? Animator { get; set; }
    public StageSequence? Sequence { get; set; }
    public float HoldSeconds { get; set; } = 1.5f;
    /// <summary>Extra hold of the current stage (the viewer sets it to its narration's length).</summary>
    public double CurrentHold { get; set; }

    public bool Playing { get; private set; }

    /// <summary>Raised when the controller enters a state of the sequence.</summary>
    public event Action<Stage>? StageEntered;

    public Stage? CurrentStage => Animator is null || Sequence is null ? null : Sequence.Find(Animator.CurrentStateName);

    /// <summary>Starts a pass from the current stage, or goes on with the paused one.</summary>
    public void Play()
    {
        if (Animator is null || Sequence is null || Playing) return;
        Playing = true;
        Animator.Speed = 1;
        if (CurrentStage is { Rest: true } && !CanMoveOn(Animator.CurrentStateName))
        {
            // At the end of a sequence that does not go round: play it again from its first stage.
            _paused = false;
            Animator.ResetTrigger(StageSequence.Next);
            Animator.Play(Sequence.Stages[0].State);
        }
        if (_paused)
        {
            _paused = false;
            return;
        }
        _startState = Animator.CurrentStateName;
        _leftStart = false;
        _held = 0;
    }

    public void Pause()
    {
        if (!Playing || Animator is null) return;
        Playing = false;
        _paused = true;
        Animator.Speed = 0;
    }

    /// <summary>Back to the first stage, playing from there.</summary>
    public void Restart()
    {
        if (Animator is null || Sequence is null || Sequence.Stages.Count == 0) return;
        Playing = false;
        _paused = false;
        Animator.ResetTrigger(StageSequence.Next);
        Animator.Play(Sequence.Stages[0].State);
        Play();
    }

    /// <summary>Where the model is on the stage slider (resting stages are whole numbers).</summary>
    public float Position
    {
        get
        {
            if (Animator is null || Sequence is null) return 0;
            return Sequence.PositionOf(Animator.CurrentStateName, Animator.NormalizedTime);
        }
    }

    /// <summary>
    /// Puts the model at a slider position and holds it there (paused): a resting stage, or a point of the
    /// movement between two. Play goes on from there.
    /// </summary>
    public void GoTo(float position)
    {
        if (Animator is null || Sequence is null || Sequence.Stages.Count == 0) return;
        var (state, fraction) = Sequence.At(position);
        Playing = false;
        _paused = true;
        Animator.Speed = 0;
        Animator.ResetTrigger(StageSequence.Next);
        var duration = Animator.Graph?.Find(state)?.Clip?.Duration ?? 0;
        // Never quite the clip's end, which would hand the controller on to the next stage.
        Animator.Play(state, Math.Min(fraction * duration, Math.Max(0, duration - 1e-3f)));
    }

    private bool CanMoveOn(string state) =>
        Animator?.Graph?.Transitions.Any(t => t.Trigger == StageSequence.Next && (t.From is null || t.From == state)) == true;

    protected override void OnBecameInactive()
    {
        Playing = false;
        _paused = false;
        _lastState = "";
    }

    protected override void OnFrame()
    {
        if (Animator is null || Sequence is null) return;
        var state = Animator.CurrentStateName;
        if (state != _lastState)
        {
            _lastState = state;
            _held = 0;
            CurrentHold = 0;
            if (state != _startState) _leftStart = true;
            else if (Playing && _leftStart)
            {
                // One whole pass: back where playing began.
                Playing = false;
            }
            if (Sequence.Find(state) is { } stage) StageEntered?.Invoke(stage);
        }
        if (!Playing || CurrentStage is not { Rest: true }) return;
        _held += Time.DeltaTime;
        if (_held < Math.Max(HoldSeconds, CurrentHold)) return;
        // A sequence that does not go round ends its pass at its last stage.
        if (CanMoveOn(state)) Animator.SetTrigger(StageSequence.Next);
        else Playing = false;
    }
}
