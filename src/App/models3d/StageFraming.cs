using Halvoren.Engine.UI;

namespace Halvoren.App.Models3D;

/// <summary>
/// Fits the viewer's 3D camera to the room the layout leaves the model, as a layout rule: it runs
/// right after the interface is laid out, so the first frame of a new window size already frames
/// the model for that size (fitted in a late step, it read the last frame's room and caught up a
/// frame later). It moves the camera, never a box.
/// </summary>
public sealed class StageFraming : LayoutRule
{
    public ModelViewer viewer = null!;

    public override bool Arrange()
    {
        viewer.FitToStage();
        return false;
    }
}
