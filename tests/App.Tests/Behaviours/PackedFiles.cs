using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests.BehaviourTests;

/// <summary>Copies folders of the packed files beside the test binary into a test app's packed folder.</summary>
internal static class PackedFiles
{
    public static void CopyInto(TestApp app, params string[] folders)
    {
        foreach (var folder in folders)
        {
            var from = Path.Combine(AppContext.BaseDirectory, "packed", folder);
            var to = Path.Combine(app.Folders.Packed, folder);
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        }
    }
}
