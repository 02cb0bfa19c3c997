using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Behaviours.Animation;

/// <summary>
/// Fires the trigger <see cref="nameAnimation"/> on <see cref="animGameObject"/> when a tap on this
/// object is released, only while the controller's first layer is in the state <see cref="nameStatus"/>:
/// a tap while the animation it starts still plays is ignored.
/// </summary>
public sealed class AnimacionPorState : Component
{
    public string nameAnimation = "";
    public string nameStatus = "";
    public AnimationController? animGameObject;

    protected override void OnTapReleased()
    {
        var animator = this.Require(animGameObject, nameof(animGameObject));
        // An empty name would match no state the scene can give a controller.
        if (nameStatus.Length > 0 && animator.IsInState(nameStatus)) animator.SetTrigger(nameAnimation);
    }
}
