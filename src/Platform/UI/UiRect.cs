using System.Numerics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.UI;

/// <summary>
/// Where a UI object sits in its parent's rectangle (the nearest ancestor with a <see cref="UiRect"/>, or the canvas):
/// anchors (0..1 of the parent), a pivot (0..1 of its own size), an anchored position of the pivot from the anchors'
/// reference point (+Y up) and a size delta added to the anchors' span. The object's transform then scales and turns
/// it about the pivot (local scale X/Y, Euler Z), and scales and turns its children with it; a local position moves it
/// too. An object without one fills its parent's rectangle.
/// </summary>
public sealed class UiRect : Component, IAnchoredTarget
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units, +Y up.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Added to the span between the anchors: with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Shorthand for a rect anchored at one point (both anchors equal) with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f);
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top), pivot in the middle.</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The rectangle in this object's own space (origin at the pivot), as of now.</summary>
    public RectF LocalRect
    {
        get
        {
            Resolve(Transform, out _, out var r);
            return r;
        }
    }

    /// <summary>From this object's space to canvas units (bottom-left origin), as of now.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            Resolve(Transform, out var m, out _);
            return m;
        }
    }

    /// <summary>The axis-aligned bounds of the rectangle on the canvas, as of now (scale and turn included).</summary>
    public RectF CanvasRect
    {
        get
        {
            Resolve(Transform, out var m, out var r);
            return Bounds(m, r);
        }
    }

    /// <summary>The axis-aligned canvas bounds of a local rectangle under a matrix.</summary>
    public static RectF Bounds(in Matrix3x2 m, in RectF r)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min, max - min);
    }

    /// <summary>Places this rect in its parent's space and returns its matrix to the canvas and its local rectangle.</summary>
    internal void Compute(in Matrix3x2 parentToCanvas, in RectF parent, out Matrix3x2 toCanvas, out RectF local)
    {
        var pMin = parent.Min;
        var pSize = parent.Size;
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + SizeDelta;
        var lp = Transform.LocalPosition;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition + new Vector2(lp.X, lp.Y);
        local = new RectF(-Pivot * size, size);

        var s = Transform.LocalScale;
        float angle = Transform.LocalEulerAngles.Z;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (angle != 0) m *= Matrix3x2.CreateRotation(angle * MathF.PI / 180f);
        m *= Matrix3x2.CreateTranslation(pivotPos);
        toCanvas = m * parentToCanvas;
    }

    /// <summary>Resolves any transform of a UI tree by walking up to its canvas (or the scene root, taken as the canvas).</summary>
    internal static void Resolve(Transform t, out Matrix3x2 toCanvas, out RectF local)
    {
        var o = t.SceneObject;
        if (o.GetComponent<Canvas>() != null || t.Parent == null && o.GetComponent<UiRect>() == null)
        {
            toCanvas = Matrix3x2.Identity;
            local = Canvas.Bounds;
            return;
        }
        Matrix3x2 pm;
        RectF pr;
        if (t.Parent == null)
        {
            pm = Matrix3x2.Identity;
            pr = Canvas.Bounds;
        }
        else Resolve(t.Parent, out pm, out pr);
        var rect = o.GetComponent<UiRect>();
        if (rect == null)
        {
            toCanvas = pm;
            local = pr;
            return;
        }
        rect.Compute(pm, pr, out toCanvas, out local);
    }
}
