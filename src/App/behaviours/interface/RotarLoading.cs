using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Behaviours.Interface;

/// <summary>
/// Turns a loading icon clockwise at <see cref="factorMultiplicador"/> degrees per second, whatever
/// the frame rate, for as long as the image on its object is enabled.
/// </summary>
public sealed class RotarLoading : Component
{
    public float factorMultiplicador;
    private float tmp;

    protected override void OnFrame()
    {
        if (!Object.GetComponent<Image>()!.Enabled) return;
        tmp = Time.DeltaTime * factorMultiplicador;
        // About its own z axis; a negative angle turns +x away from +y, clockwise on a y-up screen.
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -tmp * MathF.PI / 180f);
    }
}
