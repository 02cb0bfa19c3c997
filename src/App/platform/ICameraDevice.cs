namespace Halvoren.App.Platform;

/// <summary>The one camera the tracking engine looks through, shared by every component that asks for it.</summary>
public interface ICameraDevice
{
    /// <summary>Whether a camera is open and delivering pictures.</summary>
    bool IsRunning { get; }

    /// <summary>Asks for the torch on or off; false when the camera has no torch or refused.</summary>
    bool SetFlashTorchMode(bool on);
}
