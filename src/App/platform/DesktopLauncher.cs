namespace Halvoren.App.Platform;

/// <summary>Runs the application in a desktop window.</summary>
public static class DesktopLauncher
{
    public static int Run(CommandLine options)
    {
        Console.Error.WriteLine("The desktop window is not available in this build; run with --headless.");
        return 2;
    }
}
