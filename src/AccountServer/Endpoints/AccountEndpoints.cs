/*
 * Maps the POST routes through which the application registers, logs in, edits a profile and
 * checks a representative number. Handlers hold no account logic: each takes AccountService from
 * the request's services and passes it the record or number with the client key. Five routes go
 * through MapRecord, which pairs a script name with the JSON type of its body; the representative
 * check reads and answers its request itself.
 */
using Halvoren.AccountServer.Accounts;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Protocol;

namespace Halvoren.AccountServer.Endpoints;

/// <summary>Registration, login, the three profile changes and the representative check.</summary>
internal static class AccountEndpoints
{
    public static IEndpointRouteBuilder MapAccountEndpoints(this IEndpointRouteBuilder routes)
    {
        var json = ProtocolJson.Context;

        routes.MapRecord("action_registerV3.php", json.DatosParaEnviar, (context, record) =>
            Service(context).RegisterAsync(record, context.ClientKey(), context.RequestAborted));

        routes.MapRecord("action_login.php", json.DatosLogin, (context, record) =>
            Service(context).LoginAsync(record, context.ClientKey(), context.RequestAborted));

        routes.MapRecord("action_changeData.php", json.DatosCambio, (context, record) =>
            Service(context).ChangeAsync(record, context.ClientKey(), context.RequestAborted));

        routes.MapRecord("action_change_estado.php", json.DatosCambioEstado, (context, record) =>
            Service(context).ChangeEstadoAsync(record, context.ClientKey(), context.RequestAborted));

        routes.MapRecord("action_change_especialidad.php", json.DatosCambioEspecialidad, (context, record) =>
            Service(context).ChangeEspecialidadAsync(record, context.ClientKey(), context.RequestAborted));

        // Two record shapes are accepted here (see AccountService.CheckRepresentative), so the body is
        // read once and tried against both.
        routes.MapPost(ProtocolRoutes.Folder + "/action_checkRepre.php", async context =>
        {
            var settings = context.RequestServices.GetRequiredService<AccountServerSettings>();
            var body = await ProtocolIo.ReadJsonBodyAsync(context, settings.MaxRequestBodyBytes).ConfigureAwait(false);
            // Null bytes mean the reader turned the body down; it supplies the status and answer,
            // so nothing is parsed.
            if (body.Bytes is null)
            {
                await ProtocolIo.WriteAsync(context, body.Status, body.Refusal!).ConfigureAwait(false);
                return;
            }

            // The second shape is tried both when the first does not parse and when it parses with
            // a null repre. A number found in the first shape wins.
            var numero = ProtocolIo.TryDeserialize(body.Bytes, json.DatosParaEnviar)?.repre
                         ?? ProtocolIo.TryDeserialize(body.Bytes, json.DatosRepre)?.repre;
            // With no number in either shape the service is not called, and the refusal goes out
            // with status 400.
            var outcome = numero is null
                ? Outcome.Refused(Mensajes.SolicitudNoValida, StatusCodes.Status400BadRequest)
                : Service(context).CheckRepresentative(numero, context.ClientKey());
            await ProtocolIo.WriteAsync(context, outcome.Status, outcome.Answer).ConfigureAwait(false);
        }).WithMetadata(new ProtocolEndpointMarker());

        return routes;
    }

    private static AccountService Service(HttpContext context) => context.RequestServices.GetRequiredService<AccountService>();
}
