using Halvoren.Engine.Diagnostics;

namespace Halvoren.App.Platform;

/// <summary>
/// The camera permission on the desktop. "granted" and "denied" in the settings answer at once
/// (kiosks, automated runs); "ask" shows a prompt in the window, and a grant is remembered in
/// the data folder so the user is asked once. A refusal is not remembered: the next request asks again.
/// </summary>
public sealed class DesktopCameraPermission : ICameraPermission
{
    private readonly string _mode;
    private readonly string _grantFile;
    private readonly ILog _log;
    private bool _granted;
    private bool _refusalLogged;

    public DesktopCameraPermission(string mode, string grantFile, ILog log)
    {
        _mode = mode;
        _grantFile = grantFile;
        _log = log;
        _granted = mode == "granted" || (mode == "ask" && File.Exists(grantFile));
    }

    public bool IsGranted => _granted;

    /// <summary>True while a prompt is waiting for the user's answer.</summary>
    public bool IsAsking { get; private set; }

    /// <summary>Raised when the window should show the prompt.</summary>
    public event Action? PromptRequested;

    public void Request()
    {
        if (_granted || IsAsking) return;
        if (_mode == "denied")
        {
            // Asked every frame while the start waits: say why once, not every frame.
            if (!_refusalLogged) _log.Line("The camera permission is denied by the setting Camera:Permission; the start waits until it is granted.");
            _refusalLogged = true;
            return;
        }
        IsAsking = true;
        PromptRequested?.Invoke();
    }

    /// <summary>The user's answer to the prompt.</summary>
    public void Answer(bool granted)
    {
        IsAsking = false;
        if (!granted) return;
        _granted = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_grantFile)!);
            File.WriteAllText(_grantFile, "granted\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"The camera permission could not be remembered: {e.Message}");
        }
    }
}
