/*
 * Describes the interface pictures as a lazy list of sprite definitions and paints each one from
 * signed distance fields. Sprites() only pairs a name, size, pivot and border with a paint lambda;
 * nothing is drawn until SpriteDef.Render makes a raster and runs that lambda. The painters
 * combine fields from D and lay them down back to front, so the order of the calls in a painter is
 * the stacking order. Buttons are built from shared pieces: disc or pill for the body, then Glyph
 * or padlock on top. Afterwards Render fades up to 8 pixels along the edges of a sprite that is
 * not fully opaque, which is why shapes keep a margin. The class holds no changing state, so
 * sprites can be rendered in any order.
 */
namespace Beatbound.Forge.Art;

/// <summary>
/// The menus' and screens' sprites at their on-canvas size: glossy pill buttons, translucent dark panels with
/// rounded corners (nine-sliced), stars, locks, switches, icons on round buttons, the diamond gem, the drag
/// hint's hand, the continue ring and the larger pictures (help, logo, menu decoration).
/// Sprites the game tints (the tab, the NEW ribbon, the white square of covers and dimmers) are white.
/// </summary>
internal static class UiArt
{
    /// <summary>
    /// Render seeds its random numbers with this name plus the sprite's name, but the paint lambdas
    /// below discard the Rng, so the seed does not reach these painters.
    /// </summary>
    private const string col = "ui";

    /// <summary>
    /// An iterator: each enumeration builds new definitions, and the work of drawing waits for
    /// Render. Names must stay unique, because SpriteDef.FileName is built from the name alone. The
    /// last two tuples are the pivot in 0..1 and the nine-slice border as left, top, right, bottom.
    /// </summary>
    public static IEnumerable<SpriteDef> Sprites()
    {
        // The tuple's name and c are new variables in each pass, so each lambda keeps its own
        // colour. The borders take 38 + 38 of the 78 rows and leave 2 rows to stretch; across, 240
        // - 80 leaves 160 columns.
        foreach (var (name, c) in new[] { ("blue", Palette.Blue), ("green", Palette.Green), ("pink", Palette.Pink), ("gray", Rgba.Hex(0x5B6485)), ("gold", Palette.GoldDeep) })
            // As low as the lowest button the screens draw (76): taller ones stretch its straight sides into a
            // rounded box, and no button is drawn smaller than the corners.
            yield return new SpriteDef(col, "button_" + name, 240, 78, (r, _) => pill(r, c), (0.5f, 0.5f), (40, 38, 40, 38));
        yield return new SpriteDef(col, "play_blue", 128, 128, (r, _) => play(r, Palette.Blue), (0.5f, 0.5f));
        yield return new SpriteDef(col, "play_green", 128, 128, (r, _) => play(r, Palette.Green), (0.5f, 0.5f));
        yield return new SpriteDef(col, "star_on", 72, 72, (r, _) => Effects.Star(r, 36, 38, 31, true, 0.6f), (0.5f, 0.5f));
        yield return new SpriteDef(col, "star_off", 72, 72, (r, _) => Effects.Star(r, 36, 38, 31, false), (0.5f, 0.5f));
        // The big star leaves room around its points for the whole falloff of its glow.
        yield return new SpriteDef(col, "star_big", 200, 200, (r, _) => Effects.Star(r, 100, 103, 60, true), (0.5f, 0.5f));
        yield return new SpriteDef(col, "star_big_off", 200, 200, (r, _) => Effects.Star(r, 100, 103, 60, false), (0.5f, 0.5f));
        for (int k = 0; k <= 3; k++)
        {
            // A for loop has one k for all its passes, so the lambda must capture a copy. If the
            // definitions were collected first and rendered later, a captured k would be 4 and all
            // four pictures would show three lit stars.
            int n = k;
            yield return new SpriteDef(col, "beststar_" + k, 260, 110, (r, _) => bestStars(r, n), (0.5f, 0.5f));
        }
        yield return new SpriteDef(col, "lock", 96, 96, (r, _) => padlock(r, 48, 50, 1f, Palette.Gold), (0.5f, 0.5f));
        yield return new SpriteDef(col, "lock_round", 120, 120, (r, _) => { disc(r, Rgba.Hex(0x1A1F3C)); padlock(r, 60, 62, 0.9f, Palette.Gold); }, (0.5f, 0.5f));
        yield return new SpriteDef(col, "badge_new", 132, 56, (r, _) => ribbon(r), (0.5f, 0.5f));
        yield return new SpriteDef(col, "switch_on", 150, 80, (r, _) => toggle(r, true), (0.5f, 0.5f));
        yield return new SpriteDef(col, "switch_off", 150, 80, (r, _) => toggle(r, false), (0.5f, 0.5f));
        yield return new SpriteDef(col, "music_on", 112, 112, (r, _) => soundIcon(r, true, true), (0.5f, 0.5f));
        yield return new SpriteDef(col, "music_off", 112, 112, (r, _) => soundIcon(r, true, false), (0.5f, 0.5f));
        yield return new SpriteDef(col, "sound_on", 112, 112, (r, _) => soundIcon(r, false, true), (0.5f, 0.5f));
        yield return new SpriteDef(col, "sound_off", 112, 112, (r, _) => soundIcon(r, false, false), (0.5f, 0.5f));
        // Panels are also drawn as low pills (70, the diamond counters): their corners fit in half of that.
        yield return new SpriteDef(col, "panel", 120, 120, (r, _) => panel(r, Palette.Panel, Palette.Gem.WithA(0.55f), 26), (0.5f, 0.5f), (34, 34, 34, 34));
        yield return new SpriteDef(col, "panel_light", 120, 120, (r, _) => panel(r, Rgba.Hex(0x2A3366, 0.88f), Rgba.White.WithA(0.5f), 26), (0.5f, 0.5f), (34, 34, 34, 34));
        yield return new SpriteDef(col, "entry", 680, 150, (r, _) => panel(r, Rgba.Hex(0x10163A, 0.78f), Palette.Tile[0].WithA(0.45f)), (0.5f, 0.5f), (56, 56, 56, 56));
        yield return new SpriteDef(col, "slot", 150, 150, (r, _) => panel(r, Rgba.Hex(0x141A40, 0.8f), Rgba.White.WithA(0.25f)), (0.5f, 0.5f), (50, 50, 50, 50));
        // The glow goes down first so that the panel covers its middle. Its outline has half size
        // 62 against the panel's 75 - 6 = 69, so the light starts 7 pixels inside the panel's
        // edge.
        yield return new SpriteDef(col, "slot_selected", 150, 150, (r, _) => { r.Glow((x, y) => D.RoundRect(x, y, 75, 75, 62, 62, 32), Palette.Gold.WithA(0.5f), 5f); panel(r, Rgba.Hex(0x2A2250, 0.9f), Palette.Gold); }, (0.5f, 0.5f), (50, 50, 50, 50));
        // The radius equals the half height, which makes the ends half circles. They finish 4 + 36
        // = 40 pixels in, exactly at the side borders, so stretching leaves the curve alone.
        yield return new SpriteDef(col, "tab", 220, 80, (r, _) => r.Shape((x, y) => D.RoundRect(x, y, 110, 40, 106, 36, 36), Rgba.White), (0.5f, 0.5f), (40, 38, 40, 38));
        // Fully opaque, so Render skips ClearEdges. The fade would otherwise take at least 2
        // pixels from each side of this 8-pixel square and leave a transparent rim.
        yield return new SpriteDef(col, "white", 8, 8, (r, _) => r.Fill(Rgba.White), (0.5f, 0.5f), (3, 3, 3, 3));
        yield return new SpriteDef(col, "card_win", 640, 840, (r, _) => card(r, true), (0.5f, 0.5f));
        yield return new SpriteDef(col, "card_lose", 640, 840, (r, _) => card(r, false), (0.5f, 0.5f));
        yield return new SpriteDef(col, "diamond", 64, 64, (r, _) => Gem(r, 32, 33, 28), (0.5f, 0.5f));
        yield return new SpriteDef(col, "diamond_big", 180, 180, (r, _) => Gem(r, 90, 92, 78), (0.5f, 0.5f));
        // The pivot is the fingertip, not the middle: 0.367 × 180 is about 66, the finger's centre
        // line (fx + ox), and 0.1 × 230 = 23 is just below its top at 22. Moving the finger inside
        // hand() means changing these numbers too.
        yield return new SpriteDef(col, "hand", 180, 230, (r, _) => hand(r), (0.367f, 0.1f));
        // Centre 150, radius 128 and width 26 match the band of ringFill, which reaches 13 pixels
        // to either side of the same circle. Change both together or the two rings no longer line
        // up.
        yield return new SpriteDef(col, "ring_back", 300, 300, (r, _) => r.Stroke((x, y) => D.Circle(x, y, 150, 150, 128), Rgba.White.WithA(0.18f), 26), (0.5f, 0.5f));
        yield return new SpriteDef(col, "ring_fill", 300, 300, (r, _) => ringFill(r), (0.5f, 0.5f));

        // Each name is also the key of an arm in Glyph's switch. A name without an arm does not
        // fail; it draws the default dot on the disc.
        foreach (var (name, c) in new[]
        {
            ("close", Palette.Red), ("back", Palette.Blue), ("home", Palette.Blue), ("restart", Palette.Green), ("settings", Rgba.Hex(0x5B6485)),
            ("video", Palette.Pink), ("shop", Palette.GoldDeep), ("rate", Palette.GoldDeep), ("help", Rgba.Hex(0x7A4DFF)), ("info", Rgba.Hex(0x7A4DFF)),
            ("privacy", Rgba.Hex(0x5B6485)), ("play", Palette.Green), ("gift", Palette.Pink), ("nowifi", Palette.Red), ("best", Palette.GoldDeep),
        })
        {
            string n = name;
            yield return new SpriteDef(col, "icon_" + n, 104, 104, (r, _) => { disc(r, c); Glyph(r, n, 52, 52, 1f); }, (0.5f, 0.5f));
        }
        // The results' restart and home: round faces of their own, larger than the icon buttons.
        yield return new SpriteDef(col, "button_restart", 136, 136, (r, _) => { disc(r, Palette.Blue); Glyph(r, "restart", 68, 68, 1.2f); }, (0.5f, 0.5f));
        yield return new SpriteDef(col, "button_home", 136, 136, (r, _) => { disc(r, Palette.Pink); Glyph(r, "home", 68, 68, 1.2f); }, (0.5f, 0.5f));
        yield return new SpriteDef(col, "video_badge", 96, 64, (r, _) => videoBadge(r), (0.5f, 0.5f));
        yield return new SpriteDef(col, "vs", 180, 180, (r, _) => versus(r), (0.5f, 0.5f));
        yield return new SpriteDef(col, "logo", 760, 300, (r, _) => logo(r), (0.5f, 0.5f));
        yield return new SpriteDef(col, "theme_disc", 640, 640, (r, _) => themeDisc(r), (0.5f, 0.5f));
        yield return new SpriteDef(col, "help", 600, 700, (r, _) => help(r), (0.5f, 0.5f));
    }

    /// <summary>
    /// Shadow, dark base, lit body, gloss and rim, from back to front. The body sits 3 pixels above
    /// the middle to leave room below for the base and shadow: at height 78 it covers rows 7 to 65,
    /// the base reaches 69 and the shadow's outline 70.
    /// </summary>
    private static void pill(Raster r, Rgba c)
    {
        float w = r.Width, h = r.Height, cx = w / 2, cy = h / 2 - 3, hh = h / 2 - 10;
        Sdf body = (x, y) => D.RoundRect(x, y, cx, cy, w / 2 - 10, hh, hh);
        // Sampling the field at y - 5 moves the shape 5 pixels down, since y grows downward: the
        // body's top edge at 7 appears at 12.
        r.Shape((x, y) => body(x, y - 5), Rgba.Black.WithA(0.35f), null, Blend.Over, 3f);
        r.Shape((x, y) => body(x, y - 4), c.Mul(0.55f));
        r.Shape(body, (x, y) => Rgba.Lerp(Rgba.Lerp(c, Rgba.White, 0.3f), c.Mul(0.85f), D.SmoothStep(cy - hh, cy + hh, y)));
        r.Shape((x, y) => MathF.Max(D.RoundRect(x, y, cx, cy - hh * 0.45f, w / 2 - 24, hh * 0.4f, hh * 0.4f), 0), Rgba.White.WithA(0.22f));
        // Adding to a distance pulls its outline inward and subtracting pushes it outward, so this
        // line runs 1.5 pixels inside the body's edge.
        r.Stroke((x, y) => body(x, y) + 1.5f, Rgba.White.WithA(0.35f), 2f);
    }

    /// <summary>
    /// Needs a square raster: cx, taken from the width, serves as the vertical centre as well. The
    /// face keeps 8 pixels free all round; at 104 pixels its radius is 44, and the base, 3 pixels
    /// lower, ends at 52 + 3 + 44 = 99.
    /// </summary>
    private static void disc(Raster r, Rgba c)
    {
        float w = r.Width, cx = w / 2, rad = w / 2 - 8;
        r.Shape((x, y) => D.Circle(x, y, cx, cx + 4, rad), Rgba.Black.WithA(0.35f), null, Blend.Over, 3f);
        r.Shape((x, y) => D.Circle(x, y, cx, cx + 3, rad), c.Mul(0.55f));
        r.Shape((x, y) => D.Circle(x, y, cx, cx, rad), (x, y) => Rgba.Lerp(Rgba.Lerp(c, Rgba.White, 0.3f), c.Mul(0.8f), y / w));
        // Max of two fields keeps only where they overlap: here a circle 5 pixels smaller than the
        // face and everything above a level line. On a 104-pixel disc that line is at 52 - 4.4 =
        // 47.6.
        r.Shape((x, y) => MathF.Max(D.Circle(x, y, cx, cx, rad - 5), y - cx + rad * 0.1f), Rgba.White.WithA(0.16f));
        r.Stroke((x, y) => D.Circle(x, y, cx, cx, rad - 1.5f), Rgba.White.WithA(0.4f), 2f);
    }

    private static void play(Raster r, Rgba c)
    {
        disc(r, c);
        float s = r.Width / 2f;
        // The triangle's box is 5 pixels right of the middle, but its centre of gravity is only
        // 1.3 pixels left of it, so it looks centred on the disc.
        float[] tri = [s - 14, s - 24, s + 24, s, s - 14, s + 24];
        // Growing an exact distance also rounds the corners. The shadow grows by 5 and the white
        // triangle by 4, so a thin dark edge stays visible around the white.
        r.Shape((x, y) => D.Polygon(x, y, tri) - 5, Rgba.Black.WithA(0.2f), null, Blend.Over, 3f);
        r.Shape((x, y) => D.Polygon(x, y, tri) - 4, Rgba.White);
    }

    /// <summary>
    /// Shows the best result as n lit stars out of three, with n from 0 to 3.
    /// </summary>
    private static void bestStars(Raster r, int n)
    {
        float cx = r.Width / 2f;
        (float X, float Y, float R)[] spots = [(cx - 82, 64, 34), (cx, 52, 44), (cx + 82, 64, 34)];
        // The two side stars are drawn before the larger middle one, so the middle one lies on top
        // wherever their edges or glows meet.
        int[] order = [0, 2, 1];
        foreach (int i in order)
        {
            var (x, y, rad) = spots[i];
            // Stars light from left to right by their index in spots, whatever the drawing order:
            // n = 2 lights the left and the middle one.
            bool lit = i == 0 ? n >= 1 : i == 1 ? n >= 2 : n >= 3;
            Effects.Star(r, x, y, rad, lit, 0.7f);
        }
    }

    private static void padlock(Raster r, float cx, float cy, float s, Rgba c)
    {
        // Abs turns the rounded rectangle into a band 11 × s wide along its outline, and Max cuts
        // off everything below cy - 2s, which leaves an arch. The body's top is at cy - 14s, so
        // the legs end 12 × s behind it and no gap can show.
        Sdf shackle = (x, y) => MathF.Max(MathF.Abs(D.RoundRect(x, y, cx, cy - 14 * s, 19 * s, 24 * s, 19 * s)) - 5.5f * s, y - (cy - 2 * s));
        Sdf body = (x, y) => D.RoundRect(x, y, cx, cy + 10 * s, 30 * s, 24 * s, 8 * s);
        // Min joins both parts into one field, so the shadow is laid once; two separate shadows
        // would be darker where the parts overlap.
        r.Shape((x, y) => MathF.Min(shackle(x, y), body(x, y)) - 3, Rgba.Black.WithA(0.45f), null, Blend.Over, 3f);
        r.Shape(shackle, Rgba.Hex(0xC9CEDF));
        // The blend factor is 0 at the body's top, cy - 14s, and 1 at its bottom, cy + 34s, a
        // height of 48 × s.
        r.Shape(body, (x, y) => Rgba.Lerp(Rgba.Lerp(c, Rgba.White, 0.3f), Palette.GoldDeep, (y - cy + 14 * s) / (48 * s)));
        r.Shape((x, y) => MathF.Min(D.Circle(x, y, cx, cy + 6 * s, 6 * s), D.RoundRect(x, y, cx, cy + 15 * s, 2.5f * s, 9 * s, 2 * s)), Rgba.Hex(0x5A3A00));
    }

    private static void ribbon(Raster r)
    {
        float w = r.Width, h = r.Height;
        // The last point of each half lies at mid height, 14 pixels in from the corners, and cuts
        // the swallowtail notch into both ends.
        float[] p = [8, 6, w - 8, 6, w - 22, h / 2, w - 8, h - 6, 8, h - 6, 22, h / 2];
        r.Shape((x, y) => D.Polygon(x, y, p) - 2, Rgba.White);
        r.Shape((x, y) => MathF.Max(D.Polygon(x, y, p) + 4, y - h * 0.4f), Rgba.White.WithA(0.5f));
        r.Stroke((x, y) => D.Polygon(x, y, p), Rgba.Hex(0xC8C8D8), 2f);
    }

    private static void toggle(Raster r, bool on)
    {
        float w = r.Width, h = r.Height;
        Sdf track = (x, y) => D.RoundRect(x, y, w / 2, h / 2, w / 2 - 8, h / 2 - 10, h / 2 - 10);
        var c = on ? Palette.Green : Rgba.Hex(0x3A4160);
        r.Glow(track, c.WithA(on ? 0.5f : 0.2f), 5f);
        r.Shape(track, (x, y) => Rgba.Lerp(c.Mul(0.7f), c, y / h));
        r.Stroke((x, y) => track(x, y) + 1.5f, Rgba.White.WithA(0.3f), 2f);
        // The two knob positions mirror each other: 108 for on and 42 for off at 150 × 80. With
        // radius 26 in a track of half height 30, the knob keeps 4 pixels of track above and below
        // it and 8 at its end.
        float kx = on ? w - h / 2 - 2 : h / 2 + 2, ky = h / 2;
        r.Shape((x, y) => D.Circle(x, y, kx, ky + 3, h / 2 - 14), Rgba.Black.WithA(0.35f), null, Blend.Over, 3f);
        r.Shape((x, y) => D.Circle(x, y, kx, ky, h / 2 - 14), (x, y) => Rgba.Lerp(Rgba.White, Rgba.Hex(0xC8CEE0), (y - ky + h / 2) / h));
    }

    private static void soundIcon(Raster r, bool music, bool on)
    {
        disc(r, on ? Palette.Blue : Rgba.Hex(0x3A4160));
        Glyph(r, music ? "music" : "sound", r.Width / 2f, r.Height / 2f, 1f, on ? Rgba.White : Rgba.Hex(0xA0A8C8));
        if (!on)
        {
            float c = r.Width / 2f;
            Sdf slash = (x, y) => D.Segment(x, y, c - 30, c - 30, c + 30, c + 30, 5);
            // Drawn in the switched-off disc's base colour and 3 pixels wider than the red bar,
            // this cuts a gap through the glyph so that the bar stands out from it.
            r.Shape((x, y) => slash(x, y) - 3, Rgba.Hex(0x3A4160));
            r.Shape(slash, Palette.Red);
        }
    }

    /// <summary>
    /// The box is inset 6 pixels, so its corners end 6 + radius pixels from the sprite's edge, and
    /// the nine-slice border has to be at least that: 26 gives 32 within a border of 34, and the
    /// default 40 gives 46 within 50 or 56. A larger radius without a larger border would stretch
    /// the curves.
    /// </summary>
    private static void panel(Raster r, Rgba fill, Rgba edge, float radius = 40)
    {
        float w = r.Width, h = r.Height;
        Sdf box = (x, y) => D.RoundRect(x, y, w / 2, h / 2, w / 2 - 6, h / 2 - 6, radius);
        r.Shape(box, (x, y) => Rgba.Lerp(fill, fill.Mul(0.75f), y / h));
        r.Stroke((x, y) => box(x, y) + 2, edge, 2.5f);
        r.Stroke((x, y) => box(x, y) + 5, Rgba.White.WithA(0.06f), 2f);
    }

    private static void card(Raster r, bool win)
    {
        float w = r.Width, h = r.Height;
        var edge = win ? Palette.Gold : Palette.Tile[2];
        var (top, mid, hor) = Palette.Sky[win ? 0 : 2];
        Sdf box = (x, y) => D.RoundRect(x, y, w / 2, h / 2, w / 2 - 16, h / 2 - 16, 48);
        r.Glow(box, edge.WithA(0.4f), 8f);
        // The background, rays and inner glow get their own layer so that one mask can cut them
        // all to the rounded box. Painted straight onto r they would spill past its corners and
        // over the outer glow.
        var inner = new Raster(r.Width, r.Height);
        inner.Fill((x, y) => Rgba.Ramp(y / h, Rgba.Lerp(mid, hor, 0.35f), mid, top).WithA(0.94f));
        // Rays behind the title and stars.
        float rx = w / 2, ry = 190;
        inner.Fill((x, y) =>
        {
            float a = MathF.Atan2(y - ry, x - rx), d = MathF.Sqrt((x - rx) * (x - rx) + (y - ry) * (y - ry));
            // Cos(9a) peaks nine times in a full turn. Max must come before the even power, which
            // would turn the negative halves into nine more rays. The power of 6 narrows each ray:
            // a cosine of 0.5 drops to about 0.016.
            float ray = MathF.Pow(MathF.Max(0, MathF.Cos(a * 9)), 6);
            // The rays fade with distance: 320 pixels out, about 37% of the 0.12 peak is left.
            return edge.WithA(ray * 0.12f * MathF.Exp(-d / 320f));
        }, Blend.Add);
        inner.Glow((x, y) => D.Circle(x, y, rx, ry, 40), edge.WithA(0.25f), 90f);
        // Turns distance into coverage with a one-pixel soft edge: 1 from half a pixel inside the
        // box, 0.5 on the outline, 0 from half a pixel outside.
        inner.Mask((x, y) => Math.Clamp(0.5f - box(x, y), 0, 1));
        r.Draw(inner, 0, 0);
        // The frame lines come after the layer is drawn, or its nearly opaque fill would cover
        // them.
        r.Stroke((x, y) => box(x, y) + 2, edge, 4f);
        r.Stroke((x, y) => box(x, y) + 9, Rgba.White.WithA(0.12f), 2f);
        // A ribbon band for the song's name.
        Sdf band = (x, y) => D.RoundRect(x, y, w / 2, 92, w / 2 - 70, 40, 20);
        r.Shape(band, Rgba.Hex(0x060818, 0.5f));
        r.Stroke((x, y) => band(x, y) + 1, edge.WithA(0.6f), 2f);
    }

    /// <summary>A cut gem in cyan: table, crown facets and pavilion, each facet its own shade.</summary>
    public static void Gem(Raster r, float cx, float cy, float s)
    {
        float top = cy - s * 0.62f, girdle = cy - s * 0.18f, bottom = cy + s * 0.78f, hw = s * 0.95f, tw = s * 0.5f;
        float[] outline = [cx - tw, top, cx + tw, top, cx + hw, girdle, cx, bottom, cx - hw, girdle];
        r.Glow((x, y) => D.Polygon(x, y, outline), Palette.Gem.WithA(0.45f), s * 0.14f);
        // Each facet grows by a quarter pixel so that the soft edges of neighbours overlap and the
        // glow behind does not show through as hairlines. The bounds keep the drawing to the gem's
        // own box.
        void facet(float[] p, Rgba c) => r.Shape((x, y) => D.Polygon(x, y, p) - 0.25f, c, (cx - hw, top, cx + hw, bottom));
        var light = Rgba.Hex(0xC8FAFF); var mid = Palette.Gem; var deep = Rgba.Hex(0x0E7FB8); var dark = Rgba.Hex(0x0A4F8A);
        // The six facets fill the outline without a hole. They meet at shared points on the widest
        // line, 0.6 × tw either side of the centre, so a point moved in one facet must move in its
        // neighbours too. The shades get darker to the right, as if lit from the left.
        facet([cx - tw, top, cx + tw, top, cx + tw * 0.6f, girdle, cx - tw * 0.6f, girdle], light);
        facet([cx - tw, top, cx - tw * 0.6f, girdle, cx - hw, girdle], mid);
        facet([cx + tw, top, cx + hw, girdle, cx + tw * 0.6f, girdle], deep);
        facet([cx - hw, girdle, cx - tw * 0.6f, girdle, cx, bottom], deep);
        facet([cx - tw * 0.6f, girdle, cx + tw * 0.6f, girdle, cx, bottom], mid);
        facet([cx + tw * 0.6f, girdle, cx + hw, girdle, cx, bottom], dark);
        // The minimum keeps the outline visible on the small gem: s = 28 would give 1.1 pixels and
        // gets 1.5, while s = 78 gives 3.1.
        r.Stroke((x, y) => D.Polygon(x, y, outline), Rgba.White.WithA(0.8f), MathF.Max(1.5f, s * 0.04f));
        r.Shape((x, y) => D.Circle(x, y, cx - tw * 0.45f, top + s * 0.12f, s * 0.07f), Rgba.White);
    }

    /// <summary>
    /// The coordinates are fixed, so the raster has to be 180 × 230, as both Sprites and help make
    /// it.
    /// </summary>
    private static void hand(Raster r)
    {
        // A pointing hand, finger up: palm, four knuckles, the index raised, the thumb to the side.
        var skin = Rgba.Hex(0xFFFFFF);
        var line = Rgba.Hex(0x1B2040);
        // Drawn 10 pixels in from the top left, with room below the cuff for its outline and glow.
        float fx = 56, ox = 10, oy = 10;
        // The union of palm, index finger, three folded fingers, thumb and cuff in the hand's own
        // coordinates. Min merges them into one field, so the glow and outline follow the whole
        // silhouette and not each part.
        Sdf shape0 = (x, y) =>
        {
            float d = D.RoundRect(x, y, fx + 12, 128, 44, 44, 24);
            d = MathF.Min(d, D.RoundRect(x, y, fx, 60, 14, 48, 14));
            d = MathF.Min(d, D.RoundRect(x, y, fx + 27, 96, 13, 22, 12));
            d = MathF.Min(d, D.RoundRect(x, y, fx + 52, 102, 12, 20, 11));
            d = MathF.Min(d, D.RoundRect(x, y, fx + 74, 110, 11, 18, 10));
            d = MathF.Min(d, D.Segment(x, y, fx - 34, 112, fx - 14, 142, 12));
            d = MathF.Min(d, D.RoundRect(x, y, fx + 14, 178, 36, 16, 6));
            return d;
        };
        // The only place where the offset enters the silhouette; the details below sample shape
        // parts directly and must subtract ox and oy themselves.
        Sdf shape = (x, y) => shape0(x - ox, y - oy);
        r.Glow(shape, Palette.Gem.WithA(0.45f), 8f);
        // The silhouette grown by 5 goes under the fill, so only a 5-pixel dark rim remains around
        // the hand.
        r.Shape((x, y) => shape(x, y) - 5, line);
        r.Shape(shape, (x, y) => Rgba.Lerp(skin, Rgba.Hex(0xD8DEEE), y / r.Height));
        // Short creases where neighbouring fingers touch: fx + 39.5 lies at the joint of the first
        // two folded fingers, fx + 64.5 at that of the next two.
        foreach (float kx in new[] { fx + 27, fx + 52 })
            r.Shape((x, y) => D.Segment(x - ox, y - oy, kx + 12.5f, 110, kx + 12.5f, 122, 1.5f), line.WithA(0.5f));
        r.Shape((x, y) => D.Segment(x - ox, y - oy, fx - 4, 28, fx + 4, 28, 3f), Rgba.Hex(0xC8CEE0));
        // Paints the cuff again in blue over the skin. Its numbers repeat the last part of shape0
        // and must change with it, or the blue slips out of the outline.
        r.Shape((x, y) => D.RoundRect(x - ox, y - oy, fx + 14, 178, 36, 16, 6), Palette.Blue);
    }

    private static void ringFill(Raster r)
    {
        float c = 150;
        // Abs of the circle's distance less 13 gives a ring from radius 115 to 141.
        r.Glow((x, y) => MathF.Abs(D.Circle(x, y, c, c, 128)) - 13, Palette.Gem.WithA(0.4f), 6f);
        r.Shape((x, y) => MathF.Abs(D.Circle(x, y, c, c, 128)) - 13, (x, y) =>
        {
            // Swapping the arguments of Atan2 makes the angle start at the top and run clockwise.
            // Adding 1 and taking the remainder brings -0.5..0.5 into 0..1: the right side gives
            // 0.25, and the left gives -0.25, which becomes 0.75. The colours therefore meet in a
            // hard step at the top.
            float a = (MathF.Atan2(x - c, -(y - c)) / MathF.Tau + 1) % 1;
            return Rgba.Lerp(Palette.Gem, Palette.Green, a);
        });
    }

    /// <summary>A white glyph for an icon, centred at (cx, cy), about 56 pixels across at scale 1.</summary>
    public static void Glyph(Raster r, string name, float cx, float cy, float s, Rgba? colour = null)
    {
        var c = colour ?? Rgba.White;
        // Half the thickness of the main strokes, so lines are 12 pixels wide at scale 1.
        float t = 6f * s;
        // The name is matched once and the chosen field is then sampled per pixel. Points are
        // offsets from the centre times s, with y growing downward. Within the arms, Min joins
        // shapes, Max with a negated field cuts one out, and subtracting a little rounds the
        // corners. An unknown name gives a plain dot.
        Sdf g = name switch
        {
            "close" => (x, y) => MathF.Min(D.Segment(x, y, cx - 18 * s, cy - 18 * s, cx + 18 * s, cy + 18 * s, t), D.Segment(x, y, cx + 18 * s, cy - 18 * s, cx - 18 * s, cy + 18 * s, t)),
            "back" => (x, y) => MathF.Min(D.Polyline(x, y, [cx + 2 * s, cy - 20 * s, cx - 18 * s, cy, cx + 2 * s, cy + 20 * s], t), D.Segment(x, y, cx - 16 * s, cy, cx + 20 * s, cy, t)),
            "home" => (x, y) => MathF.Min(D.Polygon(x, y, [cx, cy - 24 * s, cx + 24 * s, cy - 2 * s, cx + 16 * s, cy - 2 * s, cx + 16 * s, cy + 22 * s, cx + 5 * s, cy + 22 * s, cx + 5 * s, cy + 8 * s,
                cx - 5 * s, cy + 8 * s, cx - 5 * s, cy + 22 * s, cx - 16 * s, cy + 22 * s, cx - 16 * s, cy - 2 * s, cx - 24 * s, cy - 2 * s]) - 1.5f * s, float.MaxValue),
            "restart" => (x, y) =>
            {
                float ring = MathF.Abs(D.Circle(x, y, cx, cy, 19 * s)) - t * 0.5f;
                // Max with the negated field cuts away the part of the ring that is both left of
                // cx + 2s and below cy; the rest stays.
                ring = MathF.Max(ring, -MathF.Max(x - cx - 2 * s, -(y - cy) - 0 * s) * 1f);
                float head = D.Polygon(x, y, [cx + 8 * s, cy - 30 * s, cx + 26 * s, cy - 14 * s, cx + 4 * s, cy - 6 * s]) - 1f;
                return MathF.Min(ring, head);
            },
            "settings" => (x, y) =>
            {
                float a = MathF.Atan2(y - cy, x - cx), d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // The rim's radius swings between 15 × s and 25 × s eight times a turn.
                // Multiplying the cosine by 2.5 before the clamp gives flat-topped teeth with
                // steep sides, since it stays at the limit wherever the cosine is beyond 0.4.
                float teeth = 20 * s + 5 * s * Math.Clamp(MathF.Cos(a * 8) * 2.5f, -1, 1);
                // The second term cuts the hub's hole, of radius 8 × s.
                return MathF.Max(d - teeth, 8 * s - d);
            },
            "video" => (x, y) => MathF.Min(D.RoundRect(x, y, cx - 6 * s, cy, 17 * s, 14 * s, 4 * s), D.Polygon(x, y, [cx + 8 * s, cy - 3 * s, cx + 24 * s, cy - 13 * s, cx + 24 * s, cy + 13 * s, cx + 8 * s, cy + 3 * s])),
            "shop" => (x, y) => MathF.Min(MathF.Min(D.Polyline(x, y, [cx - 24 * s, cy - 18 * s, cx - 16 * s, cy - 18 * s, cx - 9 * s, cy + 8 * s, cx + 18 * s, cy + 8 * s, cx + 23 * s, cy - 10 * s, cx - 12 * s, cy - 10 * s], t * 0.75f),
                D.Circle(x, y, cx - 6 * s, cy + 19 * s, 4.5f * s)), D.Circle(x, y, cx + 15 * s, cy + 19 * s, 4.5f * s)),
            "rate" => (x, y) => D.Polygon(x, y, D.StarPoints(cx, cy + 2 * s, 25 * s, 11 * s)) - 2 * s,
            "help" => StrokeFont.Text("?", cx, cy, 44 * s, 9 * s).Sdf,
            "info" => (x, y) => MathF.Min(D.Segment(x, y, cx, cy - 4 * s, cx, cy + 18 * s, t * 0.8f), D.Circle(x, y, cx, cy - 18 * s, 5 * s)),
            "privacy" => (x, y) => MathF.Max(D.Polygon(x, y, [cx - 20 * s, cy - 18 * s, cx, cy - 26 * s, cx + 20 * s, cy - 18 * s, cx + 16 * s, cy + 8 * s, cx, cy + 24 * s, cx - 16 * s, cy + 8 * s]) - 1.5f * s,
                -D.Polyline(x, y, [cx - 9 * s, cy - 1 * s, cx - 2 * s, cy + 7 * s, cx + 10 * s, cy - 9 * s], 3f * s)),
            "play" => (x, y) => D.Polygon(x, y, [cx - 12 * s, cy - 20 * s, cx + 20 * s, cy, cx - 12 * s, cy + 20 * s]) - 3 * s,
            "gift" => (x, y) => MathF.Max(MathF.Min(MathF.Min(D.RoundRect(x, y, cx, cy + 8 * s, 19 * s, 14 * s, 2 * s), D.RoundRect(x, y, cx, cy - 10 * s, 23 * s, 6 * s, 2 * s)),
                MathF.Min(D.Circle(x, y, cx - 8 * s, cy - 21 * s, 6 * s), D.Circle(x, y, cx + 8 * s, cy - 21 * s, 6 * s))), -D.RoundRect(x, y, cx, cy + 2 * s, 3 * s, 26 * s, 0)),
            "nowifi" => (x, y) =>
            {
                float d = D.Circle(x, y, cx, cy + 16 * s, 5 * s);
                // Each wave is a ring around the dot's centre, cut to a wedge opening upward. The
                // factor 0.9 sets its sides about 48 degrees from the vertical.
                foreach (float rr in new[] { 17f, 30f })
                    d = MathF.Min(d, MathF.Max(MathF.Abs(D.Circle(x, y, cx, cy + 16 * s, rr * s)) - 3.5f * s, MathF.Abs(x - cx) * 0.9f - (cy + 16 * s - y)));
                return MathF.Min(d, D.Segment(x, y, cx - 22 * s, cy - 20 * s, cx + 22 * s, cy + 24 * s, 3.5f * s));
            },
            "best" => (x, y) => MathF.Min(MathF.Min(D.Polygon(x, y, [cx - 16 * s, cy - 20 * s, cx + 16 * s, cy - 20 * s, cx + 12 * s, cy - 2 * s, cx, cy + 6 * s, cx - 12 * s, cy - 2 * s]) - 2 * s,
                D.RoundRect(x, y, cx, cy + 13 * s, 3.5f * s, 8 * s, 1)), D.RoundRect(x, y, cx, cy + 21 * s, 13 * s, 3.5f * s, 2 * s)),
            "music" => (x, y) => MathF.Min(MathF.Min(D.Ellipse(x, y, cx - 13 * s, cy + 16 * s, 9 * s, 7 * s), D.Ellipse(x, y, cx + 13 * s, cy + 10 * s, 9 * s, 7 * s)),
                MathF.Min(D.Polyline(x, y, [cx - 5 * s, cy + 16 * s, cx - 5 * s, cy - 18 * s, cx + 21 * s, cy - 24 * s, cx + 21 * s, cy + 10 * s], 3f * s), D.Segment(x, y, cx - 5 * s, cy - 10 * s, cx + 21 * s, cy - 16 * s, 3f * s))),
            "sound" => (x, y) =>
            {
                float d = D.Polygon(x, y, [cx - 24 * s, cy - 8 * s, cx - 14 * s, cy - 8 * s, cx - 2 * s, cy - 20 * s, cx - 2 * s, cy + 20 * s, cx - 14 * s, cy + 8 * s, cx - 24 * s, cy + 8 * s]) - 1.5f * s;
                // The sound waves are rings cut to the part right of cx + 6s. The cut moves right
                // with the height, so the ends of the arcs lean outward.
                foreach (float rr in new[] { 10f, 19f })
                    d = MathF.Min(d, MathF.Max(MathF.Abs(D.Circle(x, y, cx + 2 * s, cy, rr * s)) - 2.8f * s, -(x - cx - 6 * s) + MathF.Abs(y - cy) * 0.2f));
                return d;
            },
            _ => (x, y) => D.Circle(x, y, cx, cy, 10 * s),
        };
        r.Shape((x, y) => g(x, y + 3 * s) - 1, Rgba.Black.WithA(0.25f), null, Blend.Over, 2f);
        r.Shape(g, c);
    }

    /// <summary>
    /// Laid out in fixed numbers for a 96 × 64 raster; the gradient divides by 64 for the same
    /// reason.
    /// </summary>
    private static void videoBadge(Raster r)
    {
        Sdf body = (x, y) => D.RoundRect(x, y, 48, 32, 42, 26, 12);
        r.Glow(body, Palette.Pink.WithA(0.4f), 4f);
        r.Shape(body, (x, y) => Rgba.Lerp(Rgba.Lerp(Palette.Pink, Rgba.White, 0.2f), Palette.Pink.Mul(0.8f), y / 64));
        Glyph(r, "video", 48, 32, 0.8f);
    }

    private static void versus(Raster r)
    {
        float c = 90;
        // The 24 corners are computed once here and captured, not rebuilt for every pixel.
        var burst = D.StarPoints(c, c, 84, 62, 12);
        r.Glow((x, y) => D.Polygon(x, y, burst), Palette.Tile[3].WithA(0.5f), 8f);
        r.Shape((x, y) => D.Polygon(x, y, burst) - 2, (x, y) => Rgba.Lerp(Palette.Gold, Palette.Tile[3], y / 180));
        r.Stroke((x, y) => D.Polygon(x, y, burst) - 2, Rgba.White.WithA(0.8f), 3f);
        var (sdf, bb) = StrokeFont.Text("VS", c, c, 62, 15, 0.12f);
        // The dark letters, 6 pixels fatter, go under the white ones and form their outline.
        r.Shape((x, y) => sdf(x, y) - 6, Palette.Ink, bb);
        r.Shape(sdf, Rgba.White, bb);
    }

    private static void logo(Raster r)
    {
        // The word and its beat line sit well inside the picture: the glow fades out before the edges.
        float w = r.Width, h = r.Height;
        var (sdf, bb) = StrokeFont.Text("BEATBOUND", w / 2, h / 2 - 16, 92, 22, 0.16f);
        r.Glow(sdf, Palette.Tile[2].WithA(0.65f), 12f);
        // Three copies of the word from back to front. The dark one grows by 9 and drops by 6, so
        // it reaches 15 pixels below the letters but only 3 above. The coloured one on top grows
        // by 7 all round, which hides the dark at the top and leaves an 8-pixel lip below.
        r.Shape((x, y) => sdf(x, y - 6) - 9, Palette.Ink, bb);
        r.Shape((x, y) => sdf(x, y) - 7, (x, y) => Rgba.Lerp(Palette.Tile[0], Palette.Tile[2], x / w), bb);
        r.Shape(sdf, (x, y) => Rgba.Lerp(Rgba.White, Rgba.Lerp(Palette.Tile[1], Rgba.White, 0.5f), D.SmoothStep(h / 2 - 50, h / 2 + 40, y)), bb);
        // A beat line under the word.
        var pts = new List<float>();
        for (int i = 0; i <= 60; i++)
        {
            float x = 120 + i * (w - 240) / 60, t = i / 60f;
            // A bell curve centred on the middle limits a wave of height 16. It falls to 37% at
            // 0.11 either side and to practically nothing at the ends, so the line runs flat
            // there. As t × 60 equals i, the sine advances one radian per point, which gives the
            // jagged pulse.
            float beat = MathF.Exp(-MathF.Pow((t - 0.5f) * 9, 2)) * MathF.Sin(t * 60) * 16;
            pts.Add(x); pts.Add(h / 2 + 70 + beat);
        }
        // Polyline takes a span, which an array converts to and a List does not.
        float[] line = [.. pts];
        r.Glow((x, y) => D.Polyline(x, y, line, 2), Palette.Tile[0].WithA(0.6f), 5f);
        r.Shape((x, y) => D.Polyline(x, y, line, 2.5f), Rgba.White);
    }

    /// <summary>The menu's turning decoration: a record with light rays and a ring of notes.</summary>
    private static void themeDisc(Raster r)
    {
        // Half of the 640-pixel raster; the radii below are fixed to that size.
        float c = 320;
        r.Fill((x, y) =>
        {
            float a = MathF.Atan2(y - c, x - c), d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            // Twelve rays: Max drops the cosine's negative halves, which the even power would turn
            // into twelve more.
            float ray = MathF.Pow(MathF.Max(0, MathF.Cos(a * 12)), 8);
            // This local colour hides the class constant of the same name inside the lambda.
            var col = Rgba.Lerp(Palette.Tile[0], Palette.Tile[2], 0.5f + 0.5f * MathF.Sin(a));
            // The first SmoothStep has its edges reversed, so it falls from 1 at radius 200 to 0
            // at 318, just before the picture's edge. The second rises from 150 to 220, so the
            // rays begin beneath the record, whose radius is 170, and leave no bare gap around it.
            return col.WithA(ray * 0.22f * D.SmoothStep(318, 200, d) * D.SmoothStep(150, 220, d));
        });
        Sdf rec = (x, y) => D.Circle(x, y, c, c, 170);
        r.Glow(rec, Palette.Tile[2].WithA(0.4f), 12f);
        r.Shape(rec, Rgba.Hex(0x0A0A14));
        // Twelve grooves from radius 70 to 158. Every third one has an alpha of 0.10, the others
        // 0.06.
        for (int g = 0; g < 12; g++) r.Stroke((x, y) => D.Circle(x, y, c, c, 70 + g * 8), Rgba.White.WithA(0.06f + (g % 3 == 0 ? 0.04f : 0)), 1.3f);
        // A light sweep across the grooves: it turns with the disc.
        r.Shape((x, y) => MathF.Max(rec(x, y), -D.Circle(x, y, c, c, 62)), (x, y) =>
        {
            float a = MathF.Atan2(y - c, x - c);
            // Two opposite highlights, at angles 0.8 and -2.34, half a turn apart. Max keeps each
            // term on its own side; the even power would otherwise give both terms both peaks and
            // double the light.
            return Rgba.White.WithA(0.1f * MathF.Pow(MathF.Max(0, MathF.Cos(a - 0.8f)), 16) + 0.1f * MathF.Pow(MathF.Max(0, MathF.Cos(a + 2.34f)), 16));
        });
        r.Shape((x, y) => D.Circle(x, y, c, c, 58), (x, y) => Rgba.Lerp(Palette.Tile[0], Palette.Tile[2], (x - c + 58) / 116));
        var (sdf, bb) = StrokeFont.Text("B", c, c, 44, 10);
        r.Shape(sdf, Rgba.White, bb);
        r.Shape((x, y) => D.Circle(x, y, c, c + 34, 4), Palette.Ink);
        for (int i = 0; i < 8; i++)
        {
            // One note every 45 degrees, 250 pixels from the centre. The four colours repeat after
            // half the ring, so opposite notes match.
            float a = i * MathF.Tau / 8, nx = c + MathF.Cos(a) * 250, ny = c + MathF.Sin(a) * 250;
            r.Shape((x, y) => D.Circle(x, y, nx, ny, 8), Palette.Tile[i % 4]);
            // The bounds limit the glow to 52 pixels beyond the dot instead of the whole picture.
            r.Glow((x, y) => D.Circle(x, y, nx, ny, 8), Palette.Tile[i % 4].WithA(0.6f), 8f, 1f, (nx - 60, ny - 60, nx + 60, ny + 60));
        }
    }

    /// <summary>The loading cover's picture: drag sideways to put the ball on the coming tile.</summary>
    private static void help(Raster r)
    {
        // Only the frame follows the raster's size; tiles, ball, arrow and hand use fixed
        // coordinates for 600 × 700.
        float w = r.Width, h = r.Height;
        Sdf box = (x, y) => D.RoundRect(x, y, w / 2, h / 2, w / 2 - 10, h / 2 - 10, 44);
        r.Shape(box, (x, y) => Rgba.Lerp(Rgba.Hex(0x141B46, 0.92f), Rgba.Hex(0x080B20, 0.92f), y / h));
        r.Stroke((x, y) => box(x, y) + 2, Palette.Gem.WithA(0.6f), 3f);
        // Tiles in perspective, the nearest at the bottom.
        (float X, float Y, float S, int T)[] tiles = [(300, 470, 1f, 0), (200, 330, 0.7f, 2), (360, 225, 0.5f, 1), (290, 150, 0.36f, 3)];
        // The list starts with the nearest tile, so it is walked backwards: far tiles are painted
        // first and nearer ones overlap them.
        foreach (var (tx, ty, sc, th) in tiles.Reverse())
        {
            float hw = 110 * sc, hh = 42 * sc;
            // The far edge is 0.85 of the near one, which gives the perspective. The nearest tile
            // is 187 pixels wide at y = 428 and 220 at y = 512.
            float[] quad = [tx - hw * 0.85f, ty - hh, tx + hw * 0.85f, ty - hh, tx + hw, ty + hh, tx - hw, ty + hh];
            var c = Palette.Tile[th];
            r.Glow((x, y) => D.Polygon(x, y, quad), c.WithA(0.5f), 10 * sc);
            r.Shape((x, y) => D.Polygon(x, y, quad) - 6 * sc, Rgba.Lerp(c, Palette.Ink, 0.5f));
            r.Shape((x, y) => D.Polygon(x, y, quad), (x, y) => Rgba.Lerp(Rgba.Lerp(c, Rgba.White, 0.45f), c, (y - ty + hh) / (2 * hh)));
        }
        // The ball above the nearest tile, with its shadow and a hop arc to the next.
        r.Shape((x, y) => D.Ellipse(x, y, 300, 478, 38, 12), Rgba.Black.WithA(0.35f), null, Blend.Over, 4f);
        r.Shape((x, y) => D.Circle(x, y, 300, 420, 40), (x, y) =>
        {
            // Shades by distance from a highlight up and left of the ball's centre. The centre
            // lies about 21 pixels away, a factor of 0.38; the far rim, at about 61, would pass 1
            // and is clamped.
            float d = MathF.Sqrt((x - 286) * (x - 286) + (y - 404) * (y - 404)) / 56;
            return Rgba.Lerp(Rgba.White, Rgba.Hex(0x7FA8D8), Math.Clamp(d, 0, 1));
        });
        // 20 steps give 21 points, flattened to 42 numbers. The loop below advances by 4, so it
        // draws every second point, 10 dots in all.
        var arc = D.Arc(250, 420, 52, 110, MathF.PI * 1.05f, MathF.PI * 1.62f, 20).SelectMany(p => new[] { p.Item1, p.Item2 }).ToArray();
        for (int i = 0; i + 3 < arc.Length; i += 4)
        {
            int k = i;
            r.Shape((x, y) => D.Circle(x, y, arc[k], arc[k + 1], 3.5f), Rgba.White.WithA(0.7f));
        }
        // A double arrow and the hand under it.
        float ay = 560;
        // One union of shaft and both heads, so the glow surrounds the arrow as a single shape.
        Sdf arrow = (x, y) => MathF.Min(D.Segment(x, y, 170, ay, 430, ay, 5),
            MathF.Min(D.Polyline(x, y, [190, ay - 20, 166, ay, 190, ay + 20], 5), D.Polyline(x, y, [410, ay - 20, 434, ay, 410, ay + 20], 5)));
        r.Glow(arrow, Palette.Gem.WithA(0.5f), 6f);
        r.Shape(arrow, Rgba.White);
        // The hand under the arrow, its fingertip on it, whole inside the frame.
        var handR = new Raster(180, 230);
        // Painted at full size on its own layer, because hand() cannot scale; the finished picture
        // is then shrunk.
        hand(handR);
        // The offsets place the fingertip on the arrow. At 0.55 its position of (66, 22) becomes
        // about (36, 12), so it lands near (300, 556), within the shaft's half thickness of 5
        // around y = 560. A change of scale needs new offsets.
        r.Draw(handR.Downscale(0.55f), 300 - 36, ay - 16);
    }
}
