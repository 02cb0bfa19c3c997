/*
 * Plays the browser's part in a password reset, by pattern matching on the mail and the page
 * instead of parsing HTML. LinkIn gives the address for OpenAsync, whose HTML goes with that
 * address into SubmitAsync; a missing link, form or token fails the test with a message of its
 * own.
 */
using System.Net;
using System.Text.RegularExpressions;
using MimeKit;

namespace Halvoren.AccountServer.Tests.Support;

/// <summary>What a person does with a recovery mail: open the link, fill the form, send it.</summary>
internal static partial class ResetForm
{
    public static Uri LinkIn(MimeMessage mail)
    {
        // A mail without a text part counts as empty and fails below; of several links the first
        // is taken.
        var match = LinkPattern().Match(mail.TextBody ?? "");
        Assert.True(match.Success, "no reset link in the mail");
        return new Uri(match.Value);
    }

    public static async Task<(HttpStatusCode Status, string Html)> OpenAsync(HttpClient http, Uri link)
    {
        using var response = await http.GetAsync(link);
        Assert.StartsWith("text/html", response.Content.Headers.ContentType?.ToString(), StringComparison.Ordinal);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Submits the form the page shows, with the hidden fields it carries.</summary>
    public static async Task<(HttpStatusCode Status, string Html)> SubmitAsync(HttpClient http, Uri page, string html, string password, string? confirmation = null)
    {
        var action = ActionPattern().Match(html);
        Assert.True(action.Success, "no form on the page");
        var token = HiddenTokenPattern().Match(html);
        Assert.True(token.Success, "no token field in the form");
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = WebUtility.HtmlDecode(token.Groups[1].Value),
            ["password"] = password,
            ["confirmacion"] = confirmation ?? password,
        });
        // Attribute values are HTML-encoded, so the action is decoded first; a relative one is
        // then resolved against the page, which must be an absolute address.
        using var response = await http.PostAsync(new Uri(page, WebUtility.HtmlDecode(action.Groups[1].Value)), form);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [GeneratedRegex(@"https?://\S+/restablecer\?token=[A-Za-z0-9_-]+")]
    private static partial Regex LinkPattern();

    /// <summary>
    /// Matches the markup literally, so another attribute order or quoting on the page makes
    /// SubmitAsync report that there is no form.
    /// </summary>
    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\"")]
    private static partial Regex ActionPattern();

    [GeneratedRegex("<input type=\"hidden\" name=\"token\" value=\"([^\"]+)\">")]
    private static partial Regex HiddenTokenPattern();
}
