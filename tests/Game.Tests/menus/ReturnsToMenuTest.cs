using Beatbound.Menus;
using Beatbound.Results;
using Beatbound.Tests.Results;

namespace Beatbound.Tests.MenuScreens;

public class ReturnsToMenuTest
{
    [Fact]
    public void ThreeRunsPlayedFromThePickerAndLeftByHomeOpenTheRatePromptOnTheThirdReturn()
    {
        using var g = new ResultsGame(12, mode: 1);
        for (int run = 1; run <= 3; run++)
        {
            if (run > 1)
            {
                // As a player: the song's entry, then its free normal mode.
                g.Click(GMS_LEVEL.instance!.entries[0].SceneObject);
                g.Host.RunFor(0.3);
                Assert.True(GMS_ShowMode.instance!.SceneObject.ActiveSelf);
                g.Click(GMS_ShowMode.instance.IM_1!.SceneObject);
            }
            g.UntilArmed();
            g.UntilState(EndGameState.Shown);
            g.Click(g.Find("MenuMoveEndGame", "ButtonHome"));
            g.Until(() => GMS_LEVEL.instance!.SceneObject.ActiveSelf, 1);
            g.Host.RunFor(1.05); // the menu's cover fades away
            Assert.Equal(run == 3, GMS_MENUGAME.instance!.RATE!.SceneObject.ActiveSelf);
            Assert.Equal(run == 3 ? 0 : run, g.Prefs.GetInt("KEY_COUNTRATE"));
            Assert.Equal(run == 3 ? 6 : 3, g.Prefs.GetInt("KEY_RATEUS"));
        }
        // The played entry is drawn with its three-star mode lit.
        Assert.Equal(GMS_LEVEL.instance!.Star_1_On, GMS_LEVEL.instance.entries[0].STAR1!.Sprite);
    }
}
