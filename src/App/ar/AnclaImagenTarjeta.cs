using System.Numerics;
using Halvoren.App.Ar.Tracking;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Ar;

/// <summary>
/// On a card's content anchor: keeps the anchor on the card's picture, at <see cref="centro"/>
/// from the card's centre, on whichever side the window shows it; a mirrored picture has it on
/// the other side of the card's title.
/// </summary>
public sealed class AnclaImagenTarjeta : Component
{
    /// <summary>The picture's centre on the card as printed: x to the right, z down the print, metres.</summary>
    public Vector3 centro;

    private ImageTarget? _card;

    protected override void OnFirstFrame() => Place();

    protected override void OnFrame() => Place();

    private void Place()
    {
        _card ??= Object.Parent?.GetComponent<ImageTarget>();
        var mirrored = _card?.ShownMirrored == true;
        Transform.LocalPosition = mirrored ? centro with { X = -centro.X } : centro;
    }
}
