using Halvoren.App.Ui;
using Halvoren.App.Media;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Scenes;

namespace Halvoren.App.Tests.Media;

/// <summary>
/// A test app whose packed folder holds copies of the real packed files (infographics, documents,
/// clips), with one scene built by the test, and a command runner that records what the share
/// sheet starts and answers as the test says.
/// </summary>
internal static class MediaRig
{
    /// <summary>The packed files as the build copies them beside the tests.</summary>
    public static string ShippedPacked => Path.Combine(AppContext.BaseDirectory, "packed");

    public static TestApp Create(Action<Scene> build, bool withClips = true, FakeRunner? runner = null)
    {
        var app = TestApp.Empty();
        CopyTree(ShippedPacked, app.Folders.Packed, withClips);
        app.Runtime.Services.Add<ICommandRunner>(runner ?? new FakeRunner());
        app.AddScene("Prueba", 0, build);
        return app;
    }

    public static ShareSheet? Sheet(TestApp app) => app.Runtime.FindLive<ShareSheet>();

    /// <summary>
    /// Steps frames until work done off the main thread (file reads, the self-test) has come back.
    /// The limit is in real time: a machine busy with other test runs may take seconds.
    /// </summary>
    public static bool Settle(TestApp app, Func<bool> until) => app.StepUntil(until, appSeconds: 3600, realSecondsLimit: 60);

    /// <summary>A scene with a canvas and a sharing component at "Canvas/Compartir".</summary>
    public static Action<Scene> SharingScene(Action<SceneObject, ShareInfografia>? more = null) => scene =>
    {
        var canvas = UiBuilder.Canvas(scene);
        var share = canvas.AddChild("Compartir").AddComponent(new ShareInfografia());
        more?.Invoke(canvas, share);
    };

    /// <summary>Copies the shipped packed files (clips included) into the app's packed folder.</summary>
    public static void CopyPacked(TestApp app) => CopyTree(ShippedPacked, app.Folders.Packed, withClips: true);

    private static void CopyTree(string from, string to, bool withClips)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (!withClips && relative.StartsWith(VideoClip.Folder, StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}

/// <summary>Records the programs the share sheet starts; each answers with the outcome the test set for its name.</summary>
internal sealed class FakeRunner : ICommandRunner
{
    public List<(string Program, IReadOnlyList<string> Arguments)> Started { get; } = [];
    public Dictionary<string, (bool Started, int Code, string Output)> Answers { get; } = new(StringComparer.Ordinal);

    public CommandRun Start(string program, IReadOnlyList<string> arguments)
    {
        Started.Add((program, arguments));
        var run = new CommandRun(program, arguments);
        var (started, code, output) = Answers.TryGetValue(program, out var a) ? a : (true, 0, "");
        run.Complete(started, code, output, started ? "" : "No such file or directory");
        return run;
    }
}
