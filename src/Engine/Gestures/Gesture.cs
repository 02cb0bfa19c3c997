using System.Numerics;
using Halvoren.Engine.Objects;

namespace Halvoren.Engine.Gestures;

/// <summary>What a gesture handler is told about the gesture, at the step it is told.</summary>
public sealed class Gesture
{
    /// <summary>Fingers on the screen (a right-button or Shift drag counts two; so do the wheel and Ctrl drags).</summary>
    public int FingerCount { get; init; }

    /// <summary>Whether the gesture's point lies over an interface element that takes presses.</summary>
    public bool IsOverInterface { get; init; }

    /// <summary>Whether the press that began the gesture landed on the interface.</summary>
    public bool StartedOverInterface { get; init; }

    /// <summary>
    /// Whether the pinch comes from the mouse wheel: a notch arrives as one step of
    /// <see cref="GestureSystem.WheelPinch"/>, where fingers change the distance a few pixels at a time.
    /// </summary>
    public bool FromWheel { get; init; }

    /// <summary>Change of the distance between the two fingers since the previous pinch step, in window pixels.</summary>
    public float DeltaPinch { get; init; }

    /// <summary>Where the gesture is now (the middle of the fingers), window pixels from the top-left.</summary>
    public Vector2 Position { get; init; }

    public Vector2 StartPosition { get; init; }

    /// <summary>Movement since the previous step, window pixels.</summary>
    public Vector2 DeltaPosition { get; init; }

    /// <summary>Seconds since the gesture began (unscaled).</summary>
    public float ActionTime { get; init; }

    /// <summary>The object whose collider lay under the press that began the gesture (null: none, or the interface took it).</summary>
    public SceneObject? PickedObject { get; init; }

    /// <summary>Whether <paramref name="o"/> is the picked object or holds it.</summary>
    public bool Picked(SceneObject o)
    {
        for (var p = PickedObject; p != null; p = p.Parent) if (p == o) return true;
        return false;
    }
}
