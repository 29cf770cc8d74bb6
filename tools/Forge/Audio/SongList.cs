namespace Beatbound.Forge.Audio;

/// <summary>One song of the catalogue and how it is made.</summary>
internal sealed record SongPlan(
    int Id,
    string Name,
    string Singer,
    Style Style,
    double Bpm,
    double TargetSeconds,
    int Speed,
    int Type1, int Price1,
    int Type2, int Price2,
    int Type3, int Price3,
    int Status);

/// <summary>
/// The songs, in catalogue order. The order is the difficulty curve: forward speed rises steadily,
/// and the note maps get denser and sway more as the id grows. Songs 1-3 ship with the game; mode 1
/// of each is free. All artists and titles are invented for this game.
/// </summary>
internal static class SongList
{
    /// <summary>The artists the song list shows with their own head pictures.</summary>
    public static readonly string[] FEATURED_ARTISTS =
    {
        "Mira Vale",
        "Juno Ashgrove",
        "The Copper Finches",
        "Tavi Quillon",
        "Sable Orchard",
        "Nimbus Tailors",
        "Ondine Harrow",
        "Ivo Kettleby",
        "Lumen Parade",
        "Pelly Marrowind",
        "Kasimir Dune",
    };

    /// <summary>Songs packaged with the game; every later one is a downloadable bundle.</summary>
    public const int PACKAGED = 3;

    // unlock types: 0 free, 1 one rewarded video, 2 diamonds (price)
    public static readonly SongPlan[] ALL =
    {
        new(1, "Paper Lanterns", "Mira Vale", Styles.SynthPop, 112, 84, 740, 0, 0, 1, 0, 2, 60, 0),
        new(2, "Tea at Half Past Rain", "Juno Ashgrove", Styles.LoFi, 88, 92, 760, 0, 0, 2, 50, 1, 0, 0),
        new(3, "Glass Harbour", "The Copper Finches", Styles.House, 122, 88, 800, 0, 0, 1, 0, 2, 80, 0),
        new(4, "Velvet Elevator", "Tavi Quillon", Styles.Disco, 114, 95, 830, 1, 0, 2, 80, 2, 100, 0),
        new(5, "Pixel Meadow", "Sable Orchard", Styles.Chip, 144, 86, 860, 2, 60, 1, 0, 2, 120, 1),
        new(6, "Summer on Repeat", "Mira Vale", Styles.SynthPop, 118, 100, 890, 0, 0, 2, 100, 1, 0, 0),
        new(7, "Northern Kites", "Nimbus Tailors", Styles.Trance, 134, 104, 920, 1, 0, 2, 120, 2, 150, 0),
        new(8, "Window Seat", "Juno Ashgrove", Styles.LoFi, 94, 98, 950, 2, 80, 2, 120, 1, 0, 0),
        new(9, "Candy Static", "Ondine Harrow", Styles.FutureBass, 148, 92, 980, 1, 0, 1, 0, 2, 160, 0),
        new(10, "Copper Skyline", "Ivo Kettleby", Styles.DrumAndBass, 168, 100, 1010, 2, 100, 2, 150, 2, 180, 0),
        new(11, "Midnight Laundromat", "The Copper Finches", Styles.House, 124, 108, 1050, 1, 0, 2, 160, 1, 0, 0),
        new(12, "Eight-Bit Comet", "Lumen Parade", Styles.Chip, 150, 90, 1090, 2, 120, 1, 0, 2, 200, 1),
        new(13, "Mirrorball Tuesday", "Brisk Lantern Club", Styles.Disco, 116, 104, 1120, 1, 0, 2, 180, 2, 220, 0),
        new(14, "Aurora Engine", "Pelly Marrowind", Styles.Trance, 138, 112, 1160, 2, 150, 2, 200, 1, 0, 0),
        new(15, "Sugar Glider", "Wren & Wicket", Styles.FutureBass, 150, 96, 1200, 1, 0, 2, 220, 2, 250, 1),
        new(16, "Neon Postcard", "Kasimir Dune", Styles.SynthPop, 120, 106, 1240, 2, 180, 1, 0, 2, 280, 1),
        new(17, "Rapid Orchard", "Ivo Kettleby", Styles.DrumAndBass, 172, 110, 1300, 2, 200, 2, 250, 2, 300, 1),
        new(18, "Skyward Relay", "Osk Tamber", Styles.Trance, 140, 116, 1360, 2, 250, 2, 300, 2, 350, 1),
    };

    /// <summary>0 for the first song … 1 for the last.</summary>
    public static double Difficulty(SongPlan s) => (s.Id - 1) / (double)(ALL.Length - 1);
}
