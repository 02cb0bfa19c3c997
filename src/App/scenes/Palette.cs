/*
 * Gives the scenes and panels one shared set of colours, text sizes and spacing, so a change here
 * reaches the code that refers to it by name; the sizes have to stay const where UiBuilder uses
 * them as default arguments, as it does with Body and Radius.
 */
using Halvoren.Engine.Rendering;

namespace Halvoren.App.Scenes;

/// <summary>The application's colours and type scale (canvas units of the 1080x1920 reference).</summary>
public static class Palette
{
    public static readonly Color Primary = Color.Hex("#00708A");
    public static readonly Color PrimaryDark = Color.Hex("#004E63");
    public static readonly Color PrimaryLight = Color.Hex("#E3F3F6");
    public static readonly Color Accent = Color.Hex("#F28C38");
    public static readonly Color Background = Color.Hex("#F5F8FA");
    public static readonly Color Surface = Color.White;
    public static readonly Color Text = Color.Hex("#1C2430");
    public static readonly Color TextMuted = Color.Hex("#5B6776");
    public static readonly Color Border = Color.Hex("#D5DCE3");
    public static readonly Color Success = Color.Hex("#1E9E6A");
    public static readonly Color Error = Color.Hex("#C8423B");
    public static readonly Color Overlay = new(12, 24, 36, 150);

    public const float Display = 84;
    public const float Title = 64;
    public const float Heading = 52;
    public const float Body = 42;
    public const float Small = 34;
    public const float Tiny = 28;

    /// <summary>
    /// Kept clear on both sides of the 1080-unit reference width, it leaves 1080 - 2 x 64 = 952
    /// units.
    /// </summary>
    public const float Margin = 64;
    public const float Gap = 32;
    public const float Radius = 28;
    public const float ControlHeight = 132;
}
