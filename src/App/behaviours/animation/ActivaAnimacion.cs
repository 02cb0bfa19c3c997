using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Behaviours.Animation;

/// <summary>Fires the trigger <see cref="nameAnimation"/> on <see cref="animacion"/> when a tap on this object is released.</summary>
public sealed class ActivaAnimacion : Component
{
    public string nameAnimation = "";
    public AnimationController? animacion;

    protected override void OnTapReleased() => this.Require(animacion, nameof(animacion)).SetTrigger(nameAnimation);
}
