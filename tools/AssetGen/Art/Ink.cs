/*
 * Holds the colours that drawing code reads by name, so that changing a shade here changes it
 * wherever the field is used. Each is built from red, green and blue bytes alone, which SkiaSharp
 * treats as fully opaque; translucency needs a separate colour with its own alpha. The fields are
 * static readonly because a struct such as SKColor cannot be const, so none can serve as a default
 * parameter value.
 */
using SkiaSharp;

namespace Halvoren.AssetGen.Art;

/// <summary>The palette of every generated asset: deep teal and blue with one warm accent.</summary>
internal static class Ink
{
    /// <summary>
    /// Painter.Card repeats these three bytes with a lower alpha for its shadow, so a change here
    /// must be copied there by hand.
    /// </summary>
    public static readonly SKColor Deep = new(0x0B, 0x4F, 0x6C);
    public static readonly SKColor Teal = new(0x0E, 0x7C, 0x86);
    public static readonly SKColor TealMid = new(0x4F, 0xAE, 0xB6);
    public static readonly SKColor TealLight = new(0xDC, 0xEE, 0xF1);
    public static readonly SKColor TealWash = new(0xF2, 0xF8, 0xF9);
    public static readonly SKColor Accent = new(0xF0, 0x91, 0x3A);
    public static readonly SKColor AccentDark = new(0xB8, 0x5E, 0x12);
    public static readonly SKColor AccentLight = new(0xFD, 0xEE, 0xDE);
    public static readonly SKColor Text = new(0x1E, 0x2E, 0x36);
    public static readonly SKColor Body = new(0x40, 0x51, 0x59);
    public static readonly SKColor Muted = new(0x6E, 0x7E, 0x86);
    public static readonly SKColor Line = new(0xD9, 0xE5, 0xE8);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);

    /// <summary>
    /// Equal to White but a separate field, so either can change without affecting the other.
    /// </summary>
    public static readonly SKColor Tooth = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor ToothShade = new(0xE4, 0xEE, 0xF1);
    public static readonly SKColor ToothLine = new(0x7F, 0x9B, 0xA5);
    public static readonly SKColor Gum = new(0xF3, 0xA9, 0xAC);
    public static readonly SKColor GumLine = new(0xD8, 0x7F, 0x86);
    public static readonly SKColor GumInflamed = new(0xE2, 0x5A, 0x61);
    public static readonly SKColor GumInflamedLine = new(0xB8, 0x37, 0x40);
    public static readonly SKColor Bone = new(0xF2, 0xE4, 0xC8);
    public static readonly SKColor BoneLine = new(0xD5, 0xBE, 0x92);
    public static readonly SKColor Plaque = new(0xE9, 0xD3, 0x6B);
    public static readonly SKColor Tartar = new(0xBF, 0x98, 0x45);
    public static readonly SKColor Blood = new(0xC4, 0x26, 0x33);
    public static readonly SKColor Danger = new(0xD2, 0x43, 0x4D);
    public static readonly SKColor Healthy = new(0x22, 0x9A, 0x7E);
}
