using Halvoren.Tracking;

namespace Halvoren.App.Ar.Tracking;

/// <summary>
/// How long the tracker counts as busy with a picture of a simulated camera on a headless run's app
/// clock: a fixed time by what it did, so the pictures it skips are the same on every machine,
/// and they are the ones a windowed viewer skips. The tracker's thread takes a webcam's newest
/// picture once it is done with the last, so a picture that outlasts the camera's 1/30 s lets the
/// pictures of that time go by unseen.
/// </summary>
public static class AppClockTrackerPace
{
    /// <summary>
    /// A look for the cards over the whole picture (nothing followed: an empty desk, or a card
    /// seen for the first time) takes 25–50 ms of one core at 640x480 on a quiet machine and
    /// 60–80 ms on a busy one, beside the window's own frame thread; a windowed viewer then looks
    /// at one picture in two or three. Headless runs take three (100 ms), the viewer on a
    /// machine as busy as a test run's, which keeps an empty desk's real cost a third of
    /// looking at every picture.
    /// </summary>
    public const double SearchSeconds = 3 / SyntheticFrameSource.FramesPerSecond;

    /// <summary>Following cards takes 2–6 ms a picture, well inside the camera's 1/30 s: a viewer looks at every picture.</summary>
    public const double FollowSeconds = 0;

    /// <summary>
    /// The time of a picture, told from what the tracker made of it: a card followed from the
    /// picture before means it followed (the look for the other cards runs on a thread of its own
    /// and is waited for a fixed number of pictures later, so it adds nothing here); otherwise it
    /// searched the whole picture.
    /// </summary>
    public static double BusyFor(TrackingResult result)
    {
        foreach (var s in result.Sightings)
            if (s.Status == TrackStatus.Tracked) return FollowSeconds;
        return SearchSeconds;
    }
}
