/*
 * Reads JSON request bodies within a byte limit and writes the JSON answer. ReadAsync goes through
 * ReadJsonBodyAsync, which checks the content type and then has ReadBodyAsync collect the bytes,
 * and finally through TryDeserialize. Bad input comes back as a status and a refusal, not as an
 * exception, and the caller passes these to WriteAsync. Buffers are rented from the shared pool
 * and cleared before they go back, since bodies hold what users typed.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Halvoren.AccountServer.Protocol;

/// <summary>A request record, or the answer to send instead when the body is not an acceptable record.</summary>
internal readonly record struct ReadResult<T>(T? Record, int Status, RespuestaDelServer? Refusal)
    where T : class;

/// <summary>Reading request records from a body and writing the answer record.</summary>
internal static class ProtocolIo
{
    /// <summary>
    /// Reads the body as one record: "application/json" (charset, when given, UTF-8), at most
    /// <paramref name="maxBytes"/> bytes, strictly shaped. Never throws for anything the client sent.
    /// </summary>
    public static async Task<ReadResult<T>> ReadAsync<T>(HttpContext context, JsonTypeInfo<T> typeInfo, int maxBytes)
        where T : class
    {
        var body = await ReadJsonBodyAsync(context, maxBytes).ConfigureAwait(false);
        if (body.Bytes is null)
        {
            return new(null, body.Status, body.Refusal);
        }

        var record = TryDeserialize(body.Bytes, typeInfo);
        // A body holding just the JSON literal null also deserializes to null without an error,
        // and is refused with 400 like a malformed one.
        return record is null
            ? new(null, StatusCodes.Status400BadRequest, RespuestaDelServer.Fallo(Mensajes.SolicitudNoValida))
            : new(record, StatusCodes.Status200OK, null);
    }

    /// <summary>The raw body of a JSON request, or the refusal for a wrong content type, an oversized or unreadable body.</summary>
    public static async Task<(byte[]? Bytes, int Status, RespuestaDelServer? Refusal)> ReadJsonBodyAsync(HttpContext context, int maxBytes)
    {
        // Checked before the body is touched, so a request of the wrong type is refused without
        // reading it.
        if (!IsJsonContentType(context.Request.ContentType))
        {
            return (null, StatusCodes.Status415UnsupportedMediaType, RespuestaDelServer.Fallo(Mensajes.SolicitudNoValida));
        }

        var body = await ReadBodyAsync(context, maxBytes).ConfigureAwait(false);
        if (body.TooLarge)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, RespuestaDelServer.Fallo(Mensajes.SolicitudDemasiadoGrande));
        }

        return body.Bytes is null
            ? (null, StatusCodes.Status400BadRequest, RespuestaDelServer.Fallo(Mensajes.SolicitudNoValida))
            : (body.Bytes, StatusCodes.Status200OK, null);
    }

    /// <summary>
    /// Null stands both for a failed parse and for a JSON null, so callers cannot tell the two
    /// apart.
    /// </summary>
    public static T? TryDeserialize<T>(ReadOnlySpan<byte> json, JsonTypeInfo<T> typeInfo)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(json, typeInfo);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8 and some shape violations surface as InvalidOperationException.
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The whole body, or TooLarge, or null bytes when it could not be read (aborted, malformed chunking).</summary>
    public static async Task<(byte[]? Bytes, bool TooLarge)> ReadBodyAsync(HttpContext context, int maxBytes)
    {
        var declared = context.Request.ContentLength;
        // A chunked request declares no length; comparing null is false, so it passes here and is
        // limited by the counting below.
        if (declared > maxBytes)
        {
            return (null, true);
        }

        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server's own limit can be changed only until reading of the body begins; after that
        // the feature is read-only and the count in the loop does the limiting.
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = maxBytes;
        }

        // One byte more than allowed is requested so that an oversized body can be noticed: with
        // maxBytes 1000, the 1001st byte still fits and trips the check. The pool may hand out a
        // larger array than asked for. maxBytes must be below int.MaxValue, or the addition
        // overflows.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, 4096));
        var length = 0;
        try
        {
            while (true)
            {
                // A full buffer has to grow before the next read: reading into an empty slice
                // returns 0, which would look like the end of the body.
                if (length == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        return (null, true);
                    }

                    // Doubles the size but asks for no more than maxBytes + 1: with a limit of
                    // 10000, a full 4096 array is followed by 8192, and then 10001 is requested.
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    // The old array is returned here and the variable then moves to the new one,
                    // so the finally block returns just the array in use and none goes back twice.
                    ArrayPool<byte>.Shared.Return(buffer, clearArray: true);
                    buffer = bigger;
                }

                int read;
                try
                {
                    read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted).ConfigureAwait(false);
                }
                catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                {
                    // Raised by the server when its own limit, set above, is hit first; the result
                    // is the same as for the count below.
                    return (null, true);
                }
                catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException)
                {
                    // A client that disconnects or sends broken chunking ends here, and
                    // ReadJsonBodyAsync turns it into a 400.
                    return (null, false);
                }

                if (read == 0)
                {
                    break;
                }

                length += read;
                // Checked after each read, so reading stops soon after the limit is passed. A body
                // of exactly maxBytes is accepted.
                if (length > maxBytes)
                {
                    return (null, true);
                }
            }

            // Copied because the rented array is cleared and returned on the way out. An empty
            // body gives an empty array, not null, and is refused later as invalid JSON.
            return (buffer.AsSpan(0, length).ToArray(), false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer, clearArray: true);
        }
    }

    /// <summary>
    /// Serializes to a byte array first so that the exact length can be declared. Nothing may have
    /// been written to the response before.
    /// </summary>
    public static Task WriteAsync(HttpContext context, int status, RespuestaDelServer answer)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        var bytes = JsonSerializer.SerializeToUtf8Bytes(answer, ProtocolJson.Context.RespuestaDelServer);
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    /// <summary>
    /// Accepts "application/json" alone or with charset UTF-8 in any letter case.
    /// "application/json; charset=iso-8859-1" is refused because the bytes are parsed as UTF-8, and
    /// a missing or unparsable header is refused too.
    /// </summary>
    private static bool IsJsonContentType(string? contentType)
    {
        if (contentType is null || !MediaTypeHeaderValue.TryParse(contentType, out var media))
        {
            return false;
        }

        if (!media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var charset = media.Charset;
        return !charset.HasValue || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
                                 || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase);
    }
}
