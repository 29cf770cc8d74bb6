using Beatbound.Play;

namespace Beatbound.Tests.Level;

public class TrackAllocationTest
{
    [Fact]
    public void AFrameOfPlayOverALaidTrackOfTwoThousandTilesAllocatesNothing()
    {
        using var f = new TrackFixture();
        f.AddMap(1, TrackFixture.MapOf(2000, i => i % 8 + 1, i => i % 3 == 0));
        GMS_PLAYERCONTROLLER.speedMove = 900;
        f.Lay(1, 1);
        f.Host.Step(120);

        // One theme change first, so the tween pool has what the measured one needs.
        ChangeTheme(f);
        f.Host.Step(120);

        long before = ThreadAllocations.Start();
        f.Host.Step(300);
        ChangeTheme(f);
        f.Host.Step(300);
        long allocated = ThreadAllocations.Since(before);
        // Ten seconds of swaying tiles and a theme change (the picture's cross-fade, the scenery switched,
        // fifteen tiles turning to the new colour): not a byte.
        Assert.Equal(0, allocated);
        Assert.NotEqual(0, f.Tiles[3].Transform.Position.X);
        Assert.Equal(3, f.Play.Themes.idBG);
    }

    private static void ChangeTheme(TrackFixture f)
    {
        f.Play.Themes.ConvertBG();
        for (int i = 0; i < 15; i++) f.Infos[i].ConvertColorNote();
    }
}
