namespace Halvoren.App.Screens;

/// <summary>The options of the account forms' drop-downs; option 0 of each is its placeholder.</summary>
public static class FormOptions
{
    public const string EstadoPlaceholder = "Estado";
    public const string EspecialidadPlaceholder = "Especialidad";

    /// <summary>The 32 federal entities of Mexico, where the professional licence is issued.</summary>
    public static readonly IReadOnlyList<string> EntidadesFederativas =
    [
        "Aguascalientes", "Baja California", "Baja California Sur", "Campeche", "Chiapas", "Chihuahua",
        "Ciudad de México", "Coahuila", "Colima", "Durango", "Estado de México", "Guanajuato", "Guerrero",
        "Hidalgo", "Jalisco", "Michoacán", "Morelos", "Nayarit", "Nuevo León", "Oaxaca", "Puebla",
        "Querétaro", "Quintana Roo", "San Luis Potosí", "Sinaloa", "Sonora", "Tabasco", "Tamaulipas",
        "Tlaxcala", "Veracruz", "Yucatán", "Zacatecas",
    ];

    /// <summary>"Odontología" is what registration records; the rest are the recognised dental specialties.</summary>
    public static readonly IReadOnlyList<string> Especialidades =
    [
        "Odontología", "Cirugía maxilofacial", "Endodoncia", "Implantología", "Odontología estética",
        "Odontopediatría", "Ortodoncia", "Patología bucal", "Periodoncia", "Prostodoncia",
        "Rehabilitación oral", "Salud pública bucal",
    ];

    public static IEnumerable<string> EstadoOptions() => [EstadoPlaceholder, .. EntidadesFederativas];

    public static IEnumerable<string> EspecialidadOptions() => [EspecialidadPlaceholder, .. Especialidades];
}
