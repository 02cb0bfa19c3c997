using Halvoren.App.Platform;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Media;

/// <summary>
/// Shares a packed file through the share sheet: one of the four infographics, or a document
/// named by the button pressed. Each share reads the packed file, writes a copy into the
/// temporary cache folder and offers that copy with a fixed subject and message. Each routine
/// works on the name it started with, so a later press does not change a share under way.
/// </summary>
public sealed class ShareInfografia : Component
{
    public const string Subject = "Halvoren odontología";
    public const string Message = "Te comparto esta información que estoy seguro te será de utilidad.";
    public const string InfographicCopyName = "sharedImg.png";

    public string infografiaName = "";

    public void AssignInfografiaName(int number)
    {
        if (number is >= 1 and <= 4) infografiaName = $"/Infografia{number}.jpg";
    }

    public void SharePDF() => StartRoutine(nameof(shareAndroid), shareAndroid());

    public void ShareInfoPacientePDF(string infoPDFName)
    {
        infografiaName = infoPDFName;
        StartRoutine(nameof(shareAndroidInfoPaciente), shareAndroidInfoPaciente());
    }

    public void ShareVideoPDF(string videoName)
    {
        infografiaName = videoName;
        StartRoutine(nameof(shareAndroidVideo), shareAndroidVideo());
    }

    public void VerPDFInfoPaciente(string urlInfo) => this.OpenOrTell(urlInfo);

    public IEnumerator<Wait> shareAndroid()
    {
        var name = infografiaName;
        var files = this.Platform().Files;
        // The name carries its own leading "/": the folder and the name are joined as they are.
        return Share(name, files.PackedFolder + name, files.Combine(files.CacheFolder, InfographicCopyName), document: false);
    }

    public IEnumerator<Wait> shareAndroidInfoPaciente() => ShareDocument(infografiaName);

    public IEnumerator<Wait> shareAndroidVideo() => ShareDocument(infografiaName);

    private IEnumerator<Wait> ShareDocument(string name)
    {
        var files = this.Platform().Files;
        return Share(name, files.PackedFolder + "/" + name, files.Combine(files.CacheFolder, name), document: true);
    }

    private IEnumerator<Wait> Share(string name, string address, string target, bool document)
    {
        var platform = this.Platform();
        var files = platform.Files;
        var problem = document ? PackedPath.ProblemWithDocumentName(name) : PackedPath.HasParentStep(name) ? "it steps out of its folder with \"..\"" : null;
        if (problem is null && (!PackedPath.IsInside(files.PackedFolder, address) || !PackedPath.IsInside(files.CacheFolder, target)))
            problem = "it leads outside the packed files";
        if (problem != null)
        {
            Log.Line($"Not sharing '{name}': {problem}.");
            yield break;
        }

        var download = platform.Web.Get(address);
        try
        {
            yield return Wait.Until(() => download.IsDone);
            if (download.Error.Length > 0)
            {
                Log.Line(download.Error);
                yield break;
            }
            try
            {
                var folder = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(folder) && !files.DirectoryExists(folder)) files.CreateDirectory(folder);
                files.WriteAllBytes(target, download.Bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Line($"The copy to share could not be written to {target}: {e.Message}");
                yield break;
            }
            new NativeShare(Runtime).AddFile(target).SetSubject(Subject).SetText(Message).Share();
        }
        finally
        {
            download.Dispose();
        }
    }
}
