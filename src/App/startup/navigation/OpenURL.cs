using Halvoren.App.Platform;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Startup.Navigation;

/// <summary>Opens an address in the browser, or in the application that handles it (mailto: in the mail application); says so on screen when none does.</summary>
public sealed class OpenURL : Component
{
    public void IrAURL(string url)
    {
        this.OpenOrTell(url);
    }
}
