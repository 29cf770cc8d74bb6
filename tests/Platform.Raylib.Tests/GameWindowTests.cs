using Beatbound.App;
using StbImageSharp;

namespace Beatbound.Platform.Raylib.Tests;

/// <summary>The whole game in a real (hidden) window, as a new player would start it.</summary>
[Collection(WindowCollection.NAME)]
public class GameWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "beatbound-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a test that failed early can still be disposed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [DisplayFact]
    public void ScreenshotAtTwoSecondsShowsTheMenuWithItsBalance()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "progress.json"), "{\"KEY_OPENGAME\": 101, \"KEY_DIAMOND\": 4321, \"KEY_LEVEL1\": 1}");
        string shot = Path.Combine(dir, "menu.png");
        int code = GameApp.Run(new[] { "--data-dir", dir, "--screenshot", shot, "--at", "2", "--Window:Hidden=true", "--Window:Width=540", "--Window:Height=960" });
        Assert.Equal(0, code);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((540, 960), (img.Width, img.Height));

        // The menu is up: the background is lit all over, and the counter's white digits stand at the top, right of
        // the middle (the corners are the settings' and the shop's).
        Assert.True(Brightness(img, 0, 0, 540, 960) > 20, "the menu background is drawn");
        Assert.True(CountWhite(img, 230, 20, 350, 70) > 40, "the diamond counter shows digits");

        string artifacts = Environment.GetEnvironmentVariable("BEATBOUND_TEST_ARTIFACTS") ?? "";
        if (artifacts.Length > 0) File.Copy(shot, Path.Combine(artifacts, "game-menu-2s.png"), overwrite: true);
    }

    [DisplayFact]
    public void TheRecorderInAWindowFollowsItsHeadOverTheTilesItLays()
    {
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "keys.txt");
        File.WriteAllText(script, "0.2 Space\n0.6 A\n1.0 F\n");
        string shot = Path.Combine(dir, "recorder.png");
        int code = GameApp.Run(new[] { "--data-dir", dir, "--recorder", "1", "--input-script", script, "--screenshot", shot, "--at", "1.5", "--Window:Hidden=true", "--Window:Width=540", "--Window:Height=960" });
        Assert.Equal(0, code);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);

        // Recording, the camera is on the head: its red line crosses the middle of the screen (before Space it lies
        // a fifth of the way down), and the tiles laid behind it are below.
        Assert.True(Count(img, 60, 474, 480, 486, (r, g, b) => r > 200 && g < 140 && b < 160) > 300, "the head's line crosses the middle");
        Assert.True(Count(img, 0, 500, 540, 860, (r, g, b) => r < 80 && g > 150 && b > 200) > 2000, "tiles lie behind the head");

        string artifacts = Environment.GetEnvironmentVariable("BEATBOUND_TEST_ARTIFACTS") ?? "";
        if (artifacts.Length > 0) File.Copy(shot, Path.Combine(artifacts, "recorder-1.5s.png"), overwrite: true);
    }

    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (match(img.Data[i], img.Data[i + 1], img.Data[i + 2])) count++;
            }
        return count;
    }

    /// <summary>
    /// Mean channel value, 0 to 255, over every fourth pixel in both directions: 135 by 240 samples
    /// for the whole picture. An empty rectangle gives NaN, which fails any comparison.
    /// </summary>
    private static double Brightness(ImageResult img, int x0, int y0, int x1, int y1)
    {
        long sum = 0, n = 0;
        for (int y = y0; y < y1; y += 4)
            for (int x = x0; x < x1; x += 4)
            {
                int i = (y * img.Width + x) * 3;
                sum += img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
                n += 3;
            }
        return sum / (double)n;
    }

    /// <summary>
    /// Looks at each pixel, because digit strokes are thin. The right and bottom limits are
    /// exclusive, and the rectangle must lie within the image.
    /// </summary>
    private static int CountWhite(ImageResult img, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (img.Data[i] > 225 && img.Data[i + 1] > 225 && img.Data[i + 2] > 225) count++;
            }
        return count;
    }
}
