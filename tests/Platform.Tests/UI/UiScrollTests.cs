using System.Numerics;
using Beatbound.Platform.UI;

namespace Beatbound.Platform.Tests.UI;

public class UiScrollTests
{
    /// <summary>A 400 × 300 window in the canvas's middle over a column of ten 100-high buttons (1000 high).</summary>
    private sealed class ListFixture
    {
        public readonly UiFixture F;
        public UiScrollView View = null!;
        public readonly List<Counter> Clicks = new();
        public readonly List<UiButton> Buttons = new();

        public ListFixture()
        {
            F = new UiFixture(f =>
            {
                var canvas = f.Canvas("Canvas");
                var window = f.Image(canvas, "Window", default, new(400, 300));
                window.Color = Beatbound.Platform.Graphics.Color.Clear;
                window.SceneObject.AddComponent<UiRectMask>();
                var content = new Beatbound.Platform.Scenes.SceneObject(f.Scene, "Content", window.Transform);
                var rect = content.AddComponent<UiRect>().Place(new(0.5f, 1f), Vector2.Zero, new(400, 1000), new Vector2(0.5f, 1f));
                for (int i = 0; i < 10; i++)
                {
                    var (b, c) = f.Button(content, "Item" + i, default, new(380, 96));
                    var r = b.GetComponent<UiRect>()!;
                    r.AnchorMin = r.AnchorMax = new(0.5f, 1f);
                    r.AnchoredPosition = new(0, -50 - 100 * i);
                    Buttons.Add(b);
                    Clicks.Add(c);
                }
                View = window.SceneObject.AddComponent<UiScrollView>();
                View.Content = rect;
            });
        }

        public int[] Counts => Clicks.Select(c => c.Count).ToArray();
    }

    // The window spans canvas Y 490–790; item i's centre starts at 790 − 50 − 100 i.
    private static readonly Vector2 firstItem = new(360, 740);

    [Fact]
    public void WhatTheWindowClipsCannotBeTouched()
    {
        var l = new ListFixture();
        Assert.Equal(700f, l.View.MaxScroll);
        // Item 4 lies at Y 340, below the window: a press there reaches nothing.
        l.F.Tap(new(360, 340));
        Assert.All(l.Counts, c => Assert.Equal(0, c));
        l.View.JumpTo(400);
        l.F.Host.Step();
        l.F.Tap(new(360, 740)); // now item 4 sits where item 0 was
        Assert.Equal(1, l.Clicks[4].Count);
        Assert.Equal(1, l.Counts.Sum());
        Assert.Null(l.F.Host.Ui.HitTest(new(360, 800))); // above the window, over item 3's clipped part
    }

    [Fact]
    public void APressThatTravelsPastTheThresholdIsADragEvenWhenItEndsInOneFrame()
    {
        var l = new ListFixture();
        var host = l.F.Host;
        // Down, then moved 30 and released in the very next frame, back over the same button.
        host.Script.Press(firstItem.X, firstItem.Y);
        host.Step();
        host.Script.MoveTo(firstItem.X, firstItem.Y + 30);
        host.Script.Release();
        host.Step();
        host.Step();
        Assert.Equal(0, l.Counts.Sum());

        // A wobble within the threshold is still a click.
        host.Script.Press(firstItem.X, firstItem.Y);
        host.Step();
        host.Script.MoveTo(firstItem.X + 6, firstItem.Y - 6);
        host.Step();
        host.Script.Release();
        host.Step();
        Assert.Equal(1, l.Clicks[0].Count);
    }

    [Fact]
    public void DragFollowsThePointerWithinTheEndsAndGlidesOnAfterTheRelease()
    {
        var l = new ListFixture();
        var host = l.F.Host;
        host.Script.Press(firstItem.X, firstItem.Y);
        host.Step();
        host.Script.MoveTo(firstItem.X, firstItem.Y + 16); // past the threshold: the drag starts from here
        host.Step();
        host.Script.MoveTo(firstItem.X, firstItem.Y + 116);
        host.Step();
        Assert.Equal(100f, l.View.ScrollPosition, 0.01f);
        host.Script.MoveTo(firstItem.X, firstItem.Y - 400); // far past the top
        host.Step();
        Assert.Equal(0f, l.View.ScrollPosition);

        for (int i = 1; i <= 6; i++)
        {
            host.Script.MoveTo(firstItem.X, firstItem.Y - 400 + 60 * i);
            host.Step();
        }
        float atRelease = l.View.ScrollPosition;
        host.Script.Release();
        host.RunFor(1);
        Assert.True(l.View.ScrollPosition > atRelease + 20, "a flick glides on");
        Assert.True(l.View.ScrollPosition <= l.View.MaxScroll);
        Assert.Equal(0, l.Counts.Sum());
    }

    [Fact]
    public void TheWheelMovesOnlyAWindowThatLiesUnderThePointerWithNothingAbove()
    {
        var l = new ListFixture();
        var host = l.F.Host;
        host.Script.MoveTo(360, 200); // outside the window
        host.Script.Scroll(-3);
        host.RunFor(0.5);
        Assert.Equal(0f, l.View.ScrollPosition);

        host.Script.MoveTo(firstItem.X, firstItem.Y);
        host.Script.Scroll(-1);
        host.RunFor(1);
        Assert.Equal(l.View.WheelStep, l.View.ScrollPosition);

        // A panel over the window takes the wheel away from it.
        var cover = l.F.Image(l.F.Scene.Find("Canvas")!, "Cover", default, new(720, 1280));
        host.Step();
        host.Script.Scroll(-1);
        host.RunFor(1);
        Assert.Equal(l.View.WheelStep, l.View.ScrollPosition);
        Assert.NotNull(cover);
    }
}
