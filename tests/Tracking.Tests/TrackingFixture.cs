using Halvoren.Tracking;

namespace Halvoren.Tracking.Tests;

/// <summary>The packed target database and card pictures, as the app ships them.</summary>
internal static class TrackingFixture
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, TrackingDatabase.Folder);

    public static string Packed(string relative) => Path.Combine(AppContext.BaseDirectory, relative);

    public static IReadOnlyList<TargetTemplate> Templates() => TrackingDatabase.LoadFolder(Folder).Targets;

    /// <summary>A simulated camera over the packed cards, following <paramref name="script"/>, frames rendered on demand.</summary>
    public static SyntheticFrameSource Camera(string script) =>
        SyntheticFrameSource.OverCards(Folder, Templates(), SyntheticFrameSource.ParseScript(script), paced: false);
}
