/*
 * Drives a window through WindowHost and compares raylib's own screen size with the placement the
 * host reports, before, during and after full screen. Each change is followed by one RunFrame
 * before anything is read back.
 */
using Beatbound.Platform.Timing;
using RL = Raylib_cs.Raylib;

namespace Beatbound.Platform.Raylib.Tests;

[Collection(WindowCollection.NAME)]
public sealed class FullScreenTests
{
    [DisplayFact]
    public void FullScreenFillsTheMonitorAndGoingBackRestoresTheWindowWhichThePlacementKeeps()
    {
        using var host = new WindowHost(new WindowOptions { Width = 360, Height = 640, X = 40, Y = 30 });
        host.RunFrame(GameClock.TicksPerSecond / 60);
        Assert.Equal(new WindowPlacement(40, 30, 360, 640, false), host.Placement);

        host.ToggleFullScreen();
        host.RunFrame(GameClock.TicksPerSecond / 60);
        int monitor = RL.GetCurrentMonitor();
        Assert.Equal((RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor)), (RL.GetScreenWidth(), RL.GetScreenHeight()));
        // The canvas keeps its 9:16 shape inside the monitor.
        var (_, _, w, h) = host.CurrentLetterbox.Area;
        Assert.Equal(9f / 16f, w / h, 3);
        // Full screen changes only the flag: the placement still holds 40, 30, 360, 640 and not
        // the monitor's size.
        Assert.Equal(new WindowPlacement(40, 30, 360, 640, true), host.Placement);

        host.ToggleFullScreen();
        host.RunFrame(GameClock.TicksPerSecond / 60);
        Assert.Equal((360, 640), (RL.GetScreenWidth(), RL.GetScreenHeight()));
        Assert.False(host.Placement.FullScreen);
    }

    [DisplayFact]
    public void APlaceOnNoMonitorIsIgnored()
    {
        // Both coordinates lie far outside a normal desktop. The check passes once the reported
        // pair differs in either one.
        using var host = new WindowHost(new WindowOptions { Width = 360, Height = 640, X = -50000, Y = 90000, Hidden = true });
        host.RunFrame(GameClock.TicksPerSecond / 60);
        Assert.NotEqual((-50000, 90000), (host.Placement.X, host.Placement.Y));
    }
}
