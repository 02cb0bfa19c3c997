using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ar;

/// <summary>On the close button: closes the content left on screen and hides the close controls.</summary>
public sealed class BtnDesactivarPadreModelos : Component
{
    public List<SceneObject> PadresObjetos = [];
    public Label? textoCerrar;

    public void BtnCerrar()
    {
        var image = GetComponent<Image>()
            ?? throw new InvalidOperationException($"{nameof(BtnDesactivarPadreModelos)} on '{Name}': the close button has no image.");
        image.Enabled = false;
        foreach (var p in PadresObjetos) this.Require(p, nameof(PadresObjetos)).SetActive(false);
        this.Require(textoCerrar, nameof(textoCerrar)).Enabled = false;
    }
}
