using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Tests.Tweens;

/// <summary>A headless host at 60 fps with one empty scene loaded; frame k runs at k/60 s.</summary>
internal sealed class TestWorld
{
    public readonly HeadlessHost Host;
    public readonly Scene Scene;

    public TestWorld(int fps = 60)
    {
        Host = new HeadlessHost(frameTicks: Timing.GameClock.TicksPerSecond / fps);
        Host.RegisterScene("Test", static _ => { });
        Host.LoadScene("Test");
        Scene = Host.ActiveScene!;
    }

    public TweenEngine Tweens => Host.Tweens;

    public long Frame => Host.Clock.FrameCount;

    public SceneObject Object(string name = "Object", Transform? parent = null, bool active = true)
        => new(Scene, name, parent, active);

    public Widget Widget(string name = "Widget") => Object(name).AddComponent<Widget>();

    /// <summary>A component that runs test code in its Update, i.e. inside a frame, before routines and tweens.</summary>
    public Driver Driver(string name = "Driver") => Object(name).AddComponent<Driver>();

    public void Step(int frames = 1) => Host.Step(frames);
}

/// <summary>A UI-like component with every tweenable value the game uses.</summary>
internal sealed class Widget : Component, IColorTarget, IFillTarget, IAnchoredTarget, IVolumeTarget, ITextTarget
{
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; }
    public Vector2 AnchoredPosition { get; set; }
    public float Volume { get; set; }
    public string Text { get; set; } = "";
}

internal sealed class Driver : Component
{
    public Action? Tick;

    protected internal override void Update()
    {
        var tick = Tick;
        Tick = null;
        tick?.Invoke();
    }
}
