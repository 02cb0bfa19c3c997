using Halvoren.App.Startup.Navigation;
using Halvoren.Engine.Animation;

namespace Halvoren.App.Screens;

/// <summary>
/// The animation graphs of the sliding panels. A panel sits either on the left of the screen's
/// flow (the main menu, the registration and recovery forms) or on its right (the content panels,
/// the login form); the trigger it receives then says whether it comes in or goes out.
/// Slides last as long as the hide that follows them, and fade as they travel so that they read
/// well on windows wider than a panel.
/// </summary>
public static class Slides
{
    public const string Centro = "Centro";
    public const string EntrarIzquierda = "EntrarIzquierda";
    public const string SalirIzquierda = "SalirIzquierda";
    public const string EntrarDerecha = "EntrarDerecha";
    public const string SalirDerecha = "SalirDerecha";
    public const string Entrada = "Entrada";
    public const string Reposo = "Reposo";

    public static float Duration => (float)AnimationHandler.HideDelay;

    /// <summary>"Left" sends the panel out to the left, "Right" brings it back from the left.</summary>
    public static AnimationGraph LeftSide(float distance)
    {
        var g = new AnimationGraph(Centro)
            .State(Centro, Rest())
            .State(SalirIzquierda, Move(SalirIzquierda, 0, -distance, 1, 0))
            .State(EntrarIzquierda, Move(EntrarIzquierda, -distance, 0, 0, 1))
            .OnTrigger(null, AnimationHandler.Left, SalirIzquierda)
            .OnTrigger(null, AnimationHandler.Right, EntrarIzquierda);
        return g.AtEnd(EntrarIzquierda, Centro);
    }

    /// <summary>"Left" brings the panel in from the right, "Right" sends it out to the right.</summary>
    public static AnimationGraph RightSide(float distance)
    {
        var g = new AnimationGraph(Centro)
            .State(Centro, Rest())
            .State(EntrarDerecha, Move(EntrarDerecha, distance, 0, 0, 1))
            .State(SalirDerecha, Move(SalirDerecha, 0, distance, 1, 0))
            .OnTrigger(null, AnimationHandler.Left, EntrarDerecha)
            .OnTrigger(null, AnimationHandler.Right, SalirDerecha);
        return g.AtEnd(EntrarDerecha, Centro);
    }

    /// <summary>Plays each time the object is shown: rises a little while it fades in.</summary>
    public static AnimationGraph Appear(float rise = 48, float seconds = 0.22f)
    {
        var clip = new AnimationClip(Entrada,
            new AnimationTrack("", AnimatedProperty.TranslationY, Eased(seconds, rise, 0)),
            new AnimationTrack("", AnimatedProperty.Opacity, Eased(seconds, 0, 1)));
        return new AnimationGraph(Entrada).State(Entrada, clip).State(Reposo, Rest()).AtEnd(Entrada, Reposo);
    }

    private static AnimationClip Rest() => new(Centro,
        new AnimationTrack("", AnimatedProperty.TranslationX, Keyframe.Scalar(0, 0)),
        new AnimationTrack("", AnimatedProperty.TranslationY, Keyframe.Scalar(0, 0)),
        new AnimationTrack("", AnimatedProperty.Opacity, Keyframe.Scalar(0, 1)));

    private static AnimationClip Move(string name, float fromX, float toX, float fromOpacity, float toOpacity) => new(name,
        new AnimationTrack("", AnimatedProperty.TranslationX, Eased(Duration, fromX, toX)),
        new AnimationTrack("", AnimatedProperty.Opacity, Eased(Duration, fromOpacity, toOpacity)));

    /// <summary>Keys of an ease-out cubic from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static Keyframe[] Eased(float seconds, float from, float to)
    {
        const int steps = 12;
        var keys = new Keyframe[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            var k = 1 - MathF.Pow(1 - t, 3);
            keys[i] = Keyframe.Scalar(t * seconds, from + (to - from) * k);
        }
        return keys;
    }
}
