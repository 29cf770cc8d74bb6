using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;

namespace Beatbound.Tests.Scenes;

/// <summary>
/// How the authored screens draw the art: every picture of every screen (shown or not yet shown) after start-up,
/// checked against the sprite it draws.
/// </summary>
public class ArtInUseTest
{
    private static List<(string Path, UiImage Image, SpriteInfo Sprite, System.Numerics.Vector2 Size)> Pictures(GameHarness game)
    {
        var sprites = game.Host.GetService<ISpriteLibrary>();
        var images = new List<UiImage>();
        foreach (var root in game.Host.ActiveScene!.Roots) root.GetComponentsInChildren(images);
        var found = new List<(string, UiImage, SpriteInfo, System.Numerics.Vector2)>();
        foreach (var img in images)
        {
            if (img.Sprite is not { } s) continue;
            var info = sprites.Get(s);
            var rect = img.SceneObject.GetComponent<UiRect>()?.LocalRect ?? Canvas.Bounds;
            found.Add((PathOf(img.SceneObject) + " (" + s.Collection + "/" + s.Name + ")", img, info, rect.Size));
        }
        return found;
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>A nine-slice keeps its corners at their size: drawn smaller than its borders, they overlap and tear.</summary>
    [Fact]
    public void NoNineSliceIsDrawnSmallerThanItsBorders()
    {
        using var game = new GameHarness();
        game.Boot();
        var all = Pictures(game);
        Assert.Contains(all, p => p.Sprite.HasBorder);
        var faults = all
            .Where(p => p.Image.Type == ImageType.Sliced && p.Sprite.HasBorder)
            .Where(p => p.Size.X < p.Sprite.Border.X + p.Sprite.Border.Z || p.Size.Y < p.Sprite.Border.Y + p.Sprite.Border.W)
            .Select(p => $"{p.Path}: drawn {p.Size.X}×{p.Size.Y}, borders {p.Sprite.Border}")
            .ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Pictures that are not nine-slices are drawn in their own proportions, never squeezed.</summary>
    [Fact]
    public void PicturesAreDrawnInTheirOwnProportions()
    {
        using var game = new GameHarness();
        game.Boot();
        var faults = Pictures(game)
            .Where(p => !p.Sprite.HasBorder && p.Image.Type == ImageType.Sliced && !p.Image.PreserveAspect && !p.Sprite.IsPlaceholder)
            .Where(p => MathF.Abs(p.Size.X / p.Size.Y / p.Sprite.Aspect - 1f) > 0.03f)
            .Select(p => $"{p.Path}: drawn {p.Size.X}×{p.Size.Y}, picture {p.Sprite.Width}×{p.Sprite.Height}")
            .ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
