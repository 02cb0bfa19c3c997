using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Halvoren.AccountServer.Protocol;

// The request records as the application sends them: member names are the application's field names,
// case-sensitive. Every member is required; a member the record does not have, a duplicate member,
// null, or a value of the wrong JSON type makes the whole request invalid (see ProtocolJson).

/// <summary>Registration (action_registerV3.php); also accepted by the representative check.</summary>
public sealed class DatosParaEnviar
{
    public required string nombre { get; init; }
    public required string email { get; init; }
    public required string password { get; init; }
    public required string cedula { get; init; }
    public required string estado { get; init; }
    public required string especialidad { get; init; }
    public required string sistemaOperativo { get; init; }
    public required string modeloCel { get; init; }
    public required string repre { get; init; }
    public required string nombreRepre { get; init; }
}

/// <summary>Login (action_login.php).</summary>
public sealed class DatosLogin
{
    public required string email { get; init; }
    public required string password { get; init; }
}

/// <summary>Password recovery (action_get_passV2.php) and recommendation (action_ShareByEmailV2.php).</summary>
public sealed class DatosOlvidePass
{
    public required string email { get; init; }
}

/// <summary>Combined profile change (action_changeData.php); an empty item is left unchanged.</summary>
public sealed class DatosCambio
{
    public required string email { get; init; }
    public required string password { get; init; }
    public required string newPassword { get; init; }
    public required string estado { get; init; }
    public required string especialidad { get; init; }
}

/// <summary>State change (action_change_estado.php).</summary>
public sealed class DatosCambioEstado
{
    public required string email { get; init; }
    public required string password { get; init; }
    public required string estado { get; init; }
}

/// <summary>Specialty change (action_change_especialidad.php).</summary>
public sealed class DatosCambioEspecialidad
{
    public required string email { get; init; }
    public required string password { get; init; }
    public required string especialidad { get; init; }
}

/// <summary>Usage statistics (aumentarCuentaKPI.php): counts since the device's previous accepted report.</summary>
public sealed class DatosClics
{
    public required string email { get; init; }
    public required int clkModelos { get; init; }
    public required int clkCompartir { get; init; }
    public required int clkPerfil { get; init; }
    public required int clkAcercaDe { get; init; }
    public required int clkCerebro { get; init; }
    public required int clkNeurona { get; init; }
    public required int clkResonancia { get; init; }
    public required int clkCambioPass { get; init; }
    public required int clkCambioEstado { get; init; }
    public required int clkCambioEspecialidad { get; init; }
}

/// <summary>The short form of the representative check: the representative's number alone.</summary>
public sealed class DatosRepre
{
    public required string repre { get; init; }
}

/// <summary>The one answer record of every endpoint. <c>codigoStatus</c> is "true" or "false", never empty.</summary>
public sealed class RespuestaDelServer
{
    public required string codigoStatus { get; init; }
    public required string message { get; init; }

    public static RespuestaDelServer Exito(string message) => new() { codigoStatus = "true", message = message };

    public static RespuestaDelServer Fallo(string message) => new() { codigoStatus = "false", message = message };
}

[JsonSerializable(typeof(DatosParaEnviar))]
[JsonSerializable(typeof(DatosLogin))]
[JsonSerializable(typeof(DatosOlvidePass))]
[JsonSerializable(typeof(DatosCambio))]
[JsonSerializable(typeof(DatosCambioEstado))]
[JsonSerializable(typeof(DatosCambioEspecialidad))]
[JsonSerializable(typeof(DatosClics))]
[JsonSerializable(typeof(DatosRepre))]
[JsonSerializable(typeof(RespuestaDelServer))]
internal sealed partial class ProtocolJsonContext : JsonSerializerContext;

internal static class ProtocolJson
{
    /// <summary>
    /// Strict reading: unknown, duplicate, missing or null members and wrong JSON types are errors,
    /// no comments or trailing commas, numbers only as JSON numbers. Writing keeps accented letters
    /// as UTF-8 instead of \u escapes (still escaping HTML-sensitive characters).
    /// </summary>
    public static readonly ProtocolJsonContext Context = new(new JsonSerializerOptions
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        AllowDuplicateProperties = false,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 4,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });
}
