/*
 * Drives the FrameTracker command as a user would, through its arguments, exit code and two output
 * streams. WriteFrames fills a temporary folder with rendered frames whose true corners are known,
 * and Run captures what the command prints for them. The tests then read the JSON lines back, or
 * look for the reason in the error text. Exit code 0 stands for success, 2 for wrong options and 1
 * for a frame that cannot be read.
 */
using System.Text.Json;
using Halvoren.TrackFrames;
using OpenCvSharp;

namespace Halvoren.Tracking.Tests;

public sealed class TrackFramesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with an empty folder of
    /// its own.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("trackframes-");

    public void Dispose() => _folder.Delete(recursive: true);

    private static (int Code, string[] Lines, string Error) Run(params string[] args)
    {
        // Splitting at '\n' can leave a '\r' at the end of a line on Windows, which the JSON
        // parser skips as white space.
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = FrameTracker.Run(args, output, error);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    /// <summary>Two frames of a card (the second a little moved, saved as JPEG) and one without, numbered so name order is film order.</summary>
    private Point2f[] WriteFrames()
    {
        using var scene = new GeneratedScene();
        using var frame = new Mat();
        var size = new Size(640, 480);
        var (r, t) = GeneratedScene.Pose(0.4, 20, 30, 5);
        // Only this first frame's corners are returned; the second frame has the card in another
        // place.
        var truth = scene.Render(frame, size, "Periodontitis", r, t, 1);
        Cv2.ImWrite(Path.Combine(_folder.FullName, "frame_01.png"), frame);
        // Two millimetres sideways at 0.4 m is a shift of 0.005 focal lengths, about 2.6 pixels at
        // a focal length of 512.
        scene.Render(frame, size, "Periodontitis", r, [t[0] + 0.002, t[1], t[2]], 2);
        Cv2.ImWrite(Path.Combine(_folder.FullName, "frame_02.jpg"), frame, new ImageEncodingParam(ImwriteFlags.JpegQuality, 95));
        scene.Render(frame, size, null, r, t, 3);
        Cv2.ImWrite(Path.Combine(_folder.FullName, "frame_03.png"), frame);
        // A file that is no picture must be passed over, so the run below still yields three
        // lines.
        File.WriteAllText(Path.Combine(_folder.FullName, "notes.txt"), "not a frame");
        return truth;
    }

    [Fact]
    public void Each_frame_gets_one_json_line_with_the_cards_status_corners_in_print_order_and_pose()
    {
        var truth = WriteFrames();
        var (code, lines, error) = Run("--frames", _folder.FullName);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["frame_01.png", "frame_02.jpg", "frame_03.png"], docs.Select(d => d.GetProperty("frame").GetString()));

        var first = Assert.Single(docs[0].GetProperty("targets").EnumerateArray());
        // Names are compared as a sequence, so reordering the properties in the output breaks this
        // test too.
        Assert.Equal(["name", "status", "corners", "rvec", "tvec"], first.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Periodontitis", first.GetProperty("name").GetString());
        Assert.Equal("detected", first.GetProperty("status").GetString());
        var corners = first.GetProperty("corners").EnumerateArray().Select(c => new Point2f(c[0].GetSingle(), c[1].GetSingle())).ToArray();
        // No corner may lie more than 2 pixels from where the renderer put it.
        Assert.True(GeneratedScene.MaxError(corners, truth) <= 2, string.Join(" ", corners));
        Assert.Equal(3, first.GetProperty("rvec").GetArrayLength());
        var tvec = first.GetProperty("tvec").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        // The card was drawn 0.4 m away, which leaves one centimetre either way.
        Assert.InRange(tvec[2], 0.39, 0.41);

        Assert.Equal("tracked", Assert.Single(docs[1].GetProperty("targets").EnumerateArray()).GetProperty("status").GetString());
        Assert.Empty(docs[2].GetProperty("targets").EnumerateArray());

        // Each frame on its own: every sight is a first one.
        var (_, independent, _) = Run("--frames", _folder.FullName, "--independent", "--fx", "512", "--fy", "512", "--cx", "320", "--cy", "240");
        // The same second frame was "tracked" in the run above, where the first frame's result
        // carried over.
        Assert.Equal("detected", JsonDocument.Parse(independent[1]).RootElement.GetProperty("targets")[0].GetProperty("status").GetString());
    }

    [Theory]
    [InlineData(new string[0], "--frames DIR is required")]
    [InlineData(new[] { "--frames", "." , "--speed", "2" }, "Unknown option '--speed'")]
    [InlineData(new[] { "--frames", ".", "--fx", "500" }, "give all four or none")]
    [InlineData(new[] { "--frames", ".", "--fx", "-5", "--fy", "5", "--cx", "1", "--cy", "1" }, "--fx must be a number above 0")]
    [InlineData(new[] { "--frames", ".", "--mirror", "sometimes" }, "not a mirror mode")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    public void Wrong_options_are_refused_with_the_reason_and_the_usage(string[] args, string reason)
    {
        var (code, lines, error) = Run(args);
        Assert.Equal(2, code);
        // Options are refused before any frame is reported, so standard output stays empty.
        Assert.Empty(lines);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Contains(FrameTracker.Usage, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_folder_an_empty_one_and_a_broken_frame_are_named_in_the_error()
    {
        Assert.Contains("does not exist", Run("--frames", Path.Combine(_folder.FullName, "nada")).Error, StringComparison.Ordinal);
        // This check relies on the folder still being empty, so it has to come before the broken
        // frame is written.
        Assert.Contains("holds no PNG or JPEG frame", Run("--frames", _folder.FullName).Error, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(_folder.FullName, "0001.png"), "not a picture");
        var (code, _, error) = Run("--frames", _folder.FullName);
        // A bad picture ends with 1, unlike the 2 of wrong options.
        Assert.Equal(1, code);
        Assert.Contains("'0001.png' is not a picture", error, StringComparison.Ordinal);
    }
}
