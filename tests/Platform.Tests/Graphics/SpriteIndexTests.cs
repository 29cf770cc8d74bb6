using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.Tests.Graphics;

/// <summary>
/// The world's index of sprites by place hands a view only the sprites filed near it. It must never leave out one
/// that the view may see, however the sprites were moved, turned, grown, re-pictured, re-parented, hidden or shown
/// since they were filed; and it must leave out the far stretch of a long track.
/// </summary>
public class SpriteIndexTests
{
    private sealed class World
    {
        public readonly HeadlessHost Host = new();
        public Scene Scene = null!;
        public Camera Camera = null!;

        public World()
        {
            Host.RegisterScene("w", s =>
            {
                Scene = s;
                var o = new SceneObject(s, "Main Camera");
                Camera = o.AddComponent<Camera>();
                Camera.FarClip = 6000;
            });
            Host.LoadScene("w");
            Host.Step();
        }

        public SpriteRenderer Add(Vector3 at, Vector2 size, Transform? parent = null)
        {
            var o = new SceneObject(Scene, "s", parent);
            o.Transform.LocalPosition = at;
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = new SpriteRef("tiles", "x");
            r.Size = size;
            return r;
        }

        /// <summary>Every registered sprite the view may see must be among those the index hands it.</summary>
        public int CheckNothingSeenIsLeftOut()
        {
            var view = new ViewVolume(Camera);
            var near = new HashSet<SpriteRenderer>(Host.Graphics.SpritesNear(view));
            int seen = 0;
            foreach (var s in Host.Graphics.Sprites)
            {
                var m = s.Transform.LocalToWorld;
                if (!view.MaySee(m.Translation, ViewVolume.FlatRadius(s.Size, m))) continue;
                seen++;
                Assert.True(near.Contains(s), $"a sprite at {m.Translation} (size {s.Size}) is in view but was not handed over");
            }
            return seen;
        }
    }

    [Fact]
    public void NothingInViewIsLeftOutWhateverHappenedToTheSprites()
    {
        var w = new World();
        var rng = new Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var holders = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var h = new SceneObject(w.Scene, "holder" + i);
            h.Transform.Position = new Vector3(R(-500, 500), R(-20000, 20000), R(-300, 300));
            holders.Add(h);
        }
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 1500; i++)
        {
            var parent = rng.Next(3) == 0 ? holders[rng.Next(holders.Count)].Transform : null;
            sprites.Add(w.Add(new Vector3(R(-800, 800), R(-30000, 30000), R(-400, 400)), new Vector2(R(0, 600), R(0, 600)), parent));
        }
        // Backdrops larger than a stretch of track, looked at in every view.
        for (int i = 0; i < 5; i++) sprites.Add(w.Add(new Vector3(0, R(-30000, 30000), 0), new Vector2(R(2500, 5000), 3000)));

        int seenTotal = 0;
        for (int round = 0; round < 60; round++)
        {
            for (int k = 0; k < 40; k++)
            {
                var s = sprites[rng.Next(sprites.Count)];
                switch (rng.Next(9))
                {
                    case 0: s.Transform.Position += new Vector3(R(-50, 50), R(-4000, 4000), R(-50, 50)); break;
                    case 1: s.Transform.LocalEulerAngles = new Vector3(R(0, 360), R(0, 360), R(0, 360)); break;
                    case 2: s.Transform.LocalScale = new Vector3(R(0.2f, 4), R(0.2f, 4), 1); break;
                    case 3: s.Size = new Vector2(R(0, 3000), R(0, 800)); break;
                    case 4: s.SceneObject.SetActive(!s.SceneObject.ActiveSelf); break;
                    case 5: s.Enabled = !s.Enabled; break;
                    case 6: s.Transform.SetParent(holders[rng.Next(holders.Count)].Transform); break;
                    case 7:
                        // A holder moved, turned or hidden carries every sprite under it (an endless leap).
                        var h = holders[rng.Next(holders.Count)];
                        if (rng.Next(4) == 0) h.SetActive(!h.ActiveSelf);
                        else if (rng.Next(3) == 0) h.Transform.LocalEulerAngles = new Vector3(0, 0, R(0, 360));
                        else h.Transform.Position += new Vector3(0, R(-8000, 8000), 0);
                        break;
                    default: s.Transform.LocalPosition += new Vector3(R(-30, 30), R(-30, 30), 0); break;
                }
            }
            // Views along the track and turned at random, near and far.
            var cam = w.Camera.Transform;
            cam.Position = new Vector3(R(-300, 300), R(-25000, 25000), R(-1200, 200));
            cam.LocalEulerAngles = round % 3 == 0 ? new Vector3(-71, 0, 0) : new Vector3(R(0, 360), R(0, 360), R(0, 360));
            seenTotal += w.CheckNothingSeenIsLeftOut();
            // Some frames pass without a look, as headless frames do: moves are filed at the end of each.
            if (round % 4 == 0) w.Host.Step();
        }
        Assert.True(seenTotal > 500, $"only {seenTotal} sprites were in view over all the rounds");
    }

    [Fact]
    public void ALongTrackHandsTheViewOnlyItsNearStretch()
    {
        var w = new World();
        w.Camera.FarClip = 20000;
        w.Camera.Transform.Position = new Vector3(0, -1260, -934);
        w.Camera.Transform.LocalEulerAngles = new Vector3(-71, 0, 0);
        var track = new SceneObject(w.Scene, "track");
        for (int i = 0; i < 10000; i++) w.Add(new Vector3(0, i * 300, 0), new Vector2(340, 280), track.Transform);
        int near = w.Host.Graphics.SpritesNear(new ViewVolume(w.Camera)).Count;
        int seen = w.CheckNothingSeenIsLeftOut();
        Assert.InRange(seen, 20, 80);
        Assert.InRange(near, seen, seen + 40);

        // The endless leap moves the whole track: the view at its new start finds it there.
        track.Transform.Position = new Vector3(0, 3_006_000, 0);
        w.Camera.Transform.Position = new Vector3(0, 3_006_000 - 1260, -934);
        Assert.InRange(w.CheckNothingSeenIsLeftOut(), 20, 80);
        Assert.InRange(w.Host.Graphics.SpritesNear(new ViewVolume(w.Camera)).Count, 20, 120);
    }

    [Fact]
    public void SpritesMovingAlongTheTrackAllocateNothingOnceTheIndexHasRoom()
    {
        var w = new World();
        var movers = new List<SpriteRenderer>();
        for (int i = 0; i < 50; i++) movers.Add(w.Add(new Vector3(0, i * 100, 0), new Vector2(200, 200)));
        void Run(int frames, float from)
        {
            for (int f = 0; f < frames; f++)
            {
                for (int i = 0; i < movers.Count; i++) movers[i].Transform.Position = new Vector3(0, from + f * 90 + i * 100, 0);
                w.Host.Graphics.SpritesNear(new ViewVolume(w.Camera));
                w.Host.Step();
            }
        }
        Run(600, 0);
        long before = ThreadAllocations.Start();
        Run(600, 600 * 90);
        Assert.Equal(0, ThreadAllocations.Since(before));
    }
}
