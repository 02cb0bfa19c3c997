/*
 * Pairs each output path with the call that makes it, then runs the pairs in turn, or just the one
 * named by --only. The repository root and both external programs are checked before any folder is
 * created, and a failed check exits with 2. Intermediate sound files go to a temporary folder that
 * is deleted at the end.
 */
using Halvoren.VideoGen;

// Regenerates the application's video clips and the player's test clips from code:
//   dotnet run --project tools/VideoGen -- <repo-root> [--only Tecnica_Cepillado.mp4]
// Needs ffmpeg and espeak-ng (Debian packages of the same names); the application itself needs neither.
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: VideoGen <repo-root> [--only FILE]");
    return 2;
}
var root = Path.GetFullPath(args[0]);
var only = args.Length >= 3 && args[1] == "--only" ? args[2] : null;
if (!Directory.Exists(Path.Combine(root, "src", "App")))
{
    Console.Error.WriteLine($"'{root}' is not the repository root (no src/App in it).");
    return 2;
}
try
{
    Tools.Require("ffmpeg", "-version", "ffmpeg");
    Tools.Require("espeak-ng", "--version", "espeak-ng");
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

var videos = Path.Combine(root, "src", "App", "packed", "videos");
var fixtures = Path.Combine(root, "tests", "Media.Tests", "clips");
Directory.CreateDirectory(videos);
Directory.CreateDirectory(fixtures);
var work = Directory.CreateTempSubdirectory("videogen-").FullName;
try
{
    // The lambdas put the work off until the loop below, so a clip left out by --only costs
    // nothing. The two narrated clips get folders of their own because both write title.wav and
    // seg0.wav.
    var jobs = new List<(string Path, Action<string> Make)>
    {
        (Path.Combine(videos, Clips.Brushing.FileName), p => Studio.Make(Clips.Brushing, p, Path.Combine(work, "brushing"))),
        (Path.Combine(videos, Clips.Periodontal.FileName), p => Studio.Make(Clips.Periodontal, p, Path.Combine(work, "periodontal"))),
        (Path.Combine(videos, Fixtures.SelfTestName), p => Fixtures.SelfTest(p, work)),
        (Path.Combine(fixtures, "sync.mp4"), p => Fixtures.Sync(p, work, Format.Mp4)),
        (Path.Combine(fixtures, "sync.webm"), p => Fixtures.Sync(p, work, Format.WebM)),
    };
    foreach (var (path, make) in jobs)
    {
        if (only != null && Path.GetFileName(path) != only) continue;
        make(path);
        Console.WriteLine($"{Path.GetRelativePath(root, path)}  {new FileInfo(path).Length:N0} bytes");
    }
}
finally
{
    // Runs also when a job throws; the exception still ends the program.
    Directory.Delete(work, recursive: true);
}
return 0;
