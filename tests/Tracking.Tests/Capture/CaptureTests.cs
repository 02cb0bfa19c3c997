using Halvoren.Tracking.Capture;
using OpenCvSharp;

namespace Halvoren.Tracking.Tests.Capture;

public sealed class CaptureModeTests
{
    private static CaptureMode M(string fourcc, int w, int h, double fps) => new(w, h, fps, fourcc);

    public static TheoryData<CaptureMode[], CaptureMode> Cameras => new()
    {
        // A usual USB 2 webcam: 720p at 30 only compressed, and a full-HD mode above the limit.
        { [M("YUYV", 640, 480, 30), M("YUYV", 1280, 720, 10), M("MJPG", 640, 480, 30), M("MJPG", 1280, 720, 30), M("MJPG", 1920, 1080, 30)], M("MJPG", 1280, 720, 30) },
        // Raw only: 720p is too slow, so the largest size that keeps 30 frames a second.
        { [M("YUYV", 1280, 720, 10), M("YUYV", 960, 540, 15), M("YUYV", 640, 480, 30), M("YUYV", 320, 240, 30)], M("YUYV", 640, 480, 30) },
        // Nothing between VGA and full HD: never above 1280x720.
        { [M("MJPG", 1920, 1080, 30), M("MJPG", 640, 480, 30)], M("MJPG", 640, 480, 30) },
        // A 4:3 sensor whose 1280x960 is too tall; its 960x720 is the one to take.
        { [M("MJPG", 1280, 960, 30), M("MJPG", 960, 720, 30), M("MJPG", 640, 480, 30)], M("MJPG", 960, 720, 30) },
        // A slow camera: no mode reaches 30, the largest within the limit is taken as it is.
        { [M("YUYV", 1280, 720, 8), M("YUYV", 640, 480, 15)], M("YUYV", 1280, 720, 8) },
        // The same size in both encodings at 30: MJPG, which leaves the USB link room.
        { [M("YUYV", 1280, 720, 30), M("MJPG", 1280, 720, 30)], M("MJPG", 1280, 720, 30) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_best_mode_up_to_720p_at_30_frames_a_second_is_chosen_and_left_set(CaptureMode[] offered, CaptureMode expected)
    {
        using var camera = new FakeCamera(offered);
        Assert.Equal(expected, CaptureModes.Negotiate(camera));
        Assert.Equal(expected, CaptureModes.Read(camera));
    }
}

public sealed class NewestFrameReaderTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static byte Number(Mat m) => m.At<byte>(0, 0);

    [Fact]
    public void A_slow_reader_gets_the_newest_frame_and_never_an_older_or_the_same_one_again()
    {
        var camera = new FakeCamera(new CaptureMode(640, 480, 30, "MJPG"));
        using var reader = new NewestFrameReader(camera);
        using var frame = new Mat();

        camera.Deliver(5);
        Assert.True(SpinWait.SpinUntil(() => reader.Captured == 5, Patience));
        Assert.True(reader.Read(frame, Patience));
        Assert.Equal(5, Number(frame));
        Assert.Equal(4, reader.Dropped);

        // Nothing new: the frame already taken is not handed out again.
        Assert.False(reader.Read(frame, TimeSpan.FromMilliseconds(50)));

        camera.Deliver(1);
        Assert.True(reader.Read(frame, Patience));
        Assert.Equal(6, Number(frame));
    }

    [Fact]
    public void A_camera_that_stops_ends_the_reads_and_is_closed_once()
    {
        var camera = new FakeCamera(new CaptureMode(640, 480, 30, "MJPG"));
        var reader = new NewestFrameReader(camera);
        using var frame = new Mat();
        camera.Deliver(1);
        Assert.True(reader.Read(frame, Patience));

        camera.Unplug();
        Assert.False(reader.Read(frame, Patience));
        reader.Dispose();
        reader.Dispose();
        Assert.Equal(1, camera.Disposals);
    }
}
