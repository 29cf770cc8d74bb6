using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Beatbound.Play;

namespace Beatbound.Level;

/// <summary>
/// Moves the swaying tiles from side to side: every one follows the same curve of the program's time, so where a
/// tile is depends on nothing else, and a tile nobody can see need not be moved. Each frame (after the components'
/// updates and routines, before the tweens, whose landings read the tile under the ball) only the swaying tiles
/// that lie along the track within sight of the main camera, and <see cref="MARGIN"/> beyond, are moved; a tile is
/// also moved to its place the moment it is shown. So a laid track of ten thousand tiles costs what the few dozen
/// in view cost, and a tile coming into view is exactly where it would have been had it been moved every frame.
/// </summary>
/// <remarks>
/// Tiles are kept per parent, sorted by their local Y (along the track): a parent that is not rotated or
/// mirrored (the track's holder, moved by the endless leap) maps the camera's span of world Y onto a run of them.
/// Under any other parent all its swaying tiles are moved every frame.
/// </remarks>
public sealed class TileSway : IFrameSystem
{
    /// <summary>
    /// How far beyond the camera's span of Y a tile is still moved: well over a tile's own reach from its origin
    /// (its halo and side parts reach under 300 units) and over a frame's travel of the camera at any speed.
    /// </summary>
    public const float MARGIN = 2000f;

    private readonly List<Group> groups = new();

    private TileSway() { }

    /// <summary>The host's sway, made and hooked into its routines phase the first time a tile sways.</summary>
    public static TileSway Of(Host host)
    {
        var sway = host.TryGetService<TileSway>();
        if (sway != null) return sway;
        sway = new TileSway();
        host.AddService(sway);
        host.AddSystem(FramePhase.Routines, sway);
        return sway;
    }

    /// <summary>Swaying tiles kept now (a tile hidden this frame is let go at the next frame).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var g in groups) n += g.Tiles.Count;
            return n;
        }
    }

    /// <summary>Tiles moved in the last frame.</summary>
    public int MovedLastFrame { get; private set; }

    /// <summary>Where a swaying tile lies across the track at <paramref name="time"/> seconds and the ball's speed.</summary>
    public static float XAt(double time, float speed) => InfoNode.SWAY_WIDTH * (float)Math.Sin(time * speed / 600.0);

    internal void Add(InfoNode tile)
    {
        if (tile.SwayGroup != null) return;
        var parent = tile.SwayTransform.Parent;
        Group? g = null;
        foreach (var x in groups)
            if (x.Parent == parent) { g = x; break; }
        if (g == null)
        {
            g = new Group(parent);
            groups.Add(g);
        }
        float y = tile.SwayTransform.LocalPosition.Y;
        tile.SwayKey = y;
        tile.SwayGroup = g;
        var list = g.Tiles;
        // Tiles are laid in track order, so this is nearly always the end.
        int i = list.Count;
        while (i > 0 && list[i - 1].SwayKey > y) i--;
        list.Insert(i, tile);
    }

    internal void Removed(InfoNode tile)
    {
        if (tile.SwayGroup is { } g) g.Dirty = true;
    }

    void IFrameSystem.Update(Host host)
    {
        int moved = 0;
        double t = host.Clock.TimeSinceStart;
        float x = XAt(t, GMS_PLAYERCONTROLLER.speedMove);
        var cam = host.Graphics.MainCamera;
        float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
        if (cam != null) new ViewVolume(cam).SpanY(out lo, out hi);
        for (int k = groups.Count - 1; k >= 0; k--)
        {
            var g = groups[k];
            if (g.Dirty) g.Compact();
            if (g.Tiles.Count == 0)
            {
                // A run of tiles that empties stays for its tiles to come back (hidden, then shown again ahead of the
                // ball) without making a new one in play; it goes with its holder.
                if (g.Parent is { } holder && holder.SceneObject.IsDestroyed) groups.RemoveAt(k);
                continue;
            }
            var list = g.Tiles;
            int first = 0, last = list.Count - 1;
            if (cam != null && g.LocalSpan(lo - MARGIN, hi + MARGIN, out float a, out float b))
            {
                first = FirstAtOrAbove(list, a);
                last = FirstAbove(list, b) - 1;
            }
            for (int i = first; i <= last; i++)
            {
                var tile = list[i];
                if (!tile.SwayWanted) continue;
                tile.SwayTo(x);
                moved++;
            }
        }
        MovedLastFrame = moved;
    }

    private static int FirstAtOrAbove(List<InfoNode> list, float y)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].SwayKey < y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static int FirstAbove(List<InfoNode> list, float y)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].SwayKey <= y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    internal sealed class Group(Transform? parent)
    {
        public readonly Transform? Parent = parent;
        public readonly List<InfoNode> Tiles = new();
        public bool Dirty;

        /// <summary>The run of local Y that the world's span [lo, hi] covers, or false when the parent turns or mirrors its tiles.</summary>
        public bool LocalSpan(float lo, float hi, out float a, out float b)
        {
            a = lo;
            b = hi;
            if (Parent == null) return true;
            var m = Parent.LocalToWorld;
            // Local Y must map onto world Y alone, growing with it.
            if (m.M12 != 0 || m.M32 != 0 || !(m.M22 > 0)) return false;
            a = (lo - m.M42) / m.M22;
            b = (hi - m.M42) / m.M22;
            return true;
        }

        public void Compact()
        {
            Dirty = false;
            int w = 0;
            for (int r = 0; r < Tiles.Count; r++)
            {
                var tile = Tiles[r];
                if (tile.SwayWanted) Tiles[w++] = tile;
                else tile.SwayGroup = null;
            }
            Tiles.RemoveRange(w, Tiles.Count - w);
        }
    }
}
