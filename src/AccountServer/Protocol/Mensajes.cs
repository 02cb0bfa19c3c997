/*
 * Collects the Spanish sentences that answers carry to the user, as constants without
 * placeholders. ProtocolIo, for example, wraps two of them with RespuestaDelServer.Fallo when it
 * refuses a request body. Limits quoted in the texts are only words here; the checks are made
 * elsewhere, so a changed limit has to be changed in both places.
 */
namespace Halvoren.AccountServer.Protocol;

/// <summary>The server's texts for the user. The application shows a failure's message word for word.</summary>
internal static class Mensajes
{
    public const string Bienvenido = "Bienvenido";
    public const string RegistroExitoso = "Registro exitoso. Bienvenido";
    /// <summary>
    /// Leaves open which of the two was wrong, so a failed login does not tell whether the address
    /// has an account.
    /// </summary>
    public const string CredencialesIncorrectas = "El correo o la contraseña no son correctos.";
    public const string CuentaDeshabilitada =
        "Su cuenta está deshabilitada. Para volver a usarla, comuníquese con su representante de Halvoren.";
    public const string CorreoNoValido = "El correo electrónico no es válido.";
    public const string CorreoColegaNoValido = "El correo electrónico de su colega no es válido.";
    public const string CorreoYaRegistrado = "Ya existe una cuenta registrada con este correo electrónico.";
    /// <summary>
    /// Together with the next text this promises that 8 and 128 characters are both still accepted.
    /// </summary>
    public const string ContrasenaCorta = "La contraseña debe tener al menos 8 caracteres.";
    public const string ContrasenaLarga = "La contraseña no puede tener más de 128 caracteres.";
    public const string ContrasenaCaracteresNoValidos = "La contraseña contiene caracteres no válidos.";
    public const string NombreNoValido = "Escriba su nombre (hasta 200 caracteres).";
    public const string CedulaNoValida = "Escriba su número de cédula profesional (hasta 50 caracteres).";
    public const string EstadoNoValido = "Elija un estado válido.";
    public const string EspecialidadNoValida = "Elija una especialidad válida.";
    public const string DatosDispositivoNoValidos = "Los datos del dispositivo no son válidos.";
    public const string RepresentanteNoValido = "El número de representante no es válido.";
    public const string RepresentanteNoEncontrado = "No se encontró un representante con ese número.";
    public const string SinCambios = "No hay cambios que hacer.";
    public const string SesionRequerida = "Para cambiar sus datos, inicie sesión de nuevo en la aplicación.";
    public const string ContrasenaActualRequerida = "Escriba su contraseña actual para confirmar el cambio.";
    public const string CambioRealizado = "Cambio realizado con éxito.";
    /// <summary>
    /// Worded as a condition because the answer goes out before RecoveryMailer looks the account
    /// up; it has to be true in either case.
    /// </summary>
    public const string RecuperacionEnviada =
        "Si el correo está registrado, recibirá un mensaje con las instrucciones para restablecer su contraseña.";
    public const string RecomendacionEnviada = "Se envió la información de la aplicación a su colega.";
    public const string CorreoNoEnviado = "No se pudo enviar el correo en este momento. Intente de nuevo más tarde.";
    public const string EstadisticasRegistradas = "Estadísticas registradas.";
    public const string ContadoresNoValidos = "Los contadores de uso no pueden ser negativos.";
    public const string DemasiadosIntentos = "Demasiados intentos. Espere unos minutos e intente de nuevo.";
    /// <summary>
    /// ProtocolIo gives this one text for a wrong content type (415) and for an unreadable or
    /// misshapen body (400), so only the status tells them apart.
    /// </summary>
    public const string SolicitudNoValida = "La solicitud no es válida. Actualice la aplicación e intente de nuevo.";
    /// <summary>
    /// Sent with status 413 when a body exceeds the byte limit its caller set.
    /// </summary>
    public const string SolicitudDemasiadoGrande = "La solicitud es demasiado grande.";
    public const string DireccionNoExiste = "La dirección solicitada no existe.";
    public const string ErrorInterno = "Ocurrió un error en el servidor. Intente de nuevo más tarde.";
}
