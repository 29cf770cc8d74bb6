/*
 * Wraps the creation of scene objects and UI components so that a screen can be laid out in single
 * calls. Rect and Stretch make the object and its rectangle; Image, Label and Button build on Rect
 * and add the visible or clickable component, and SlidingScreen combines them into a ready screen
 * part. Children are attached to their parent at creation, so the order of calls sets the
 * stacking.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;

namespace Beatbound.Scenes;

/// <summary>Small helpers for authoring UI in code, the way an editor lays out a canvas.</summary>
public static class Ui
{
    /// <summary>
    /// Anchors are fractions of the parent's size with y pointing up, so an offset from Top needs a
    /// negative y to move inside the parent.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>The game's palette: night-time neon on translucent dark panels.</summary>
    public static readonly Color PanelColor = new(0.04f, 0.05f, 0.12f, 0.78f);
    public static readonly Color TextColor = Color.White;
    public static readonly Color Accent = Color.FromBytes(0, 200, 255);
    public static readonly Color Gold = Color.FromBytes(255, 206, 84);

    public static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var o = new SceneObject(scene, name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>
    /// The position is the offset of the rectangle's centre from the anchor point: with Top, (0,
    /// -75) and a height of 80, it covers 35 to 115 units below the parent's upper edge.
    /// </summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, bool active = true)
    {
        var o = new SceneObject(parent.Scene, name, parent.Transform, active);
        o.AddComponent<UiRect>().Place(anchor, pos, size);
        return o;
    }

    public static SceneObject Stretch(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(parent.Scene, name, parent.Transform, active);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>
    /// Adds the image to an existing object. Raycast is off unless asked for, so decoration does
    /// not take presses meant for what lies behind it.
    /// </summary>
    public static UiImage Image(SceneObject o, SpriteRef? sprite, Color? color = null, bool raycast = false)
    {
        var img = o.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// Creates a child to carry the image, and has no raycast option, so the result is not a press
    /// target.
    /// </summary>
    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, SpriteRef? sprite, Color? color = null)
        => Image(Rect(parent, name, anchor, pos, size), sprite, color);

    /// <summary>
    /// A null colour stands for TextColor, because a static readonly field cannot be a default
    /// parameter value.
    /// </summary>
    public static UiLabel Label(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text,
        float fontSize = 32, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var o = Rect(parent, name, anchor, pos, size);
        var l = o.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = align;
        l.Color = color ?? TextColor;
        l.ShadowColor = new Color(0, 0, 0, 0.45f);
        return l;
    }

    /// <summary>
    /// The image must be a raycast target, or the button would have nothing for a press to hit.
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, SpriteRef sprite, Action onClick)
    {
        var o = Rect(parent, name, anchor, pos, size);
        Image(o, sprite, raycast: true);
        var b = o.AddComponent<UiButton>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    public static SpriteRef Sprite(string collection, string name) => new(collection, name);

    /// <summary>
    /// The sliding part of a full screen that comes in over the menu (the shop, the settings): it waits off the
    /// screen's right edge, with its shade and the back button in its top left corner.
    /// </summary>
    public static UiRect SlidingScreen(SceneObject root, string name, Action back)
    {
        var move = Stretch(root, name);
        var rect = move.GetComponent<UiRect>()!;
        // Shifts the stretched rectangle sideways without changing its size; 720 is also the width
        // the screens give their full-width strips.
        rect.AnchoredPosition = new Vector2(720, 0);
        // Created first, so that the back button and whatever callers add later lie over it.
        Image(Stretch(move, "Shade"), Sprite("ui", "white"), new Color(0.02f, 0.03f, 0.1f, 0.45f));
        Button(move, "ButtonBack", TopLeft, new Vector2(75, -75), new Vector2(104, 104), Sprite("ui", "icon_back"), back);
        return rect;
    }
}
