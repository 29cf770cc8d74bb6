/*
 * Checks how particles are born, coloured, aimed, capped and removed, and that emitters and UI
 * allocate nothing once warmed up. Most tests configure an idle emitter through a shared helper,
 * start it with Play or Emit, and step the headless host's clock before counting particles. Rates,
 * lifetimes and caps are chosen so that the expected count follows from simple arithmetic. The
 * allocation test builds its own scene and calls the two frame systems directly.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tests.UI;
using Beatbound.Platform.UI;

namespace Beatbound.Platform.Tests.Graphics;

public class ParticleEmitterTests
{
    /// <summary>
    /// The emitter is created inside the scene callback, so it exists only once LoadScene has run.
    /// Automatic play is switched off before the setup is applied, which leaves the moment of
    /// starting to each test.
    /// </summary>
    private static (HeadlessHost host, ParticleEmitter emitter) Make(Action<ParticleEmitter> setup)
    {
        var host = new HeadlessHost();
        ParticleEmitter e = null!;
        host.RegisterScene("p", s =>
        {
            e = new SceneObject(s, "ParHit").AddComponent<ParticleEmitter>();
            e.PlayOnEnable = false;
            setup(e);
        });
        host.LoadScene("p");
        return (host, e);
    }

    [Fact]
    public void EmitsTheBurstAndTheRateOnTheHostClock()
    {
        var (host, e) = Make(e => { e.RateOverTime = 10; e.BurstCount = 5; e.StartLifetime = 10; });
        e.Play();
        // The burst is there as soon as Play returns, before the clock moves. One second at 10 per
        // second then makes 5 + 10 = 15, and the 10 s lifetime keeps any from expiring during the
        // test.
        Assert.Equal(5, e.ParticleCount);
        host.RunFor(1.0);
        Assert.Equal(15, e.ParticleCount);
        e.Stop();
        host.RunFor(1.0);
        Assert.Equal(15, e.ParticleCount); // stopped: no new ones, the old ones live on
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifeAndFall()
    {
        var (host, e) = Make(e => { e.RateOverTime = 0; e.BurstCount = 3; e.StartLifetime = 0.5f; e.StartSpeed = 0; e.Gravity = new Vector3(0, 0, 100); });
        e.Play();
        host.RunFor(0.25);
        Assert.Equal(3, e.ParticleCount);
        foreach (var p in e.Particles)
        {
            Assert.True(p.Velocity.Z > 0);
            Assert.True(p.ColorAt(fade: true).A < 1);
        }
        // This brings the age to 0.55 s, past the 0.5 s lifetime; with a rate of zero nothing
        // replaces the dead.
        host.RunFor(0.3);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void ParticlesTakeColoursCellsAndTurnsFromTheirRanges()
    {
        Color[] palette = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];
        var (_, e) = Make(e =>
        {
            e.RateOverTime = 0; e.BurstCount = 120; e.MaxParticles = 200; e.StartLifetime = 5;
            e.StartColor = new Color(1, 1, 1, 0.5f); e.StartColors = palette; e.SpriteCells = 4; e.StartSpin = 90;
        });
        e.Play();
        var colours = new HashSet<Color>();
        var cells = new HashSet<int>();
        foreach (var p in e.Particles)
        {
            // One of the palette's colours, with the start colour's alpha multiplied in.
            Assert.Contains(palette, c => c.WithAlpha(0.5f) == p.Color);
            Assert.InRange(p.Cell, 0, 3);
            // StartSpin is given in degrees and Spin is in radians: 90 allows up to a quarter turn
            // either way.
            Assert.InRange(p.Spin, -MathF.PI / 2, MathF.PI / 2);
            colours.Add(p.Color);
            cells.Add(p.Cell);
        }
        // A burst of confetti uses every colour and every shape, and turns both ways.
        Assert.Equal(3, colours.Count);
        Assert.Equal(4, cells.Count);
        Assert.Contains(e.Particles.ToArray(), p => p.Spin > 0.2f);
        Assert.Contains(e.Particles.ToArray(), p => p.Spin < -0.2f);
    }

    [Fact]
    public void WithoutAPaletteEveryParticleHasTheStartColourAndTheWholeSprite()
    {
        var (_, e) = Make(e => { e.RateOverTime = 0; e.BurstCount = 20; e.StartColor = new Color(0.2f, 0.4f, 0.6f); });
        e.Play();
        foreach (var p in e.Particles)
        {
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f), p.Color);
            Assert.Equal(0, p.Cell);
            Assert.Equal(0, p.Spin);
        }
    }

    [Fact]
    public void PoolCapsTheCountAndHidingClears()
    {
        var (host, e) = Make(e => { e.MaxParticles = 8; e.RateOverTime = 1000; e.StartLifetime = 5; });
        e.Play();
        host.RunFor(0.5);
        // Half a second at 1000 per second asks for about 500 particles, and none dies within 5 s,
        // so the cap alone sets the count.
        Assert.Equal(8, e.ParticleCount);
        e.SceneObject.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        Assert.DoesNotContain(e, host.Graphics.Emitters);
    }

    [Fact]
    public void NonLoopingEmitterStopsAfterItsDuration()
    {
        var (host, e) = Make(e => { e.Looping = false; e.Duration = 0.5f; e.RateOverTime = 20; e.StartLifetime = 5; });
        e.Play();
        host.RunFor(2);
        Assert.False(e.IsPlaying);
        // 0.5 s at 20 per second gives 10, or 9 if the last one falls just past the end. The 5 s
        // lifetime keeps them all countable after the 2 s run.
        Assert.InRange(e.ParticleCount, 9, 10);
    }

    [Fact]
    public void ConeEmitsWithinItsAngleAndSphereEverywhere()
    {
        var (_, e) = Make(e => { e.Shape = EmitterShape.Cone; e.ConeAngle = 20; e.StartSpeed = 1; e.MaxParticles = 500; });
        e.Emit(500);
        // The cone opens along +Z, so a unit direction within 20° of it has a Z of at least cos
        // 20°, about 0.94; the small slack absorbs float rounding.
        float cos = MathF.Cos(20 * MathF.PI / 180) - 1e-4f;
        foreach (var p in e.Particles) Assert.True(Vector3.Normalize(p.Velocity).Z >= cos);

        // The first 500 fill the pool to its cap, so it must be emptied before the sphere's
        // particles can be emitted.
        e.Clear();
        e.Shape = EmitterShape.Sphere;
        e.Emit(500);
        int down = 0;
        foreach (var p in e.Particles) if (p.Velocity.Z > 0) down++;
        // An even spread sends about 250 of the 500 toward +Z, whereas the cone would send all of
        // them.
        Assert.InRange(down, 200, 300);
    }

    [Fact]
    public void PlayingEmittersAndUiAllocateNothingPerFrame()
    {
        var f = new UiFixture(f =>
        {
            var canvas = f.Canvas("Canvas");
            for (int i = 0; i < 20; i++) f.Button(canvas, "B" + i, new(0, i * 20 - 200), new(200, 18));
            f.Rect(canvas, "Label", default, new(300, 100)).SceneObject.AddComponent<UiLabel>().Text = "<color=#FF0000>Score</color> 12";
            for (int i = 0; i < 5; i++)
            {
                // Nothing calls Play on these emitters: they start by themselves, unlike those
                // from the helper.
                var e = new SceneObject(f.Scene, "Par" + i).AddComponent<ParticleEmitter>();
                e.RateOverTime = 100;
                e.StartLifetime = 0.5f;
                e.BurstCount = 20;
            }
        });
        var host = f.Host;
        host.Script.MoveTo(360, 640);
        host.Step(60); // warm up: pools fill, lists reach their size
        IFrameSystem ui = host.Ui, world = host.Graphics;

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 300; i++)
        {
            ui.Update(host);
            world.Update(host);
        }
        Assert.Equal(0, ThreadAllocations.Since(before));
        // Live particles in each emitter show that the zero was measured on working emitters, not
        // idle ones.
        Assert.All(host.Graphics.Emitters, e => Assert.True(e.ParticleCount > 0));
    }
}
