/*
 * Renders a fixture card into numbered images, runs the tracker command taken from the README on
 * their folder, and reads the JSON lines it prints. The placeholder text must match the README
 * exactly, because Replace leaves the command unchanged when it finds nothing.
 */
using System.Text.Json;
using Halvoren.App.Tests.Support;
using Halvoren.App.Tests.Tracking;
using OpenCvSharp;

namespace Halvoren.App.Tests.Readme;

public sealed partial class ReadmeCommandsTests
{
    [Fact]
    public async Task The_command_line_tracker_follows_a_card_through_frames_on_disk_as_the_readme_shows()
    {
        using var frames = new TemporaryFolder();
        using (var camera = TrackingFixture.Camera("Gingivitis:10"))
        using (var frame = new Mat())
            for (var i = 0; i < 3; i++)
            {
                camera.Render(i, frame);
                // Zero-padded names, 000.png to 002.png, keep name order equal to frame order.
                Cv2.ImWrite(Path.Combine(frames.Path, $"{i:000}.png"), frame);
            }
        // The README's placeholders: the folder, and the options left as they default.
        var command = Readme.Starting("dotnet run --project tools/TrackFrames -- --frames DIR")
            .Replace("DIR [--fx F --fy F --cx C --cy C] [--mirror auto|on|off] [--independent]", $"'{frames.Path}' --mirror auto", StringComparison.Ordinal);
        using var run = ShellCommand.Start(command, Readme.Root, frames.Environment());
        Assert.True(await run.WaitForExitAsync(240) == 0, run.Output);
        // The output may hold other text, so only lines opening with the frame key count as
        // results.
        var lines = run.Output.Split('\n').Where(l => l.StartsWith("{\"frame\"", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        // Assert.Single makes a frame with no target, or with two, fail here.
        var statuses = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("targets")).Select(t => Assert.Single(t.EnumerateArray()))
            .Select(t => (t.GetProperty("name").GetString(), t.GetProperty("status").GetString())).ToList();
        Assert.Equal([("Gingivitis", "detected"), ("Gingivitis", "tracked"), ("Gingivitis", "tracked")], statuses);
    }
}
