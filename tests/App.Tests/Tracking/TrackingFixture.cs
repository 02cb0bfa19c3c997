using Halvoren.Tracking;

namespace Halvoren.App.Tests.Tracking;

/// <summary>The packed target database and card pictures, as the app ships them.</summary>
internal static class TrackingFixture
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "packed", TrackingDatabase.Folder);

    public static IReadOnlyList<TargetTemplate> Templates() => TrackingDatabase.LoadFolder(Folder).Targets;

    /// <summary>A simulated camera over the packed cards, following <paramref name="script"/>.</summary>
    public static SyntheticFrameSource Camera(string script, bool paced = false) =>
        SyntheticFrameSource.OverCards(Folder, Templates(), SyntheticFrameSource.ParseScript(script), paced);

    /// <summary>Copies the packed tracking files into a test app's packed folder.</summary>
    public static void CopyPackedInto(string packedFolder)
    {
        var to = Directory.CreateDirectory(Path.Combine(packedFolder, TrackingDatabase.Folder)).FullName;
        foreach (var f in Directory.GetFiles(Folder)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }
}
