/*
 * Lays out thumbnails on one sheet and also composes a tinted sample tile. Make works in two
 * passes, first placing headers and cells and then drawing them, because the sheet's height is
 * known only after the rows have wrapped. Callers supply thumbnails already reduced, which Thumb
 * does for a box size from BoxFor.
 */
namespace Beatbound.Forge.Art;

/// <summary>One picture showing the whole art set: a thumbnail of every sprite on a checkerboard, with its name and size.</summary>
internal static class ContactSheet
{
    private const int sheetWidth = 2480;
    private const int labelHeight = 24;
    private const int headerHeight = 34;

    /// <summary>Full-screen pictures get larger thumbnails so their look can be judged from the sheet.</summary>
    public static int BoxFor(SpriteDef s) => s.Height >= 1000 ? 290 : 120;

    public static Raster Thumb(SpriteDef s, Raster r) => Thumb(BoxFor(s), r);

    public static Raster Thumb(int box, Raster r)
    {
        // The tighter side decides, and the scale stops at 1 so that small sprites are not
        // enlarged. A 512 by 256 picture in a 120 box is scaled by 0.234. Without scaling, the
        // same raster is returned, not a copy.
        float k = MathF.Min(1f, MathF.Min((float)box / r.Width, (float)box / r.Height));
        return k < 1f ? r.Downscale(k) : r;
    }

    public static Raster Make(IReadOnlyList<(string Collection, string Name, int W, int H, int Box, Raster Thumb)> items)
    {
        var groups = items.GroupBy(p => p.Collection).ToList();
        var layout = new List<(int X, int Y, int Index)>();
        var headers = new List<(int Y, string Text)>();
        // idx counts in grouped order, while the drawing pass uses it to index items directly. The
        // items of one collection must therefore be adjacent in the list.
        int y = 16, idx = 0;
        foreach (var g in groups)
        {
            headers.Add((y, g.Key + " (" + g.Count() + ")"));
            y += headerHeight;
            int x = 16, rowH = 0;
            foreach (var it in g)
            {
                int cw = it.Box + 16, ch = it.Box + labelHeight + 8;
                // Starts a new row when the cell would cross the right margin, moving down by the
                // tallest cell of the finished row.
                if (x + cw > sheetWidth - 16) { x = 16; y += rowH; rowH = 0; }
                layout.Add((x, y, idx++));
                x += cw;
                rowH = Math.Max(rowH, ch);
            }
            y += rowH + 10;
        }

        var sheet = new Raster(sheetWidth, y + 10);
        sheet.Fill(Rgba.Hex(0x0B0E1C));
        foreach (var (hy, text) in headers) PixelFont.Draw(sheet, text, 16, hy + 8, 3, Rgba.Hex(0x7FE3FF));
        foreach (var (x, cy, i) in layout)
        {
            var it = items[i];
            checker(sheet, x + 8, cy + 4, it.Box, it.Box);
            sheet.Draw(it.Thumb, x + 8 + (it.Box - it.Thumb.Width) / 2, cy + 4 + (it.Box - it.Thumb.Height) / 2);
            // Allows 6 pixels per character at scale 1, so a 120 box shows up to 21 characters of
            // the name.
            int maxChars = (it.Box + 8) / 6;
            string label = it.Name.Length > maxChars ? it.Name[..maxChars] : it.Name;
            PixelFont.Draw(sheet, label, x + 8, cy + it.Box + 9, 1, Rgba.Hex(0xE6E9F5));
            PixelFont.Draw(sheet, it.W + "X" + it.H, x + 8, cy + it.Box + 19, 1, Rgba.Hex(0x8088A8));
        }
        return sheet;
    }

    /// <summary>A tile put together as the README's template says, its face tinted with a theme's colour.</summary>
    public static Raster TintedTile(IReadOnlyDictionary<string, Raster> tiles, int theme, int type)
    {
        var r = new Raster(900, 700);
        float cx = 450, cy = 350;
        void put(string name, float x, Rgba? tint = null)
        {
            var s = tiles[name];
            if (tint is { } c)
            {
                // Tints into a new raster, since the one in the dictionary belongs to the caller.
                // Alpha is copied unchanged.
                var t = new Raster(s.Width, s.Height);
                for (int i = 0; i < s.Px.Length; i += 4)
                {
                    t.Px[i] = s.Px[i] * c.R; t.Px[i + 1] = s.Px[i + 1] * c.G; t.Px[i + 2] = s.Px[i + 2] * c.B; t.Px[i + 3] = s.Px[i + 3];
                }
                s = t;
            }
            r.Draw(s, cx + x - s.Width / 2f, cy - s.Height / 2f);
        }
        var (top, mid, _) = Palette.Sky[theme];
        r.Fill((x, y) => Rgba.Lerp(mid, top, y / 700f));
        put("halo", 0);
        put("base", 0);
        put("face_" + type, 0, Palette.Tile[theme]);
        // Types 2 and 3 get the left wing, 4 and 5 the right, 6 and up both, and lower types
        // neither.
        if (type is 2 or 3 or >= 6) put("wing_l", -360);
        if (type is 4 or 5 or >= 6) put("wing_r", 360);
        return r;
    }

    private static void checker(Raster r, int x0, int y0, int w, int h)
    {
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            bool dark = ((x - x0) / 10 + (y - y0) / 10) % 2 == 0;
            r.Put(x, y, dark ? Rgba.Hex(0x1B2036) : Rgba.Hex(0x262C46), 1f);
        }
    }
}
