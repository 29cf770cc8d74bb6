/*
 * Sets up a headless host with one loaded scene and builds canvases, rects, images and buttons in
 * it for UI tests. The helpers stack: Button starts from Image, which starts from Rect, and Rect
 * needs a parent object such as the one Canvas returns. Tap then plays scripted pointer input
 * against the result.
 */
using System.Numerics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;

namespace Beatbound.Platform.Tests.UI;

/// <summary>A headless host with one scene built by the test, and helpers to make UI objects.</summary>
internal sealed class UiFixture
{
    public HeadlessHost Host { get; } = new();
    public Scene Scene => Host.ActiveScene!;

    public UiFixture(Action<UiFixture> build)
    {
        Host.RegisterScene("test", _ => build(this));
        Host.LoadScene("test");
    }

    public UiFixture() : this(_ => { }) { }

    public SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(Scene, name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    public UiRect Rect(SceneObject parent, string name, Vector2 anchoredPosition, Vector2 size, bool active = true)
    {
        var o = new SceneObject(Scene, name, parent.Transform, active);
        // Anchors the rect at the parent's centre, so a position of (0, 0) centres it and +Y moves
        // it up.
        return o.AddComponent<UiRect>().Place(new Vector2(0.5f), anchoredPosition, size);
    }

    public UiImage Image(SceneObject parent, string name, Vector2 anchoredPosition, Vector2 size, bool active = true)
        => Rect(parent, name, anchoredPosition, size, active).SceneObject.AddComponent<UiImage>();

    public (UiButton button, Counter clicks) Button(SceneObject parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var img = Image(parent, name, anchoredPosition, size);
        var b = img.SceneObject.AddComponent<UiButton>();
        // Counter is a class, so the listener and the caller share one object and later clicks
        // show in the returned tuple.
        var c = new Counter();
        b.OnClick.AddListener(() => c.Count++);
        return (b, c);
    }

    /// <summary>Press at a point, hold a frame, optionally move, release; one frame per step.</summary>
    public void Tap(Vector2 down, Vector2? up = null)
    {
        Host.Script.Press(down.X, down.Y);
        Host.Step();
        // A move gets its own frame, so the tap takes three steps instead of two and the release
        // happens at the new point.
        if (up is { } u)
        {
            Host.Script.MoveTo(u);
            Host.Step();
        }
        Host.Script.Release();
        Host.Step();
    }
}

internal sealed class Counter
{
    public int Count;
}
