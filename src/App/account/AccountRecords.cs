namespace Halvoren.App.Account;

// The records exchanged with the firm's account server. Each travels as one flat JSON object
// whose members are these fields, with these names, in declaration order (see AccountJson):
// reordering or renaming a field changes the wire format the server reads.

/// <summary>The registration record; the client also keeps one as the record of the current user.</summary>
public sealed class DatosParaEnviar
{
    public string nombre = "";
    public string email = "";
    public string password = "";
    public string cedula = "";
    public string estado = "";
    public string especialidad = "";
    public string sistemaOperativo = "";
    public string modeloCel = "";
    public string repre = "";
    public string nombreRepre = "";
}

/// <summary>The login record.</summary>
public sealed class DatosLogin
{
    public string email = "";
    public string password = "";
}

/// <summary>One address: the user's for password recovery, a colleague's for a recommendation.</summary>
public sealed class DatosOlvidePass
{
    public string email = "";
}

/// <summary>The combined profile change; an empty item asks the server to leave it unchanged.</summary>
public sealed class DatosCambio
{
    public string email = "";
    public string password = "";
    public string newPassword = "";
    public string estado = "";
    public string especialidad = "";
}

public sealed class DatosCambioEstado
{
    public string email = "";
    public string password = "";
    public string estado = "";
}

public sealed class DatosCambioEspecialidad
{
    public string email = "";
    public string password = "";
    public string especialidad = "";
}

/// <summary>
/// The usage statistics: the user's e-mail and, for each of the ten usage counters in their fixed
/// order, how much it grew since the last delivery the server accepted.
/// </summary>
public sealed class DatosClics
{
    public string email = "";
    public int clkModelos;
    public int clkCompartir;
    public int clkPerfil;
    public int clkAcercaDe;
    public int clkCerebro;
    public int clkNeurona;
    public int clkResonancia;
    public int clkCambioPass;
    public int clkCambioEstado;
    public int clkCambioEspecialidad;

    /// <summary>The ten counts in the order of <see cref="UsageCounters.Names"/>.</summary>
    public int[] Counts() =>
    [
        clkModelos, clkCompartir, clkPerfil, clkAcercaDe, clkCerebro,
        clkNeurona, clkResonancia, clkCambioPass, clkCambioEstado, clkCambioEspecialidad,
    ];

    /// <summary>A record carrying <paramref name="counts"/>, given in the order of <see cref="UsageCounters.Names"/>.</summary>
    public static DatosClics From(string email, IReadOnlyList<int> counts)
    {
        if (counts.Count != UsageCounters.Names.Count)
            throw new ArgumentException(FormattableString.Invariant($"Expected {UsageCounters.Names.Count} counts, got {counts.Count}."), nameof(counts));
        return new DatosClics
        {
            email = email,
            clkModelos = counts[0],
            clkCompartir = counts[1],
            clkPerfil = counts[2],
            clkAcercaDe = counts[3],
            clkCerebro = counts[4],
            clkNeurona = counts[5],
            clkResonancia = counts[6],
            clkCambioPass = counts[7],
            clkCambioEstado = counts[8],
            clkCambioEspecialidad = counts[9],
        };
    }
}

/// <summary>
/// What is sent to the representative check: the representative's number alone. The rest of the
/// registration (the password above all) has no business at that endpoint, so it waits for the
/// registration request itself.
/// </summary>
public sealed class DatosRepre
{
    public string repre = "";
}

/// <summary>
/// The server's answer to every request. An empty <see cref="codigoStatus"/> means that no answer
/// has arrived yet; success is exactly "true" (ordinal).
/// </summary>
public sealed class RespuestaDelServer
{
    public string codigoStatus = "";
    public string message = "";

    public bool IsEmpty => codigoStatus.Length == 0;

    public bool IsSuccess => string.Equals(codigoStatus, "true", StringComparison.Ordinal);

    public static RespuestaDelServer Failure(string message) => new() { codigoStatus = "false", message = message };
}
