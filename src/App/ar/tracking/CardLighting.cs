using System.Numerics;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Ar.Tracking;

/// <summary>
/// On the AR scene's lights: turns them with the content a card carries, so the model on a card is
/// lit as it is in front of the camera. The lights are set for content that faces the AR camera
/// (the loss anchor, where content waits while its card is out of view); on a card the content
/// stands up from the print, and a card held in front of the camera turns it a quarter turn or so
/// from that, its front towards the bottom of the picture, where lights fixed to the camera left
/// it in the dark. The content's turn is taken from its actual pose, so the lights glide with it
/// between the card and the loss anchor. Without content shown, the lights are as set.
/// </summary>
public sealed class CardLighting : Component
{
    /// <summary>The camera the content faces when it rests at the loss anchor.</summary>
    public Transform? arCamera;

    /// <summary>The content parents of the cards, in the order they are looked at.</summary>
    public List<Transform> contents = [];

    protected override void OnFrame()
    {
        var turn = Quaternion.Identity;
        if (arCamera != null)
            foreach (var c in contents)
            {
                if (!c.Owner.ActiveInHierarchy) continue;
                turn = LightTurn(c.Rotation, arCamera.Rotation);
                break;
            }
        if (Quaternion.Dot(Transform.Rotation, turn) is var d && MathF.Abs(d) > 0.999999f) return;
        Transform.Rotation = turn;
    }

    /// <summary>The turn of the lights for content at <paramref name="content"/> seen by a camera at <paramref name="camera"/> (world rotations): the content's turn away from facing the camera.</summary>
    public static Quaternion LightTurn(Quaternion content, Quaternion camera) =>
        Quaternion.Normalize(content * Quaternion.Conjugate(camera));
}
