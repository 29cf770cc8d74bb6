using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.Tweens;

/// <summary>
/// The game's way into tweens: <c>transform.TweenLocalY(..)</c>, <c>image.TweenFill(..)</c>. Each finds the
/// engine of the host its target lives on (a transform, or a component implementing the target interface);
/// for a target that is no component, call the same method on <c>host.Tweens</c>.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Tweens the world position.</summary>
    public static TweenHandle TweenPosition(this Transform t, Vector3 to, float seconds) => Of(t).Position(t, to, seconds);

    /// <summary>Tweens the world X only.</summary>
    public static TweenHandle TweenPositionX(this Transform t, float to, float seconds) => Of(t).PositionX(t, to, seconds);

    /// <summary>Tweens the world Y only.</summary>
    public static TweenHandle TweenPositionY(this Transform t, float to, float seconds) => Of(t).PositionY(t, to, seconds);

    /// <summary>Tweens the world Z only (smaller Z is higher).</summary>
    public static TweenHandle TweenPositionZ(this Transform t, float to, float seconds) => Of(t).PositionZ(t, to, seconds);

    /// <summary>Tweens the local position.</summary>
    public static TweenHandle TweenLocalPosition(this Transform t, Vector3 to, float seconds) => Of(t).LocalPosition(t, to, seconds);

    /// <summary>Tweens the local X only.</summary>
    public static TweenHandle TweenLocalX(this Transform t, float to, float seconds) => Of(t).LocalX(t, to, seconds);

    /// <summary>Tweens the local Y only.</summary>
    public static TweenHandle TweenLocalY(this Transform t, float to, float seconds) => Of(t).LocalY(t, to, seconds);

    /// <summary>Tweens the local Z only.</summary>
    public static TweenHandle TweenLocalZ(this Transform t, float to, float seconds) => Of(t).LocalZ(t, to, seconds);

    /// <summary>Tweens the local scale.</summary>
    public static TweenHandle TweenScale(this Transform t, Vector3 to, float seconds) => Of(t).Scale(t, to, seconds);

    /// <summary>Tweens the local scale to the same value on all three axes.</summary>
    public static TweenHandle TweenScale(this Transform t, float to, float seconds) => Of(t).Scale(t, to, seconds);

    /// <summary>Tweens the local Euler angles in degrees, component by component.</summary>
    public static TweenHandle TweenLocalEuler(this Transform t, Vector3 to, float seconds) => Of(t).LocalEuler(t, to, seconds);

    /// <summary>Tweens a colour, alpha included.</summary>
    public static TweenHandle TweenColor(this IColorTarget target, Color to, float seconds) => Of(target).Color(target, to, seconds);

    /// <summary>Tweens the alpha only.</summary>
    public static TweenHandle TweenAlpha(this IColorTarget target, float to, float seconds) => Of(target).Alpha(target, to, seconds);

    /// <summary>Tweens the anchored position.</summary>
    public static TweenHandle TweenAnchored(this IAnchoredTarget target, Vector2 to, float seconds) => Of(target).Anchored(target, to, seconds);

    /// <summary>Tweens the anchored X only.</summary>
    public static TweenHandle TweenAnchoredX(this IAnchoredTarget target, float to, float seconds) => Of(target).AnchoredX(target, to, seconds);

    /// <summary>Tweens the anchored Y only.</summary>
    public static TweenHandle TweenAnchoredY(this IAnchoredTarget target, float to, float seconds) => Of(target).AnchoredY(target, to, seconds);

    /// <summary>Tweens the fill amount.</summary>
    public static TweenHandle TweenFill(this IFillTarget target, float to, float seconds) => Of(target).Fill(target, to, seconds);

    /// <summary>Tweens the volume.</summary>
    public static TweenHandle TweenVolume(this IVolumeTarget target, float to, float seconds) => Of(target).Volume(target, to, seconds);

    /// <summary>The count-up to <paramref name="to"/> (see <see cref="TweenEngine.Text"/>).</summary>
    public static TweenHandle TweenText(this ITextTarget target, string to, float seconds) => Of(target).Text(target, to, seconds);

    /// <summary>Kills every tween of the object, its transform and its components (see <see cref="TweenEngine.Kill"/>).</summary>
    public static int KillTweens(this SceneObject o, bool complete = false) => o.Host.Tweens.Kill(o, complete);

    /// <summary>Kills every tween of the transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Of(t).Kill(t, complete);

    private static TweenEngine Of(Transform t) => t.SceneObject.Host.Tweens;

    private static TweenEngine Of(object target) => target switch
    {
        Component c => c.Host.Tweens,
        Transform t => t.SceneObject.Host.Tweens,
        _ => throw new InvalidOperationException(
            $"{target.GetType().Name} is not a component, so it cannot find its host's tweens; call host.Tweens directly."),
    };
}
