using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using Halvoren.App;
using Halvoren.App.Models3D;
using Halvoren.Engine.Desktop;
using Halvoren.Engine.Desktop.Rendering3D;

namespace Halvoren.Models.Bench;

/// <summary>
/// One whole frame of the "Modelos3D" scene with the full dentition in a real 450x800 window:
/// input, the runtime step with the 3D pass (shadow map, lit shader) and the interface, and
/// EndDrawing (the buffer swap), with vsync and the frame cap off. Needs a display: run it under
/// xvfb-run, which draws with Mesa's software rasteriser. <see cref="Motion"/>: the model at rest
/// ("Quieto"), the camera turning every frame ("Girando"), or the jaw opening and closing without
/// pause, so that the shadow map is drawn again every frame ("Animando").
/// </summary>
[MedianColumn]
[Config(typeof(PercentileConfig))]
public class FrameBench
{
    private DesktopHost _window = null!;
    private AppHost _host = null!;
    private ModelPass _models = null!;
    private string _data = "";
    private ModelViewer _viewer = null!;

    [Params("Quieto", "Girando", "Animando")]
    public string Motion { get; set; } = "Quieto";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("halvoren-models-bench-").FullName;
        #pragma warning disable CA2000 // The run the back-end is handed to owns it and disposes it with itself.
        var backEnd = new DesktopBackEnd(Halvoren.App.Ui.Palette.Background, new DesktopHostOptions { VSync = false, TargetFps = 0, Resizable = false, HighDpi = false });
        _host = AppHost.Create(Halvoren.App.CommandLine.Parse(["--data-dir", _data, "--start-scene", "Modelos3D"]), backEnd);
        #pragma warning restore CA2000
        _window = backEnd.Host;
        _models = backEnd.Models!;
        while (!_host.Ready()) _window.RunIdleFrame(Halvoren.App.Ui.Palette.Background);
        _host.StartRuntime("Modelos3D");
        for (var i = 0; i < 30; i++) _window.RunFrame(_host.Runtime);
        var viewer = _host.Runtime.FindLive<ModelViewer>() ?? throw new InvalidOperationException("The viewer did not open.");
        // The model file is read on a worker thread: run frames until it is on view.
        for (var i = 0; i < 2000 && !viewer.ModeloListo; i++) _window.RunFrame(_host.Runtime);
        if (viewer.ModeloActual != 0 || viewer.RaizActual is null) throw new InvalidOperationException("The full dentition is not on view.");
        viewer.Asentar();
        _viewer = viewer;
        if (Motion == "Animando")
        {
            viewer.Reproductor!.HoldSeconds = 0;
            viewer.ReproducirPausar();
        }
        for (var i = 0; i < 30; i++) Frame();
        if (_models.LastView.TriangleCount < 40_000) throw new InvalidOperationException($"Only {_models.LastView.TriangleCount} triangles are drawn.");
    }

    [Benchmark]
    public bool Frame()
    {
        if (Motion == "Girando") _viewer.Girar(0.5f, 0);
        else if (Motion == "Animando" && _viewer.Reproductor is { Playing: false }) _viewer.ReproducirPausar();
        return _window.RunFrame(_host.Runtime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class PercentileConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        public PercentileConfig() => AddColumn(StatisticColumn.P95);
    }
}
