using System.Globalization;
using System.Text.RegularExpressions;
using Beatbound.Level;
using Beatbound.Play;
using Beatbound.Results;

namespace Beatbound.Tests.Level;

/// <summary>
/// A song's note map with its numbers changed at random (positions far off, backwards or all the same; unknown
/// or odd tile kinds; hidden-tile counts and sway flags of any size), its tiles cut or repeated: the map is
/// refused with the menu's notice, or laid and played by autoplay in any mode to its results. Never a fault,
/// never a run that does not end, and the stored progress changes only by what a recorded result gives.
/// </summary>
public class DamagedMapPlayTest
{
    private static readonly string[] odd = ["0", "-1", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "99999", "-99999", "1e30", "-1e30", "0.5", "3.4e38", "1e-40", "2147483647", "-2147483648"];

    private static string Damage(string map, Random rng)
    {
        var numbers = Regex.Matches(map, @"-?\d+(\.\d+)?([eE][-+]?\d+)?").ToList();
        var s = new System.Text.StringBuilder(map);
        // Back to front, so the earlier matches keep their places.
        foreach (var m in Enumerable.Range(0, rng.Next(1, 5)).Select(_ => numbers[rng.Next(numbers.Count)]).Distinct().OrderByDescending(m => m.Index))
        {
            string value = rng.Next(2) == 0 ? odd[rng.Next(odd.Length)] : (rng.NextDouble() * 20000 - 10000).ToString("0.###", CultureInfo.InvariantCulture);
            s.Remove(m.Index, m.Length).Insert(m.Index, value);
        }
        var lines = s.ToString().Split('\n').ToList();
        // Tiles (one per line between the first and the last) cut, repeated or swapped.
        for (int n = rng.Next(0, 4); n > 0 && lines.Count > 3; n--)
        {
            int i = rng.Next(1, lines.Count - 2);
            switch (rng.Next(3))
            {
                case 0: lines.RemoveAt(i); break;
                case 1: lines.Insert(i, lines[i].TrimEnd(',') + ","); break;
                default: (lines[i], lines[i + 1]) = (lines[i + 1], lines[i]); break;
            }
        }
        return string.Join('\n', lines);
    }

    [Fact]
    public void ADamagedMapIsRefusedOrPlayedToItsResults()
    {
        string good = File.ReadAllText(Path.Combine(Beatbound.App.GameApp.ResourcesRoot, "LevelData", "Level_2.json"));
        var rng = new Random(77);
        int refused = 0, played = 0;
        var reasons = new List<string>();
        for (int i = 0; i < 150; i++)
        {
            using var game = new GameHarness();
            game.Maps["LevelData/Level_2"] = Damage(good, rng);
            game.Host.ThrowOnComponentError = true;
            game.Boot();
            game.Prefs.SetInt("KEY_DIAMOND", 500);
            string? failure = null;
            int mode = 1 + rng.Next(3);
            var auto = new Beatbound.Platform.Scenes.SceneObject(game.Host.ActiveScene!, "Autoplay")
                .AddComponent(new Autoplay { Level = 2, Mode = mode, MissAt = rng.Next(0, 200), QuitAfterReport = false });
            auto.Failed += why => failure = why;
            Assert.True(game.Host.RunUntil(() => failure != null || auto.Reports > 0, 1200),
                $"sample {i}, mode {mode}: the run never ended: " + string.Join("\n", game.LogLines.TakeLast(8)));
            if (failure != null)
            {
                refused++;
                reasons.Add(failure);
                Assert.Contains("was refused", failure);
                Assert.Equal(TrackNotice.TEXT, GMS_SPAWNLEVEL.instance!.Notice!.txtNotice!.Text);
                Assert.Equal(500, game.Prefs.GetInt("KEY_DIAMOND"));
                continue;
            }
            played++;
            var r = GMS_ENDGAME.instance!.LastResult!.Value;
            Assert.Equal(500 + r.Award, game.Prefs.GetInt("KEY_DIAMOND"));
        }
        Assert.True(refused > 10 && played > 10, $"{refused} refused, {played} played: " + string.Join("\n", reasons.Take(10)));
    }
}
