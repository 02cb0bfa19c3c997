using Halvoren.App.Platform;

namespace Halvoren.App.Startup;

/// <summary>
/// The keys of the preference store, the only place their spellings live. Scenes hand
/// information to one another through these keys and through scene loads alone.
/// </summary>
public static class StoredPreferences
{
    /// <summary>Present once a registration or a login has succeeded; only its presence counts.</summary>
    public const string Registrado = "Registrado";

    /// <summary>AR layout selector: 0 without printed targets, any other value with them; 1 also marks viewer mode.</summary>
    public const string ModoDeVisualizador = "modoDeVisualizador";

    public const string VioModelos = "vioModelos";
    public const string VioCompartir = "vioCompartir";
    public const string VioPerfil = "vioPerfil";
    public const string VioAcercaDe = "vioAcercaDe";
    public const string VioCerebro = "vioCerebro";
    public const string VioNeurona = "vioNeurona";
    public const string VioResonancia = "vioResonancia";
    public const string CambioPass = "cambioPass";
    public const string CambioEstado = "cambioEstado";
    public const string CambioEspecialidad = "cambioEspecialidad";

    /// <summary>Tooth numbering of the 3D viewer's labels: 0 FDI, 1 Universal, 2 Palmer.</summary>
    public const string NumeracionDental = "numeracionDental";

    /// <summary>
    /// The ten usage counters in their fixed order: the statistics record carries one count for
    /// each, in this same order.
    /// </summary>
    public static IReadOnlyList<string> UsageCounters { get; } =
    [
        VioModelos, VioCompartir, VioPerfil, VioAcercaDe, VioCerebro, VioNeurona, VioResonancia,
        CambioPass, CambioEstado, CambioEspecialidad,
    ];

    /// <summary>Every key the application stores, registered marker and layout selector first.</summary>
    public static IReadOnlyList<string> AllKeys { get; } = [Registrado, ModoDeVisualizador, .. UsageCounters, NumeracionDental];

    /// <summary>
    /// Raises a counter by one: read (0 when absent), add one, write. A counter at the top of the
    /// integer range stays there instead of wrapping to a negative count.
    /// </summary>
    public static int Raise(this IPreferenceStore store, string key)
    {
        var current = store.GetInt(key);
        var next = current == int.MaxValue ? current : current + 1;
        store.SetInt(key, next);
        return next;
    }
}
