/*
 * Boots the game, stores star counts for song 2 in its three modes and checks that redrawing the
 * played entry lights only the stars of modes stored with three or more.
 */
using Beatbound.Menus;
using Beatbound.Platform.Graphics;

namespace Beatbound.Tests.MenuScreens;

public class SongListTest
{
    [Fact]
    public void PlayedSongIsRedrawnWithItsThreeStarModesLit()
    {
        using var game = new GameHarness();
        game.Boot();
        var list = GMS_LEVEL.instance!;
        var entry = list.entries[1];
        Assert.Equal(list.Star_1_Off, entry.STAR1!.Sprite);
        game.Prefs.SetInt("KEY_LEVEL_STAR2_1", 3);
        game.Prefs.SetInt("KEY_LEVEL_STAR2_2", 2);
        game.Prefs.SetInt("KEY_LEVEL_STAR2_3", 7); // out of range: clamped, still lit
        // ReloadLevel takes no argument, so the entry to redraw is handed over here first.
        list.InfoLevelPlaying = entry;
        list.ReloadLevel();
        Assert.Equal(new SpriteRef?[] { list.Star_1_On, list.Star_2_Off, list.Star_3_On }, new[] { entry.STAR1.Sprite, entry.STAR2!.Sprite, entry.STAR3!.Sprite });
        Assert.Equal(list.Button_Green, entry.BUTTONPLAY!.Sprite);
    }
}
