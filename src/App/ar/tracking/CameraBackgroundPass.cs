/*
 * Puts one instance in the runtime, as both a service and a draw pass, and looks up the live
 * tracking engine again at each draw. A draw fills the window first, then shows either the picture
 * or the notice, wrapped and centred. Nothing is kept between frames.
 */
using System.Numerics;
using Halvoren.Engine;
using Halvoren.Engine.Rendering;
using Halvoren.Tracking;

namespace Halvoren.App.Ar.Tracking;

/// <summary>
/// Draws the live tracking engine's camera picture, whole, before the 3D models, on a dark ground
/// where its shape leaves the window uncovered; while there is no picture it draws the engine's
/// notice instead.
/// </summary>
public sealed class CameraBackgroundPass : IDrawPass
{
    private static readonly Color Ground = new(12, 18, 24);
    private static readonly Color NoticeColor = new(235, 240, 244);

    public int Order => -200;

    public static void EnsureInstalled(Runtime runtime)
    {
        // The service entry marks the pass as installed; without this check a second call would
        // draw everything twice.
        if (runtime.Services.Find<CameraBackgroundPass>() != null) return;
        var pass = new CameraBackgroundPass();
        runtime.Services.Add(pass);
        runtime.AddDrawPass(pass);
    }

    public void Draw(Runtime runtime, IRenderer renderer)
    {
        var engine = runtime.FindLive<TrackingEngine>();
        if (engine is null) return;
        var screen = runtime.ScreenSize;
        renderer.FillRect(new RectF(0, 0, screen.X, screen.Y), Ground);
        // A notice hides the picture even when one exists, and the result is needed to place it.
        if (engine.Picture is { } picture && engine.Notice is null && engine.LastResult is { } r)
        {
            renderer.DrawTexture(picture, engine.PictureRectOn(r, screen), Color.White);
            return;
        }
        // With avisoCamara set, the notice is not drawn here.
        if (engine.Notice is not { } notice || engine.avisoCamara != null) return;
        // A 1300-wide window gives 50; below 364 the floor of 14 holds.
        var size = Math.Max(14f, screen.X / 26f);
        var y = screen.Y * 0.78f;
        foreach (var line in Wrap(renderer, notice, size, screen.X * 0.86f))
        {
            var w = renderer.MeasureText(line, size);
            renderer.DrawText(line, new Vector2((screen.X - w) / 2, y), size, NoticeColor);
            y += size * 1.3f;
        }
    }

    private static IEnumerable<string> Wrap(IRenderer renderer, string text, float size, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            // A word wider than the limit gets its own line, uncut, with no empty line before it.
            if (line.Length > 0 && renderer.MeasureText(next, size) > width)
            {
                yield return line;
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }
}
