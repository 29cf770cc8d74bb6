/*
 * Checks the main menu on the booted game: when the rate prompt opens by itself, what the reward
 * offer pays, in what order Escape closes panels, and that an open overlay covers the buttons
 * beneath it. Each test builds its own MenuGame, stores the preferences it needs before the action
 * that reads them, then presses buttons and runs the host long enough for a slide or fade to end.
 * Effects returns the sounds since its last call and clears them, so a bare call drops earlier
 * sounds ahead of a check.
 */
using Beatbound.Menus;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Input;

namespace Beatbound.Tests.MenuScreens;

public class MainMenuTest
{
    /// <summary>
    /// The count starts at 0 and the threshold at 3. The return that brings the count to the
    /// threshold opens the prompt, sets the count back to 0 and doubles the threshold, up to 24: 3,
    /// then 3+6=9, 9+12=21, 21+24=45, and from there 24 apart (69, 93; the next, 117, lies past the
    /// loop).
    /// </summary>
    [Fact]
    public void RatePromptOpensOnReturnsThreeNineTwentyOneFortyFiveThenEveryTwentyFourth()
    {
        using var m = new MenuGame();
        var opened = new List<int>();
        for (int ret = 1; ret <= 100; ret++)
        {
            // Both ways back count: from a run and from a failed download.
            if (ret % 2 == 0) m.Menu.EndGameBackHome();
            else m.Menu.ABBackHome();
            m.Game.Host.Step();
            if (m.Menu.RATE!.SceneObject.ActiveSelf)
            {
                opened.Add(ret);
                // The prompt has to be gone before the next return, or the check above would find
                // the old one still open and record that return too.
                m.Menu.Button_RateLater_Click();
                m.Game.Host.RunFor(0.3);
                Assert.False(m.Menu.RATE.SceneObject.ActiveSelf);
            }
        }
        Assert.Equal([3, 9, 21, 45, 69, 93], opened);
        Assert.Equal(24, m.Prefs.GetInt("KEY_RATEUS"));
    }

    /// <summary>
    /// In effect the count goes up by one and is then compared for equality: 2 becomes 3 and opens,
    /// while 5 becomes 6 and passes a threshold of 3 without a prompt. Changing the comparison to
    /// "at least" would break the last row.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true, 6, 0)]
    [InlineData(23, 24, true, 24, 0)] // the threshold stays at 24
    [InlineData(1, 3, false, 3, 2)] // no prompt: the count goes up by one
    [InlineData(5, 3, false, 3, 6)] // past the threshold (an old store): no prompt, counting on
    public void ReturnChecksTheStoredCountAgainstTheThreshold(int count, int threshold, bool opens, int thresholdAfter, int countAfter)
    {
        using var m = new MenuGame();
        m.Prefs.SetInt("KEY_COUNTRATE", count);
        m.Prefs.SetInt("KEY_RATEUS", threshold);
        m.Menu.EndGameBackHome();
        m.Game.Host.RunFor(0.3);
        Assert.Equal(opens, m.Menu.RATE!.SceneObject.ActiveSelf);
        Assert.Equal((thresholdAfter, countAfter), (m.Prefs.GetInt("KEY_RATEUS"), m.Prefs.GetInt("KEY_COUNTRATE")));
        if (opens)
        {
            // Opened by itself: no click, the card in, the dimmer at 175/255.
            Assert.DoesNotContain("click", m.Effects());
            Assert.Equal(0f, m.Menu.RateMove!.AnchoredPosition.Y);
            Assert.Equal(GMS_MENUGAME.DimmerShown, m.Menu.RATE.Color);
        }
    }

    [Fact]
    public void RatePromptButtons()
    {
        using var m = new MenuGame();
        var os = (Platform.Os.RecordingOperatingSystem)m.Game.Host.GetService<Platform.Os.IOperatingSystem>();
        m.Click(m.Menu.SceneObject.Transform.Find("ButtonRate")!.SceneObject);
        m.Game.Host.RunFor(0.3);
        Assert.Equal(["click"], m.Effects());
        Assert.True(m.Menu.RATE!.SceneObject.ActiveSelf);

        // Rate now: the store page, the prompt gone at once, nothing stored.
        m.Click(m.Menu.RateMove!.SceneObject.Transform.Find("ButtonRateNow")!.SceneObject);
        Assert.False(m.Menu.RATE.SceneObject.ActiveSelf);
        // The card is already out with no time run after the click, so this button makes it jump
        // away instead of sliding.
        Assert.Equal(GMS_MENUGAME.CARD_OUT_Y, m.Menu.RateMove.AnchoredPosition.Y);
        Assert.Single(os.OpenedUrls);
        Assert.StartsWith("https://", os.OpenedUrls[0]);

        // Don't ask: hidden at once, the automatic prompt still comes on its return.
        m.Menu.Button_ShowRate_Click();
        m.Game.Host.RunFor(0.3);
        m.Menu.Button_DontAskRate_Click();
        Assert.False(m.Menu.RATE.SceneObject.ActiveSelf);
        // One more return makes 3, which opens the prompt only if the threshold is still 3. So
        // neither opening the prompt by hand nor the two buttons above may have raised it.
        m.Prefs.SetInt("KEY_COUNTRATE", 2);
        m.Menu.ABBackHome();
        m.Game.Host.Step();
        Assert.True(m.Menu.RATE.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The balance goes 5, 25, 45. The second round shows that the offer can be opened again after
    /// it has paid and that the payment adds to the stored balance.
    /// </summary>
    [Fact]
    public void RewardOfferPaysTwentyForEveryVideoAndCountsTheCounterUp()
    {
        using var m = new MenuGame();
        m.Prefs.SetInt("KEY_DIAMOND", 5);
        for (int video = 1; video <= 2; video++)
        {
            m.Click(m.Menu.SceneObject.Transform.Find("ButtonReward")!.SceneObject);
            m.Game.Host.RunFor(0.3);
            Assert.True(m.Menu.REWARD!.SceneObject.ActiveSelf);
            Assert.Equal(0f, m.Menu.RewardMove!.AnchoredPosition.Y);
            m.Effects();
            m.Click(m.Menu.RewardMove.SceneObject.Transform.Find("ButtonOkReward")!.SceneObject);
            // The video pays on the frame after it: the offer goes at once and the counter counts up over a second.
            m.Game.Host.Step();
            Assert.Equal(5 + 20 * video, m.Prefs.GetInt("KEY_DIAMOND"));
            Assert.False(m.Menu.REWARD.SceneObject.ActiveSelf);
            Assert.Equal(GMS_MENUGAME.CARD_OUT_Y, m.Menu.RewardMove.AnchoredPosition.Y);
            Assert.Equal(["click", "reward"], m.Effects());
            m.Game.Host.RunFor(0.5);
            // The balance is stored in full at once and only the label lags behind. Half a second
            // in it must still differ; the further 0.55 s takes the total past the one second of
            // counting.
            Assert.NotEqual((5 + 20 * video).ToString(), m.Menu.txtCoin!.Text);
            m.Game.Host.RunFor(0.55);
            Assert.Equal((5 + 20 * video).ToString(), m.Menu.txtCoin.Text);
        }
    }

    [Fact]
    public void EscapeClosesTheTopmostPanelAsItsCloseButtonWouldAndOnTheListDoesNothing()
    {
        using var m = new MenuGame();
        // The picker is opened first so that the offer lies on top of it; the two Escapes below
        // must then take them in the reverse order.
        m.OpenSong(1);
        m.Menu.Button_ShowReward_Click();
        m.Game.Host.RunFor(0.3);
        m.Effects();

        m.Key(Key.Escape);
        Assert.Equal(["click"], m.Effects());
        m.Game.Host.RunFor(0.3);
        Assert.False(m.Menu.REWARD!.SceneObject.ActiveSelf);
        Assert.Equal(Color.Clear, m.Menu.REWARD.Color);
        Assert.True(m.Picker.SceneObject.ActiveSelf); // the picker under it stays

        m.Key(Key.Escape);
        m.Game.Host.RunFor(0.3);
        Assert.False(m.Picker.SceneObject.ActiveSelf);
        Assert.Equal(0f, m.Picker.PanelMode!.Transform.LocalScale.X);

        // On the song list Escape asks nothing and changes nothing.
        m.Effects();
        m.Key(Key.Escape);
        // Half a second is run so that a prompt or a sound that came late would be caught too.
        m.Game.Host.RunFor(0.5);
        Assert.Empty(m.Effects());
        Assert.True(m.List.SceneObject.ActiveInHierarchy);
        Assert.False(m.Game.Host.QuitRequested);
        Assert.False(m.Menu.RATE!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheShopAndSettingsButtonsCannotBePressedThroughAnOpenOverlay()
    {
        using var m = new MenuGame();
        var shop = m.Menu.SceneObject.Transform.Find("ButtonShopItem")!.SceneObject;
        var settings = m.Menu.SceneObject.Transform.Find("ButtonSetting")!.SceneObject;
        var overlays = new (string Name, Action Open, Action Close)[]
        {
            ("rate prompt", m.Menu.Button_ShowRate_Click, m.Menu.Button_RateLater_Click),
            ("reward offer", m.Menu.Button_ShowReward_Click, m.Menu.Button_CancelReward_Click),
            ("mode picker", () => m.OpenSong(1), () => m.Picker.ButtonHideMode()),
        };
        // Each overlay is closed by its own action and given time to leave. One left open would
        // cover the buttons during the next round and hide a gap in the overlay being tested.
        foreach (var (name, open, close) in overlays)
        {
            open();
            m.Game.Host.RunFor(0.4);
            m.Click(shop);
            m.Click(settings);
            m.Game.Host.RunFor(0.4);
            // The pattern is false for a null instance as well, so the check holds whether or not
            // the shop exists yet.
            Assert.False(GMS_SHOPITEM.instance is { isOpen: true }, "the shop opened through the " + name);
            Assert.False(GMS_SETTING.instance is { isOpen: true }, "the settings opened through the " + name);
            close();
            m.Game.Host.RunFor(0.4);
        }
        // With nothing over them, they work.
        m.Click(shop);
        m.Game.Host.RunFor(0.4);
        // This is the control for the loop above: it shows that a click at this place does reach
        // the shop button, so the shop stayed shut there because of the overlay and not because
        // the click missed.
        Assert.True(GMS_SHOPITEM.instance!.isOpen);
    }

    [Fact]
    public void ReopeningAnOfferWhileItSlidesAwayKeepsItOpen()
    {
        using var m = new MenuGame();
        m.Menu.Button_ShowReward_Click();
        m.Game.Host.RunFor(0.3);
        m.Menu.Button_CancelReward_Click();
        // 0.1 s leaves the card part of the way out. Reopening has to cancel that slide, because
        // its end would otherwise switch the offer off during the 0.5 s that follow.
        m.Game.Host.RunFor(0.1);
        m.Menu.Button_ShowReward_Click();
        m.Game.Host.RunFor(0.5);
        Assert.True(m.Menu.REWARD!.SceneObject.ActiveSelf);
        Assert.Equal(0f, m.Menu.RewardMove!.AnchoredPosition.Y);
    }

    [Fact]
    public void OneBackgroundIsAlwaysTheOnePicked()
    {
        using var m = new MenuGame();
        var only = new SpriteRef("menu", "bg_3");
        m.Menu.lstBgMenu.Clear();
        m.Menu.lstBgMenu.Add(only);
        // Repeated so that an index which only sometimes runs past a list of one would show up.
        for (int i = 0; i < 20; i++)
        {
            m.Menu.LoadBgMenu();
            Assert.Equal(only, m.Menu.BGMENU!.Sprite);
        }
    }
}
