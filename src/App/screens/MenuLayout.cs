namespace Halvoren.App.Screens;

/// <summary>The main menu's measures the panels share with the scene that lays them out.</summary>
public static class MenuLayout
{
    /// <summary>The canvas width of the menu and its panels (the 1080x1920 reference).</summary>
    public const float Width = 1080;

    /// <summary>How far a panel slides in from its side.</summary>
    public const float SlideDistance = 1100;
}
