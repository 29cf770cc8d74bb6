using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.UI;

/// <summary>
/// Something drawn on a canvas over its object's rectangle (see <see cref="UiRect"/>): an image, a texture or a label.
/// Graphics draw in hierarchy order, later siblings on top; inactive objects and disabled graphics neither draw nor
/// take the pointer.
/// </summary>
public abstract class UiGraphic : Component, IColorTarget
{
    internal UiButton? TintSource;

    /// <summary>The colour (tint and alpha); tweens fade it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// When set, the graphic takes the pointer over its rectangle at any alpha, so nothing under it can be pressed
    /// (a shown full-screen cover swallows input even while fully transparent).
    /// </summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour as drawn: <see cref="Color"/> times the tint of the button it shows (pressed, hovered, disabled).</summary>
    public Color DrawColor => TintSource != null ? Color * TintSource.CurrentTint : Color;
}

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>A sprite with a border drawn as nine slices (corners kept, edges and middle stretched); others as Simple.</summary>
    Sliced,
    /// <summary>Only a part of the sprite, by <see cref="UiImage.FillMethod"/> and <see cref="UiImage.FillAmount"/>.</summary>
    Filled,
}

/// <summary>How a filled image reveals itself.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A sweep about the middle, starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>A sprite, or a plain colour when it has none, over the object's rectangle.</summary>
public sealed class UiImage : UiGraphic, IFillTarget
{
    private float fillAmount = 1f;

    /// <summary>The sprite; null draws a plain rectangle of <see cref="UiGraphic.Color"/>.</summary>
    public SpriteRef? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Sliced;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The part shown of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions, fitted inside the rectangle about its pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Switches the sprite to the same name in another collection.</summary>
    public void SetCollection(string collection)
    {
        if (Sprite is { } s) Sprite = s.WithCollection(collection);
    }

    /// <summary>Fills <paramref name="mesh"/> with this image's triangles over <paramref name="rect"/> (local units, UV +V up).</summary>
    public void BuildMesh(UiMesh mesh, in RectF rect, SpriteInfo? sprite, System.Numerics.Vector2 pivot)
    {
        mesh.Clear();
        var r = rect;
        if (PreserveAspect && sprite != null) r = UiMesh.FitAspect(r, sprite.Aspect, pivot);
        if (Type == ImageType.Filled)
        {
            switch (FillMethod)
            {
                case FillMethod.Horizontal: mesh.AddHorizontalFill(r, fillAmount, FillOrigin == 1); break;
                case FillMethod.Vertical: mesh.AddVerticalFill(r, fillAmount, FillOrigin == 1); break;
                default: mesh.AddRadialFill(r, fillAmount, FillOrigin, FillClockwise); break;
            }
            return;
        }
        if (Type == ImageType.Sliced && sprite is { HasBorder: true } && !PreserveAspect)
        {
            mesh.AddNineSlice(r, sprite);
            return;
        }
        mesh.AddQuad(r.XMin, r.YMin, r.XMax, r.YMax, 0, 0, 1, 1);
    }
}

/// <summary>A picture loaded at run time (a downloaded logo) over the object's rectangle.</summary>
public sealed class UiTexture : UiGraphic
{
    public Picture? Picture { get; set; }

    /// <summary>Keeps the picture's proportions, fitted inside the rectangle about its pivot.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>
/// A text label over the object's rectangle: font size in canvas units, colour, alignment, rich-text colour tags,
/// wrapping at the rectangle's width, and an optional outline and shadow. The text is parsed and laid out only when
/// it (or the size or box) changes.
/// </summary>
public sealed class UiLabel : UiGraphic, ITextTarget
{
    public UiLabel()
    {
        // Labels usually sit on buttons and panels: by default they let the pointer through to them.
        RaycastTarget = false;
    }

    public TextBlock Block { get; } = new();

    public string Text
    {
        get => Block.Text;
        set => Block.Text = value;
    }

    /// <summary>Height of a line of text (ascender to descender) in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public FontStyle FontStyle { get; set; } = FontStyle.Bold;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Wrap at the rectangle's width; otherwise lines run past it.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>When false, tags are shown as written.</summary>
    public bool RichText
    {
        get => Block.RichText;
        set => Block.RichText = value;
    }

    /// <summary>Outline colour, or null for none.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Shadow colour, or null for none.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Shadow offset in canvas units (+Y up).</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(2, -2);

    /// <summary>Lays the text out for a rectangle (cached); glyph positions are then in <see cref="Block"/>, from the rectangle's top-left.</summary>
    public void EnsureLayout(in RectF rect, IFontMetrics metrics)
        => Block.Layout(metrics, FontSize, rect.Width, rect.Height, Alignment, Wrap, FontStyle, LineSpacing);
}
