using System.Numerics;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.UI;

/// <summary>
/// The root of a layer of UI: the whole 720 × 1280 reference canvas. Layers draw in order of
/// <see cref="SortOrder"/> (lowest first; equal orders in the order the canvases were first shown), so the play
/// screen, the menu above it and the covers above everything are separate canvases. A canvas inside another
/// one's tree is its own layer.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Width of the reference canvas.</summary>
    public const float WIDTH = 720f;

    /// <summary>Height of the reference canvas.</summary>
    public const float HEIGHT = 1280f;

    /// <summary>The canvas rectangle in canvas units.</summary>
    public static readonly RectF Bounds = new(0, 0, WIDTH, HEIGHT);

    public static Vector2 Size => new(WIDTH, HEIGHT);

    private int sortOrder;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            Host.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>First-shown order, the tie-break between equal sort orders.</summary>
    internal long Sequence { get; set; } = -1;

    protected internal override void OnEnable() => Host.Ui.Register(this);
    protected internal override void OnDisable() => Host.Ui.Unregister(this);
}
