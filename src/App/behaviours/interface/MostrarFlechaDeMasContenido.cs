using Halvoren.Engine.Objects;

namespace Halvoren.App.Behaviours.Interface;

/// <summary>
/// Shows a scroll arrow on its first frame when a given item of the screen is present (there is
/// more to see below). It decides once and never hides the arrow.
/// </summary>
public sealed class MostrarFlechaDeMasContenido : Component
{
    public SceneObject flechaDeDesplazamiento = null!;
    public SceneObject gOApartirDelQueSePoneFlecha = null!;

    protected override void OnFirstFrame()
    {
        if (gOApartirDelQueSePoneFlecha.ActiveInHierarchy) flechaDeDesplazamiento.SetActive(true);
    }
}
