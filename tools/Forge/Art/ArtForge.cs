/*
 * Renders the sprite catalog to PNG files and writes the indexes, content files and contact sheet
 * that go with them. Make empties the collection folders first, renders the sprites in parallel,
 * and only then runs the steps that need the results: the thumbnails and tile rasters gathered by
 * the parallel loop feed the contact sheet. The position of a sprite in the catalog ties it to its
 * thumbnail, so one list is used throughout.
 */
namespace Beatbound.Forge.Art;

/// <summary>Every sprite collection and texture of the game, and the contact sheet.</summary>
internal static class ArtForge
{
    /// <summary>Every sprite of every collection, in contact-sheet order.</summary>
    public static IReadOnlyList<SpriteDef> Catalog() =>
    [
        .. TileArt.Sprites(),
        .. BackgroundArt.Sprites(),
        .. Effects.Sprites(),
        .. BallArt.Sprites(),
        .. PortraitArt.Sprites(),
        .. UiArt.Sprites(),
    ];

    public static void Make(ForgeContext ctx)
    {
        var sprites = Catalog();
        string artRoot = Path.Combine(ctx.Resources, "Art");
        // Distinct makes this run once per collection, and the whole loop ends before rendering
        // starts; deleting later would remove sprites already written.
        foreach (var col in sprites.Select(s => s.Collection).Distinct())
        {
            string dir = Path.Combine(artRoot, col);
            // Start each collection afresh so a renamed sprite leaves no stale file behind.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
        }

        // One slot per sprite: an iteration writes only its own index, so the array needs no lock,
        // unlike the shared dictionary and the byte total.
        var thumbs = new Raster[sprites.Count];
        var tiles = new System.Collections.Concurrent.ConcurrentDictionary<string, Raster>();
        long total = 0;
        Parallel.For(0, sprites.Count, i =>
        {
            var s = sprites[i];
            // The seed is passed anew for each sprite instead of sharing one generator between
            // threads, whose order varies from run to run.
            var r = s.Render(ctx.Seed);
            byte[] png = PngEncoder.Encode(r.ToRgba8(), r.Width, r.Height);
            File.WriteAllBytes(Path.Combine(artRoot, s.Collection, s.FileName), png);
            Interlocked.Add(ref total, png.Length);
            thumbs[i] = ContactSheet.Thumb(s, r);
            if (s.Collection == "tiles") tiles[s.Name] = r;
        });

        foreach (var g in sprites.GroupBy(s => s.Collection))
            File.WriteAllText(Path.Combine(artRoot, g.Key, "sprites.json"), SpriteIndex.Json(g.Key, g));

        File.WriteAllText(Path.Combine(ctx.Resources, "balls.json"), Content.BallsJson());
        File.WriteAllText(Path.Combine(ctx.Resources, "opponents.json"), Content.OpponentsJson());
        string promo = Path.Combine(ctx.Site, "adsnewgame", "vexa");
        Directory.CreateDirectory(promo);
        File.WriteAllText(Path.Combine(promo, "ad_content.txt"), Content.PromoText());
        // The icon is not in the catalog, so it is rendered and added to the sheet by hand, and
        // the totals printed at the end leave it out.
        var icon = Content.PromoIcon.Render(ctx.Seed);
        File.WriteAllBytes(Path.Combine(promo, "ad_icon.png"), PngEncoder.Encode(icon.ToRgba8(), icon.Width, icon.Height));

        var items = sprites.Select((s, i) => (s.Collection, s.Name, s.Width, s.Height, ContactSheet.BoxFor(s), thumbs[i])).ToList();
        items.Add(("promo", "ad_icon", icon.Width, icon.Height, 120, ContactSheet.Thumb(Content.PromoIcon, icon)));
        for (int t = 0; t < 4; t++)
        {
            // The last argument runs 1, 3, 5, 7 over the four themes. The tile rasters must all be
            // in the dictionary by now.
            var p = ContactSheet.TintedTile(tiles, t, t == 0 ? 1 : t * 2 + 1);
            items.Add(("tinted tiles (as the game shows them)", "theme " + (t + 1), p.Width, p.Height, 240, ContactSheet.Thumb(240, p)));
        }
        // While working on the looks, one sheet per collection at full thumbnail size is easier to judge.
        if (Environment.GetEnvironmentVariable("FORGE_ART_PREVIEW") is { Length: > 0 } preview)
        {
            Directory.CreateDirectory(preview);
            foreach (var g in items.GroupBy(p => p.Item1))
            {
                var part = ContactSheet.Make(g.ToList());
                // The file is named after the first word of the group, so "tinted tiles (as the
                // game shows them)" becomes tinted.png; two groups with the same first word would
                // overwrite each other.
                File.WriteAllBytes(Path.Combine(preview, g.Key.Split(' ')[0] + ".png"), PngEncoder.Encode(part.ToRgba8(), part.Width, part.Height));
            }
        }
        var sheet = ContactSheet.Make(items);
        Directory.CreateDirectory(Path.Combine(ctx.RepoRoot, "docs"));
        File.WriteAllBytes(Path.Combine(ctx.RepoRoot, "docs", "art-sheet.png"), PngEncoder.Encode(sheet.ToRgba8(), sheet.Width, sheet.Height));
        Console.WriteLine($"art: {sprites.Count} sprites, {total / 1024} KiB of PNG");
    }
}
