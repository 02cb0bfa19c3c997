using Halvoren.App.Ar;
using Halvoren.App.Ar.Tracking;
using Halvoren.Engine.UI;
using Halvoren.Tracking.Calibration;

namespace Halvoren.App.Tests.Tracking;

/// <summary>The viewer's calibration: views gathered from the simulated camera through the real tracker, then kept or refused.</summary>
public sealed class CalibrationFlowTests
{
    /// <summary>The viewer on an unpaced simulated camera, whose stored calibration says 600 px, with the calibration flow on the engine.</summary>
    private static (TrackingEngineTests.Viewer Viewer, CalibracionCamara Flow, string File) CalibratingViewer(Func<IReadOnlyList<CalibrationView>, int, int, CalibrationOutcome> calibrate)
    {
        string? file = null;
        var v = TrackingEngineTests.Open(app =>
        {
            var store = new CameraCalibrationStore(app.Folders.Data);
            store.Save("camara simulada", new CameraCalibration(640, 480, 600, 600, 319.5, 239.5, new double[5], 0.4, 10));
            file = store.PathFor("camara simulada");
            return new DesktopCameraDevice(_ => TrackingFixture.Camera("EnciaSana:600"), app.Log);
        }, "EnciaSana");
        Assert.True(v.App.StepUntilWorkDone(() => v.Targets["EnciaSana"].Status.CountsAsFound()));
        Assert.Equal(600, v.Engine.LastResult!.Intrinsics.Fx);
        // Three views, each frame's kept: the gathering itself is the calibration's own tests' business.
        var flow = v.Engine.Object.AddComponent(new CalibracionCamara
        {
            engine = v.Engine, panel = v.Engine.Object, texto = new Label(), calibrador = calibrate, vistasNecesarias = 3, giroMinimoGrados = 0,
        });
        v.App.Step();
        flow.Calibrar();
        Assert.True(flow.Running);
        Assert.True(v.App.StepUntilWorkDone(() => !flow.Running, realSeconds: 120));
        return (v, flow, file!);
    }

    [Fact]
    public void A_calibration_of_nonsense_views_is_refused_in_spanish_and_the_camera_keeps_its_old_one()
    {
        var stored = "";
        // As many views as a calibration needs, made of the gathered ones with their corners thrown about the picture.
        var (v, flow, file) = CalibratingViewer((views, w, h) =>
        {
            var rng = new Random(5);
            var nonsense = Enumerable.Range(0, CalibrationViews.Needed).Select(i => views[i % views.Count])
                .Select(x => x with { Image = x.Image.Select(_ => new OpenCvSharp.Point2f(rng.Next(w), rng.Next(h))).ToArray() }).ToList();
            return CameraCalibrator.Calibrate(nonsense, w, h);
        });
        using (v)
        {
            stored = File.ReadAllText(file);
            Assert.StartsWith("No se pudo calibrar la cámara: ", flow.texto!.Text, StringComparison.Ordinal);
            Assert.EndsWith("Se conserva la calibración anterior.", flow.texto.Text, StringComparison.Ordinal);
            Assert.Equal(600, v.Engine.Calibration!.Fx);
            // The frames after the calibration are measured with the old intrinsics again.
            Assert.True(v.App.StepUntilWorkDone(() => v.Engine.LastResult!.Intrinsics.Fx == 600));
            Assert.Contains("\"Fx\": 600", stored, StringComparison.Ordinal);
            Assert.Contains(v.App.Log.Lines, l => l.StartsWith("Seguimiento AR: calibración rechazada: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_calibration_that_holds_is_stored_for_the_camera_and_used_from_the_next_frame_and_the_next_start()
    {
        var gathered = 0;
        var (v, flow, file) = CalibratingViewer((views, w, h) =>
        {
            gathered = views.Count;
            return new CalibrationOutcome(new CameraCalibration(w, h, 530, 530, (w - 1) / 2.0, (h - 1) / 2.0, new double[5], 0.5, views.Count), null);
        });
        using (v)
        {
            Assert.Equal(3, gathered);
            Assert.StartsWith("Cámara calibrada: distancia focal de 530 píxeles.", flow.texto!.Text, StringComparison.Ordinal);
            Assert.True(v.App.StepUntilWorkDone(() => v.Engine.LastResult!.Intrinsics.Fx == 530));
            Assert.Contains("\"Fx\": 530", File.ReadAllText(file), StringComparison.Ordinal);

            // Hidden and shown again, the viewer opens the camera afresh and reads the stored calibration.
            v.Engine.Object.SetActive(false);
            v.Engine.Object.SetActive(true);
            Assert.True(v.App.StepUntilWorkDone(() => v.Engine.LastResult?.Intrinsics.Fx == 530 && v.Engine.Notice is null));
            Assert.Contains(v.App.Log.Lines, l => l.StartsWith("Seguimiento AR: calibración guardada de «camara simulada»: distancia focal 530.0 px", StringComparison.Ordinal));
        }
    }
}
