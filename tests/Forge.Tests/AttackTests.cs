namespace Forge.Tests;

/// <summary>
/// A tile must sit on a sound a player hears start: a kick, a snare, a lead note that rises out of the
/// mix, not a soft note inside a busy texture. Measured on the decoded songs, apart from the onsets the
/// composer recorded and from <see cref="OnsetDetector"/>.
/// </summary>
public class AttackTests
{
    public static IEnumerable<object[]> Songs => Content.SongIds();

    /// <summary>A rise a player hears as a clear start.</summary>
    private const double clear_rise_db = 3.5;

    /// <summary>Share of the tiles that must be on a clear start, in every song.</summary>
    private const double required_share = 0.95;

    [Theory]
    [MemberData(nameof(Songs))]
    public void TestTilesSitOnAttacksThatRiseOutOfTheMix(int id)
    {
        var song = Content.Catalogue().Single(s => s.Id == id);
        var audio = Content.SongAudio(id);
        var meter = new AttackMeter(audio.Mono, audio.SampleRate);
        var notes = Content.NoteMap(id);
        var weak = notes
            .Select((n, i) => (i, t: n.Y / song.Speed))
            .Select(x => (x.i, x.t, rise: meter.BestRise(x.t)))
            .Where(x => x.rise.Db < clear_rise_db)
            .ToList();
        double share = 1 - weak.Count / (double)notes.Count;
        Assert.True(share >= required_share,
            $"song {id}: {share:P1} of {notes.Count} tiles are on an attack of {clear_rise_db} dB within " +
            $"±{AttackMeter.LAG_SECONDS * 1000:0} ms; weakest: " +
            string.Join(", ", weak.OrderBy(w => w.rise.Db).Take(8).Select(w => $"tile {w.i} at {w.t:0.000} s ({w.rise.Db:0.0} dB)")));
    }

    /// <summary>
    /// The meter on made-up audio: a held chord with one loud pluck at 1.000 s and one soft one at 2.000 s,
    /// under a hiss. Only the loud pluck counts, and only within the lag either side of it.
    /// </summary>
    [Theory]
    [InlineData(1.000, true)]  // on the pluck
    [InlineData(0.990, true)]  // the ball lands 10 ms early: still felt on the beat
    [InlineData(1.012, true)]  // 12 ms late
    [InlineData(0.970, false)] // 30 ms early: the pluck is out of reach
    [InlineData(1.040, false)] // 40 ms late: inside the pluck's ring, no start
    [InlineData(2.000, false)] // the soft pluck, buried in the chord
    [InlineData(1.500, false)] // nothing starts here
    public void TestMeterHearsOnlyAStartThatStandsOut(double at, bool clear)
    {
        const int rate = 44100;
        var x = new float[3 * rate];
        var noise = new Random(5);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)rate;
            x[i] = (float)(0.2 * Math.Sin(2 * Math.PI * 220 * t) + 0.15 * Math.Sin(2 * Math.PI * 277 * t) + 0.03 * (noise.NextDouble() * 2 - 1));
        }
        void pluck(double t0, double amp)
        {
            for (int i = 0; i < rate / 5; i++)
            {
                double t = i / (double)rate;
                x[(int)(t0 * rate) + i] += (float)(amp * Math.Exp(-t / 0.05) * Math.Sin(2 * Math.PI * 660 * t));
            }
        }
        pluck(1.0, 0.5);
        pluck(2.0, 0.08);
        var (db, lag) = new AttackMeter(x, rate).BestRise(at);
        Assert.Equal(clear, db >= clear_rise_db);
        if (clear) Assert.InRange(Math.Abs(at + lag - 1.0), 0, 0.005);
    }
}
