using System.Globalization;
using System.Text;
using Beatbound.Forge.Audio;

namespace Beatbound.Forge.Maps;

/// <summary>One tile of a note map, with the frame of the onset it marks.</summary>
internal readonly record struct Tile(int Type, int X, double Y, int NumHide, bool IsMove, int Frame)
{
    public double Seconds => Frame / (double)Mix.Rate;
}

/// <summary>
/// What a player can follow. A tile is judged where the ball is sideways when it lands, and the ball
/// follows the finger, so what limits a map is how far the finger must travel between two landings.
/// <para>
/// Reach rule: two consecutive tiles may lie at most <see cref="REACH_PER_SECOND"/> × gap apart in x,
/// gap being the time between their landings (y gap ÷ speed). A swaying tile can be anywhere within
/// ±<see cref="SWAY_AMPLITUDE"/> when it is reached, so the tiles on either side of it must be in reach
/// of that whole range: |x| + 220 ≤ reach. The generator keeps well inside the rule (its own reach
/// rises from 650 to 1200 units a second with the song's difficulty).
/// </para>
/// </summary>
internal static class PlayRules
{
    public const double MIN_GAP_Y = 200;
    public const double MAX_GAP_Y = 1250;
    public const double REACH_PER_SECOND = 1400;
    public const double SWAY_AMPLITUDE = 220;
    public const int PLAIN_X = 210;
    public const int SHAPED_EDGE_X = 200;
}

/// <summary>
/// Lays a song's note map from the onsets its composer recorded. Which onsets become tiles is chosen
/// per section (sparse in intros and breaks, dense in choruses, denser as the catalogue goes on) by a
/// best-path search that favours the musically strong onsets (downbeats, backbeats, long lead notes)
/// under the gap limits; then the tiles are placed sideways in short phrases of zig-zags, sweeps,
/// waves and edge runs, with an occasional swaying tile where the gaps around it are slow enough.
/// </summary>
internal static class NoteMapBuilder
{
    private const int rate = Mix.Rate;

    /// <param name="rises">the rise in dB of each of the score's cues in the rendered song (<see cref="Audibility.Rises"/>)</param>
    public static List<Tile> Build(Score score, double[] rises, float speed, double difficulty, Rng rng)
    {
        var cues = mergeCues(score, rises);
        var chosen = choose(score, cues, speed, difficulty);
        return place(score, cues, chosen, speed, difficulty, rng);
    }

    private static List<Cue> mergeCues(Score score, double[] rises)
    {
        if (rises.Length != score.Cues.Count) throw new ArgumentException("one rise per cue", nameof(rises));
        // sounds that start together (kick under a crash, lead over a backbeat) are one stronger onset
        return score.Cues
            .Select((c, i) => (c, rise: rises[i]))
            .GroupBy(x => x.c.Frame)
            .Select(g =>
            {
                var best = g.MaxBy(x => x.c.Weight).c;
                double extra = g.Sum(x => x.c.Weight) - best.Weight;
                // an onset the mix buries is only a last resort, to bridge a gap that would be too long,
                // and then the one that stands out most
                // (one heard late only when nothing else can)
                double rise = g.First().rise;
                bool clear = rise >= Audibility.CLEAR_RISE_DB || best.Source == CueSource.Final || best.Frame == 0;
                // (a weight below zero: whatever the section's cost, such a tile never pays for itself)
                double weak = double.IsNaN(rise) ? -4 : -2 + 0.1 * Math.Clamp(rise, 0, Audibility.CLEAR_RISE_DB);
                return best with { Weight = clear ? best.Weight + 0.35 * extra : weak };
            })
            .OrderBy(c => c.Frame)
            .ToList();
    }

    private static double sectionCost(SectionKind kind) => kind switch
    {
        SectionKind.Intro => 0.7,
        SectionKind.Verse => 0.15,
        SectionKind.Build => -0.1,
        SectionKind.Chorus => -0.35,
        SectionKind.Drop => -0.4,
        SectionKind.Break => 0.45,
        SectionKind.Outro => 0.55,
        _ => 0,
    };

    private static double focus(SectionKind kind, CueSource source) => (kind, source) switch
    {
        (SectionKind.Chorus, CueSource.Lead) => 1.4,
        (SectionKind.Verse, CueSource.Lead) => 1.2,
        (SectionKind.Drop, CueSource.Lead or CueSource.Stab) => 1.2,
        (SectionKind.Break, CueSource.Lead) => 1.4,
        (SectionKind.Verse, CueSource.Kick or CueSource.Backbeat) => 1.1,
        (SectionKind.Intro, CueSource.Kick) => 1.2,
        (_, CueSource.Final) => 10,
        _ => 1,
    };

    /// <summary>
    /// A clear onset between the beats (a pushed kick, a syncopated lead note) is what makes a track feel
    /// like the song rather than a metronome; taking one costs the beats on either side, so it is worth more.
    /// </summary>
    private static double offBeat(Score score, Cue cue)
    {
        if (cue.Weight < 0) return 1; // a bridge stays a bridge
        double beats = cue.Frame / (score.BeatSeconds * rate);
        return Math.Abs(beats - Math.Round(beats)) > 0.125 ? 1.35 : 1;
    }

    /// <summary>A section builds as it goes: its later onsets weigh a little more than its first ones.</summary>
    private static double lift(Score score, Section sec, Cue cue)
    {
        if (cue.Weight < 0) return 1;
        double barFrames = 4 * score.BeatSeconds * rate;
        double into = (cue.Frame / barFrames - sec.StartBar) / Math.Max(1, sec.Bars);
        return 1 + 0.03 * Math.Clamp(into, 0, 1);
    }

    private static List<int> choose(Score score, List<Cue> cues, float speed, double d)
    {
        // gaps in frames; the y limits are kept a unit inside so rounding can never cross them
        int minGap = (int)Math.Ceiling(Math.Max((PlayRules.MIN_GAP_Y + 1) / speed, 0.33 - 0.15 * d) * rate);
        int maxGap = (int)Math.Floor((PlayRules.MAX_GAP_Y - 1) / speed * rate);
        double baseCost = 1.8 - 1.1 * d;
        int n = cues.Count;
        if (cues[0].Frame != 0) throw new InvalidOperationException("a song must open with an onset at frame 0");
        var best = new double[n];
        var from = new int[n];
        Array.Fill(best, double.NegativeInfinity);
        best[0] = 0;
        from[0] = -1;
        for (int j = 1; j < n; j++)
        {
            var sec = score.Sections[cues[j].Section];
            double gain = cues[j].Weight * focus(sec.Kind, cues[j].Source) * offBeat(score, cues[j]) * lift(score, sec, cues[j])
                - (baseCost + sectionCost(sec.Kind));
            for (int i = j - 1; i >= 0; i--)
            {
                int gap = cues[j].Frame - cues[i].Frame;
                if (gap < minGap) continue;
                if (gap > maxGap) break;
                if (double.IsNegativeInfinity(best[i])) continue;
                // long hops are welcome as pauses, but not too many of them in the busy sections
                double hop = gap / (double)maxGap;
                double v = best[i] + gain - (sec.Energy == 3 ? 0.5 : 0.2) * hop * hop;
                if (v > best[j])
                {
                    best[j] = v;
                    from[j] = i;
                }
            }
        }
        int last = n - 1;
        if (cues[last].Source != CueSource.Final) throw new InvalidOperationException("the last onset must be the final hit");
        if (double.IsNegativeInfinity(best[last]))
        {
            int reached = Array.FindLastIndex(best, b => !double.IsNegativeInfinity(b));
            throw new InvalidOperationException($"no playable path through the onsets: stuck after {cues[reached].Frame / (double)rate:0.00} s");
        }
        var path = new List<int>();
        for (int k = last; k >= 0; k = from[k]) path.Add(k);
        path.Reverse();
        return path;
    }

    private enum Shape
    {
        Center,
        ZigZag,
        Sweep,
        EdgeRun,
        Wave,
        Stairs,
        Walk,
        EdgeHop,
    }

    private static List<Tile> place(Score score, List<Cue> cues, List<int> chosen, float speed, double d, Rng rng)
    {
        int n = chosen.Count;
        var frames = chosen.Select(k => cues[k].Frame).ToArray();
        var weight = chosen.Select(k => cues[k].Weight).ToArray();
        var section = chosen.Select(k => cues[k].Section).ToArray();
        double reachRate = 650 + 550 * d;
        // reach[i]: how far sideways the ball can go between tile i - 1 and tile i
        var reach = new double[n];
        for (int i = 1; i < n; i++) reach[i] = reachRate * (frames[i] - frames[i - 1]) / rate;

        // swaying tiles: only where both neighbouring gaps are slow enough to reach the whole sway
        var sway = new bool[n];
        double swayChance = 0.035 + 0.13 * d;
        int lastSway = -10;
        for (int i = 4; i < n - 3; i++)
        {
            if (i - lastSway < 4) continue;
            if (reach[i] < PlayRules.SWAY_AMPLITUDE + 70 || reach[i + 1] < PlayRules.SWAY_AMPLITUDE + 70) continue;
            if (!rng.Chance(swayChance)) continue;
            sway[i] = true;
            lastSway = i;
        }

        // allowed x of each still tile
        var lo = new double[n];
        var hi = new double[n];
        for (int i = 0; i < n; i++)
        {
            double lim = PlayRules.PLAIN_X;
            if (i + 1 < n && sway[i + 1]) lim = Math.Min(lim, reach[i + 1] - PlayRules.SWAY_AMPLITUDE);
            if (i > 0 && sway[i - 1]) lim = Math.Min(lim, reach[i] - PlayRules.SWAY_AMPLITUDE);
            if (i == 0) lim = 0;
            lo[i] = -lim;
            hi[i] = lim;
        }
        // backward pass: narrow each interval to the x from which the rest of the map stays reachable
        for (int i = n - 2; i >= 0; i--)
        {
            if (sway[i] || sway[i + 1]) continue;
            lo[i] = Math.Max(lo[i], lo[i + 1] - reach[i + 1]);
            hi[i] = Math.Min(hi[i], hi[i + 1] + reach[i + 1]);
        }

        var desired = desiredX(score, section, sway, d, rng);
        var xs = new int[n];
        for (int i = 1; i < n; i++)
        {
            if (sway[i])
            {
                xs[i] = 0;
                continue;
            }
            double a = lo[i], b = hi[i];
            if (!sway[i - 1])
            {
                a = Math.Max(a, xs[i - 1] - reach[i]);
                b = Math.Min(b, xs[i - 1] + reach[i]);
            }
            int ia = (int)Math.Ceiling(a - 1e-9), ib = (int)Math.Floor(b + 1e-9);
            if (ia > ib) throw new InvalidOperationException($"tile {i} has no reachable place");
            xs[i] = Math.Clamp((int)Math.Round(desired[i]), ia, ib);
        }

        // shapes: the shaped tiles mark accents, and sit where their shape belongs
        double shapedChance = 0.1 + 0.25 * d;
        var tiles = new List<Tile>(n);
        for (int i = 0; i < n; i++)
        {
            int type = 1;
            int x = xs[i];
            if (i > 0 && !sway[i])
            {
                bool accent = weight[i] >= 2.6;
                double p = shapedChance * (accent ? 1.6 : 0.6) * (Math.Abs(x) >= PlayRules.SHAPED_EDGE_X ? 2.2 : 1);
                if (rng.Chance(Math.Min(0.9, p)))
                {
                    if (x <= -PlayRules.SHAPED_EDGE_X) type = rng.Chance(0.5) ? 2 : 6;
                    else if (x >= PlayRules.SHAPED_EDGE_X) type = rng.Chance(0.5) ? 5 : 8;
                    else type = rng.Pick(new[] { 3, 4, 7 });
                }
            }
            int numHide = type switch
            {
                1 => 0,
                <= 5 => 1,
                _ => 2,
            };
            double y = Math.Round(frames[i] / (double)rate * speed, 3);
            tiles.Add(new Tile(type, x, y, numHide, sway[i], frames[i]));
        }
        return tiles;
    }

    private static double[] desiredX(Score score, int[] section, bool[] sway, double d, Rng rng)
    {
        int n = section.Length;
        var x = new double[n];
        int i = 1;
        double prev = 0;
        while (i < n)
        {
            int len = rng.Next(4, 11);
            int end = Math.Min(n, i + len);
            // a phrase never runs over a section boundary: the picture changes with the music
            for (int k = i + 1; k < end; k++)
                if (section[k] != section[i]) { end = k; break; }
            var kind = score.Sections[section[i]].Kind;
            var shape = pickShape(kind, d, rng);
            double amp = Math.Min(210, rng.Range(80, 140) + 90 * d);
            int sign = rng.Chance(0.5) ? 1 : -1;
            int m = end - i;
            double phase = rng.Range(0, 2 * Math.PI);
            double cycles = rng.Range(0.6, 1.4);
            for (int k = 0; k < m; k++)
            {
                double t = m == 1 ? 0 : k / (double)(m - 1);
                double v = shape switch
                {
                    Shape.Center => rng.Range(-30, 30),
                    Shape.ZigZag => sign * amp * (k % 2 == 0 ? 1 : -1),
                    Shape.Sweep => sign * amp * (2 * t - 1),
                    Shape.EdgeRun => sign * PlayRules.PLAIN_X,
                    Shape.Wave => amp * Math.Sin(2 * Math.PI * cycles * t + phase),
                    Shape.Stairs => sign * (-amp + 2 * amp * Math.Floor(k / 2.0) * 2 / Math.Max(1, m - 1)),
                    Shape.Walk => Math.Clamp(prev + rng.Range(-0.7, 0.7) * amp, -PlayRules.PLAIN_X, PlayRules.PLAIN_X),
                    _ => sign * PlayRules.PLAIN_X * (k % 2 == 0 ? 1 : -1),
                };
                x[i + k] = v;
                prev = v;
            }
            i = end;
        }
        return x;
    }

    private static Shape pickShape(SectionKind kind, double d, Rng rng)
    {
        // calm shapes in the quiet sections and easy songs, wide and quick ones later on
        var weights = new (Shape, double)[]
        {
            (Shape.Center, kind is SectionKind.Intro or SectionKind.Outro ? 3 : 1.2 - d),
            (Shape.ZigZag, 1 + 2 * d),
            (Shape.Sweep, 2),
            (Shape.EdgeRun, 1 + d),
            (Shape.Wave, 2),
            (Shape.Stairs, 1),
            (Shape.Walk, 1 + d),
            (Shape.EdgeHop, kind is SectionKind.Chorus or SectionKind.Drop ? 1.5 * d : 0.3 * d),
        };
        double total = weights.Sum(w => Math.Max(0, w.Item2));
        double r = rng.NextDouble() * total;
        foreach (var (shape, w) in weights)
        {
            r -= Math.Max(0, w);
            if (r < 0) return shape;
        }
        return Shape.Sweep;
    }

    /// <summary>The note-map text: one note a line, keys in the order the game's writer uses.</summary>
    public static string ToJson(IReadOnlyList<Tile> tiles)
    {
        var sb = new StringBuilder();
        sb.Append("{\"ListNote\":[\n");
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            sb.Append("{\"type\":").Append(t.Type.ToString(CultureInfo.InvariantCulture))
              .Append(",\"pos\":[").Append(num(t.X)).Append(',').Append(num(t.Y)).Append(",0.0]")
              .Append(",\"numhide\":").Append(t.NumHide.ToString(CultureInfo.InvariantCulture))
              .Append(",\"ismove\":").Append(t.IsMove ? '1' : '0')
              .Append('}');
            sb.Append(i + 1 < tiles.Count ? ",\n" : "\n");
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    private static string num(double v) => v.ToString("0.0##", CultureInfo.InvariantCulture);
}
