using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.UI;

/// <summary>A list of actions run in order, such as a button's click handlers.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action action) => listeners.Add(action);
    public void RemoveListener(Action action) => listeners.Remove(action);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener; one that throws is logged (or rethrown on a host that throws) and the rest still run.</summary>
    public void Invoke(Host? host = null)
    {
        if (listeners.Count == 0) return;
        // A listener may add or remove listeners: run the list as it was.
        var snapshot = listeners.ToArray();
        foreach (var a in snapshot)
        {
            try { a(); }
            catch (Exception e) when (host != null && !host.ThrowOnComponentError)
            {
                host.Log.LogError(e, "Error in a UI event handler");
            }
        }
    }
}

/// <summary>
/// A button: it acts (<see cref="OnClick"/>) when the pointer is released over it after a press that began on it,
/// as desktop and phone toolkits do. It takes the pointer through the graphics of its object and its children; while
/// not <see cref="Interactable"/> it still takes the pointer but does nothing. Its target graphic is tinted to show
/// hover, press and the disabled state.
/// </summary>
public sealed class UiButton : Component
{
    private UiGraphic? targetGraphic;

    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the button's state: by default the first graphic on the same object.</summary>
    public UiGraphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic != null && targetGraphic.TintSource == this) targetGraphic.TintSource = null;
            targetGraphic = value;
            if (value != null) value.TintSource = this;
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer went down on this button and is still held over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The pointer (not held elsewhere) lies over the button.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractableNow => Interactable && IsActiveAndEnabled;

    /// <summary>The tint the target graphic shows now.</summary>
    public Color CurrentTint
        => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    protected internal override void OnCreate()
    {
        if (targetGraphic == null) TargetGraphic = GetComponent<UiGraphic>();
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }

    /// <summary>Acts as if clicked: runs the click handlers (when interactable).</summary>
    public void Click()
    {
        if (!IsInteractableNow) return;
        OnClick.Invoke(Host);
    }
}
