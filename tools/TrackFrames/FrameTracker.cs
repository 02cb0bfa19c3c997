/*
 * Runs a card tracker over a folder of still frames and writes one JSON line per frame, with
 * messages going to a separate error writer. Run parses the options, lists the frames, loads the
 * database and feeds the frames in name order to a single CardTracker, which is reset between
 * frames only with --independent. Line turns each result into text without touching the tracker.
 * Run returns 0 on success, 2 when the arguments or the folder of frames cannot be used, and 1
 * when the database or a picture cannot be read.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Halvoren.Tracking;
using OpenCvSharp;

namespace Halvoren.TrackFrames;

/// <summary>
/// Runs the viewer's card tracker over numbered frames on disk and prints one JSON line a frame:
/// the cards seen, their status, corners in the frame's pixels and pose in the camera's axes.
/// </summary>
internal static class FrameTracker
{
    /// <summary>Frames on disk carry no time; they are taken as a webcam's, at this rate.</summary>
    public const double FramesPerSecond = 30;

    public const string Usage = "usage: TrackFrames --frames DIR [--fx F --fy F --cx C --cy C] [--mirror auto|on|off] [--independent]";

    /// <summary>
    /// Intrinsics is null when none were given, otherwise exactly four finite values in the order
    /// fx, fy, cx, cy.
    /// </summary>
    private sealed record Options(string Frames, double[]? Intrinsics, MirrorMode Mirror, bool Independent);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        Options options;
        try { options = Parse(args); }
        catch (FormatException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        if (!Directory.Exists(options.Frames))
        {
            error.WriteLine($"The folder of frames '{options.Frames}' does not exist.");
            return 2;
        }
        // Ordinal order compares names character by character, so frame10.png comes before
        // frame2.png; numbers need leading zeros to play in sequence. The extension test ignores
        // case.
        var files = Directory.GetFiles(options.Frames)
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
            .Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0)
        {
            error.WriteLine($"The folder '{options.Frames}' holds no PNG or JPEG frame.");
            return 2;
        }
        TrackingDatabase database;
        var folder = Path.Combine(AppContext.BaseDirectory, TrackingDatabase.Folder);
        try { database = TrackingDatabase.LoadFolder(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine("The cards' tracking database could not be read: " + e.Message);
            return 1;
        }

        Cv2.SetNumThreads(1);
        using var tracker = new CardTracker(database.Targets, new TrackerSettings { Mirror = options.Mirror });
        for (var i = 0; i < files.Count; i++)
        {
            using var frame = Cv2.ImRead(files[i], ImreadModes.Color);
            // ImRead reports an unreadable file as an empty matrix, not as an exception. The run
            // stops here, but lines already written for earlier frames stay in the output.
            if (frame.Empty())
            {
                error.WriteLine($"The frame '{Path.GetFileName(files[i])}' is not a picture OpenCV can read.");
                return 1;
            }
            var k = options.Intrinsics is { } v ? new CameraIntrinsics(v[0], v[1], v[2], v[3]) : CameraIntrinsics.Typical(frame.Width, frame.Height);
            if (options.Independent) tracker.Reset();
            // The time comes from the position in the sorted list, not from the file: index 45 is
            // taken as 1.5 s.
            var result = tracker.Track(frame, k, i / FramesPerSecond, i);
            output.WriteLine(Line(Path.GetFileName(files[i]), result));
        }
        return 0;
    }

    /// <summary>
    /// A repeated option keeps its last value. Faults found here are thrown as FormatException,
    /// which Run turns into the message, the usage line and exit code 2.
    /// </summary>
    private static Options Parse(string[] args)
    {
        string? frames = null;
        var intrinsics = new double?[4];
        var mirror = MirrorMode.Auto;
        var independent = false;
        string[] names = ["--fx", "--fy", "--cx", "--cy"];
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the next argument and moves the shared loop index past it, so the loop does
            // not read the value as an option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value.");
            var at = Array.IndexOf(names, a);
            if (a == "--frames") frames = Value();
            else if (a == "--independent") independent = true;
            else if (a == "--mirror") mirror = TrackerSettings.ParseMirror(Value());
            else if (at >= 0)
            {
                var text = Value();
                // NumberStyles.Float also parses NaN and Infinity, hence the IsFinite test.
                // Positions 0 and 1 (fx, fy) must be above 0, while cx and cy may be zero or
                // negative.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number) || (at < 2 && !(number > 0)))
                    throw new FormatException($"{a} must be a number{(at < 2 ? " above 0" : "")} (found '{text}').");
                intrinsics[at] = number;
            }
            else throw new FormatException($"Unknown option '{a}'.");
        }
        if (frames is null) throw new FormatException("--frames DIR is required.");
        var given = intrinsics.Count(v => v.HasValue);
        if (given is not (0 or 4)) throw new FormatException("--fx, --fy, --cx and --cy go together: give all four or none.");
        return new Options(frames, given == 4 ? intrinsics.Select(v => v!.Value).ToArray() : null, mirror, independent);
    }

    /// <summary>One frame's line: {"frame": NAME, "targets": [{"name", "status", "corners", "rvec", "tvec"}]}.</summary>
    public static string Line(string name, TrackingResult result)
    {
        using var buffer = new MemoryStream();
        // The inner using disposes the writer, which flushes it into the buffer; reading the
        // buffer before that could lose the end of the line.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("frame", name);
            w.WriteStartArray("targets");
            foreach (var s in result.Sightings)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteString("status", s.Status == TrackStatus.Tracked ? "tracked" : "detected");
                w.WriteStartArray("corners");
                foreach (var c in s.Corners)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(Math.Round(c.X, 3));
                    w.WriteNumberValue(Math.Round(c.Y, 3));
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                Numbers(w, "rvec", s.RotationVector);
                Numbers(w, "tvec", s.Translation);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Numbers(Utf8JsonWriter w, string name, IEnumerable<double> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(Math.Round(v, 6));
        w.WriteEndArray();
    }
}
