/*
 * Lists the portrait sprites lazily as SpriteDefs, each with a callback that paints into the
 * raster it is handed. avatar and head build their picture in a scratch raster, cut it to the
 * badge's outline with Mask and lay it on the sprite, with a glow underneath and a border on top.
 * Both get their people from figure, though head paints a microphone instead when other is set.
 * placeholder and outMark use no randomness. No mutable state is shared, but a portrait depends on
 * the order of its Rng draws. y grows downwards, so subtracting from y moves a feature up.
 */
namespace Beatbound.Forge.Art;

/// <summary>
/// Faces: the duel's opponents (round badges, id 0 the unknown placeholder) and the song list's artists
/// (rounded squares with a record behind them). Both come from one figure generator: skin, hair style, eyes,
/// mouth, clothes and accessories drawn from the sprite's own randomness.
/// </summary>
internal static class PortraitArt
{
    /// <summary>
    /// figure picks from this table and from hairs with the sprite's Rng, so adding, removing or
    /// reordering entries can change portraits that already exist.
    /// </summary>
    private static readonly Rgba[] skins =
    [
        Rgba.Hex(0xFFDFC4), Rgba.Hex(0xF0C8A0), Rgba.Hex(0xDDA57A), Rgba.Hex(0xC68642), Rgba.Hex(0x9C6B3E), Rgba.Hex(0x6B4226), Rgba.Hex(0x4A2F1B),
    ];

    private static readonly Rgba[] hairs =
    [
        Rgba.Hex(0x1B1420), Rgba.Hex(0x3B2418), Rgba.Hex(0x6B4A2B), Rgba.Hex(0xE6C27A), Rgba.Hex(0xC0392B), Rgba.Hex(0xFF4FA8),
        Rgba.Hex(0x35E6FF), Rgba.Hex(0xB35CFF), Rgba.Hex(0xF2F2F2), Rgba.Hex(0x39FF9C),
    ];

    public static IEnumerable<SpriteDef> Sprites()
    {
        yield return new SpriteDef("avatars", "0", 192, 192, (r, _) => placeholder(r), (0.5f, 0.5f));
        // The callback does not use i: the forty avatars differ only through the Rng each one is
        // given.
        for (int i = 1; i <= 40; i++)
            yield return new SpriteDef("avatars", i.ToString(), 192, 192, (r, rng) => avatar(r, rng), (0.5f, 0.5f));
        yield return new SpriteDef("avatars", "out", 192, 192, (r, _) => outMark(r), (0.5f, 0.5f));

        for (int i = 1; i <= 11; i++)
            yield return new SpriteDef("heads", i.ToString(), 160, 160, (r, rng) => head(r, rng, false), (0.5f, 0.5f));
        yield return new SpriteDef("heads", "other", 160, 160, (r, rng) => head(r, rng, true), (0.5f, 0.5f));
        // Numbering starts at 2 because the plain "other" above is the first of the set.
        for (int i = 2; i <= 4; i++)
            yield return new SpriteDef("heads", "other_" + i, 160, 160, (r, rng) => head(r, rng, true), (0.5f, 0.5f));
    }

    private static void avatar(Raster r, Rng rng)
    {
        // At 192 pixels c is 96 and the disc's radius 88, which leaves an 8-pixel margin for the
        // glow.
        float c = r.Width / 2f, rad = c - 8;
        var hue = Palette.Tile[rng.I(0, 4)];
        var deep = Rgba.Lerp(hue, Palette.Ink, 0.7f);
        Sdf disc = (x, y) => D.Circle(x, y, c, c, rad);
        // Glow is at full strength inside the shape too, so it must come before the figure, which
        // then covers all but the halo.
        r.Glow(disc, hue.WithA(0.5f), 4f);
        var fig = new Raster(r.Width, r.Height);
        fig.Fill((x, y) => Rgba.Lerp(Rgba.Lerp(hue, Rgba.White, 0.1f), deep, D.SmoothStep(0, r.Height, y) * 0.9f + 0.1f));
        figure(fig, rng, c, c + 10, 1f);
        // This is the coverage formula Shape uses at its default feather, so the cut edge is
        // anti-aliased like a painted disc: 0.5 exactly on the edge, 0 from half a pixel outside.
        fig.Mask((x, y) => Math.Clamp(0.5f - disc(x, y), 0, 1));
        r.Draw(fig, 0, 0);
        // Shifting the distance by 2 centres the 4-pixel band inside the edge: it covers distances
        // -4 to 0, radii 84 to 88, and does not widen the badge.
        r.Stroke((x, y) => disc(x, y) + 2, Rgba.White.WithA(0.9f), 4f);
    }

    private static void placeholder(Raster r)
    {
        float c = r.Width / 2f, rad = c - 8;
        Sdf disc = (x, y) => D.Circle(x, y, c, c, rad);
        r.Shape(disc, (x, y) => Rgba.Lerp(Rgba.Hex(0x3A4160), Rgba.Hex(0x1A1E33), y / r.Height));
        var fig = new Raster(r.Width, r.Height);
        var grey = Rgba.Hex(0x59618A);
        // The shoulders reach below the disc, to y 240 against its 184, and rely on the mask to
        // trim them. Their top at 136 stays 8 pixels under the head's lowest point, 128.
        fig.Shape((x, y) => D.Ellipse(x, y, c, c + 92, 70, 52), grey);
        fig.Shape((x, y) => D.Circle(x, y, c, c - 10, 42), grey);
        fig.Mask((x, y) => Math.Clamp(0.5f - disc(x, y), 0, 1));
        r.Draw(fig, 0, 0);
        var (q, bb) = StrokeFont.Text("?", c, c - 12, 46, 11);
        r.Shape(q, Rgba.Hex(0xC8CEE8), bb);
        r.Stroke((x, y) => disc(x, y) + 2, Rgba.Hex(0x8A93BB), 4f);
    }

    /// <summary>The mark laid over a beaten opponent's avatar.</summary>
    private static void outMark(Raster r)
    {
        float c = r.Width / 2f;
        r.Shape((x, y) => D.Circle(x, y, c, c, c - 8), Rgba.Black.WithA(0.55f));
        // The minimum of two distances is the union of the shapes. Painted as one, the bars do not
        // add their glows together where they cross.
        Sdf x1 = (x, y) => MathF.Min(D.Segment(x, y, c - 48, c - 48, c + 48, c + 48, 13), D.Segment(x, y, c + 48, c - 48, c - 48, c + 48, 13));
        r.Glow(x1, Palette.Red.WithA(0.6f), 8f);
        r.Shape(x1, Palette.Red);
        // Radii 83 to 89 at this size, just enough to cover the white ring that avatar leaves at
        // 84 to 88.
        r.Stroke((x, y) => D.Circle(x, y, c, c, c - 10), Palette.Red, 6f);
    }

    /// <summary>An artist's picture: a duotone figure in front of a spinning record, in a rounded square.</summary>
    private static void head(Raster r, Rng rng, bool other)
    {
        float w = r.Width, c = w / 2;
        // One index serves both Palette.Tile and Palette.Sky, which keeps the accent and the
        // backdrop in the same theme. With other set this is the only draw, so those pictures
        // differ in colour alone.
        int theme = rng.I(0, 4);
        var hue = Palette.Tile[theme];
        var (top, mid, hor) = Palette.Sky[theme];
        Sdf frame = (x, y) => D.RoundRect(x, y, c, c, c - 4, c - 4, 26);
        var pic = new Raster(r.Width, r.Height);
        // The blend of mid and hor is at the upper edge and the sky's top colour at the lower one.
        // Dividing by w works for y because the sprite is square.
        pic.Fill((x, y) => Rgba.Lerp(Rgba.Lerp(mid, hor, 0.4f), top, y / w));
        // The record.
        float rx = c + 26, ry = c - 18;
        // The record's centre is (106, 62) at 160 pixels, so its right side runs to 164, past the
        // frame's edge at 156, and is cropped by the mask at the end.
        pic.Shape((x, y) => D.Circle(x, y, rx, ry, 58), Rgba.Hex(0x0A0A12));
        for (int g = 0; g < 5; g++) pic.Stroke((x, y) => D.Circle(x, y, rx, ry, 22 + g * 7), Rgba.White.WithA(0.08f), 1.2f);
        pic.Shape((x, y) => D.Circle(x, y, rx, ry, 14), hue);
        pic.Shape((x, y) => D.Circle(x, y, rx, ry, 3), Rgba.Hex(0x0A0A12));
        if (other)
        {
            // Not one of the featured artists: a glowing microphone instead of a face.
            float mx = c - 14, my = c + 4;
            Sdf mic = (x, y) => MathF.Min(D.RoundRect(x, y, mx, my - 24, 22, 30, 22), D.Segment(x, y, mx, my + 8, mx, my + 62, 6));
            pic.Glow(mic, hue.WithA(0.5f), 8f);
            pic.Shape(mic, Rgba.Lerp(hue, Rgba.White, 0.55f));
            for (int g = 0; g < 4; g++)
            {
                float gy = my - 44 + g * 10;
                // The maximum of two distances is their intersection: each bar is 24 to a side,
                // wider than the capsule's 22, and gets trimmed to its outline.
                pic.Shape((x, y) => MathF.Max(D.Segment(x, y, mx - 24, gy, mx + 24, gy, 1.2f), D.RoundRect(x, y, mx, my - 24, 22, 30, 22)), Rgba.Lerp(hue, Palette.Ink, 0.5f));
            }
            float arc0 = MathF.PI * 0.1f;
            // With y downwards, angles between 0 and π lie below the centre, so this is a cradle
            // under the capsule. The points are flattened to x, y, x, y for D.Polyline.
            var arc = D.Arc(mx, my - 4, 34, 30, arc0, MathF.PI - arc0, 16).SelectMany(p => new[] { p.Item1, p.Item2 }).ToArray();
            pic.Shape((x, y) => D.Polyline(x, y, arc, 3.5f), Rgba.Lerp(hue, Rgba.White, 0.55f));
        }
        else
        {
            var fig = new Raster(r.Width, r.Height);
            figure(fig, rng, c - 12, c + 20, 0.95f);
            // Duotone: keep the figure's light and shade, in the theme's colour. The darkest tone stays well above
            // the night behind it, so a dark-haired, dark-clad figure still reads on the song list's small picture.
            var rim = new Raster(r.Width, r.Height);
            var rimColour = Rgba.Lerp(hue, Rgba.White, 0.55f);
            for (int i = 0; i < fig.Px.Length; i += 4)
            {
                float a = fig.Px[i + 3];
                // Empty pixels are skipped because the next step divides by alpha.
                if (a <= 0) continue;
                // Px is premultiplied, so dividing by alpha recovers the true brightness, which is
                // then squeezed into 0.3 to 1. Black gives 0.3, which on four stops is 0.9 of the
                // way from Ink to the darkened hue; white reaches the last stop.
                float l = 0.3f + 0.7f * (fig.Px[i] * 0.3f + fig.Px[i + 1] * 0.55f + fig.Px[i + 2] * 0.15f) / a;
                var col = Rgba.Ramp(l, Palette.Ink, Rgba.Lerp(hue, Palette.Ink, 0.35f), hue, Rgba.Lerp(hue, Rgba.White, 0.75f));
                // Multiplied by alpha again, since Draw expects premultiplied colour.
                fig.Px[i] = col.R * a; fig.Px[i + 1] = col.G * a; fig.Px[i + 2] = col.B * a;
                rim.Px[i] = rimColour.R * a; rim.Px[i + 1] = rimColour.G * a; rim.Px[i + 2] = rimColour.B * a; rim.Px[i + 3] = a;
            }
            // A light rim around the silhouette parts it from the record.
            for (int k = 0; k < 8; k++)
            {
                var (sy, sx) = MathF.SinCos(k * MathF.PI / 4);
                // Draw rounds offsets to whole pixels, ties to even, so 2.5 and the diagonal 1.77
                // both become 2. The copies land two pixels away in eight directions, and the
                // figure drawn afterwards leaves only their outer fringe visible.
                pic.Draw(rim, sx * 2.5f, sy * 2.5f, 1f, 0.6f);
            }
            pic.Draw(fig, 0, 0);
        }
        pic.Mask((x, y) => Math.Clamp(0.5f - frame(x, y), 0, 1));
        r.Glow(frame, hue.WithA(0.4f), 3f);
        r.Draw(pic, 0, 0);
        r.Stroke((x, y) => frame(x, y) + 1.5f, Rgba.White.WithA(0.85f), 3f);
    }

    /// <summary>Head and shoulders centred at (cx, cy) (the head's centre sits above it), drawn at scale s of a 192-pixel badge.</summary>
    private static void figure(Raster r, Rng rng, float cx, float cy, float s)
    {
        // Every later feature depends on how many values were drawn before it, so inserting or
        // moving a draw alters the rest of the portrait.
        var skin = rng.Pick(skins);
        var hair = rng.Pick(hairs);
        var shirt = Rgba.Hsv(rng.F(), rng.F(0.5f, 0.9f), rng.F(0.35f, 0.85f));
        int style = rng.I(0, 7);
        // The visor's draw is skipped when there are glasses, which keeps the two exclusive but
        // also makes the number of draws vary.
        bool glasses = rng.F() < 0.3f, phones = rng.F() < 0.35f, visor = !glasses && rng.F() < 0.12f;
        float hx = cx, hy = cy - 30 * s, hr = 38 * s;
        var shade = skin.Mul(0.8f);

        // Back hair (long styles fall behind the shoulders).
        if (style is 1 or 5)
            r.Shape((x, y) => D.RoundRect(x, y, hx, hy + 22 * s, hr * 1.18f, hr * 1.25f, hr), hair.Mul(0.85f));
        // Shoulders and neck.
        r.Shape((x, y) => D.Ellipse(x, y, cx, cy + 92 * s, 76 * s, 60 * s), shirt);
        // The maximum with a negated distance cuts the second shape out. The darker shade covers
        // the shoulders except the neckline, where the full shirt colour stays as a collar around
        // the neck.
        r.Shape((x, y) => MathF.Max(D.Ellipse(x, y, cx, cy + 92 * s, 76 * s, 60 * s), -D.Ellipse(x, y, cx, cy + 40 * s, 22 * s, 18 * s)), shirt.Mul(0.8f));
        r.Shape((x, y) => D.RoundRect(x, y, cx, cy + 24 * s, 14 * s, 22 * s, 8 * s), shade);
        // Ears, face.
        r.Shape((x, y) => MathF.Min(D.Circle(x, y, hx - hr * 0.95f, hy + 4 * s, 9 * s), D.Circle(x, y, hx + hr * 0.95f, hy + 4 * s, 9 * s)), shade);
        // Painted after the neck and ears so that it hides the neck's top and the ears' inner
        // halves.
        r.Shape((x, y) => D.Ellipse(x, y, hx, hy, hr * 0.92f, hr * 1.05f), skin);
        // Hair on top.
        Sdf capSdf = (x, y) => MathF.Max(D.Ellipse(x, y, hx, hy - 6 * s, hr * 1.02f, hr * 0.95f), y - (hy - hr * 0.25f + (x - hx) * 0.2f));
        switch (style)
        {
            case 0: r.Shape(capSdf, hair); break;
            case 1: r.Shape((x, y) => MathF.Max(D.Ellipse(x, y, hx, hy - 8 * s, hr * 1.08f, hr), y - (hy - hr * 0.2f)), hair); break;
            case 2: // curls
                for (int i = 0; i < 9; i++)
                {
                    // Nine curls from 1.05π to 1.93π, where the sine is negative: they run over
                    // the crown from left to right.
                    float a = MathF.PI * (1.05f + i * 0.11f);
                    float px = hx + MathF.Cos(a) * hr * 0.92f, py = hy - 6 * s + MathF.Sin(a) * hr * 0.92f;
                    r.Shape((x, y) => D.Circle(x, y, px, py, 15 * s), hair);
                }
                break;
            case 3: // mohawk
                r.Shape((x, y) => D.RoundRect(x, y, hx, hy - hr * 0.95f, 9 * s, 22 * s, 8 * s), hair);
                break;
            case 4: // buzz
                // Partly transparent, so the skin shows through as stubble.
                r.Shape(capSdf, hair.WithA(0.55f));
                break;
            case 5: r.Shape(capSdf, hair); break;
            default: // bun
                r.Shape(capSdf, hair);
                r.Shape((x, y) => D.Circle(x, y, hx, hy - hr * 1.05f, 16 * s), hair);
                break;
        }
        // Eyes or a visor, brows, mouth, cheeks.
        float ey = hy + 4 * s, ex = 14 * s;
        if (visor)
        {
            r.Shape((x, y) => D.RoundRect(x, y, hx, ey, 34 * s, 9 * s, 9 * s), Palette.Tile[rng.I(0, 4)]);
            r.Shape((x, y) => D.RoundRect(x, y, hx - 10 * s, ey - 3 * s, 12 * s, 2 * s, 2 * s), Rgba.White.WithA(0.7f));
        }
        else
        {
            float er = 4.2f * s;
            foreach (float sx in new[] { -1f, 1f })
            {
                r.Shape((x, y) => D.Circle(x, y, hx + sx * ex, ey, er), Rgba.Hex(0x1A1020));
                r.Shape((x, y) => D.Circle(x, y, hx + sx * ex + 1.4f * s, ey - 1.4f * s, 1.4f * s), Rgba.White);
                float bx = hx + sx * ex;
                // The sx term tilts the brows unequally: at scale 1 the left one is level at 11.5
                // above the eye, while the right one rises outwards from 10.5 to 12.5.
                r.Shape((x, y) => D.Segment(x, y, bx - 6 * s, ey - 11 * s + sx * 0.5f, bx + 6 * s, ey - 12 * s - sx * 0.5f, 1.6f * s), hair.Mul(0.7f));
            }
            if (glasses)
            {
                var frame = Rgba.Hex(0x111111);
                foreach (float sx in new[] { -1f, 1f })
                    r.Stroke((x, y) => D.RoundRect(x, y, hx + sx * ex, ey, 10 * s, 8 * s, 3 * s), frame, 2.4f * s);
                // The lenses are 10 wide to each side of eyes 14 out, so their inner edges lie at
                // 4, where the bridge ends.
                r.Shape((x, y) => D.Segment(x, y, hx - 4 * s, ey - 2 * s, hx + 4 * s, ey - 2 * s, 1.2f * s), frame);
            }
        }
        int mouth = rng.I(0, 3);
        if (mouth == 0)
        {
            var a = D.Arc(hx, hy + 14 * s, 11 * s, 8 * s, 0.15f * MathF.PI, 0.85f * MathF.PI, 10).SelectMany(p => new[] { p.Item1, p.Item2 }).ToArray();
            r.Shape((x, y) => D.Polyline(x, y, a, 1.8f * s), Rgba.Hex(0x5A1E24));
        }
        else if (mouth == 1)
        {
            r.Shape((x, y) => MathF.Max(D.Circle(x, y, hx, hy + 17 * s, 9 * s), hy + 17 * s - y), Rgba.Hex(0x5A1E24));
            // The same half disc as the open mouth, cut off 3 units below its flat top, leaves a
            // strip of teeth.
            r.Shape((x, y) => MathF.Max(D.Circle(x, y, hx, hy + 17 * s, 9 * s), MathF.Max(hy + 17 * s - y, y - hy - 20 * s)), Rgba.White);
        }
        else
        {
            r.Shape((x, y) => D.Segment(x, y, hx - 7 * s, hy + 20 * s, hx + 7 * s, hy + 19 * s, 1.8f * s), Rgba.Hex(0x5A1E24));
        }
        // A feather of 3 fades the edge over three pixels instead of one.
        r.Shape((x, y) => MathF.Min(D.Circle(x, y, hx - 24 * s, hy + 14 * s, 6 * s), D.Circle(x, y, hx + 24 * s, hy + 14 * s, 6 * s)), Rgba.Hex(0xFF6F91, 0.35f), null, Blend.Over, 3f);
        // Painted last so that the band lies over the hair and the cups over the ears.
        if (phones)
        {
            var band = Rgba.Hex(0x1A1D2E);
            var cup = Palette.Tile[rng.I(0, 4)];
            var arc = D.Arc(hx, hy - 2 * s, hr * 1.12f, hr * 1.12f, MathF.PI * 1.05f, MathF.PI * 1.95f, 20).SelectMany(p => new[] { p.Item1, p.Item2 }).ToArray();
            r.Shape((x, y) => D.Polyline(x, y, arc, 5 * s), band);
            foreach (float sx in new[] { -1f, 1f })
            {
                float px = hx + sx * hr * 1.02f, py = hy + 4 * s;
                r.Shape((x, y) => D.RoundRect(x, y, px, py, 9 * s, 16 * s, 7 * s), band);
                // Multiplying by sx moves the coloured pad outwards on both sides.
                r.Shape((x, y) => D.RoundRect(x, y, px + sx * 3 * s, py, 4 * s, 11 * s, 3 * s), cup);
            }
        }
    }
}
