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
        foreach (var col in sprites.Select(s => s.Collection).Distinct())
        {
            string dir = Path.Combine(artRoot, col);
            // Start each collection afresh so a renamed sprite leaves no stale file behind.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
        }

        var thumbs = new Raster[sprites.Count];
        long total = 0;
        Parallel.For(0, sprites.Count, i =>
        {
            var s = sprites[i];
            var r = s.Render(ctx.Seed);
            byte[] png = PngEncoder.Encode(r.ToRgba8(), r.Width, r.Height);
            File.WriteAllBytes(Path.Combine(artRoot, s.Collection, s.FileName), png);
            Interlocked.Add(ref total, png.Length);
            thumbs[i] = ContactSheet.Thumb(s, r);
        });

        foreach (var g in sprites.GroupBy(s => s.Collection))
            File.WriteAllText(Path.Combine(artRoot, g.Key, "sprites.json"), SpriteIndex.Json(g.Key, g));

        File.WriteAllText(Path.Combine(ctx.Resources, "balls.json"), Content.BallsJson());
        File.WriteAllText(Path.Combine(ctx.Resources, "opponents.json"), Content.OpponentsJson());
        string promo = Path.Combine(ctx.Site, "adsnewgame", "vexa");
        Directory.CreateDirectory(promo);
        File.WriteAllText(Path.Combine(promo, "ad_content.txt"), Content.PromoText());
        var icon = Content.PromoIcon.Render(ctx.Seed);
        File.WriteAllBytes(Path.Combine(promo, "ad_icon.png"), PngEncoder.Encode(icon.ToRgba8(), icon.Width, icon.Height));

        var items = sprites.Select((s, i) => (s.Collection, s.Name, s.Width, s.Height, ContactSheet.BoxFor(s), thumbs[i])).ToList();
        items.Add(("promo", "ad_icon", icon.Width, icon.Height, 120, ContactSheet.Thumb(Content.PromoIcon, icon)));
        var sheet = ContactSheet.Make(items);
        Directory.CreateDirectory(Path.Combine(ctx.RepoRoot, "docs"));
        File.WriteAllBytes(Path.Combine(ctx.RepoRoot, "docs", "art-sheet.png"), PngEncoder.Encode(sheet.ToRgba8(), sheet.Width, sheet.Height));
        // While working on the looks, one sheet per collection at full thumbnail size is easier to judge.
        if (Environment.GetEnvironmentVariable("FORGE_ART_PREVIEW") is { Length: > 0 } preview)
        {
            Directory.CreateDirectory(preview);
            foreach (var g in sprites.Select((s, i) => (s, i)).GroupBy(p => p.s.Collection))
            {
                var part = ContactSheet.Make(g.Select(p => (p.s.Collection, p.s.Name, p.s.Width, p.s.Height, ContactSheet.BoxFor(p.s), thumbs[p.i])).ToList());
                File.WriteAllBytes(Path.Combine(preview, g.Key + ".png"), PngEncoder.Encode(part.ToRgba8(), part.Width, part.Height));
            }
        }
        Console.WriteLine($"art: {sprites.Count} sprites, {total / 1024} KiB of PNG");
    }
}
