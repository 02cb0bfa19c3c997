using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Ar;

/// <summary>
/// On a tappable part of a model: a tap while the model's animation is in the named state waits,
/// then fades two lights from 20 toward darkness in steps of 0.1.
/// </summary>
public sealed class ControlLucesRA : Component
{
    public const float StartIntensity = 20f;
    public const float Step = 0.1f;

    public Light? luz1;
    public Light? luz2;
    public float timeToStartChange;
    public float timeToWait;
    public AnimationController? animator;
    public string nombreAnimacion = "";

    protected override void OnTapPressed()
    {
        if (this.Require(animator, nameof(animator)).IsInState(nombreAnimacion))
            StartRoutine(nameof(CambiandoIntensidad), CambiandoIntensidad());
    }

    /// <summary>The fade: 200 values from 20 down to just under 0.1; never 0.</summary>
    public IEnumerator<Wait> CambiandoIntensidad()
    {
        yield return Wait.Seconds(timeToStartChange);
        var x = StartIntensity;
        do
        {
            this.Require(luz1, nameof(luz1)).Intensity = x;
            this.Require(luz2, nameof(luz2)).Intensity = x;
            yield return Wait.Seconds(timeToWait);
            x -= Step;
        }
        while (x > 0);
    }
}
