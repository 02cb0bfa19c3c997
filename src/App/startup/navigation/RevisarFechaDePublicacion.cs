using Halvoren.App.Platform;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Startup.Navigation;

/// <summary>
/// Hides an object until its release day of 2021 and shows it from that day on. The decision is
/// made once, when the component is created, from the device's local date.
/// </summary>
public sealed class RevisarFechaDePublicacion : Component
{
    public const int ReleaseYear = 2021;

    public SceneObject gOAEsconderOMostrar = null!;
    public int diaDeSalida = 1;
    public int mesDeSalida = 1;

    protected override void OnCreated()
    {
        var today = this.Platform().Device.LocalNow;
        gOAEsconderOMostrar.SetActive(IsReleased(today, diaDeSalida, mesDeSalida));
    }

    /// <summary>
    /// True from the release day on. Only 2022 and later count as a later year: a date before 2021
    /// is judged by its day and month alone, as the release calendar was written for 2021.
    /// </summary>
    public static bool IsReleased(DateTime today, int dia, int mes) =>
        today.Year >= ReleaseYear + 1 || today.Month > mes || (today.Month == mes && today.Day >= dia);
}
