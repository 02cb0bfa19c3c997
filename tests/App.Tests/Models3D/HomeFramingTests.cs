using System.Globalization;
using System.Numerics;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.App.Tests.Models3D;

/// <summary>The home view of every model keeps it between the stage caption and the hint over the bottom bars.</summary>
public class HomeFramingTests
{
    [Theory]
    [InlineData(450, 800)]
    [InlineData(1000, 1000)]
    [InlineData(1280, 800)]
    public void Each_model_in_its_home_view_stays_clear_of_the_caption_and_the_bars(int width, int height)
    {
        using var rig = new ViewerRig();
        rig.App.Runtime.ScreenSize = new Vector2(width, height);
        rig.App.Step();
        var count = Halvoren.App.Models3D.ViewerCatalog.All.Count;
        // Every model, the first one last so that it too is shown again at this size.
        for (var i = 1; i <= count; i++)
        {
            rig.Open(i % count);
            var caption = rig.Viewer.etapa!.Box.ScreenRect;
            var hint = rig.App.Find("Canvas/Ayuda").GetComponent<Halvoren.Engine.UI.RectBox>()!.ScreenRect;
            var renderers = new List<MeshRenderer>();
            rig.Viewer.RaizActual!.GetComponentsInChildren(renderers);
            float top = float.MaxValue, bottom = float.MinValue;
            foreach (var r in renderers)
            {
                var b = r.WorldBounds;
                for (var c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var y = rig.ScreenOf(corner).Y;
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
            var at = string.Create(CultureInfo.InvariantCulture, $"model {i % count} at {width}x{height}: drawn from y {top:F0} to {bottom:F0}, free from {caption.Bottom:F0} to {hint.Y:F0}");
            Assert.True(top >= caption.Bottom && bottom <= hint.Y, at);
            // Framed, not lost: the model fills at least half of the free band's height.
            Assert.True(bottom - top >= (hint.Y - caption.Bottom) / 2, at);
        }
    }

    [Fact]
    public void The_first_frame_at_a_new_window_size_is_framed_for_that_size()
    {
        using var rig = new ViewerRig();
        rig.App.Runtime.ScreenSize = new Vector2(1920, 1080);
        rig.App.StepFor(3);
        rig.App.Runtime.ScreenSize = new Vector2(450, 800);
        rig.App.Step();
        // Nothing moves by itself here: the camera drawn in the first frame at the new size is the next frame's.
        var drawn = rig.Camera.Transform.Position;
        rig.App.Step();
        Assert.True(Vector3.Distance(drawn, rig.Camera.Transform.Position) < 1e-4f, $"drawn from {drawn}, then from {rig.Camera.Transform.Position}");
    }
}
