using System.Globalization;
using System.Text;

namespace Beatbound.Forge.Art;

/// <summary>
/// The content that goes with the art: the ball skin table, the duel opponents' names and the cross-promotion
/// files of the studio's other game.
/// </summary>
internal static class Content
{
    /// <summary>The other game the promotion panel advertises: package id, name, description (no underscores).</summary>
    public const string PromoPackage = "com.morvaine.vexadrift";
    public const string PromoName = "Vexa Drift";
    public const string PromoDescription = "Slide through neon canyons to the beat and chase the perfect line!";

    /// <summary>Forty fictional player names for the simulated duel, id 1 first.</summary>
    public static readonly string[] Opponents =
    [
        "NovaKid", "BassPilot", "Lumi", "ZeroDrift", "KiraBeat", "Tempo Tom", "Echo", "Vandal88",
        "MintyFresh", "SkyHopper", "Juno", "PixelPunk", "Rhythmia", "Orbit", "DJ Marlo", "Sora",
        "NeonFox", "Quasar", "Bop Bandit", "Tilda", "GrooveCat", "Hexa", "Mochi", "Static",
        "Arlo", "Blitz", "Cosmo", "Dune", "Ember", "Flick", "Glint", "Halo",
        "Iris", "Jett", "Koda", "Lyric", "Mako", "Nimbus", "Onyx", "Pip",
    ];

    public static string BallsJson()
    {
        var sb = new StringBuilder("{\n  \"balls\": [\n");
        var skins = BallArt.Skins;
        for (int i = 0; i < skins.Length; i++)
        {
            var (name, type, price, _) = skins[i];
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"id\": {i + 1}, \"name\": \"{name}\", \"type\": {type}, \"price\": {price}, \"texture\": \"ball_{i + 1}\", \"icon\": \"icon_{i + 1}\" }}");
            sb.Append(i < skins.Length - 1 ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }

    public static string OpponentsJson()
    {
        var sb = new StringBuilder("{\n  \"opponents\": [\n");
        for (int i = 0; i < Opponents.Length; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"id\": {i + 1}, \"name\": \"{Opponents[i]}\", \"avatar\": \"{i + 1}\" }}");
            sb.Append(i < Opponents.Length - 1 ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }

    /// <summary>The panel splits this text at every underscore: package id, name, description.</summary>
    public static string PromoText() => PromoPackage + "_" + PromoName + "_" + PromoDescription;

    /// <summary>The other game's logo: a drifting V over a canyon at dusk, in a rounded square.</summary>
    public static readonly SpriteDef PromoIcon = new("promo", "ad_icon", 256, 256, (r, rng) =>
    {
        float w = r.Width, c = w / 2;
        Sdf frame = (x, y) => D.RoundRect(x, y, c, c, c - 6, c - 6, 52);
        var pic = new Raster(r.Width, r.Height);
        pic.Fill((x, y) => Rgba.Ramp(y / w, Rgba.Hex(0x1A0633), Rgba.Hex(0x6A1B7A), Rgba.Hex(0xFF7A3A)));
        pic.Glow((x, y) => D.Circle(x, y, c, 150, 40), Rgba.Hex(0xFFB35A, 0.6f), 40f);
        int ns = rng.NoiseSeed();
        float ridge(float x, float k) => 170 + k * 20 - 40 * Noise.Fbm(x / 60f + k * 3, 0.5f, 4, ns);
        for (int k = 0; k < 2; k++)
        {
            int kk = k;
            pic.Shape((x, y) => ridge(x, kk) - y, Rgba.Lerp(Rgba.Hex(0x2A0A40), Rgba.Hex(0x0A0418), kk), (0, 100, w, w));
        }
        var (v, bb) = StrokeFont.Text("V", c, 112, 120, 30);
        pic.Glow(v, Rgba.Hex(0x35E6FF, 0.8f), 10f);
        pic.Shape((x, y) => v(x + 8, y) - 2, Rgba.Hex(0xFF2FA8), (bb.Item1 - 10, bb.Item2, bb.Item3, bb.Item4));
        pic.Shape(v, (x, y) => Rgba.Lerp(Rgba.White, Rgba.Hex(0x9FF3FF), (y - 50) / 130), bb);
        // Speed lines trailing the letter.
        for (int i = 0; i < 4; i++)
        {
            float ly = 80 + i * 22, lx = 40 - i * 6;
            pic.Shape((x, y) => D.Segment(x, y, lx, ly, lx + 40, ly, 3), Rgba.White.WithA(0.7f - i * 0.12f));
        }
        var (name, nb) = StrokeFont.Text("VEXA", c, 214, 30, 8, 0.2f);
        pic.Shape(name, Rgba.White, nb);
        pic.Mask((x, y) => Math.Clamp(0.5f - frame(x, y), 0, 1));
        r.Draw(pic, 0, 0);
        r.Stroke((x, y) => frame(x, y) + 2, Rgba.White.WithA(0.6f), 3f);
    });
}
