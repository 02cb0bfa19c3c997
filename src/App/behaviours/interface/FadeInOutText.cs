using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;

namespace Halvoren.App.Behaviours.Interface;

/// <summary>
/// Makes the label on its object pulse: its alpha rises from <see cref="minAlpha"/> to
/// <see cref="maxAlpha"/> and falls back, in straight lines, one step per fixed step, while red,
/// green and blue stay those the label had on the first frame.
/// </summary>
public sealed class FadeInOutText : Component
{
    public float minAlpha = 0.1f;
    public float maxAlpha = 0.9f;
    /// <summary>Speed of the swing in hundredths of alpha per second; read once, on the first frame.</summary>
    public float timerAlpha;

    private float minAlphaZ;
    private float maxAlphaZ;
    private float timerAlphaZ;
    private float alpha;
    private bool bVamosASumar = true;
    private Vector4 rezColor;

    /// <summary>The alpha applied at the latest step (it may pass a bound by one step's change).</summary>
    public float CurrentAlpha => alpha;

    protected override void OnFirstFrame()
    {
        alpha = minAlphaZ = minAlpha;
        maxAlphaZ = maxAlpha;
        timerAlphaZ = timerAlpha / 100f;
        var c = Object.GetComponent<Label>()!.Color;
        rezColor = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    protected override void OnFixedStep()
    {
        var dt = Time.DeltaTime;
        if (bVamosASumar)
        {
            minAlphaZ += timerAlphaZ * dt;
            alpha = minAlphaZ;
            if (minAlphaZ >= maxAlpha)
            {
                bVamosASumar = false;
                minAlphaZ = minAlpha;
            }
        }
        else
        {
            maxAlphaZ -= timerAlphaZ * dt;
            alpha = maxAlphaZ;
            if (maxAlphaZ <= minAlpha)
            {
                bVamosASumar = true;
                maxAlphaZ = maxAlpha;
            }
        }
        Object.GetComponent<Label>()!.Color = new Color(Channel(rezColor.X), Channel(rezColor.Y), Channel(rezColor.Z), Channel(alpha));
    }

    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
