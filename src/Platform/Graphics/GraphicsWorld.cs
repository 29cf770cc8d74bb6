using Beatbound.Platform.Hosting;
using System.Numerics;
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
    private readonly SpriteIndex index;

    internal GraphicsWorld(Host host) => index = new SpriteIndex(host);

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

    private readonly Dictionary<string, float> pictureScales = new();

    /// <summary>
    /// The largest a collection's pictures are ever drawn, as a share of their pixels (tiles seen from the play
    /// camera: under half). The window backend keeps their textures at that size, with their mipmaps below it, so
    /// no memory holds detail that is never shown. Sizes the game lays out by (the sprite library's) do not change.
    /// </summary>
    public void SetPictureScale(string collection, float scale) => pictureScales[collection] = Math.Clamp(scale, 0.01f, 1f);

    /// <summary>The share of its pixels a collection's picture is kept at (1 unless the game said less).</summary>
    public float PictureScaleOf(string collection) => pictureScales.TryGetValue(collection, out float k) ? k : 1f;

    /// <summary>Set by the window backend: gives back a sprite's texture.</summary>
    public Action<SpriteRef>? Releaser { get; set; }

    /// <summary>
    /// Gives back the texture of a sprite nothing shows any more (the pictures of a background set the last run
    /// used), so a long session does not keep every picture it ever showed. Drawn again, the sprite is loaded
    /// again, looking the same. Does nothing headless or for a sprite never loaded.
    /// </summary>
    public void Release(SpriteRef sprite) => Releaser?.Invoke(sprite);

    internal void Add(SpriteRenderer c)
    {
        sprites.Add(c);
        index.Add(c);
    }

    internal void Remove(SpriteRenderer c)
    {
        sprites.Remove(c);
        index.Remove(c);
    }

    /// <summary>A registered sprite's place or size may have changed: it is filed again before the next look-up.</summary>
    internal void SpriteMoved(SpriteRenderer c) => index.Moved(c);

    /// <summary>
    /// The registered sprites that may lie in <paramref name="view"/>: every one the view could see, and of the
    /// others only those filed near it along the world's Y (the track's length). What is far along the track is
    /// never looked at, so the cost follows what is near the camera, not how many sprites there are. The list is
    /// the world's own and is refilled by the next call.
    /// </summary>
    public IReadOnlyList<SpriteRenderer> SpritesNear(in ViewVolume view)
    {
        view.SpanY(out float lo, out float hi);
        return index.Near(lo, hi);
    }

    /// <summary>Sprites filed in stretches of the track (the rest, large ones, are looked at in every view).</summary>
    internal int IndexedSpriteCount => index.BucketedCount;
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

/// <summary>
/// The world's sprites filed by where they lie along the world's Y axis, in stretches of <see cref="STRETCH"/> units:
/// a long track lies along Y, so a view asks only the stretches its own Y span touches. A sprite larger than half
/// a stretch (a backdrop) is kept apart and handed to every view. A sprite's transform tells the index when it
/// moves (its world matrix turns stale), and a change of picture or size does too; moved sprites are filed again
/// at the next look-up. Lists of emptied stretches are kept for reuse, so sprites moving
/// along the track allocate nothing once the index has held as many stretches.
/// </summary>
internal sealed class SpriteIndex
{
    public const float STRETCH = 2048f;
    private const float HALF = STRETCH / 2;

    private readonly Host host;
    private readonly Dictionary<int, List<SpriteRenderer>> stretches = new(256);
    private readonly Stack<List<SpriteRenderer>> spare = new();
    private readonly List<SpriteRenderer> large = new(64);
    private readonly List<SpriteRenderer> moved = new(256);
    private readonly List<SpriteRenderer> near = new(1024);
    private int minKey = int.MaxValue, maxKey = int.MinValue;

    public SpriteIndex(Host host)
    {
        this.host = host;
        for (int i = 0; i < 64; i++) spare.Push(new List<SpriteRenderer>(64));
    }

    public int BucketedCount { get; private set; }

    public void Add(SpriteRenderer s)
    {
        if (s.IndexKey != SpriteRenderer.NOT_FILED) return;
        File(s);
    }

    public void Remove(SpriteRenderer s)
    {
        Unfile(s);
        // Its queued move goes too: the queue never holds a sprite that left the world.
        if (s.MoveSlot >= 0) TakeOut(moved, s, queue: true);
    }

    // Moves are only noted here; they are filed when a view next asks (headless, nothing asks, and nothing is
    // worked out for sprites nobody draws). A sprite is in the queue once however often it moves.
    public void Moved(SpriteRenderer s)
    {
        if (s.IndexKey == SpriteRenderer.NOT_FILED || s.MoveSlot >= 0) return;
        s.MoveSlot = moved.Count;
        moved.Add(s);
    }

    private void Refile()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var s = moved[i];
            s.MoveSlot = -1;
            int key = KeyOf(s);
            if (key == s.IndexKey) continue;
            Unfile(s);
            Put(s, key);
        }
        moved.Clear();
    }

    public IReadOnlyList<SpriteRenderer> Near(float lo, float hi)
    {
        Refile();
        near.Clear();
        for (int i = 0; i < large.Count; i++) near.Add(large[i]);
        if (BucketedCount == 0 || float.IsNaN(lo) || float.IsNaN(hi)) return near;
        // A sprite filed in stretch k has its centre in [k·S, (k+1)·S) and reaches at most S/2 beyond it.
        long first = Math.Max(minKey, (long)MathF.Floor(Math.Clamp((lo - HALF) / STRETCH, int.MinValue, int.MaxValue)));
        long last = Math.Min(maxKey, (long)MathF.Floor(Math.Clamp((hi + HALF) / STRETCH, int.MinValue, int.MaxValue)));
        // Far stretches first: a camera looking along +Y then finds them close to the far-to-near drawing order.
        if (last - first > stretches.Count)
        {
            foreach (var (key, list) in stretches)
                if (key >= first && key <= last) near.AddRange(list);
            return near;
        }
        for (long k = last; k >= first; k--)
            if (stretches.TryGetValue((int)k, out var list))
                for (int i = 0; i < list.Count; i++) near.Add(list[i]);
        return near;
    }

    private void File(SpriteRenderer s) => Put(s, KeyOf(s));

    private void Put(SpriteRenderer s, int key)
    {
        s.IndexKey = key;
        s.Transform.FiledSprites++;
        if (key == SpriteRenderer.LARGE)
        {
            s.IndexSlot = large.Count;
            large.Add(s);
            return;
        }
        if (!stretches.TryGetValue(key, out var list))
        {
            list = spare.Count > 0 ? spare.Pop() : new List<SpriteRenderer>(64);
            stretches.Add(key, list);
            if (key < minKey) minKey = key;
            if (key > maxKey) maxKey = key;
        }
        s.IndexSlot = list.Count;
        list.Add(s);
        BucketedCount++;
    }

    private void Unfile(SpriteRenderer s)
    {
        int key = s.IndexKey;
        if (key == SpriteRenderer.NOT_FILED) return;
        s.IndexKey = SpriteRenderer.NOT_FILED;
        s.Transform.FiledSprites--;
        if (key == SpriteRenderer.LARGE) { TakeOut(large, s); return; }
        var list = stretches[key];
        TakeOut(list, s);
        BucketedCount--;
        if (list.Count > 0) return;
        stretches.Remove(key);
        spare.Push(list);
        if (stretches.Count == 0) { minKey = int.MaxValue; maxKey = int.MinValue; }
    }

    // Swaps the last one into the hole (order does not matter in a stretch or the queue); each list keeps its own slot.
    private static void TakeOut(List<SpriteRenderer> list, SpriteRenderer s, bool queue = false)
    {
        int i = queue ? s.MoveSlot : s.IndexSlot, last = list.Count - 1;
        if (i != last)
        {
            var moving = list[last];
            list[i] = moving;
            if (queue) moving.MoveSlot = i; else moving.IndexSlot = i;
        }
        list.RemoveAt(last);
        if (queue) s.MoveSlot = -1; else s.IndexSlot = -1;
    }

    // The stretch of the sprite's origin, or LARGE when the sprite reaches further than half a stretch from it
    // (or its size cannot be known yet).
    private int KeyOf(SpriteRenderer s)
    {
        var m = s.Transform.LocalToWorld;
        var size = s.FiledSize;
        if (size == Vector2.Zero)
        {
            size = s.Size;
            if (size == Vector2.Zero)
            {
                if (s.Sprite is not { } sprite || host.TryGetService<ISpriteLibrary>() is not { } lib) return SpriteRenderer.LARGE;
                size = lib.Get(sprite).Size;
            }
            s.FiledSize = size;
        }
        float y = m.Translation.Y;
        if (!(ViewVolume.FlatRadius(size, m) <= HALF) || !float.IsFinite(y) || MathF.Abs(y) > 1e12f) return SpriteRenderer.LARGE;
        return (int)MathF.Floor(y / STRETCH);
    }
}

internal static class SpriteMoves
{
    /// <summary>The object's transform (or a parent's) changed: its filed sprites are looked at again.</summary>
    public static void Tell(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is SpriteRenderer s && s.IndexKey != SpriteRenderer.NOT_FILED) s.Host.Graphics.SpriteMoved(s);
    }
}

/// <summary>Base of the world's drawables: registered with the host's world while enabled and active.</summary>
public abstract class WorldComponent : Component
{
    // Slot in the world's list while registered, so leaving it takes constant time.
    internal int RegistryIndex = -1;

    private protected GraphicsWorld World => Host.Graphics;
}
