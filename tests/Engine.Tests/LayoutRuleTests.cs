using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.Engine.Tests;

public sealed class LayoutRuleTests
{
    /// <summary>Makes its box half as wide as its parent was laid out (a column that follows the window).</summary>
    private sealed class HalfOfParent : LayoutRule
    {
        public override bool Arrange()
        {
            var box = Object.GetComponent<RectBox>()!;
            var width = Object.Parent!.GetComponent<RectBox>()!.Rect.Width / 2;
            if (box.OffsetMax.X - box.OffsetMin.X == width) return false;
            box.OffsetMin = new Vector2(-width / 2, 0);
            box.OffsetMax = new Vector2(width / 2, 100);
            return true;
        }
    }

    /// <summary>Makes its child as tall as its own laid-out width (a grid whose rows follow its columns).</summary>
    private sealed class SquareChild : LayoutRule
    {
        public override bool Arrange()
        {
            var width = Object.GetComponent<RectBox>()!.Rect.Width;
            var child = Object.Children[0].GetComponent<RectBox>()!;
            if (child.OffsetMax.Y == width) return false;
            child.OffsetMax = new Vector2(0, width);
            return true;
        }
    }

    /// <summary>Never content: the layout must still end.</summary>
    private sealed class Restless : LayoutRule
    {
        public int Runs;

        public override bool Arrange()
        {
            Runs++;
            return true;
        }
    }

    /// <summary>Shows a hidden panel during the frame, before the layout (as a tap handler would).</summary>
    private sealed class ShowOnFrame : Component
    {
        public SceneObject? Panel;

        protected internal override void OnFrame() => Panel?.SetActive(true);
    }

    private static SceneObject Column(SceneObject parent, string name)
    {
        var column = parent.AddChild(name);
        column.AddComponent(new RectBox { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0) });
        column.AddComponent<HalfOfParent>();
        var grid = column.AddChild("Grid");
        grid.AddComponent(new RectBox().Stretch());
        grid.AddComponent<SquareChild>();
        grid.AddChild("Tile").AddComponent(new RectBox { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0) });
        return column;
    }

    private static float TileHeight(SceneObject column) => column.Children[0].Children[0].GetComponent<RectBox>()!.Rect.Height;

    [Fact]
    public void Rules_that_build_on_each_other_are_settled_in_the_frame_that_is_drawn_even_for_a_panel_shown_during_it()
    {
        var rig = new Rig(new Vector2(1080, 1920));
        SceneObject? column = null, panel = null;
        rig.Start(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<RectBox>();
            canvas.AddComponent<Canvas>();
            column = Column(canvas, "Columna");
            panel = Column(canvas, "Panel");
            panel.SetActive(false);
            canvas.AddComponent(new ShowOnFrame());
        });
        rig.Scene.Roots[0].GetComponent<ShowOnFrame>()!.Panel = panel;

        rig.Step();
        // The canvas is 1080 wide: the column 540, so the tile 540 tall, in the very first frame.
        Assert.Equal(540, column!.GetComponent<RectBox>()!.Rect.Width);
        Assert.Equal(540, TileHeight(column));
        Assert.True(panel!.ActiveSelf);
        Assert.Equal(540, TileHeight(panel));

        // A wider window: its first frame has the wider column and the taller tile.
        rig.Runtime.ScreenSize = new Vector2(2160, 1920);
        rig.Step();
        Assert.Equal(1080, TileHeight(column));
    }

    [Fact]
    public void A_rule_that_never_settles_stops_after_the_last_layout_pass()
    {
        var rig = new Rig(new Vector2(1080, 1920));
        Restless? rule = null;
        rig.Start(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            rule = canvas.AddComponent<Restless>();
        });
        rig.Step();
        Assert.Equal(InterfaceSystem.MaxLayoutPasses - 1, rule!.Runs);
    }
}
