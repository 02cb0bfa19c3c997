using Halvoren.App.Ui;
using Halvoren.Engine;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Platform;

/// <summary>What an address leads to, for what the user is told when nothing opens it.</summary>
public enum AddressKind { Link, Document, Mail }

/// <summary>
/// Hands an address to the desktop and, when no application takes it, says so on screen in a
/// short notice that offers to copy the address instead, so the action still leads somewhere.
/// </summary>
public static class AddressOpening
{
    public const string NoBrowser = "No se pudo abrir el enlace: no hay un navegador disponible.";
    public const string NoViewer = "No se pudo abrir el documento: no hay un navegador ni un visor de PDF disponible.";
    public const string NoMail = "No se pudo preparar el correo: no hay una aplicación de correo disponible.";
    public const string CopyAddress = "Copiar dirección";
    public const string Copied = "Dirección copiada. Péguela en su navegador o aplicación de correo.";

    /// <summary>A PDF is a document; any other web address a link; "mailto:" a mail.</summary>
    public static AddressKind KindOf(string url)
    {
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return AddressKind.Mail;
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        return path.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase) ? AddressKind.Document : AddressKind.Link;
    }

    /// <summary>Opens <paramref name="url"/>; if nothing takes it, the notice offers to copy <paramref name="toCopy"/> (the address itself by default).</summary>
    public static void OpenOrTell(this Component c, string url, string? toCopy = null) => OpenOrTell(c.Runtime, url, toCopy);

    public static void OpenOrTell(Runtime runtime, string url, string? toCopy = null)
    {
        var services = runtime.Services.Get<AppServices>();
        var launch = services.Device.OpenUrl(url).ReportTo(runtime.HandOff);
        if (runtime.Services.Find<NoticeBar>() is not { } notices) return;
        var clipboard = services.Clipboard;
        var copied = toCopy ?? url;
        var text = KindOf(url) switch
        {
            AddressKind.Mail => NoMail,
            AddressKind.Document => NoViewer,
            _ => NoBrowser,
        };
        notices.WhenFalse(() => launch.Opened, () => notices.Show(text, CopyAddress, () =>
        {
            clipboard.SetText(copied);
            notices.Show(Copied);
        }));
    }
}
