using System.Net;
using System.Text.Json;

namespace Halvoren.AccountServer.Tests.Support;

/// <summary>An answer as the application reads it, checked to be exactly the answer record.</summary>
internal sealed record Answer(HttpStatusCode Status, string CodigoStatus, string Message, string Body)
{
    public bool Ok => CodigoStatus == "true";

    /// <summary>
    /// Parses the body and fails the test unless it is one JSON object with exactly the members
    /// "codigoStatus" and "message", both strings, the status "true" or "false", and no trace of
    /// internals (exception names, stack frames).
    /// </summary>
    public static Answer Parse(HttpStatusCode status, string contentType, string body)
    {
        Assert.True((int)status < 500 || status == HttpStatusCode.ServiceUnavailable || status == HttpStatusCode.InternalServerError,
            $"unexpected status {status}");
        Assert.StartsWith("application/json", contentType, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        var names = root.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["codigoStatus", "message"], names);
        var codigo = root.GetProperty("codigoStatus");
        var message = root.GetProperty("message");
        Assert.Equal(JsonValueKind.String, codigo.ValueKind);
        Assert.Equal(JsonValueKind.String, message.ValueKind);
        Assert.Contains(codigo.GetString(), new[] { "true", "false" });
        Assert.False(string.IsNullOrWhiteSpace(message.GetString()));
        Assert.DoesNotContain("Exception", body, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", body, StringComparison.Ordinal);
        return new Answer(status, codigo.GetString()!, message.GetString()!, body);
    }
}
