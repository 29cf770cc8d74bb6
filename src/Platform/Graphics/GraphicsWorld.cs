using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.Graphics;

/// <summary>
/// The world's drawables and cameras that are enabled right now, kept by the host so the renderer walks short
/// lists instead of the scene; and the particle simulation, run once per frame on the host's clock.
/// </summary>
public sealed class GraphicsWorld : IFrameSystem
{
    private readonly RegisteredList<SpriteRenderer> sprites = new();
    private readonly RegisteredList<MeshRenderer> meshes = new();
    private readonly RegisteredList<WorldText> texts = new();
    private readonly RegisteredList<ParticleEmitter> emitters = new();
    private readonly RegisteredList<Camera> cameras = new();
    private IFontMetrics fontMetrics = ApproximateFontMetrics.Instance;

    internal GraphicsWorld() { }

    public IReadOnlyList<SpriteRenderer> Sprites => sprites.Items;
    public IReadOnlyList<MeshRenderer> Meshes => meshes.Items;
    public IReadOnlyList<WorldText> Texts => texts.Items;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters.Items;
    public IReadOnlyList<Camera> Cameras => cameras.Items;

    /// <summary>The camera the world is drawn from: the enabled one of highest <see cref="Camera.Depth"/> (the latest enabled on a tie).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            var list = cameras.Items;
            for (int i = 0; i < list.Count; i++)
                if (best == null || list[i].Depth >= best.Depth) best = list[i];
            return best;
        }
    }

    /// <summary>The font's widths, for laying out labels and world text; the window backend sets the real font's.</summary>
    public IFontMetrics FontMetrics
    {
        get => fontMetrics;
        set => fontMetrics = value ?? ApproximateFontMetrics.Instance;
    }

    /// <summary>Set by the window backend: loads a sprite's texture now rather than on its first draw.</summary>
    public Action<SpriteRef>? Preloader { get; set; }

    /// <summary>
    /// Loads the sprite's texture ahead of its first draw (a theme's picture before the run that will show it),
    /// so the frame that first shows it loads and allocates nothing. Does nothing headless.
    /// </summary>
    public void Preload(SpriteRef sprite) => Preloader?.Invoke(sprite);

    /// <summary>Set by the window backend: gives back a sprite's texture.</summary>
    public Action<SpriteRef>? Releaser { get; set; }

    /// <summary>
    /// Gives back the texture of a sprite nothing shows any more (the pictures of a background set the last run
    /// used), so a long session does not keep every picture it ever showed. Drawn again, the sprite is loaded
    /// again, looking the same. Does nothing headless or for a sprite never loaded.
    /// </summary>
    public void Release(SpriteRef sprite) => Releaser?.Invoke(sprite);

    internal void Add(SpriteRenderer c) => sprites.Add(c);
    internal void Remove(SpriteRenderer c) => sprites.Remove(c);
    internal void Add(MeshRenderer c) => meshes.Add(c);
    internal void Remove(MeshRenderer c) => meshes.Remove(c);
    internal void Add(WorldText c) => texts.Add(c);
    internal void Remove(WorldText c) => texts.Remove(c);
    internal void Add(ParticleEmitter c) => emitters.Add(c);
    internal void Remove(ParticleEmitter c) => emitters.Remove(c);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);

    void IFrameSystem.Update(Host host)
    {
        // While an ad holds the game the clock stands still, and so do the particles.
        float dt = host.Clock.DeltaTime;
        if (host.IsHeld || dt <= 0) return;
        var list = emitters.Items;
        for (int i = 0; i < list.Count; i++) list[i].Simulate(dt);
    }
}

internal sealed class RegisteredList<T> where T : WorldComponent
{
    // Room for a screen's worth from the start: a burst shown for the first time in a run must not grow the list.
    public readonly List<T> Items = new(64);

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = Items.Count;
        Items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= Items.Count || !ReferenceEquals(Items[i], item)) return;
        // Order does not matter here: swap the last one into the hole.
        int last = Items.Count - 1;
        if (i != last)
        {
            Items[i] = Items[last];
            Items[i].RegistryIndex = i;
        }
        Items.RemoveAt(last);
        item.RegistryIndex = -1;
    }
}

/// <summary>Base of the world's drawables: registered with the host's world while enabled and active.</summary>
public abstract class WorldComponent : Component
{
    // Slot in the world's list while registered, so leaving it takes constant time.
    internal int RegistryIndex = -1;

    private protected GraphicsWorld World => Host.Graphics;
}
