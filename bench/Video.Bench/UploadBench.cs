using BenchmarkDotNet.Attributes;
using Halvoren.Engine.Desktop;
using Halvoren.Engine.Rendering;
using Halvoren.Media.Video;
using Raylib_cs;
using Color = Halvoren.Engine.Rendering.Color;
using Texture2D = Halvoren.Engine.Rendering.Texture2D;

namespace Halvoren.Video.Bench;

/// <summary>
/// One picture from the clip to the window: decoded and converted, handed to the texture
/// (MarkChanged), re-uploaded by the Raylib renderer and drawn in a frame (vsync off, no frame cap).
/// Needs a display (run under xvfb-run -a, which draws with Mesa's software renderer).
/// </summary>
[MemoryDiagnoser]
// BenchmarkDotNet opens what the benchmark uses in [GlobalSetup] and closes it in [GlobalCleanup].
#pragma warning disable CA1001
public class UploadBench
#pragma warning restore CA1001
{
    private DesktopHost _host = null!;
    private FfmpegVideoDecoder _decoder = null!;
    private Texture2D _texture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new DesktopHost(new DesktopHostOptions { Width = 800, Height = 450, VSync = false, TargetFps = 0 });
        _decoder = new FfmpegVideoDecoder(Path.Combine(AppContext.BaseDirectory, "videos", "Tecnica_Cepillado.mp4"));
        _texture = new Texture2D(_decoder.Info.Width, _decoder.Info.Height, rgba: new byte[_decoder.Info.Width * _decoder.Info.Height * 4]);
        Draw();
    }

    [Benchmark(Description = "decode + convert + upload + draw")]
    public void DecodeAndUpload()
    {
        if (!_decoder.ReadVideoFrame(_texture.Rgba, out _))
        {
            _decoder.Seek(0);
            _decoder.ReadVideoFrame(_texture.Rgba, out _);
        }
        _texture.MarkChanged();
        Draw();
    }

    [Benchmark(Description = "upload + draw (same picture)")]
    public void UploadOnly()
    {
        _texture.MarkChanged();
        Draw();
    }

    [Benchmark(Baseline = true, Description = "draw only (no new picture)")]
    public void DrawOnly() => Draw();

    private void Draw()
    {
        Raylib.BeginDrawing();
        var r = _host.Renderer;
        r.BeginFrame(DesktopHost.WindowSize);
        r.DrawTexture(_texture, new RectF(0, 0, 800, 450), Color.White);
        r.EndFrame();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _decoder.Dispose();
        _host.Dispose();
    }
}
