using Beatbound.Platform.Graphics;
using Beatbound.Platform.UI;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Hosting;

public abstract partial class Host
{
    /// <summary>The UI canvases and pointer routing (hit-testing runs in the early phase, before any component).</summary>
    public UiSystem Ui { get; private set; } = null!;

    /// <summary>The world's drawables and cameras; particles are simulated in the late phase.</summary>
    public GraphicsWorld Graphics { get; private set; } = null!;

    partial void InitUi()
    {
        Graphics = new GraphicsWorld(this);
        // The packaged art beside the executable; the game or a test may put another library in its place.
        AddService<ISpriteLibrary>(new SpriteLibrary(SpriteLibrary.DefaultArtRoot, Logs.CreateLogger("Sprites")));
        Ui = new UiSystem(this);
        AddSystem(FramePhase.Early, Ui);
        AddSystem(FramePhase.Late, Graphics);
    }
}
