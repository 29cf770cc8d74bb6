using Beatbound.Platform.Graphics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Beatbound.Platform.Raylib;

/// <summary>
/// Textures on the graphics card for sprites and run-time pictures, loaded on first use and kept. A sprite that
/// cannot be loaded is drawn as a magenta checker, once reported in the log. Pictures no longer drawn for a while
/// are unloaded.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int PICTURE_IDLE_FRAMES = 600;

    /// <summary>
    /// Pixels from which an opaque picture counts as a backdrop (a screen-sized background): it is drawn at about
    /// its own size, never far away, so it gets no mipmaps (they would cost a third more memory and only soften it).
    /// </summary>
    internal const int BACKDROP_PIXELS = 512 * 1024;

    private readonly Func<ISpriteLibrary> library;
    private readonly Func<string, float> scaleOf;
    private readonly ILogger log;
    private readonly Dictionary<SpriteRef, Texture2D> sprites = new();
    private readonly Dictionary<Picture, PictureEntry> pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> idleScratch = new();
    private long frame;

    public TextureCache(Func<ISpriteLibrary> library, ILogger log, Func<string, float>? scaleOf = null)
    {
        this.library = library;
        this.scaleOf = scaleOf ?? (_ => 1f);
        this.log = log;
        Placeholder = MakePlaceholder();
        Dot = MakeDot();
    }

    /// <summary>The magenta checker drawn for a missing sprite.</summary>
    public Texture2D Placeholder { get; }

    /// <summary>A soft round dot: the particle picture when an emitter names none.</summary>
    public Texture2D Dot { get; }

    /// <summary>The host's sprite library as it is now (the game may replace it).</summary>
    public ISpriteLibrary Library => library();

    /// <summary>True for a texture with no see-through pixels (its picture has no alpha channel).</summary>
    public static bool IsOpaque(in Texture2D t) => t.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedR5G6B5
        or PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR32G32B32;

    public Texture2D Get(SpriteRef sprite)
    {
        if (sprites.TryGetValue(sprite, out var t)) return t;
        t = Load(sprite);
        sprites[sprite] = t;
        return t;
    }

    public Texture2D Get(Picture picture)
    {
        if (pictures.TryGetValue(picture, out var e) && e.Version == picture.Version)
        {
            e.LastUsed = frame;
            return e.Texture;
        }
        if (e != null && e.Texture.Id != Placeholder.Id) RL.UnloadTexture(e.Texture);
        var tex = Upload(picture) ?? Placeholder;
        pictures[picture] = new PictureEntry { Texture = tex, Version = picture.Version, LastUsed = frame };
        return tex;
    }

    /// <summary>Unloads a sprite's texture, if it is loaded; its next draw loads it again.</summary>
    public void Release(SpriteRef sprite)
    {
        if (sprites.Remove(sprite, out var t) && t.Id != Placeholder.Id) RL.UnloadTexture(t);
    }

    /// <summary>Called once a frame: pictures unused for a while give their memory back.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % PICTURE_IDLE_FRAMES != 0 || pictures.Count == 0) return;
        idleScratch.Clear();
        foreach (var (p, e) in pictures)
            if (frame - e.LastUsed > PICTURE_IDLE_FRAMES) idleScratch.Add(p);
        foreach (var p in idleScratch)
        {
            var t = pictures[p].Texture;
            if (t.Id != Placeholder.Id) RL.UnloadTexture(t);
            pictures.Remove(p);
        }
    }

    private Texture2D Load(SpriteRef sprite)
    {
        var lib = library();
        var info = lib.Get(sprite); // logs a missing sprite once
        if (info.IsPlaceholder) return Placeholder;
        var picture = lib.GetPicture(sprite);
        if (picture != null) return Upload(picture) ?? Placeholder;
        var path = lib.GetImagePath(sprite);
        if (path == null) return Placeholder;
        var tex = LoadScaled(path, scaleOf(sprite.Collection));
        if (tex.Id == 0)
        {
            log.LogWarning("Cannot load sprite {Sprite} from {Path}", sprite.ToString(), path);
            return Placeholder;
        }
        Prepare(ref tex);
        return tex;
    }

    // A picture never drawn larger than a share of its pixels is kept at that share (resampled once, as it loads).
    private static Texture2D LoadScaled(string path, float scale)
    {
        if (scale >= 1f) return RL.LoadTexture(path);
        var img = RL.LoadImage(path);
        if (img.Data == null) return default;
        int w = Math.Max(1, (int)MathF.Round(img.Width * scale)), h = Math.Max(1, (int)MathF.Round(img.Height * scale));
        RL.ImageResize(ref img, w, h);
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        return tex;
    }

    private Texture2D? Upload(Picture picture)
    {
        Image img;
        if (picture.Encoded is { } bytes)
        {
            img = RL.LoadImageFromMemory(picture.FileType, bytes);
        }
        else if (picture.Rgba is { } rgba)
        {
            fixed (byte* p = rgba)
            {
                var src = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                img = RL.ImageCopy(src);
            }
        }
        else return null;
        if (img.Data == null)
        {
            log.LogWarning("Cannot decode a picture of {Width} × {Height}", picture.Width, picture.Height);
            return null;
        }
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        if (tex.Id == 0) return null;
        Prepare(ref tex);
        return tex;
    }

    private static void Prepare(ref Texture2D tex)
    {
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        if (IsBackdrop(tex))
        {
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            return;
        }
        // Mipmaps keep far tiles and shrunk pictures from shimmering.
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
    }

    /// <summary>True for a screen-sized picture with no see-through pixels: a background, drawn without mipmaps.</summary>
    internal static bool IsBackdrop(in Texture2D t) => IsOpaque(t) && (long)t.Width * t.Height >= BACKDROP_PIXELS;

    private static Texture2D MakePlaceholder()
    {
        var img = RL.GenImageChecked(16, 16, 4, 4, new RColor(255, 0, 255, 255), new RColor(120, 0, 120, 255));
        var t = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        return t;
    }

    private static Texture2D MakeDot()
    {
        var img = RL.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        var t = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in sprites.Values)
            if (t.Id != Placeholder.Id) RL.UnloadTexture(t);
        foreach (var e in pictures.Values)
            if (e.Texture.Id != Placeholder.Id) RL.UnloadTexture(e.Texture);
        sprites.Clear();
        pictures.Clear();
        RL.UnloadTexture(Placeholder);
        RL.UnloadTexture(Dot);
    }

    private sealed class PictureEntry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }
}
