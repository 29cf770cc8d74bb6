/*
 * Describes the background sprites and paints them procedurally. Sprites yields definitions whose
 * callbacks draw on a Raster: sky paints a whole play-screen picture, Scenery.Piece the track-side
 * pieces and menu the menu pictures. Within a picture, layers go back to front, so the order of
 * calls decides what covers what. Shapes are signed distance functions, negative inside, usually
 * passed with a pixel box that bounds the work. Random values come from streams requested by name,
 * and the themes of a set use the same names, which keeps their layouts alike.
 */
namespace Beatbound.Forge.Art;

/// <summary>
/// Background sets of the play screen and the menu backgrounds. A set has four themes ("1".."4") that share
/// one layout and differ in colour, so the game's cross-fade between themes changes the light, not the place;
/// and four pieces of track-side scenery ("raceloop_1".."raceloop_4"), silhouettes lit in the theme's colour.
/// </summary>
internal static class BackgroundArt
{
    /// <summary>
    /// Canvas size in pixels. Y grows downward from 0 at the top, so larger values than Horizon are
    /// floor.
    /// </summary>
    public const int W = 720, H = 1280;

    /// <summary>Where the horizon falls on the canvas with the play camera's tilt and field of view.</summary>
    public const float Horizon = 300f;

    /// <summary>
    /// Only the length is read, as the number of sets. The index, not the name, selects the scene
    /// in sky, so the order here must match its switch.
    /// </summary>
    private static readonly string[] kinds = ["grid", "city", "peaks", "sea"];

    public static IEnumerable<SpriteDef> Sprites()
    {
        for (int set = 0; set < kinds.Length; set++)
        {
            string col = "bg_" + set;
            // A for variable is shared by its iterations and the callback may run after the loop
            // has moved on, so set, t and m are each copied to a fresh local before capture.
            int s = set;
            for (int t = 0; t < 4; t++)
            {
                int theme = t;
                // The stream is named after the set alone. Adding the theme to the name would give
                // each theme different stars and hills and break the cross-fade.
                yield return new SpriteDef(col, (t + 1).ToString(), W, H, (r, rng) => sky(r, rng.For(col), s, theme), (0.5f, 0.5f));
            }
            for (int t = 0; t < 4; t++)
            {
                int theme = t;
                yield return new SpriteDef(col, "raceloop_" + (t + 1), 512, 1024, (r, rng) => Scenery.Piece(r, rng.For(col + "/piece"), s, theme), (0.5f, 1f), Ppu: 0.8f, Open: "b");
            }
        }
        for (int m = 1; m <= 3; m++)
        {
            int k = m;
            yield return new SpriteDef("menu", "bg_" + m, W, H, (r, rng) => menu(r, rng, k), (0.5f, 0.5f));
        }
    }

    /// <summary>
    /// The theme may choose colours only. A random draw made for some themes and not others would
    /// shift the later draws of that stream, and the four pictures would no longer line up.
    /// </summary>
    private static void sky(Raster r, Rng rng, int set, int theme)
    {
        var (top, mid, hor) = Palette.Sky[theme];
        var tile = Palette.Tile[theme];
        float hy = Horizon;

        // Sky: zenith to horizon, then a dark floor that reflects a little of the horizon's light.
        r.Fill((x, y) =>
        {
            if (y < hy) return Rgba.Ramp(y / hy, top, mid, Rgba.Lerp(mid, hor, 0.7f));
            // t runs from 0 at the horizon to 1 at the bottom edge. The 0.45 power makes the
            // colour change quickly at first: a tenth of the way down, the blend is already at
            // 0.35.
            float t = (y - hy) / (H - hy);
            var floor = Rgba.Lerp(Rgba.Lerp(mid, Palette.Ink, 0.35f), Rgba.Lerp(top, Rgba.Black, 0.4f), MathF.Pow(t, 0.45f));
            return floor;
        });
        r.Glow((x, y) => D.Ellipse(x, y, W / 2f, hy, 520, 70), hor.WithA(0.35f), 90f, 1f, (0, 0, W, hy + 360));

        var srng = rng.For("stars");
        for (int i = 0; i < 170; i++)
        {
            // The factor of 0.3 to 1 pulls stars toward the top, and the range stops 40 px above
            // the horizon. A draw of 200 with factor 0.5 lands at 100.
            float x = srng.F(0, W), y = srng.F(0, hy - 40) * srng.F(0.3f, 1f), rad = srng.F(0.5f, 1.5f), b = srng.F(0.35f, 1f);
            r.Shape((px, py) => D.Circle(px, py, x, y, rad), Rgba.White.WithA(b), (x - 3, y - 3, x + 3, y + 3));
            if (rad > 1.25f) r.Glow((px, py) => D.Circle(px, py, x, y, 0.5f), Rgba.Lerp(Rgba.White, tile, 0.4f).WithA(0.5f), 3f, 1f, (x - 20, y - 20, x + 20, y + 20));
        }

        switch (set)
        {
            // Sets 0 and 2 share one routine: a single layer gives low hills, three give a range
            // with pines.
            case 0: ridges(r, rng, theme, 1); break;
            case 1: city(r, rng, theme); break;
            case 2: ridges(r, rng, theme, 3); break;
            case 3: sun(r, rng, theme); break;
        }

        floor(r, rng, set, theme);
        bokeh(r, rng.For("bokeh"), theme);
    }

    private static void bokeh(Raster r, Rng rng, int theme)
    {
        var tile = Palette.Tile[theme];
        for (int i = 0; i < 16; i++)
        {
            float x = rng.F(-40, W + 40), y = rng.F(20, H * 0.75f) * rng.F(0.5f, 1f), rad = rng.F(14, 58);
            float a = rng.F(0.05f, 0.13f);
            // Theme 3 wraps round to tile 0. Both draws are made whichever colour wins, so the
            // stream advances equally.
            var c = Rgba.Lerp(tile, rng.F() < 0.4f ? Rgba.White : Palette.Tile[(theme + 1) % 4], rng.F(0, 0.5f));
            Sdf disc = (px, py) => D.Circle(px, py, x, y, rad);
            r.Shape(disc, c.WithA(a), (x - rad, y - rad, x + rad, y + rad), Blend.Add, 3f);
            r.Stroke(disc, c.WithA(a * 0.5f), 2f, (x - rad, y - rad, x + rad, y + rad), Blend.Add);
        }
    }

    /// <summary>Layers of mountain ridges on the horizon; the last one carries pines when <paramref name="layers"/> is 3.</summary>
    private static void ridges(Raster r, Rng rng, int theme, int layers)
    {
        var (top, mid, hor) = Palette.Sky[theme];
        var tile = Palette.Tile[theme];
        int seed = rng.For("ridge").NoiseSeed();
        for (int l = 0; l < layers; l++)
        {
            // Three layers get haze 0.55, 0.30, 0.05 and amplitude 120, 85, 50: the back ridge is
            // tall and close to the horizon's colour, the front one low and dark.
            float haze = layers == 1 ? 0.2f : 0.55f - l * 0.25f;
            float amp = layers == 1 ? 80 : 120 - l * 35, baseY = Horizon + 2;
            var c = Rgba.Lerp(Rgba.Lerp(top, Rgba.Black, 0.5f), Rgba.Lerp(mid, hor, 0.5f), haze);
            int ls = seed + l * 101;
            // Returns the crest's y. Zero noise still leaves a quarter of the amplitude: 302 − 30
            // = 272 for the back layer of three. The 1.6 power flattens low noise values, so peaks
            // stand out.
            float ridge(float x) => baseY - amp * (0.25f + 0.75f * MathF.Pow(Noise.Fbm(x / (170f - l * 30) + l * 7, 0.5f, 5, ls), 1.6f) * 1.35f);
            // Negative below the crest, hence filled. This is the vertical gap, which overstates
            // the true distance on a slope; the 0.9 reduces it a little.
            r.Shape((x, y) => (ridge(x) - y) * 0.9f, c, (0, Horizon - 200, W, Horizon + 4));
            // Rim light along the crest.
            r.Shape((x, y) => MathF.Abs(y - ridge(x) - 1.2f) - 0.9f, Rgba.Lerp(hor, tile, 0.5f).WithA(0.55f - l * 0.12f), (0, Horizon - 200, W, Horizon + 4), Blend.Add);
            if (l == layers - 1 && layers == 3)
            {
                var prng = rng.For("pines");
                for (int i = 0; i < 46; i++)
                {
                    // With y pointing down, Max stops a tree's foot from standing higher than y
                    // 274, even on a tall peak. The extra 4 px sink it into the ridge.
                    float px = prng.F(0, W), ph = prng.F(16, 44), py = MathF.Max(ridge(px), Horizon - 30) + 4;
                    float[] tri = [px, py - ph, px + ph * 0.32f, py, px - ph * 0.32f, py];
                    r.Shape((x, y) => D.Polygon(x, y, tri), Rgba.Lerp(top, Rgba.Black, 0.6f), (px - ph, py - ph, px + ph, py + 2));
                }
            }
        }
    }

    private static void city(Raster r, Rng rng, int theme)
    {
        var (top, mid, hor) = Palette.Sky[theme];
        var tile = Palette.Tile[theme];
        var brng = rng.For("city");
        for (int layer = 0; layer < 2; layer++)
        {
            var body = layer == 0 ? Rgba.Lerp(mid, hor, 0.35f) : Rgba.Lerp(top, Rgba.Black, 0.45f);
            float x = -10;
            while (x < W + 10)
            {
                // The front layer is 6 px narrower and up to 90 px taller. The last draw is made
                // for the back layer too, where it is multiplied by 0.
                float bw = brng.F(24, 62) - layer * 6, bh = brng.F(40, 150) + layer * brng.F(0, 90);
                // Front buildings whose left edge is within 90 px of the centre keep 45 % of their
                // height, so 200 becomes 90 and the middle of the skyline stays low.
                if (layer == 1 && MathF.Abs(x - W / 2f) < 90) bh *= 0.45f;
                float x0 = x, x1 = x + bw, y0 = Horizon - bh;
                r.Shape((px, py) => D.RoundRect(px, py, (x0 + x1) / 2, (y0 + Horizon) / 2, bw / 2, bh / 2, 1.5f), body, (x0, y0, x1, Horizon));
                // The draw comes before the layer test, so both layers consume it. Swapping the
                // operands would change every building that follows.
                if (brng.F() < 0.3f && layer == 1)
                {
                    float ax = (x0 + x1) / 2;
                    r.Shape((px, py) => D.Segment(px, py, ax, y0, ax, y0 - 26, 1.2f), body, (ax - 3, y0 - 30, ax + 3, y0));
                    r.Glow((px, py) => D.Circle(px, py, ax, y0 - 27, 1.5f), Palette.Red.WithA(0.9f), 3f, 1f, (ax - 20, y0 - 47, ax + 20, y0 - 7));
                }
                if (layer == 1)
                {
                    // Lit windows: a sparse grid, some warm, most in the theme's colour.
                    for (float wy = y0 + 8; wy < Horizon - 6; wy += 9)
                    for (float wx = x0 + 5; wx < x1 - 5; wx += 8)
                    {
                        // Cells are 8 × 9 px and a lit window fills 4 × 5 of one. A dark cell uses
                        // one draw and a lit one three, so changing this threshold also rearranges
                        // the buildings after it.
                        if (brng.F() > 0.28f) continue;
                        var wc = brng.F() < 0.25f ? Rgba.Hex(0xFFD9A0) : Rgba.Lerp(tile, Rgba.White, 0.3f);
                        float fx = wx, fy = wy;
                        r.Shape((px, py) => D.RoundRect(px, py, fx + 2, fy + 2.5f, 2, 2.5f, 0.5f), wc.WithA(brng.F(0.45f, 0.95f)), (fx, fy, fx + 5, fy + 6));
                    }
                    r.Shape((px, py) => MathF.Abs(px - x0 - 0.8f) - 0.8f, Rgba.Lerp(hor, tile, 0.5f).WithA(0.35f), (x0, y0, x0 + 2, Horizon), Blend.Add);
                }
                x = x1 + brng.F(0, 6);
            }
        }
    }

    private static void sun(Raster r, Rng rng, int theme)
    {
        var (top, mid, hor) = Palette.Sky[theme];
        var tile = Palette.Tile[theme];
        float cx = W / 2f, cy = Horizon - 40, rad = 150;
        var hot = Rgba.Lerp(Rgba.Hex(0xFFE9A8), tile, 0.25f);
        r.Glow((x, y) => D.Circle(x, y, cx, cy, rad), hor.WithA(0.5f), 60f, 1f, (0, 0, W, Horizon));
        // The sun, cut by horizontal slits that widen toward its foot.
        r.Shape((x, y) =>
        {
            float d = D.Circle(x, y, cx, cy, rad);
            // Slits start at y 190 and repeat every 24 px; band counts them from there. p is the
            // offset from the middle of the current one, −12 to 12.
            float band = (y - (cy - 70)) / 24f;
            if (band > 0)
            {
                float p = (band - MathF.Floor(band) - 0.5f) * 24f;
                // Half the slit's height, growing with depth: about 2 px at y 202 and 8 px at y
                // 298. The Max below turns points closer than this to the slit's middle into
                // outside, which cuts the gap.
                float half = 1.2f + 1.5f * band;
                d = MathF.Max(d, half - MathF.Abs(p));
            }
            return MathF.Max(d, y - Horizon);
        }, (x, y) => Rgba.Lerp(hot, Rgba.Lerp(hor, tile, 0.4f), D.SmoothStep(cy - rad, cy + rad * 0.4f, y)), (cx - rad, cy - rad, cx + rad, Horizon));
        // Low islands with palms on either side.
        var irng = rng.For("islands");
        var dark = Rgba.Lerp(top, Rgba.Black, 0.55f);
        foreach (float side in new[] { -1f, 1f })
        {
            float ix = cx + side * irng.F(220, 300), iw = irng.F(120, 180);
            r.Shape((x, y) => D.Ellipse(x, y, ix, Horizon + 2, iw, 22), dark, (ix - iw, Horizon - 24, ix + iw, Horizon));
            // The palms stand within the middle half of the island. Lean takes the sign of side,
            // so trunks tip outward, toward the canvas edges.
            for (int p = 0; p < 3; p++)
                palm(r, ix + irng.F(-iw * 0.5f, iw * 0.5f), Horizon - 12, irng.F(60, 95), side * irng.F(0.1f, 0.35f), dark);
        }
    }

    /// <summary>A palm tree silhouette: a curved trunk and a crown of drooping fronds.</summary>
    public static void palm(Raster r, float x, float y, float h, float lean, Rgba c)
    {
        float tx = x + lean * h, ty = y - h;
        // Nine x, y pairs. Height grows with t but the sideways shift with t², so the trunk leaves
        // the ground upright and then bends: a shift of 16 px at the top is only 4 px halfway. The
        // last point is (tx, ty), where the fronds begin.
        float[] trunk = new float[18];
        for (int i = 0; i < 9; i++)
        {
            float t = i / 8f;
            trunk[i * 2] = x + lean * h * t * t;
            trunk[i * 2 + 1] = y - h * t;
        }
        // Thickness scale: 1 up to a height of 90, then proportional, so 180 gives 2.
        float k = MathF.Max(1f, h / 90f);
        r.Shape((px, py) => D.Polyline(px, py, trunk, 2.2f * k + h * 0.008f), c, (MathF.Min(x, tx) - 6, ty - 6, MathF.Max(x, tx) + 6, y + 2));
        for (int f = 0; f < 7; f++)
        {
            // Seven fronds, 0.5 radians apart, fan out evenly about straight up, which is −π/2
            // with y pointing down.
            float a = -MathF.PI / 2 + (f - 3) * 0.5f;
            float len = h * 0.42f;
            var pts = new List<float>();
            for (int j = 0; j <= 8; j++)
            {
                float t = j / 8f;
                pts.Add(tx + MathF.Cos(a) * len * t);
                // The t² term bends the frond down by 0.55 of its length at the tip, so the
                // upright one rises only 0.45 of it.
                pts.Add(ty + MathF.Sin(a) * len * t + len * 0.55f * t * t);
            }
            float[] fr = [.. pts];
            r.Shape((px, py) =>
            {
                float d = float.MaxValue;
                for (int j = 0; j + 3 < fr.Length; j += 2)
                {
                    // Tapers over the eight segments from 3.8 k at the crown to about 1.3 k at the
                    // tip. Taking the minimum distance joins them into one shape.
                    float th = (3.2f * (1 - j / (float)fr.Length) + 0.6f) * k;
                    d = MathF.Min(d, D.Segment(px, py, fr[j], fr[j + 1], fr[j + 2], fr[j + 3], th));
                }
                return d;
            }, c, (tx - len - 6, ty - len - 6, tx + len + 6, ty + len + 6));
        }
    }

    /// <summary>Below the horizon: a perspective grid, or the sea with the sun's reflection.</summary>
    private static void floor(Raster r, Rng rng, int set, int theme)
    {
        var (_, _, hor) = Palette.Sky[theme];
        var tile = Palette.Tile[theme];
        float vx = W / 2f, vy = Horizon;
        if (set == 3)
        {
            var wr = rng.For("waves");
            for (int i = 0; i < 260; i++)
            {
                float t = wr.F();
                // The 1.8 power crowds glints near the horizon: t = 0.5 lands near y 501, not at
                // the middle of the 304 to 990 range.
                float y = vy + 4 + MathF.Pow(t, 1.8f) * (H - vy) * 0.7f;
                float spread = 60 + (y - vy) * 1.1f;
                float x = vx + wr.F(-1, 1) * spread * wr.F(0.2f, 1f);
                float len = 6 + (y - vy) * 0.12f * wr.F(0.5f, 1.5f), th = 0.6f + (y - vy) * 0.006f;
                // Glints within 150 px of the centre, the radius used in sun, keep full strength
                // and form the reflection; the rest drop to 35 %.
                float near = MathF.Abs(x - vx) < 150 ? 1f : 0.35f;
                var c = Rgba.Lerp(hor, Rgba.White, 0.25f).WithA(wr.F(0.15f, 0.5f) * near * (1 - t * 0.6f));
                r.Shape((px, py) => D.Segment(px, py, x - len, y, x + len, y, th), c, (x - len - 2, y - 3, x + len + 2, y + 3), Blend.Add);
            }
            return;
        }
        // Perspective grid on the floor: lateral lines meet at the vanishing point, cross lines crowd toward the
        // horizon. Distances are worked out in world terms and turned back into pixels for the anti-aliasing.
        var line = Rgba.Lerp(tile, Rgba.White, 0.15f);
        // At h pixels below the horizon, lateral lines are h / 8.2 apart, so 10 px at 82 and 100
        // px at 820. Cross lines fall where 9600 / h is whole: at 960, 873, 800 and ever closer
        // toward the horizon.
        const float lateral = 8.2f, depthK = 9600f;
        r.Shape((x, y) =>
        {
            float h = y - vy;
            // Reports a point well outside any line, which avoids dividing by zero at the horizon
            // and skips rows where the lines would merge.
            if (h < 2) return 10;
            float gx = (x - vx) / h * lateral;
            float dx = MathF.Abs(gx - MathF.Round(gx)) * h / lateral;
            float gz = depthK / h;
            // One unit of gz spans about h² / depthK pixels at this height, so the product turns
            // the gap back into pixels. Without it, line thickness would vary wildly with depth.
            float dz = MathF.Abs(gz - MathF.Round(gz)) * h * h / depthK;
            // Half the line width, from 0.35 px at the horizon to 1.45 px from 700 px below it.
            float w = 0.35f + 1.1f * Math.Clamp(h / 700f, 0f, 1f);
            return MathF.Min(dx, dz) - w;
        }, (x, y) => line.WithA(0.32f * D.SmoothStep(vy + 6, vy + 260, y) * (1 - 0.45f * D.SmoothStep(vy + 500, H, y))), (0, vy, W, H), Blend.Add);
        r.Glow((x, y) => MathF.Abs(y - vy) - 0.5f, Rgba.Lerp(hor, tile, 0.5f).WithA(0.6f), 6f, 1f, (0, vy - 40, W, vy + 40));
    }

    /// <summary>Menu backgrounds: equaliser bars and rings over a sky that blends two themes.</summary>
    private static void menu(Raster r, Rng rng, int k)
    {
        // Two themes' colours per picture: cyan with magenta, magenta with orange, aqua with cyan.
        var (a, b) = k switch { 1 => (0, 2), 2 => (2, 3), _ => (1, 0) };
        // Theme a gives the top of the sky and b the lower colours; the rings and bars below also
        // run from a's tile colour toward b's.
        var (top, mid, _) = Palette.Sky[a];
        var (_, mid2, hor2) = Palette.Sky[b];
        r.Fill((x, y) => Rgba.Ramp(y / H, top, Rgba.Lerp(mid, mid2, 0.5f), Rgba.Lerp(mid2, top, 0.4f), Rgba.Lerp(top, Rgba.Black, 0.5f)));
        r.Glow((x, y) => D.Circle(x, y, W * (k == 2 ? 0.2f : 0.8f), H * 0.28f, 60), Palette.Tile[a].WithA(0.35f), 160f);
        r.Glow((x, y) => D.Circle(x, y, W * (k == 2 ? 0.85f : 0.15f), H * 0.72f, 40), hor2.WithA(0.3f), 170f);

        // Concentric rings, like a speaker cone or a record.
        float rcx = W / 2f, rcy = H * 0.42f;
        for (int i = 0; i < 7; i++)
        {
            // Radii run from 120 to 468. The last two exceed half the canvas width, so the sides
            // cut them.
            float rad = 120 + i * 58;
            r.Stroke((x, y) => D.Circle(x, y, rcx, rcy, rad), Rgba.Lerp(Palette.Tile[a], Palette.Tile[b], i / 6f).WithA(0.12f - i * 0.012f), 2.5f, null, Blend.Add);
        }
        // Equaliser bars along the bottom.
        int bars = 24;
        float bw = W / (float)bars;
        int ns = rng.NoiseSeed();
        for (int i = 0; i < bars; i++)
        {
            // The sine factor stays between 0.2 and 1, and k shifts its phase so that each picture
            // has its own bar profile.
            float h = 80 + 260 * MathF.Pow(Noise.Value(i * 0.45f, 0.3f, ns), 1.4f) * (0.6f + 0.4f * MathF.Sin(i * 0.7f + k));
            float x0 = i * bw + 4, x1 = (i + 1) * bw - 4;
            var c = Rgba.Lerp(Palette.Tile[a], Palette.Tile[b], i / (float)bars);
            // Blocks are 10 px tall on a 14 px pitch, stacked upward from near the bottom edge.
            for (float y = H - 30; y > H - 30 - h; y -= 14)
            {
                // Fades with height above the base. For noise up to 1 a bar is at most 340 px
                // tall, below the 420 divisor, so alpha stays positive.
                float yy = y, al = 0.55f * (1 - (H - 30 - yy) / 420f);
                r.Shape((px, py) => D.RoundRect(px, py, (x0 + x1) / 2, yy - 5, (x1 - x0) / 2, 5, 2), c.WithA(al), (x0, yy - 12, x1, yy + 2), Blend.Add);
            }
        }
        // Here the stream name includes k, unlike the theme pictures, because the menu pictures
        // need not share a layout.
        var srng = rng.For("menu-stars" + k);
        for (int i = 0; i < 120; i++)
        {
            float x = srng.F(0, W), y = srng.F(0, H * 0.8f), rad = srng.F(0.5f, 1.4f);
            r.Shape((px, py) => D.Circle(px, py, x, y, rad), Rgba.White.WithA(srng.F(0.3f, 0.9f)), (x - 3, y - 3, x + 3, y + 3));
        }
        bokeh(r, rng.For("menu-bokeh" + k), a);
    }
}
