using Halvoren.Engine.Rendering;

namespace Halvoren.App.Ui;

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

    public static readonly Color PrimaryMid = Color.Hex("#0B8AA3");
    public static readonly Color PrimarySoft = Color.Hex("#C7E6EC");
    public static readonly Color AccentDark = Color.Hex("#B9621C");
    public static readonly Color AccentLight = Color.Hex("#FDEEDF");
    public static readonly Color SurfaceMuted = Color.Hex("#EDF2F5");
    public static readonly Color SuccessLight = Color.Hex("#E2F4EC");
    public static readonly Color ErrorLight = Color.Hex("#FBE7E5");
    public static readonly Color OnPrimary = Color.White;
    public static readonly Color OnPrimaryMuted = new(255, 255, 255, 200);
    public static readonly Color Pressed = Color.Hex("#00546A");

    public const float Display = 84;
    public const float Title = 64;
    public const float Heading = 52;
    public const float Body = 42;
    public const float Small = 38;
    public const float Tiny = 36;

    /// <summary>
    /// The canvas is never scaled below this many window pixels per unit: the reference width in
    /// the narrowest window the layout is made for (400 px). With it the smallest text (<see cref="Tiny"/>)
    /// is 13 px or more and body text 15 px or more in any window from 400x600 up.
    /// </summary>
    public const float MinimumScale = 400f / 1080f;

    /// <summary>Smallest size of any text, and of body text, in window pixels.</summary>
    public const float SmallPrintFloor = 13, BodyFloor = 15;

    public const float Margin = 64;
    public const float Gap = 32;
    public const float Radius = 28;
    public const float ControlHeight = 132;

    public const float FieldHeight = 116;
    public const float RowGap = 22;
    public const float CardPadding = 48;
    public const float RadiusLarge = 40;
    public const float RadiusSmall = 18;
    public const float IconSmall = 56;
    public const float IconMedium = 88;
    public const float IconLarge = 120;
    public const float BarHeight = 180;
}
