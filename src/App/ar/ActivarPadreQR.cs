using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ar;

/// <summary>
/// On a target object beside its <see cref="QRDetected"/>: shows the target's content while the
/// target is found, closes the content left over from this target when the user turns to another
/// one, and keeps the scanner panel up exactly while the content is not showing.
/// </summary>
public sealed class ActivarPadreQR : Component
{
    public QRDetected? qrDetected;
    public SceneObject? padreQR;
    public SceneObject? BtnCerrar;
    public SceneObject? scannerPanel;
    public MultiplesQRs? multiScript;
    public BtnDesactivarPadreModelos? scriptBtnDesactPadreModelos;
    public AllResetPosition? scriptAllResetPosition;

    protected override void OnFirstFrame()
    {
        qrDetected = GetComponent<QRDetected>();
        if (BtnCerrar != null)
        {
            scriptBtnDesactPadreModelos = BtnCerrar.GetComponent<BtnDesactivarPadreModelos>();
            scriptAllResetPosition = BtnCerrar.GetComponent<AllResetPosition>();
        }
        multiScript = FindLive<MultiplesQRs>();
    }

    protected override void OnFrame()
    {
        if (this.Missing(qrDetected, nameof(qrDetected), out var detected)) return;
        if (detected.QREncontrado)
        {
            if (this.Missing(padreQR, nameof(padreQR), out var found)) return;
            found.SetActive(true);
        }
        else if (multiScript != null && BtnCerrar != null && BtnCerrar.GetComponent<Image>() is { Enabled: true } && multiScript.GetBHuboCambio())
        {
            multiScript.SetBHuboCambio();
            if (this.Missing(scriptAllResetPosition, nameof(scriptAllResetPosition), out var reset)) return;
            reset.ResetPosition();
            if (this.Missing(scriptBtnDesactPadreModelos, nameof(scriptBtnDesactPadreModelos), out var close)) return;
            close.BtnCerrar();
        }
        if (this.Missing(padreQR, nameof(padreQR), out var content) || this.Missing(scannerPanel, nameof(scannerPanel), out var scanner)) return;
        scanner.SetActive(!content.ActiveInHierarchy);
    }
}
