using System.Numerics;
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Graphics;

/// <summary>
/// A sprite drawn in the world as a flat quad in its object's local XY plane, so an unrotated sprite lies on
/// the track (Z is vertical). The sprite's top points along local +Y.
/// </summary>
public sealed class SpriteRenderer : WorldComponent, IColorTarget
{
    internal const int NOT_FILED = int.MaxValue, LARGE = int.MinValue;

    // Where the world's index of sprites by place has this one: its stretch of the track (or LARGE) and its slot.
    internal int IndexKey = NOT_FILED;
    internal int IndexSlot = -1;
    internal int MoveSlot = -1;
    // The picture's size in world units as last filed (zero: to be looked up again), so a move costs no look-up.
    internal Vector2 FiledSize;

    private SpriteRef? sprite;
    private Vector2 size;

    /// <summary>The sprite; null draws nothing.</summary>
    public SpriteRef? Sprite
    {
        get => sprite;
        set
        {
            if (sprite == value) return;
            sprite = value;
            // Drawn at its picture's size, another picture may reach further.
            Resized();
        }
    }

    // The world's index looks at the sprite's reach again.
    private void Resized()
    {
        FiledSize = Vector2.Zero;
        if (IndexKey != NOT_FILED) World.SpriteMoved(this);
    }

    /// <summary>Tint multiplied into the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Size in world units before the object's scale; zero uses the sprite's size in pixels (one unit a pixel).</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            Resized();
        }
    }

    /// <summary>Higher orders draw later (on top); equal orders draw far to near.</summary>
    public int SortOrder { get; set; }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>
    /// A sprite in front of this one that hides all of it whenever that one is drawn at full strength from a
    /// picture without see-through pixels; this one is then not drawn at all (a background behind another).
    /// </summary>
    public SpriteRenderer? CoveredBy { get; set; }

    /// <summary>Switches the sprite to the same name in another collection (a theme change).</summary>
    public void SetCollection(string collection)
    {
        if (Sprite is { } s) Sprite = s.WithCollection(collection);
    }

    protected internal override void OnEnable() => World.Add(this);
    protected internal override void OnDisable() => World.Remove(this);
}

/// <summary>
/// A text label in the world: facing the camera, or lying in its object's local XY plane. Labels draw under
/// the solids (the ball), wherever they stand: a label between the camera and the ball never hides the ball.
/// </summary>
public sealed class WorldText : WorldComponent, ITextTarget, IColorTarget
{
    public TextBlock Block { get; } = new();

    /// <summary>The text, with rich-text colour tags.</summary>
    public string Text
    {
        get => Block.Text;
        set => Block.Text = value;
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Font size in world units (before the object's scale).</summary>
    public float FontSize { get; set; } = 40f;

    public FontStyle FontStyle { get; set; } = FontStyle.Bold;

    /// <summary>Where the object's origin sits in the text's box.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>When true the text turns to face the camera; otherwise it lies in the local XY plane, its top along local +Y.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>Higher orders draw later among the world's flat things.</summary>
    public int SortOrder { get; set; }

    /// <summary>An outline colour, or null for none.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>Lays the text out (cached) with the host's font metrics; the glyphs are then in <see cref="Block"/>, in units of the box from its top-left.</summary>
    public void EnsureLayout()
        => Block.Layout(World.FontMetrics, FontSize, 0, 0, Alignment, wrap: false, FontStyle);

    protected internal override void OnEnable() => World.Add(this);
    protected internal override void OnDisable() => World.Remove(this);
}

/// <summary>The shapes a <see cref="MeshRenderer"/> draws.</summary>
public enum MeshShape
{
    Sphere,
    Box,
}

/// <summary>
/// A solid in the world: a sphere (the ball, with its skin's equirectangular picture wrapped around it) or a box.
/// It turns, moves and scales with its object.
/// </summary>
public sealed class MeshRenderer : WorldComponent, IColorTarget
{
    public MeshShape Shape { get; set; } = MeshShape.Sphere;

    /// <summary>Sphere radius in world units (before the object's scale).</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Box size in world units (before the object's scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The picture wrapped on the shape (a sprite of a collection); null for a plain colour.</summary>
    public SpriteRef? Texture { get; set; }

    /// <summary>A run-time picture to wrap instead of <see cref="Texture"/>.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Tint multiplied into the picture (or the plain colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When set, the shape is shaded by a light from above the camera; otherwise drawn flat.</summary>
    public bool Lit { get; set; } = true;

    protected internal override void OnEnable() => World.Add(this);
    protected internal override void OnDisable() => World.Remove(this);
}
