using System.Numerics;
using Beatbound.Platform.Graphics;

namespace Beatbound.Platform.Tweens;

// The kinds of value the game tweens besides transforms. UI elements, sprites, labels and audio
// players implement these, so one tween engine serves them all without knowing their classes.

/// <summary>Something with a colour (and so an alpha): sprites, images, text labels.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>An image whose fill amount (0 to 1) can be tweened, such as the continue ring.</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>A UI panel placed by an anchored position on the reference canvas (+Y up).</summary>
public interface IAnchoredTarget
{
    Vector2 AnchoredPosition { get; set; }
}

/// <summary>An audio player's volume, 0 to 1.</summary>
public interface IVolumeTarget
{
    float Volume { get; set; }
}

/// <summary>A text label whose text can be tweened (the count-up).</summary>
public interface ITextTarget
{
    string Text { get; set; }
}
