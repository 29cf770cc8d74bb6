using System.Numerics;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.UI;

/// <summary>Clips its object's graphics and everything below it to its rectangle, for drawing and for the pointer (a scrolling list's window).</summary>
public sealed class UiRectMask : Component
{
}

/// <summary>
/// A vertical scrolling window over a taller content rectangle, as a desktop player expects one: the mouse wheel
/// glides it by <see cref="WheelStep"/> a notch, and a press that moves more than <see cref="DragThreshold"/> drags
/// it (and is then never a click on a button inside), gliding on a little after the release. It sits on the window's
/// object (which should also carry a <see cref="UiRectMask"/>); <see cref="Content"/> is a child anchored at the
/// window's top with its pivot on its top edge, and its anchored Y is the scroll position (0 shows the top).
/// Only presses and wheel turns over the window with nothing of another tree above it move it.
/// </summary>
public sealed class UiScrollView : Component
{
    public UiRect? Content { get; set; }

    /// <summary>Canvas units a press may travel before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 14f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 150f;

    /// <summary>How quickly the position closes on its target, per second (the glide of the wheel and after a drag).</summary>
    public float Sharpness { get; set; } = 14f;

    /// <summary>The content's top edge above the window's top, in canvas units (0 at the top, <see cref="MaxScroll"/> at the bottom).</summary>
    public float ScrollPosition { get; private set; }

    /// <summary>Where the glide is heading.</summary>
    public float TargetPosition { get; private set; }

    /// <summary>A press in the window has moved past the threshold and is dragging the content.</summary>
    public bool IsDragging { get; private set; }

    private bool tracking;
    private Vector2 pressAt;
    private float pressScroll, lastPointerY, velocity;

    /// <summary>How far the content can move: its height less the window's, never below 0.</summary>
    public float MaxScroll
    {
        get
        {
            var window = GetComponent<UiRect>();
            if (Content == null || window == null) return 0;
            return MathF.Max(0, Content.LocalRect.Height - window.LocalRect.Height);
        }
    }

    /// <summary>The nearest scroll view on <paramref name="t"/> or above it, if any.</summary>
    public static UiScrollView? Around(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var v = p.SceneObject.GetComponent<UiScrollView>();
            if (v != null && v.Enabled) return v;
        }
        return null;
    }

    /// <summary>Puts the content at a position at once (clamped), with no glide.</summary>
    public void JumpTo(float position)
    {
        ScrollPosition = TargetPosition = Math.Clamp(position, 0, MaxScroll);
        velocity = 0;
        Apply();
    }

    protected internal override void OnDisable()
    {
        tracking = false;
        IsDragging = false;
    }

    protected internal override void Update()
    {
        var input = Input;
        float max = MaxScroll;
        float dt = Clock.DeltaTime;

        if (input.PointerPressed && Owns(input.PointerPosition))
        {
            tracking = true;
            IsDragging = false;
            pressAt = input.PointerPosition;
            pressScroll = ScrollPosition;
            lastPointerY = input.PointerPosition.Y;
            velocity = 0;
        }
        if (tracking && input.PointerHeld)
        {
            if (!IsDragging && Vector2.Distance(input.PointerPosition, pressAt) > DragThreshold)
            {
                IsDragging = true;
                // The content follows from here on without a jump: the threshold's travel counts as dragged.
                pressScroll = ScrollPosition;
                pressAt = input.PointerPosition;
            }
            if (IsDragging)
            {
                // The canvas's +Y is up: moving the pointer up lifts the content and shows what is further down.
                float y = input.PointerPosition.Y;
                ScrollPosition = Math.Clamp(pressScroll + (y - pressAt.Y), 0, max);
                if (dt > 0) velocity = velocity * 0.6f + (y - lastPointerY) / dt * 0.4f;
                lastPointerY = y;
                TargetPosition = ScrollPosition;
            }
        }
        else if (tracking)
        {
            // Released (or lost): a drag glides on for about a sixth of a second of its speed.
            if (IsDragging) TargetPosition = Math.Clamp(ScrollPosition + velocity * 0.18f, 0, max);
            tracking = false;
            IsDragging = false;
        }

        if (input.ScrollDelta != 0 && !IsDragging && Owns(input.PointerPosition))
            TargetPosition = Math.Clamp(TargetPosition - input.ScrollDelta * WheelStep, 0, max);

        TargetPosition = Math.Clamp(TargetPosition, 0, max);
        if (!IsDragging && ScrollPosition != TargetPosition)
        {
            float k = 1f - MathF.Exp(-Sharpness * dt);
            ScrollPosition += (TargetPosition - ScrollPosition) * k;
            if (MathF.Abs(TargetPosition - ScrollPosition) < 0.5f) ScrollPosition = TargetPosition;
        }
        ScrollPosition = Math.Clamp(ScrollPosition, 0, max);
        Apply();
    }

    private void Apply()
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        if (p.Y != ScrollPosition) Content.AnchoredPosition = new Vector2(p.X, ScrollPosition);
    }

    /// <summary>The pointer lies over the window and what it would touch there belongs to this view (no panel above it).</summary>
    private bool Owns(Vector2 point)
    {
        if (!Input.PointerInside || GetComponent<UiRect>() is not { } window || !window.CanvasRect.Contains(point)) return false;
        var hit = Host.Ui.HitTest(point);
        if (hit == null) return true;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }
}
