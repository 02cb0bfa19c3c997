/*
 * Gathers the documents defined across this namespace into one ordered list, pairing each with a
 * Spanish note on its purpose and a flag for an extra packed copy. It also supplies the
 * sample-content callout that the articles place at their top, so it is both a consumer of the
 * document classes and a helper to them. The entries only record these choices; nothing here
 * renders or copies a document.
 */
using Halvoren.AssetGen.Pdf;

namespace Halvoren.AssetGen.Documents;

/// <summary>A document, why it exists, and whether the app also packs a copy to share.</summary>
internal sealed record CatalogEntry(DocumentContent Content, string Purpose, bool AlsoPacked);

/// <summary>
/// Building All reads Articles, whose initializers call back into SampleNotice while All is still
/// unassigned. That works because SampleNotice uses only its argument and constants; keep it from
/// reading All or other static state set up by an initializer.
/// </summary>
internal static class Catalog
{
    /// <summary>Shown at the top of every document whose text is ours rather than the firm's.</summary>
    public static Callout SampleNotice(string what) => new(
        "Contenido de muestra",
        $"{what} Halvoren lo sustituirá por su versión oficial, revisada por su área médica y legal, antes de distribuirlo.",
        CalloutTone.Notice);

    /// <summary>
    /// A document is listed only if it has an entry here; declaring its property elsewhere isn't
    /// enough. The flag is false for the legal text, the viewer document and the articles for
    /// dentists, and true for the patient information and the video scripts. The entries hold the
    /// documents themselves, so first use of the list also builds them, and an exception while
    /// building one surfaces as a TypeInitializationException.
    /// </summary>
    public static IReadOnlyList<CatalogEntry> All { get; } =
    [
        new(LegalDocuments.PrivacyPolicy, "Aviso de privacidad y términos de uso (botones del registro)", false),
        new(ViewerDocuments.ArInfo, "Documento informativo del visor de realidad aumentada (botón de documento del visor)", false),
        new(Articles.Periodontitis, "Artículo de revisión para dentistas: periodontitis", false),
        new(Articles.Caries, "Artículo de revisión para dentistas: caries dental", false),
        new(Articles.Hypersensitivity, "Artículo de revisión para dentistas: hipersensibilidad dentinaria", false),
        new(PatientDocuments.Brushing, "Información para pacientes: cepillado y limpieza interdental", true),
        new(PatientDocuments.Gingivitis, "Información para pacientes: gingivitis", true),
        new(PatientDocuments.PostOperative, "Información para pacientes: cuidados después de una extracción o cirugía", true),
        new(VideoDocuments.Brushing, "Guion y resumen del video de técnica de cepillado", true),
        new(VideoDocuments.Periodontal, "Guion y resumen del video sobre la enfermedad periodontal", true),
    ];
}
