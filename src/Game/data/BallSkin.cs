using Beatbound.Platform.Graphics;

namespace Beatbound.Data;

/// <summary>
/// A ball skin's look (what a phone engine would call its material): the texture wrapped around the
/// ball, from the "balls" sprite collection, and a tint.
/// </summary>
public sealed record BallSkin(int Id, string Name, string Texture)
{
    public Color Tint { get; init; } = Color.White;
}
