/*
 * Checks where UI rects end up in canvas space and in which order graphics are drawn. The layout
 * tests build a small hierarchy with UiFixture, read CanvasRect and compare it through AssertRect
 * with positions worked out by hand. The order test changes the hierarchy and the canvases, calls
 * Ui.Refresh and reads the names in DrawList.
 */
using System.Numerics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;

namespace Beatbound.Platform.Tests.UI;

public class UiLayoutTests
{
    // Canvas is 720 × 1280, origin bottom-left.
    [Theory]
    // anchorMin       anchorMax       pivot      anchoredPos  sizeDelta     expected canvas rect (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 310f, 615f, 100f, 50f)]       // centred
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 20f, -40f, 100f, 50f, 330f, 575f, 100f, 50f)]    // +Y is up
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]                   // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 610f, 1220f, 100f, 50f)]              // top-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 720f, 1280f)]                    // stretched
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, -40f, 200f, 20f, 0f, 680f, 200f)]                  // bottom strip, inset 20 a side
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -1440f, 720f, 1280f, 0f, -1440f, 720f, 1280f)]    // a card parked below the screen
    public void RectResolvesFromAnchorsPivotAndSize(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var o = new SceneObject(f.Scene, "Panel", canvas.Transform);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = new(aminX, aminY);
        r.AnchorMax = new(amaxX, amaxY);
        r.Pivot = new(px, py);
        r.AnchoredPosition = new(posX, posY);
        r.SizeDelta = new(sdX, sdY);

        // On each axis the size is the anchor span times the parent's size plus SizeDelta. The
        // pivot lies at its fraction between the anchors plus AnchoredPosition, and the low edge
        // is that point less pivot × size. For the bottom strip, the width is 720 - 40 = 680 and X
        // is 360 - 0.5 × 680 = 20.
        AssertRect(new RectF(x, y, w, h), r.CanvasRect);
    }

    [Fact]
    public void ParentScaleScalesChildrenAboutThePivot()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var panel = f.Rect(canvas, "Panel", new(0, 100), new(400, 400));
        // A child placed by the panel's top-right corner.
        var child = new SceneObject(f.Scene, "Child", panel.Transform).AddComponent<UiRect>().Place(new(1, 1), new(-50, -50), new(100, 100));

        // The panel's top-right corner is (560, 940). The child's centre lies 50 inside it at
        // (510, 890), so its lower-left corner is (460, 840).
        AssertRect(new RectF(360 + 200 - 100, 740 + 200 - 100, 100, 100), child.CanvasRect);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The panel shrinks about its centre (360, 740); the child's offset and size shrink with it.
        AssertRect(new RectF(260, 640, 200, 200), panel.CanvasRect);
        // The corner is now (460, 840) and the offset shrinks to 25, which puts the child's centre
        // at (435, 815) and its lower-left corner at (410, 790).
        AssertRect(new RectF(360 + 50, 740 + 50, 50, 50), child.CanvasRect);

        // A scale of zero must collapse the child to no width and still give a usable number.
        panel.Transform.LocalScale = Vector3.Zero;
        Assert.Equal(0, child.CanvasRect.Width, 3);
    }

    /// <summary>
    /// The group has no UiRect, so the child stretches against the panel: lower-left corner (310,
    /// 540), size 300 × 200. An inset of 10 on each side gives (320, 550) and 280 × 180.
    /// </summary>
    [Fact]
    public void ObjectsWithoutRectPassTheirParentsRectThrough()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var panel = f.Rect(canvas, "Panel", new(100, 0), new(300, 200));
        var group = new SceneObject(f.Scene, "Group", panel.Transform);
        var child = new SceneObject(f.Scene, "Child", group.Transform).AddComponent<UiRect>().Stretch(10, 10, 10, 10);

        AssertRect(new RectF(460 - 150 + 10, 640 - 100 + 10, 280, 180), child.CanvasRect);
    }

    [Fact]
    public void DrawListFollowsHierarchyOrderAndSkipsInactive()
    {
        var f = new UiFixture();
        var back = f.Canvas("Back", sortOrder: 0);
        var front = f.Canvas("Front", sortOrder: 10);
        var a = f.Image(front, "A", default, new(10, 10));
        var b = f.Image(back, "B", default, new(10, 10));
        var c = f.Image(back, "C", default, new(10, 10));
        var cChild = f.Image(c.SceneObject, "CChild", default, new(10, 10));
        var hidden = f.Image(back, "Hidden", default, new(10, 10), active: false);
        var disabled = f.Image(back, "Disabled", default, new(10, 10));
        disabled.Enabled = false;

        // The list is brought up to date by Refresh, so the test calls it after each round of
        // changes and before reading.
        f.Host.Ui.Refresh();
        var order = f.Host.Ui.DrawList.Select(i => i.Graphic.SceneObject.Name).ToArray();
        // Canvases come in rising SortOrder, so A is last although it was created first. Within a
        // canvas, siblings keep their order and a parent precedes its children.
        Assert.Equal(new[] { "B", "C", "CChild", "A" }, order);

        // Moving C to the front of its siblings takes CChild along, and a SortOrder of -1 puts the
        // front canvas before the one at 0.
        c.Transform.SetSiblingIndex(0);
        front.GetComponent<Canvas>()!.SortOrder = -1;
        f.Host.Ui.Refresh();
        order = f.Host.Ui.DrawList.Select(i => i.Graphic.SceneObject.Name).ToArray();
        Assert.Equal(new[] { "A", "C", "CChild", "B" }, order);
        _ = hidden;
        _ = cChild;
    }

    /// <summary>
    /// Compares to two decimal places, since scaling and anchor fractions leave small float errors.
    /// A failure names the one edge or size that differs.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
