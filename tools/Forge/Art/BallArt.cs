/*
 * Builds the ball textures and their shop icons from a single set of colour functions. Sprites
 * hands out lazy definitions, and when one is drawn its callback calls texture or icon with a skin
 * index and a noise seed. Both ask Pattern for that skin's function once, then call it per sample:
 * texture walks longitude and latitude through dir, while icon works out the sphere normal under a
 * pixel and adds its own light. The skin index k, the row in Skins and the case in Pattern must
 * stay in step, and sprite names use k + 1.
 */
using System.Numerics;

namespace Beatbound.Forge.Art;

/// <summary>
/// Ball skins: one equirectangular texture per skin (longitude across, latitude down, unlit so the game's own
/// shading and rolling read right) and a shop icon of the same skin rendered as a lit sphere.
/// Patterns are functions of the direction on the sphere, so no skin has a seam or pinched poles.
/// </summary>
internal static class BallArt
{
    /// <summary>The skin table: id order is the shop's row order. Type 0 free, 1 one rewarded video, 2 diamonds.</summary>
    public static readonly (string Name, int Type, int Price, Rgba Accent)[] Skins =
    [
        ("Pulse", 0, 0, Palette.Tile[0]),
        ("Beach Bop", 1, 0, Rgba.Hex(0xFFD23F)),
        ("Mirror Ball", 2, 150, Rgba.Hex(0xE0E8FF)),
        ("Magma", 2, 200, Rgba.Hex(0xFF5A1F)),
        ("Nebula", 1, 0, Rgba.Hex(0xB35CFF)),
        ("Gas Giant", 2, 250, Rgba.Hex(0xFFB26B)),
        ("Checkmate", 2, 300, Palette.Tile[2]),
        ("Fuzz", 1, 0, Rgba.Hex(0xD7FF3F)),
        ("Blue Marble", 2, 350, Rgba.Hex(0x3FA9FF)),
        ("Frost", 2, 400, Palette.Tile[1]),
        ("Circuit", 1, 0, Rgba.Hex(0x39FF9C)),
        ("Solar", 2, 500, Rgba.Hex(0xFFC23A)),
        ("Candy Twist", 2, 600, Rgba.Hex(0xFF6FB5)),
        ("Gold Hex", 2, 800, Rgba.Hex(0xFFD76A)),
    ];

    /// <summary>
    /// Yields the textures first and then the icons, in table order, with names counted from 1 to
    /// match the ids that Content.BallsJson writes.
    /// </summary>
    public static IEnumerable<SpriteDef> Sprites()
    {
        for (int i = 0; i < Skins.Length; i++)
        {
            // The callback may run after the loop has moved on, so it captures a copy. Capturing i
            // itself would let a late call see a later index, up to Skins.Length, which is outside
            // the table.
            int k = i;
            yield return new SpriteDef("balls", "ball_" + (i + 1), 512, 256, (r, rng) => texture(r, k, rng.NoiseSeed()));
        }
        for (int i = 0; i < Skins.Length; i++)
        {
            int k = i;
            // The seed comes from the random stream named after the ball's texture rather than the
            // icon's own, so the icon's noise is tied to that name. Renaming the texture sprites
            // means changing this string too.
            yield return new SpriteDef("balls", "icon_" + (i + 1), 160, 160, (r, rng) => icon(r, k, rng.For("balls/ball_" + (k + 1)).NoiseSeed()), (0.5f, 0.5f));
        }
    }

    private static void texture(Raster r, int k, int seed)
    {
        var pattern = Pattern(k, seed);
        int w = r.Width, h = r.Height;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Average four samples per texel: fine patterns (mirror tiles, seams) stay smooth.
            float R = 0, G = 0, B = 0;
            for (int s = 0; s < 4; s++)
            {
                // The low bit of s picks the column and the high bit the row, giving offsets of
                // 0.25 and 0.75 of a texel both ways.
                float u = (x + 0.25f + 0.5f * (s & 1)) / w, v = (y + 0.25f + 0.5f * (s >> 1)) / h;
                var c = pattern(dir(u, v));
                R += c.R; G += c.G; B += c.B;
            }
            r.Put(x, y, new Rgba(R / 4, G / 4, B / 4), 1f);
        }
    }

    /// <summary>
    /// Turns texture coordinates into a unit vector. The centre (0.5, 0.5) gives +Z, u = 0.75 on
    /// the equator gives +X, and v = 0 gives the +Y pole. The patterns undo this with Atan2(d.X,
    /// d.Z) and Asin(d.Y), so the axes here and there must change together.
    /// </summary>
    private static Vector3 dir(float u, float v)
    {
        float lon = (u - 0.5f) * MathF.Tau, lat = (0.5f - v) * MathF.PI;
        return new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
    }

    private static void icon(Raster r, int k, int seed)
    {
        var pattern = Pattern(k, seed);
        var accent = Skins[k].Accent;
        // At 160 pixels the centre is 80 and the radius 66, which leaves a 14 pixel margin for the
        // glow and the shadow. Both are drawn before the sphere so that it covers their inner
        // part.
        float c = r.Width / 2f, rad = r.Width / 2f - 14;
        r.Glow((x, y) => D.Circle(x, y, c, c + 2, rad), accent.WithA(0.35f), 7f);
        r.Shape((x, y) => D.Ellipse(x, y, c, c + rad + 4, rad * 0.7f, 6), Rgba.Black.WithA(0.35f), null, Blend.Over, 5f);
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.65f, 0.6f));
        var tilt = Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateRotationY(0.5f);
        r.Shape((x, y) => D.Circle(x, y, c, c, rad), (x, y) =>
        {
            // Rebuilds the sphere's front surface from the pixel position. Image y runs down while
            // the pattern's y runs up, hence the minus sign. Just outside the circle nz2 turns
            // negative, so it is clamped before the root and the normal is brought back to length
            // 1.
            float nx = (x - c) / rad, ny = -(y - c) / rad, nz2 = 1 - nx * nx - ny * ny;
            var n = new Vector3(nx, ny, MathF.Sqrt(MathF.Max(0, nz2)));
            n = Vector3.Normalize(n);
            // Only the pattern lookup is tilted. The lighting below uses the untilted normal, so
            // changing the tilt turns the skin without moving the highlight.
            var baseColour = pattern(Vector3.Transform(n, tilt));
            float diff = MathF.Max(0, Vector3.Dot(n, light));
            // The viewer looks along Z, so the highlight peaks where the light's reflection points
            // at +Z. The power of 24 keeps it small.
            float specular = MathF.Pow(MathF.Max(0, Vector3.Dot(Vector3.Reflect(-light, n), Vector3.UnitZ)), 24);
            // Zero at the centre and 1 at the silhouette. The cube holds it near the edge: a
            // normal with Z = 0.5 gets only 0.125.
            float rim = MathF.Pow(1 - n.Z, 3);
            float shade = 0.38f + 0.72f * diff;
            return new Rgba(
                baseColour.R * shade + specular * 0.8f + accent.R * rim * 0.6f,
                baseColour.G * shade + specular * 0.8f + accent.G * rim * 0.6f,
                baseColour.B * shade + specular * 0.8f + accent.B * rim * 0.6f);
        });
    }

    /// <summary>The colour of skin <paramref name="k"/> at a point on the unit sphere (y up).</summary>
    public static Func<Vector3, Rgba> Pattern(int k, int seed)
    {
        // The switch runs once per call and the returned function does the sampling. Cases that
        // take an arcsine or compare d.Y with fixed heights rely on d having length 1. An index
        // without its own case falls through to the gold cells.
        switch (k)
        {
            case 0: // Pulse: white with two cyan bands and a dotted equator.
                return d =>
                {
                    float lat = MathF.Asin(Math.Clamp(d.Y, -1, 1));
                    // Distance in radians to the nearer of two bands at latitudes of plus and
                    // minus 0.42, about 24 degrees.
                    float band = MathF.Min(MathF.Abs(lat - 0.42f), MathF.Abs(lat + 0.42f));
                    var c = Rgba.Lerp(Rgba.White, Rgba.Hex(0xDDE6F5), 0.5f - 0.5f * d.Y);
                    c = Rgba.Lerp(c, Palette.Tile[0], 1 - D.SmoothStep(0.07f, 0.1f, band));
                    float lon = MathF.Atan2(d.X, d.Z);
                    // Splits the equator into 16 cells and adds the latitude to the scaled offset
                    // from the cell's middle, which makes diamonds. Solid ink ends at 0.05, so a
                    // diamond reaches 0.05 radians up and 0.05 / 0.35 = 0.143 of a cell sideways,
                    // about 0.056 radians. The extra + 1 and % 1 bring negative longitudes into 0
                    // to 1.
                    float dot = MathF.Abs(lat) + MathF.Abs(((lon / MathF.Tau * 16 % 1) + 1) % 1 - 0.5f) * 0.35f;
                    return Rgba.Lerp(c, Palette.Ink, 1 - D.SmoothStep(0.05f, 0.07f, dot));
                };
            case 1: // Beach Bop: six gores of colour and white caps.
            {
                Rgba[] gores = [Rgba.Hex(0xFF3B5C), Rgba.White, Rgba.Hex(0xFFD23F), Rgba.White, Rgba.Hex(0x1E8BFF), Rgba.White];
                return d =>
                {
                    if (MathF.Abs(d.Y) > 0.93f) return Rgba.White;
                    // Atan2 gives -0.5 to 0.5 turns, and this wraps it to 0 to 1. A longitude of
                    // -0.25 becomes 0.75, and 0.75 * 6 = 4.5 picks gore 4, the blue one.
                    float lon = (MathF.Atan2(d.X, d.Z) / MathF.Tau + 1) % 1;
                    return gores[(int)(lon * 6) % 6];
                };
            }
            case 2: // Mirror Ball: small tiles in rows, each catching a different light.
                return d =>
                {
                    float lat = MathF.Asin(Math.Clamp(d.Y, -1, 1));
                    float rows = 22, row = MathF.Floor((lat / MathF.PI + 0.5f) * rows);
                    // The column count shrinks with the cosine of the row's middle latitude, so
                    // tiles stay roughly square: 44 beside the equator, while the row at the pole
                    // works out at 3 and is raised to the minimum of 4.
                    float cols = MathF.Max(4, MathF.Round(rows * 2 * MathF.Cos((row + 0.5f) / rows * MathF.PI - MathF.PI / 2)));
                    float lon = (MathF.Atan2(d.X, d.Z) / MathF.Tau + 1) % 1;
                    float col = MathF.Floor(lon * cols);
                    float fu = lon * cols - col, fv = (lat / MathF.PI + 0.5f) * rows - row;
                    float edge = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv));
                    // Sampled by tile number and not by position, so a tile has one flat
                    // brightness.
                    float b = Noise.Value(col * 1.7f, row * 2.3f, seed);
                    var tileC = Rgba.Lerp(Rgba.Hex(0x5A6480), Rgba.Hex(0xF4F8FF), b);
                    if (b > 0.9f) tileC = Rgba.Lerp(tileC, Palette.Tile[(int)(col + row) % 4], 0.5f);
                    return Rgba.Lerp(Rgba.Hex(0x20263A), tileC, D.SmoothStep(0.02f, 0.08f, edge));
                };
            case 3: // Magma: dark crust split by glowing cracks.
                return d =>
                {
                    var (f1, f2, _) = Noise.Cellular(d.X * 3.2f, d.Y * 3.2f, d.Z * 3.2f, seed);
                    // The gap between the two nearest cell distances falls to zero on the border
                    // between cells, which is where the crack runs.
                    float crack = f2 - f1;
                    float heat = Noise.Fbm(d.X * 3, d.Y * 3, d.Z * 3, 3, seed + 5);
                    var crust = Rgba.Lerp(Rgba.Hex(0x1A0A08), Rgba.Hex(0x40160C), heat);
                    float glow = 1 - D.SmoothStep(0.02f, 0.16f, crack);
                    // Squaring the glow keeps yellow to the core of a crack: at half glow the hot
                    // colour is only a quarter yellow.
                    return Rgba.Lerp(crust, Rgba.Lerp(Rgba.Hex(0xFF3A00), Rgba.Hex(0xFFD060), glow * glow), glow);
                };
            case 4: // Nebula: violet clouds and stars.
                return d =>
                {
                    float n = Noise.Fbm(d.X * 2.2f + 3, d.Y * 2.2f, d.Z * 2.2f, 5, seed);
                    // A different offset and seed keep the teal clouds from following the violet
                    // ones.
                    float m = Noise.Fbm(d.X * 3.1f, d.Y * 3.1f + 9, d.Z * 3.1f, 4, seed + 9);
                    var c = Rgba.Ramp(n, Rgba.Hex(0x07051A), Rgba.Hex(0x2A0E5C), Rgba.Hex(0xB35CFF), Rgba.Hex(0xFF7AD9));
                    c = Rgba.Lerp(c, Rgba.Hex(0x2BCFB4), D.SmoothStep(0.6f, 0.8f, m) * 0.5f);
                    float s = Noise.Value(d.X * 60, d.Y * 60, d.Z * 60, seed + 2);
                    return Rgba.Lerp(c, Rgba.White, D.SmoothStep(0.93f, 0.99f, s));
                };
            case 5: // Gas Giant: warped latitude bands.
                return d =>
                {
                    float warp = Noise.Fbm(d.X * 3, d.Y * 3, d.Z * 3, 4, seed) - 0.5f;
                    // The noise shifts the height before the bands are computed, so the bands bend
                    // instead of being blotched over.
                    float t = d.Y * 4.5f + warp * 1.4f;
                    // Two waves of unequal frequency are multiplied so that the bands vary in
                    // width and strength. The result stays within 0 to 1.
                    float b = 0.5f + 0.5f * MathF.Sin(t * 3.1f) * MathF.Cos(t * 1.3f);
                    return Rgba.Ramp(b, Rgba.Hex(0x6B3A1E), Rgba.Hex(0xD98C4A), Rgba.Hex(0xFFE2B8), Rgba.Hex(0xC25A2B));
                };
            case 6: // Checkmate: black and magenta squares in latitude and longitude.
                return d =>
                {
                    float lat = MathF.Asin(Math.Clamp(d.Y, -1, 1)) / MathF.PI + 0.5f;
                    float lon = (MathF.Atan2(d.X, d.Z) / MathF.Tau + 1) % 1;
                    // Squares span 22.5 degrees both ways. The even number of columns matters:
                    // columns 15 and 0 differ in parity, so the chequer carries on across the
                    // longitude wrap.
                    bool on = ((int)(lat * 8) + (int)(lon * 16)) % 2 == 0;
                    return on ? Palette.Tile[2] : Rgba.Hex(0x120A1E);
                };
            case 7: // Fuzz: a tennis-style ball, lime with a white seam.
                return d =>
                {
                    // The seam: a curve that weaves between the hemispheres.
                    float lon = MathF.Atan2(d.X, d.Z);
                    float seamLat = 0.55f * MathF.Sin(2 * lon);
                    float lat = MathF.Asin(Math.Clamp(d.Y, -1, 1));
                    // Scales the vertical gap by the cosine of the seam's slope angle to
                    // approximate the distance across the seam. The slope is the derivative of
                    // seamLat, 1.1 * cos(2 * lon), so 1.1 must follow if 0.55 or the 2 changes. At
                    // longitude 0 the factor is about 0.67; without it the steep parts would look
                    // thinner.
                    float dist = MathF.Abs(lat - seamLat) * MathF.Cos(MathF.Atan(1.1f * MathF.Cos(2 * lon)));
                    float fuzz = Noise.Value(d.X * 40, d.Y * 40, d.Z * 40, seed) * 0.15f;
                    var c = Rgba.Lerp(Rgba.Hex(0xC8F53A), Rgba.Hex(0xE8FF6A), fuzz * 5);
                    return Rgba.Lerp(Rgba.White, c, D.SmoothStep(0.05f, 0.08f, dist));
                };
            case 8: // Blue Marble: ocean, land and ice caps.
                return d =>
                {
                    float n = Noise.Fbm(d.X * 1.8f, d.Y * 1.8f, d.Z * 1.8f, 5, seed);
                    // Noise above 0.52 is land and the rest is sea, each with its own colour
                    // range, so the coast is a hard edge.
                    var c = n > 0.52f
                        ? Rgba.Lerp(Rgba.Hex(0x2E9E48), Rgba.Hex(0xC9B37A), D.SmoothStep(0.56f, 0.72f, n))
                        : Rgba.Lerp(Rgba.Hex(0x0B2B7A), Rgba.Hex(0x1F7BD6), D.SmoothStep(0.3f, 0.52f, n));
                    float cloud = Noise.Fbm(d.X * 3 + 5, d.Y * 3, d.Z * 3, 4, seed + 3);
                    c = Rgba.Lerp(c, Rgba.White, D.SmoothStep(0.58f, 0.75f, cloud) * 0.8f);
                    // Applied last so that the ice covers land, sea and cloud alike. It starts at
                    // about 55 degrees of latitude and is solid by about 62.
                    return Rgba.Lerp(c, Rgba.White, D.SmoothStep(0.82f, 0.88f, MathF.Abs(d.Y)));
                };
            case 9: // Frost: pale ice cut by fine cracks.
                return d =>
                {
                    var (f1, f2, cell) = Noise.Cellular(d.X * 4.5f, d.Y * 4.5f, d.Z * 4.5f, seed);
                    float crack = f2 - f1;
                    // The low byte of the cell's id gives one shade per cell, limited to 60
                    // percent of the way to the deeper blue.
                    var c = Rgba.Lerp(Rgba.Hex(0xBFF7FF), Rgba.Hex(0x6ED8F0), (cell & 255) / 255f * 0.6f);
                    return Rgba.Lerp(Rgba.White, c, D.SmoothStep(0.015f, 0.06f, crack));
                };
            case 10: // Circuit: dark board with glowing traces and pads.
                return d =>
                {
                    var (f1, f2, cell) = Noise.Cellular(d.X * 5, d.Y * 5, d.Z * 5, seed);
                    float lat = MathF.Asin(Math.Clamp(d.Y, -1, 1)) / MathF.PI * 24;
                    float lon = MathF.Atan2(d.X, d.Z) / MathF.Tau * 48;
                    // Distances to the nearest line of a grid with 7.5 degree steps in both
                    // directions.
                    float gx = MathF.Abs(lon - MathF.Round(lon)), gy = MathF.Abs(lat - MathF.Round(lat));
                    // The cell id's lowest bit decides whether a cell's traces follow latitude or
                    // longitude, so they change direction only at cell borders.
                    bool horiz = (cell & 1) == 0;
                    float trace = horiz ? gy : gx;
                    var c = Rgba.Hex(0x06140F);
                    // Close to a cell border the trace drops to a fifth of its strength, which
                    // softens the places where directions meet.
                    c = Rgba.Lerp(c, Rgba.Hex(0x39FF9C), (1 - D.SmoothStep(0.06f, 0.12f, trace)) * (f2 - f1 > 0.08f ? 1 : 0.2f));
                    return Rgba.Lerp(c, Rgba.Hex(0xE8FFF4), 1 - D.SmoothStep(0.08f, 0.12f, f1));
                };
            case 11: // Solar: churning plasma.
                return d =>
                {
                    float n = Noise.Fbm(d.X * 3, d.Y * 3, d.Z * 3, 5, seed);
                    float m = Noise.Fbm(d.X * 9, d.Y * 9, d.Z * 9, 3, seed + 4);
                    // The weights add up to 1, so mixing in the finer noise does not widen the
                    // range fed to the ramp.
                    return Rgba.Ramp(n * 0.7f + m * 0.3f, Rgba.Hex(0xB31B00), Rgba.Hex(0xFF6A00), Rgba.Hex(0xFFC23A), Rgba.Hex(0xFFF6C8));
                };
            case 12: // Candy Twist: spiral stripes.
                return d =>
                {
                    float lon = MathF.Atan2(d.X, d.Z) / MathF.Tau;
                    float lat = MathF.Asin(Math.Clamp(d.Y, -1, 1)) / MathF.PI;
                    float s = (lon * 6 + lat * 5 % 1 + 1) % 1;
                    // The remainder keeps the sign of its input, so -0.3 becomes 0.7 after the
                    // second wrap. Longitude counts six whole periods per turn, so the stripes
                    // meet at the wrap, and the latitude term slants them.
                    float t = ((lon * 6 + lat * 5) % 1 + 1) % 1;
                    _ = s;
                    return t < 0.5f ? Rgba.Hex(0xFF4F9A) : Rgba.Hex(0xFFF0F6);
                };
            default: // Gold Hex: gold cells with dark seams.
                return d =>
                {
                    var (f1, f2, cell) = Noise.Cellular(d.X * 6, d.Y * 6, d.Z * 6, seed);
                    float seam = f2 - f1;
                    var c = Rgba.Lerp(Rgba.Hex(0xB8860B), Rgba.Hex(0xFFE38A), (cell & 255) / 255f);
                    return Rgba.Lerp(Rgba.Hex(0x3A2A08), c, D.SmoothStep(0.04f, 0.1f, seam));
                };
        }
    }
}
