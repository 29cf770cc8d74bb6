using System.Numerics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.UI;

/// <summary>
/// One graphic to draw: its matrix to canvas units and its rectangle in its own space, in draw order, and the part
/// of the canvas it may cover (<see cref="Canvas.Bounds"/> unless a <see cref="UiRectMask"/> above it clips it).
/// </summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, Matrix3x2 LocalToCanvas, RectF Rect, Vector2 Pivot, Canvas Canvas, RectF Clip);

/// <summary>
/// The UI of a host: the canvases that are shown, their graphics in draw order, and the pointer's routing. Each
/// frame, before any component runs, the top-most (last drawn) graphic that takes the pointer under it is found;
/// a press on a button arms it, and a release over the same button clicks it. <see cref="Input.InputState.PointerOverUi"/>
/// tells the game the UI has the pointer: on a press, whether a graphic took it; while held and on release, whether
/// the press was taken; otherwise whether a graphic lies under the pointer.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly Host host;
    private readonly List<Canvas> canvases = new();
    private readonly List<UiDrawItem> drawList = new(256);
    private long nextSequence;
    private bool orderDirty;
    private UiButton? pressed;
    private UiButton? hovered;
    private bool pressTaken;
    private UiButton? shownPressed;
    private UiScrollView? pressedInScroll;
    private Vector2 pressOrigin;

    internal UiSystem(Host host) => this.host = host;

    /// <summary>Shown canvases, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>Graphics in draw order as of the last <see cref="Refresh"/> (done each frame before hit-testing and before drawing).</summary>
    public IReadOnlyList<UiDrawItem> DrawList => drawList;

    /// <summary>The button armed by the current press, if any.</summary>
    public UiButton? PressedButton => pressed;

    /// <summary>Rebuilds <see cref="DrawList"/> from the canvases as they are now.</summary>
    public void Refresh()
    {
        drawList.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            Walk(c.SceneObject, c, Matrix3x2.Identity, Canvas.Bounds, Canvas.Bounds, isRoot: true);
        }
    }

    /// <summary>The top-most graphic that takes the pointer at a canvas position, as of the last <see cref="Refresh"/>.</summary>
    public UiGraphic? HitTest(Vector2 canvasPoint)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var item = drawList[i];
            if (!item.Graphic.RaycastTarget || !item.Clip.Contains(canvasPoint)) continue;
            if (!Matrix3x2.Invert(item.LocalToCanvas, out var inv)) continue; // scaled to nothing
            if (item.Rect.Contains(Vector2.Transform(canvasPoint, inv))) return item.Graphic;
        }
        return null;
    }

    /// <summary>The button that handles a pointer on <paramref name="g"/>: the nearest on its object or an ancestor, up to its canvas.</summary>
    public static UiButton? ButtonFor(UiGraphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            var b = o.GetComponent<UiButton>();
            if (b != null && b.Enabled) return b;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    void IFrameSystem.Update(Host h)
    {
        var input = host.Input;
        Refresh();
        var hit = input.PointerInside ? HitTest(input.PointerPosition) : null;
        var over = hit != null ? ButtonFor(hit) : null;
        UiButton? click = null;

        if (input.PointerPressed)
        {
            pressTaken = hit != null;
            pressed = over != null && over.IsInteractableNow ? over : null;
            pressOrigin = input.PointerPosition;
            pressedInScroll = pressed != null ? UiScrollView.Around(pressed.Transform) : null;
        }
        // A press on a button of a scrolling list that turns into a drag is the list's, never the button's.
        if (pressed != null && pressedInScroll != null && (input.PointerHeld || input.PointerReleased)
            && Vector2.Distance(input.PointerPosition, pressOrigin) > pressedInScroll.DragThreshold)
        {
            pressed = null;
            pressedInScroll = null;
        }
        bool overUi = input.PointerHeld || input.PointerReleased ? pressTaken : hit != null;
        if (input.PointerReleased)
        {
            if (pressed != null && over == pressed && pressed.IsInteractableNow) click = pressed;
            pressed = null;
        }
        else if (!input.PointerHeld) pressed = null; // the release was lost while the game was held
        input.PointerOverUi = overUi;

        // Looks: pressed while held over the button that took the press; hovered when free, or over that button.
        if (!ReferenceEquals(shownPressed, pressed))
        {
            if (shownPressed != null) shownPressed.IsPressed = false;
            shownPressed = pressed;
        }
        if (pressed != null) pressed.IsPressed = over == pressed;
        var hover = input.PointerHeld ? (over == pressed ? over : null) : over;
        if (!ReferenceEquals(hover, hovered))
        {
            if (hovered != null) hovered.IsHovered = false;
            hovered = hover;
        }
        if (hovered != null) hovered.IsHovered = true;

        click?.Click();
    }


    void IFrameSystem.ObjectDeactivated(SceneObject o)
    {
        // A hidden button forgets the press it had.
        if (pressed != null && pressed.SceneObject == o) pressed = null;
    }

    void IFrameSystem.ObjectDestroyed(SceneObject o)
    {
        if (pressed != null && pressed.SceneObject == o) pressed = null;
        if (hovered != null && hovered.SceneObject == o) hovered = null;
        if (shownPressed != null && shownPressed.SceneObject == o) shownPressed = null;
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        if (c.Sequence < 0) c.Sequence = nextSequence++;
        canvases.Add(c);
        orderDirty = true;
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void CanvasOrderChanged() => orderDirty = true;

    private void SortCanvases()
    {
        if (!orderDirty) return;
        orderDirty = false;
        // Insertion sort: a handful of canvases, and no comparer to allocate.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Sequence < b.Sequence;

    private void Walk(SceneObject o, Canvas canvas, in Matrix3x2 parentToCanvas, in RectF parentRect, RectF clip, bool isRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        Matrix3x2 m;
        RectF r;
        Vector2 pivot;
        if (isRoot)
        {
            m = Matrix3x2.Identity;
            r = Canvas.Bounds;
            pivot = Vector2.Zero;
        }
        else
        {
            if (o.GetComponent<Canvas>() != null) return; // its own layer
            var rect = o.GetComponent<UiRect>();
            if (rect != null)
            {
                rect.Compute(parentToCanvas, parentRect, out m, out r);
                pivot = rect.Pivot;
            }
            else
            {
                m = parentToCanvas;
                r = parentRect;
                pivot = new Vector2(0.5f);
            }
        }

        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiRectMask mask && mask.Enabled) clip = Intersect(clip, UiRect.Bounds(m, r));
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic g && g.Enabled) drawList.Add(new UiDrawItem(g, m, r, pivot, canvas, clip));

        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, canvas, m, r, clip, isRoot: false);
    }

    private static RectF Intersect(in RectF a, in RectF b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
