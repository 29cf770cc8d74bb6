/*
 * Exercises the effects player GMS_SFX in an AudioScene, whose recording device lists the clips
 * started and those still sounding. Two tests use the 1 s clips that AudioScene assigns; the third
 * replaces them through SfxAuthoring.Load from a temporary folder and reads its messages from
 * ListLogger. The operations array is matched to SfxAuthoring.CLIPS by position, so both must keep
 * the same order.
 */
using Beatbound.Audio;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Resources;
using Microsoft.Extensions.Logging;

namespace Beatbound.Tests.Audio;

public class SoundEffectsTest
{
    /// <summary>Every operation, in the order of the clip fields.</summary>
    private static readonly Action<GMS_SFX>[] operations =
    [
        s => s.ClipClick(), s => s.ClipClickBall(), s => s.ClipContinues(), s => s.ClipEndLess(), s => s.ClipEnemyDie(),
        s => s.ClipGetGold(), s => s.ClipLose(), s => s.ClipFailDiamond(), s => s.ClipPlay(), s => s.ClipDie(),
        s => s.ClipReward(), s => s.ClipStarLine(), s => s.ClipUnlockBall(), s => s.ClipUnlockSong(), s => s.ClipWin(),
        s => s.ClipNextEnemy(), s => s.ClipFindDone(), s => s.ClipCountStart(), s => s.ClipStarttMode3(),
    ];

    [Fact]
    public void TestEachOperationPlaysItsOwnClipOnlyWhileSoundIsOn()
    {
        var a = new AudioScene();
        foreach (var op in operations) op(a.Sfx);
        // Comparing the full sequence catches a swapped clip, a skipped one and one started twice.
        Assert.Equal(SfxAuthoring.CLIPS.Select(c => c.File), a.Device.Starts("SFX").Select(e => e.Clip));
        Assert.All(a.Device.Starts("SFX"), e => Assert.Equal(1f, e.Gain));

        a.Device.Clear();
        GMS_SFX.isOnAudio = false;
        foreach (var op in operations) op(a.Sfx);
        // One frame is far shorter than the 1 s clips, so the 19 started above must still sound.
        a.Host.Step();
        Assert.Empty(a.Device.Starts());
        // Effects that were already sounding are not cut off by the switch.
        Assert.Equal(19, a.Audible("SFX").Count);

        // The switch is static and outlives this scene, so it is also turned back on for whatever
        // runs next.
        GMS_SFX.isOnAudio = true;
        a.Sfx.ClipStarLine();
        Assert.Equal(["star_line"], a.Device.Starts().Select(e => e.Clip));
    }

    [Fact]
    public void TestEffectsOverlapEachOtherAndThemselves()
    {
        var a = new AudioScene();
        a.Sfx.ClipDie();
        a.Sfx.ClipStarLine();
        a.RunTo(0.5);
        // The first star_line still has half a second to run; a player that restarted its clip
        // would leave one entry instead of two.
        a.Sfx.ClipStarLine();
        a.Host.Step();
        Assert.Equal(["die", "star_line", "star_line"], a.Audible("SFX"));

        // Each plays its whole length (1 s here): the first two end at 1 s, the second star at 1.5 s.
        a.RunTo(1.2);
        Assert.Equal(["star_line"], a.Audible("SFX"));
        a.RunTo(1.6);
        Assert.Empty(a.Audible("SFX"));
    }

    [Fact]
    public void TestAuthoringLoadsTheFilesThereAndLeavesTheOthersSilent()
    {
        string root = Path.Combine(Path.GetTempPath(), "beatbound-sfx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sfx"));
        try
        {
            File.WriteAllBytes(Path.Combine(root, "Sfx", "click.wav"), AudioScene.Wav(0.2));
            File.WriteAllBytes(Path.Combine(root, "Sfx", "win.wav"), AudioScene.Wav(0.2));
            // Three bytes are no WAV: this clip is found but cannot be loaded, so of the 19 clips
            // 2 load, 1 is rejected and 17 are missing.
            File.WriteAllBytes(Path.Combine(root, "Sfx", "die.wav"), [1, 2, 3]);
            var a = new AudioScene();
            var log = new ListLogger();

            int loaded = SfxAuthoring.Load(a.Sfx, new FileResourceLoader(root), a.Device, log);

            Assert.Equal(2, loaded);
            Assert.Equal(17, log.Lines.Count(l => l.Contains("missing")));
            Assert.Contains(log.Lines, l => l.Contains("Sfx/die"));
            // AudioScene had filled this field, so null shows that Load clears a clip it cannot
            // read instead of keeping the earlier one.
            Assert.Null(a.Sfx.sDie);
            a.Sfx.ClipDie();
            a.Sfx.ClipClick();
            a.Sfx.ClipWin();
            // ClipDie with no clip must neither throw nor start a sound.
            Assert.Equal(["click", "win"], a.Audible("SFX"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Keeps the formatted message alone, without level or category, and filters nothing, so the
    /// counts above cover each message logged.
    /// </summary>
    private sealed class ListLogger : ILogger
    {
        public readonly List<string> Lines = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => Lines.Add(formatter(state, exception));
    }
}
