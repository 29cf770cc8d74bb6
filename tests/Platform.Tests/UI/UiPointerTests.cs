/*
 * Checks which UI target takes a pointer press, which button clicks on release, and whether the UI
 * or the game owns the gesture. A test builds its canvases in the UiFixture callback, which also
 * fills the captured buttons and Counters, so those locals are usable only once the constructor
 * has returned. Input is then scripted, either with Tap or with separate Press, MoveTo and Release
 * calls followed by Host.Step. The separate form serves the tests that read or change something
 * between press and release.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;

namespace Beatbound.Platform.Tests.UI;

public class UiPointerTests
{
    /// <summary>
    /// Pointer position of an element placed at the default offset. A 200 × 100 button there spans
    /// x 260 to 460 and y 590 to 690, which is what the offsets in these tests are measured
    /// against.
    /// </summary>
    private static readonly Vector2 center = new(360, 640);

    [Fact]
    public void TopMostTargetTakesThePressAndLabelsLetItThrough()
    {
        UiButton lower = null!, upper = null!;
        Counter lowerClicks = null!, upperClicks = null!;
        var f = new UiFixture(f =>
        {
            var canvas = f.Canvas("Canvas");
            (lower, lowerClicks) = f.Button(canvas, "Lower", default, new(300, 300));
            (upper, upperClicks) = f.Button(canvas, "Upper", new(100, 0), new(200, 200));
            // A label drawn over both does not take the pointer.
            var label = f.Rect(canvas, "Caption", default, new(600, 600)).SceneObject.AddComponent<UiLabel>();
            label.Text = "Play";
        });

        // Lower spans x 210 to 510 and Upper x 360 to 560, so x = 410 lies in both, and the later
        // sibling wins.
        f.Tap(center + new Vector2(50, 0)); // where the two overlap
        Assert.Equal((0, 1), (lowerClicks.Count, upperClicks.Count));

        // x = 240 is left of Upper's edge at 360, so Lower is the only button under the pointer.
        f.Tap(center - new Vector2(120, 0)); // only the lower one
        Assert.Equal((1, 1), (lowerClicks.Count, upperClicks.Count));

        // Moving the upper button first in its parent puts it under the other.
        upper.Transform.SetSiblingIndex(0);
        f.Tap(center + new Vector2(50, 0));
        Assert.Equal((2, 1), (lowerClicks.Count, upperClicks.Count));
    }

    [Fact]
    public void ChildGraphicsRouteToTheirButton()
    {
        Counter clicks = null!;
        var f = new UiFixture(f =>
        {
            var canvas = f.Canvas("Canvas");
            UiButton b;
            (b, clicks) = f.Button(canvas, "Entry", default, new(400, 100));
            f.Image(b.SceneObject, "Icon", new(-150, 0), new(80, 80)); // the icon image is a target of its own
        });

        // The icon spans x 170 to 250, inside the button's 160 to 560. The tap at x = 210
        // therefore hits the child image first, and the click has to travel up to the button that
        // is its parent.
        f.Tap(center + new Vector2(-150, 0));
        Assert.Equal(1, clicks.Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a fully transparent cover still swallows
    public void ShownCoverSwallowsAtAnyAlpha(float alpha)
    {
        Counter clicks = null!;
        UiImage cover = null!;
        var f = new UiFixture(f =>
        {
            var canvas = f.Canvas("Canvas");
            (_, clicks) = f.Button(canvas, "Play", default, new(200, 100));
            // The cover is created after the button in the same canvas, so it lies on top; its
            // size comes from Stretch, not from the default size passed here.
            cover = f.Rect(canvas, "Cover", default, default).SceneObject.AddComponent<UiImage>();
            cover.GetComponent<UiRect>()!.Stretch();
            cover.Color = Color.Black.WithAlpha(alpha);
        });

        // Press and release are stepped separately because PointerOverUi is checked while the
        // press is still held.
        f.Host.Script.Press(center.X, center.Y);
        f.Host.Step();
        Assert.True(f.Host.Input.PointerOverUi);
        f.Host.Script.Release();
        f.Host.Step();
        Assert.Equal(0, clicks.Count);

        // Hidden, the cover neither draws nor takes the pointer.
        cover.SceneObject.SetActive(false);
        f.Tap(center);
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void CoverOnAHigherCanvasSwallowsWhateverTheOrderOfCreation()
    {
        Counter clicks = null!;
        var f = new UiFixture(f =>
        {
            // The covering canvas is created first on purpose: if creation order decided, the menu
            // made after it would be on top and its button would click.
            var covers = f.Canvas("Covers", sortOrder: 100);
            f.Rect(covers, "Cover", default, default).SceneObject.AddComponent<UiImage>().GetComponent<UiRect>()!.Stretch();
            var menu = f.Canvas("Menu", sortOrder: 0);
            (_, clicks) = f.Button(menu, "Play", default, new(200, 100));
        });

        f.Tap(center);
        Assert.Equal(0, clicks.Count);
    }

    /// <summary>
    /// A null position means that the move is skipped. With the button at x 260 to 460, the 300
    /// unit offset lands at x = 660, well outside, while (80, 30) lands at (440, 670), still
    /// inside. The last case releases at y = 300, the centre of the Other button, which sits 340
    /// below the first.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2?, Vector2?, int> GestureCases => new()
    {
        // name, press, moved to (held), back to (held), clicks
        { "tap", center, null, null, 1 },
        { "slide within", center, center + new Vector2(80, 30), null, 1 },
        { "slide off", center, center + new Vector2(300, 0), null, 0 },
        { "slide off and back", center, center + new Vector2(300, 0), center, 1 },
        { "press elsewhere, release on it", center + new Vector2(300, 0), center, null, 0 },
        { "press on it, release on another", center, new Vector2(360, 300), null, 0 },
    };

    [Theory]
    [MemberData(nameof(GestureCases))]
    public void ButtonsActOnReleaseOverThemAfterAPressOnThem(string name, Vector2 press, Vector2? move, Vector2? back, int expected)
    {
        Counter clicks = null!, other = null!;
        var f = new UiFixture(f =>
        {
            var canvas = f.Canvas("Canvas");
            (_, clicks) = f.Button(canvas, "Play", default, new(200, 100));
            (_, other) = f.Button(canvas, "Other", new(0, -340), new(200, 100));
        });

        f.Host.Script.Press(press.X, press.Y);
        f.Host.Step();
        Assert.Equal(0, clicks.Count); // never on the press
        foreach (var p in new[] { move, back })
        {
            if (p is not { } q) continue;
            f.Host.Script.MoveTo(q);
            f.Host.Step();
        }
        // Sliding off and back, still held, must not click either; the release alone decides.
        Assert.Equal(0, clicks.Count);
        f.Host.Script.Release();
        f.Host.Step();
        // The case name is passed as the failure message, since a bare count would not tell which
        // gesture broke.
        Assert.True(expected == clicks.Count, name);
        // In the last case the pointer is released over Other, which still gets nothing because
        // the press was not on it.
        Assert.Equal(0, other.Count);
    }

    [Fact]
    public void NotInteractableButtonTakesThePointerButDoesNothing()
    {
        UiButton b = null!;
        Counter clicks = null!, behind = null!;
        var f = new UiFixture(f =>
        {
            var canvas = f.Canvas("Canvas");
            (_, behind) = f.Button(canvas, "Behind", default, new(300, 300));
            (b, clicks) = f.Button(canvas, "Mode", default, new(200, 100));
        });
        b.Interactable = false;

        f.Host.Script.Press(center.X, center.Y);
        f.Host.Step();
        Assert.True(f.Host.Input.PointerOverUi);
        // The press is taken, so neither the game nor the button behind gets it, yet no button is
        // recorded as pressed.
        Assert.Null(f.Host.Ui.PressedButton);
        f.Host.Script.Release();
        f.Host.Step();
        Assert.Equal((0, 0), (clicks.Count, behind.Count));

        // Made interactable between press and release: the press did not arm it, so still nothing.
        f.Host.Script.Press(center.X, center.Y);
        f.Host.Step();
        b.Interactable = true;
        f.Host.Script.Release();
        f.Host.Step();
        Assert.Equal(0, clicks.Count);

        // Made not interactable between press and release: no click either.
        f.Host.Script.Press(center.X, center.Y);
        // The button is still interactable from the previous part, so this press does arm it; the
        // click has to be refused at release.
        f.Host.Step();
        b.Interactable = false;
        f.Host.Script.Release();
        f.Host.Step();
        Assert.Equal(0, clicks.Count);
    }

    [Fact]
    public void ButtonHiddenWhileHeldDoesNotClick()
    {
        UiButton b = null!;
        Counter clicks = null!;
        var f = new UiFixture(f =>
        {
            var canvas = f.Canvas("Canvas");
            (b, clicks) = f.Button(canvas, "Play", default, new(200, 100));
        });

        f.Host.Script.Press(center.X, center.Y);
        f.Host.Step();
        b.SceneObject.SetActive(false);
        // This step lets the UI see the button inactive while the pointer is held. Without it the
        // button would be hidden and shown again between two steps, and the test would not
        // exercise the loss of the press.
        f.Host.Step();
        b.SceneObject.SetActive(true);
        f.Host.Script.Release();
        f.Host.Step();
        Assert.Equal(0, clicks.Count);
    }

    [Fact]
    public void PointerOverUiTellsTheGameWhoOwnsTheGesture()
    {
        var f = new UiFixture(f => f.Button(f.Canvas("Canvas"), "Play", default, new(200, 100)));
        var input = f.Host.Input;
        // At y = 200 this is far outside the button, whose edge is at y = 590.
        var offUi = new Vector2(360, 200);

        // A drag that starts on the track stays the game's even over a button.
        f.Host.Script.Press(offUi.X, offUi.Y);
        f.Host.Step();
        Assert.False(input.PointerOverUi);
        f.Host.Script.MoveTo(center);
        f.Host.Step();
        Assert.False(input.PointerOverUi);
        f.Host.Script.Release();
        f.Host.Step();
        // The frame of the release still belongs to whoever took the press: false here although
        // the pointer is over the button, and true at the end of the test although it is off it.
        Assert.False(input.PointerOverUi);

        // A press on the button is the UI's until released, wherever it goes.
        f.Host.Script.Press(center.X, center.Y);
        f.Host.Step();
        Assert.True(input.PointerOverUi);
        f.Host.Script.MoveTo(offUi);
        f.Host.Step();
        Assert.True(input.PointerOverUi);
        f.Host.Script.Release();
        f.Host.Step();
        Assert.True(input.PointerOverUi);
    }

    [Fact]
    public void PressedAndHoverTintTheTargetGraphic()
    {
        UiButton b = null!;
        var f = new UiFixture(f => (b, _) = f.Button(f.Canvas("Canvas"), "Play", default, new(200, 100)));
        var img = b.GetComponent<UiImage>()!;
        // A colour other than white makes the expected values depend on both factors, so a tint
        // that replaced the image's colour instead of multiplying it would fail.
        img.Color = new Color(1, 0, 0, 1);

        f.Host.Script.MoveTo(center);
        f.Host.Step();
        Assert.Equal(img.Color * b.HighlightedColor, img.DrawColor);
        f.Host.Script.Press();
        f.Host.Step();
        Assert.True(b.IsPressed);
        Assert.Equal(img.Color * b.PressedColor, img.DrawColor);
        // Still held, but off the button: IsPressed has to drop before the release.
        f.Host.Script.MoveTo(0, 0);
        f.Host.Step();
        Assert.False(b.IsPressed);
        f.Host.Script.Release();
        f.Host.Step();
        b.Interactable = false;
        // No step runs after Interactable changes, so DrawColor must reflect the disabled tint at
        // once.
        Assert.Equal(img.Color * b.DisabledColor, img.DrawColor);
    }

    [Fact]
    public void ScaledDownPanelTakesNoPointer()
    {
        UiButton b = null!;
        Counter clicks = null!;
        var f = new UiFixture(f =>
        {
            var panel = f.Rect(f.Canvas("Canvas"), "PanelMode", default, new(600, 600));
            (b, clicks) = f.Button(panel.SceneObject, "Play", default, new(200, 100));
            // The scale is set on the parent, so the button's own scale is untouched and it must
            // be left out through its ancestor.
            panel.Transform.LocalScale = Vector3.Zero;
        });
        f.Tap(center);
        Assert.Equal(0, clicks.Count);
        // The button's parent is the panel; restoring its scale shows that the zero scale alone
        // had kept the click away.
        b.Transform.Parent!.LocalScale = Vector3.One;
        f.Tap(center);
        Assert.Equal(1, clicks.Count);
    }
}
