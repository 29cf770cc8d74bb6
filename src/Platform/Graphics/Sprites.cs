using System.Numerics;

namespace Beatbound.Platform.Graphics;

/// <summary>
/// Names one sprite: a collection (a folder of pictures, such as one background set) and a sprite name in it.
/// Switching a sprite's collection keeps its name, which is how a whole theme swaps at once.
/// </summary>
public readonly record struct SpriteRef(string Collection, string Name)
{
    /// <summary>The same sprite name in another collection.</summary>
    public SpriteRef WithCollection(string collection) => new(collection, Name);

    public override string ToString() => Collection + "/" + Name;
}

/// <summary>
/// What layout needs to know about a sprite: its size in pixels, its pivot (0..1 from the bottom-left) and
/// its nine-slice border in pixels (left, bottom, right, top; all zero when it has none).
/// </summary>
public sealed record SpriteInfo(SpriteRef Ref, int Width, int Height, Vector2 Pivot, Vector4 Border, bool IsPlaceholder = false)
{
    public Vector2 Size => new(Width, Height);

    /// <summary>True when a nine-slice border is set.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Width over height.</summary>
    public float Aspect => Height == 0 ? 1 : Width / (float)Height;
}

/// <summary>A named set of sprites (one folder of art); the names are those of its pictures.</summary>
public sealed class SpriteCollection
{
    public SpriteCollection(string name, IReadOnlyList<string> spriteNames)
    {
        Name = name;
        SpriteNames = spriteNames;
    }

    public string Name { get; }

    /// <summary>The sprite names, in ordinal order.</summary>
    public IReadOnlyList<string> SpriteNames { get; }

    public bool Contains(string spriteName)
    {
        foreach (var n in SpriteNames)
            if (n == spriteName) return true;
        return false;
    }

    public SpriteRef this[string spriteName] => new(Name, spriteName);
}

/// <summary>
/// The catalogue of sprites. Lookups never fail: a missing sprite is reported once in the log and stands in
/// as a small magenta placeholder, so a missing picture shows up on screen instead of stopping the game.
/// </summary>
public interface ISpriteLibrary
{
    /// <summary>The sprite's size, pivot and border; a placeholder when it does not exist.</summary>
    SpriteInfo Get(SpriteRef sprite);

    /// <summary>True when the sprite exists (no log line when it does not).</summary>
    bool Exists(SpriteRef sprite);

    /// <summary>The collection of that name, or null.</summary>
    SpriteCollection? GetCollection(string name);

    /// <summary>Where the sprite's picture lies, for the backend to load; null for a missing sprite or one registered from memory.</summary>
    string? GetImagePath(SpriteRef sprite);

    /// <summary>The encoded picture of a sprite registered from memory, or null.</summary>
    Picture? GetPicture(SpriteRef sprite);
}
