namespace Halvoren.App.Media;

/// <summary>A clip packed with the application (in the packed files' "videos" folder), as a scene refers to it.</summary>
public sealed record VideoClip(string fileName, string title)
{
    public const string Folder = "videos";

    /// <summary>The clip shipped for the player's start-up self-test.</summary>
    public const string SelfTestFile = "autoprueba.mp4";
}

/// <summary>Where the player takes its video from.</summary>
public enum VideoSource { VideoClip, Url }
