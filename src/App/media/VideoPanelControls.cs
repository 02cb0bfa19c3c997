using System.Globalization;
using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;

namespace Halvoren.App.Media;

/// <summary>A progress bar that seeks: pressing or dragging along it reports the fraction of its width.</summary>
public sealed class SeekBar : Widget, IPointerTarget
{
    public float Fraction { get; set; }
    public Color TrackColor { get; set; } = new(255, 255, 255, 70);
    public Color FillColor { get; set; } = Color.Hex("#F28C38");
    public bool Interactable { get; set; } = true;

    /// <summary>Raised with the fraction (0 to 1) the user pressed or dragged to.</summary>
    public Bindings<float> OnSeek { get; } = new();

    /// <summary>True while the user holds the bar (the playing position then does not move it).</summary>
    public bool IsDragging { get; private set; }

    public bool AcceptsPointer => Interactable;

    public void PointerPressed(PointerInfo info)
    {
        IsDragging = true;
        SeekTo(info.Screen);
    }

    public void PointerDragged(PointerInfo info) => SeekTo(info.Screen);

    public void PointerReleased(PointerInfo info, bool releasedOver)
    {
        SeekTo(info.Screen);
        IsDragging = false;
    }

    /// <summary>Seeks as a press at the given fraction would (automation, keyboard).</summary>
    public void SeekToFraction(float fraction)
    {
        Fraction = Math.Clamp(fraction, 0, 1);
        OnSeek.Invoke(Fraction);
    }

    private void SeekTo(Vector2 screen)
    {
        var r = Box.ScreenRect;
        if (r.Width <= 0) return;
        SeekToFraction((screen.X - r.X) / r.Width);
    }

    protected override void Draw(in DrawContext ctx)
    {
        var r = Box.ScreenRect;
        var h = Math.Max(4, 24 * ctx.Scale);
        var track = new RectF(r.X, r.Center.Y - h / 2, r.Width, h);
        ctx.Renderer.FillRect(track, TrackColor.WithAlpha(ctx.Opacity), h / 2);
        var f = Math.Clamp(Fraction, 0, 1);
        if (f > 0) ctx.Renderer.FillRect(track with { Width = r.Width * f }, FillColor.WithAlpha(ctx.Opacity), h / 2);
        ctx.Renderer.FillCircle(new Vector2(r.X + r.Width * f, r.Center.Y), h * 1.6f, Color.White.WithAlpha(ctx.Opacity));
    }
}

/// <summary>Keeps the video panel's controls in step with its player: the play/pause caption, the bar and the time.</summary>
public sealed class VideoPanelControls : Component
{
    public VideoPlayer? player;
    public Label? playCaption;
    public SeekBar? seekBar;
    public Label? timeLabel;

    protected override void OnLateFrame()
    {
        if (player is null) return;
        if (playCaption != null) playCaption.Text = player.isPlaying ? "Pausa" : "Reproducir";
        var length = player.length;
        if (seekBar != null && !seekBar.IsDragging) seekBar.Fraction = length > 0 ? (float)(player.time / length) : 0;
        if (timeLabel != null) timeLabel.Text = Clock(player.time) + " / " + Clock(length);
    }

    public void SeekToFraction(float fraction)
    {
        if (player is null || player.length <= 0) return;
        player.Seek(fraction * player.length);
    }

    /// <summary>"m:ss", the way players show time.</summary>
    public static string Clock(double seconds)
    {
        var whole = (int)Math.Max(0, Math.Floor(seconds));
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
