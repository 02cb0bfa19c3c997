namespace Halvoren.Engine.Desktop;

/// <summary>The window could not be opened: no display is set, none answers, or it offers no OpenGL 3.3. The message says which.</summary>
public sealed class WindowUnavailableException : InvalidOperationException
{
    public WindowUnavailableException(string message) : base(message) { }

    public WindowUnavailableException() { }

    public WindowUnavailableException(string message, Exception inner) : base(message, inner) { }
}
