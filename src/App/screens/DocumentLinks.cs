using Halvoren.App.Platform;

namespace Halvoren.App.Screens;

/// <summary>Addresses of the documents kept on the agency's document host.</summary>
public static class DocumentLinks
{
    public const string Folder = "/pdf/";
    public const string Privacy = "PoliticasPrivacidad.pdf";

    /// <summary>The address of a PDF in the host's document folder.</summary>
    public static string Pdf(ServerAddress settings, string fileName) => settings.DocumentsBaseUrl.TrimEnd('/') + Folder + fileName;
}
