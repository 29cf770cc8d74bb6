/*
 * Checks how SpriteLibrary turns a folder tree of PNG files into sprites, with one subfolder per
 * collection and an optional sprites.json beside the pictures. Tests that read from disk write
 * their files under a temporary root first, then build the library over it and look sprites up by
 * SpriteRef. Messages go to a ListLogger where a test needs to count them. xUnit creates a new
 * instance for each test, so no two tests share a root, and Dispose deletes it with its contents.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Tests.Graphics;

public sealed class SpriteLibraryTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("sprites").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Makes an opaque white picture, so only its size tells one sprite from another in these
    /// tests.
    /// </summary>
    private void Write(string collection, string name, int w, int h)
    {
        Directory.CreateDirectory(Path.Combine(root, collection));
        File.WriteAllBytes(Path.Combine(root, collection, name + ".png"), TestPng.Make(w, h, (_, _) => (255, 255, 255, 255)));
    }

    [Fact]
    public void ReadsSizesFromPicturesAndPivotsAndBordersFromTheList()
    {
        Write("ui", "panel", 64, 32);
        Write("ui", "star", 20, 20);
        File.WriteAllText(Path.Combine(root, "ui", "sprites.json"), """
            { "sprites": [
                { "name": "panel", "width": 64, "height": 32, "border": { "left": 10, "bottom": 4, "right": 12, "top": 6 } },
                { "name": "star", "pivot": [0.5, 0] }
            ] }
            """);
        var lib = new SpriteLibrary(root);

        var panel = lib.Get(new SpriteRef("ui", "panel"));
        Assert.Equal((64, 32), (panel.Width, panel.Height));
        // The border vector runs left, bottom, right, top, the same order as the fields in the
        // list.
        Assert.Equal(new Vector4(10, 4, 12, 6), panel.Border);
        Assert.Equal(new Vector2(0.5f, 0), lib.Get(new SpriteRef("ui", "star")).Pivot);
        Assert.Equal(new[] { "panel", "star" }, lib.GetCollection("ui")!.SpriteNames);
        Assert.EndsWith("panel.png", lib.GetImagePath(panel.Ref));
    }

    [Fact]
    public void SwitchingCollectionKeepsTheName()
    {
        Write("bg_1", "raceloop_2", 30, 60);
        Write("bg_2", "raceloop_2", 40, 80);
        var lib = new SpriteLibrary(root);
        var s = new SpriteRef("bg_1", "raceloop_2");
        // Only the bg_2 picture is 40 wide; a lookup that stayed in bg_1 would give 30.
        Assert.Equal(40, lib.Get(s.WithCollection("bg_2")).Width);
    }

    [Fact]
    public void MissingSpriteIsAPlaceholderReportedOnce()
    {
        Write("ui", "panel", 8, 8);
        var logs = new ListLogger();
        var lib = new SpriteLibrary(root, logs);

        var a = lib.Get(new SpriteRef("ui", "nope"));
        var b = lib.Get(new SpriteRef("ui", "nope"));
        lib.Get(new SpriteRef("nothing_here", "x"));
        Assert.True(a.IsPlaceholder);
        Assert.Same(a, b);
        Assert.False(lib.Exists(new SpriteRef("ui", "nope")));
        // One line for ui/nope, although it was fetched twice and probed with Exists, and one for
        // the sprite in the unknown collection.
        Assert.Equal(2, logs.Lines.Count);
        Assert.Null(lib.GetImagePath(a.Ref));
    }

    [Fact]
    public void BrokenListIsLoggedAndThePicturesStillLoad()
    {
        Write("ui", "panel", 8, 8);
        // The list fails to parse, which costs one log line; the sprite must then come from the
        // PNG alone.
        File.WriteAllText(Path.Combine(root, "ui", "sprites.json"), "{ not json");
        var logs = new ListLogger();
        var lib = new SpriteLibrary(root, logs);
        Assert.False(lib.Get(new SpriteRef("ui", "panel")).IsPlaceholder);
        Assert.Single(logs.Lines);
    }

    [Fact]
    public void PicturesFromBytesKnowTheirSize()
    {
        var p = Picture.FromEncoded(TestPng.Make(7, 3, (_, _) => (0, 0, 0, 255)))!;
        Assert.Equal((7, 3, ".png"), (p.Width, p.Height, p.FileType));
        Assert.Null(Picture.FromEncoded("not a picture"u8.ToArray()));
        // With a null root there is no folder to search, so the sprite can come only from
        // Register.
        var lib = new SpriteLibrary(null);
        lib.Register(new SpriteRef("promo", "logo"), p);
        Assert.Same(p, lib.GetPicture(new SpriteRef("promo", "logo")));
    }

    internal sealed class ListLogger : ILogger
    {
        public List<string> Lines { get; } = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => Lines.Add(formatter(state, exception));
    }
}
