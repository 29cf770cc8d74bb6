namespace Beatbound.Forge.Art;

/// <summary>
/// The colours the whole art set grows from: the four tile colours of the play themes (cyan, aqua, magenta,
/// orange-red) and a night sky for each, plus the menus' neutrals.
/// </summary>
internal static class Palette
{
    public static readonly Rgba[] Tile =
    [
        Rgba.Bytes(0, 200, 255), Rgba.Bytes(100, 255, 230), Rgba.Bytes(230, 0, 255), Rgba.Bytes(255, 60, 0),
    ];

    /// <summary>Sky of each theme: zenith, middle, horizon glow.</summary>
    public static readonly (Rgba Top, Rgba Mid, Rgba Horizon)[] Sky =
    [
        (Rgba.Hex(0x03061A), Rgba.Hex(0x0B1C4E), Rgba.Hex(0x1C86D6)),
        (Rgba.Hex(0x020F14), Rgba.Hex(0x06363E), Rgba.Hex(0x2BCFB4)),
        (Rgba.Hex(0x0A0317), Rgba.Hex(0x330A56), Rgba.Hex(0xC22CD0)),
        (Rgba.Hex(0x100308), Rgba.Hex(0x47101C), Rgba.Hex(0xFF6A2A)),
    ];

    public static readonly Rgba Ink = Rgba.Hex(0x0A0E22);
    public static readonly Rgba Panel = Rgba.Hex(0x0D1230, 0.82f);
    public static readonly Rgba Gold = Rgba.Hex(0xFFD23F);
    public static readonly Rgba GoldDeep = Rgba.Hex(0xFF9A1F);
    public static readonly Rgba Gem = Rgba.Hex(0x35E6FF);
    public static readonly Rgba Blue = Rgba.Hex(0x1E8BFF);
    public static readonly Rgba Green = Rgba.Hex(0x22D67A);
    public static readonly Rgba Pink = Rgba.Hex(0xFF2FA8);
    public static readonly Rgba Red = Rgba.Hex(0xFF3B5C);
}
