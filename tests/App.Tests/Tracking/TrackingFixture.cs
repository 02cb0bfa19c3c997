using Halvoren.App.Startup;
using Halvoren.Tracking;
using OpenCvSharp;

namespace Halvoren.App.Tests.Tracking;

/// <summary>The packed target database and card pictures, as the app ships them.</summary>
internal static class TrackingFixture
{
    public static string Packed(string relative) => Path.Combine(AppContext.BaseDirectory, "packed", relative);

    public static IReadOnlyList<TargetTemplate> Templates() =>
        TrackingDatabase.ReadDat(File.ReadAllBytes(Packed(TrackingDatabase.DataFilePath))).Targets
            .Select(t => new TargetTemplate(t.Number, t.Name, t.Width, t.Height,
                t.Features.Select(f => new TrainedFeature(f.X, f.Y, f.Scale, f.Orientation, f.Descriptor)).ToList()))
            .ToList();

    /// <summary>A simulated camera over the packed cards, following <paramref name="script"/>, frames rendered on demand.</summary>
    public static SyntheticFrameSource Camera(string script, bool paced = false)
    {
        var pictures = new Dictionary<string, (Mat, float, float)>();
        foreach (var t in Templates())
            pictures[t.Name] = (Cv2.ImRead(Packed($"{TrackingDatabase.Folder}/{t.Name}.png"), ImreadModes.Color), t.Width, t.Height);
        try { return new SyntheticFrameSource(pictures, SyntheticFrameSource.ParseScript(script), paced); }
        finally { foreach (var (m, _, _) in pictures.Values) m.Dispose(); }
    }

    /// <summary>Copies the packed tracking files into a test app's packed folder.</summary>
    public static void CopyPackedInto(string packedFolder)
    {
        var from = Packed(TrackingDatabase.Folder);
        var to = Directory.CreateDirectory(Path.Combine(packedFolder, TrackingDatabase.Folder)).FullName;
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }
}
