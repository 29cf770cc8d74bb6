/*
 * Checks tweens that count a label up to a target text: its characters are revealed from the left,
 * while positions not yet reached show random digits. Each test steps a TestWorld at 60 frames a
 * second and reads label.Text between steps. Tests that compare unfinished text first replace
 * RandomNext with a fixed function; the others check only length, digits or the final text.
 */
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Tests.Tweens;

public class CountUpTests
{
    [Fact]
    public void TestCharactersAppearLeftToRightOverRandomDigits()
    {
        var w = new TestWorld();
        w.Tweens.RandomNext = static max => max - 3; // always digit 7
        var label = w.Widget();
        label.Text = "0";
        var seen = new List<string>();
        label.TweenText("1234", 1).SetEase(Ease.Linear);
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            seen.Add(label.Text);
        }
        // seen[i] is the text after frame i + 1. The revealed count is the eased progress times
        // the length, rounded down: 14/60 of 4 is 0.93, so none, and 15/60 of 4 is exactly 1.
        Assert.Equal("7777", seen[0]);
        Assert.Equal("7777", seen[13]); // 14/60 of the way: under a quarter
        Assert.Equal("1777", seen[14]); // frame 15: a quarter
        Assert.Equal("1277", seen[29]);
        Assert.Equal("1237", seen[44]);
        Assert.Equal("1234", seen[59]);
    }

    [Fact]
    public void TestDefaultEasingRevealsFasterAtTheStart()
    {
        var w = new TestWorld();
        w.Tweens.RandomNext = static _ => 0;
        var label = w.Widget();
        label.TweenText("5555", 1);
        w.Step(15); // out-quad: 0.4375 of the way
        // 1 - 0.75 * 0.75 = 0.4375, and 0.4375 * 4 = 1.75, so one character shows; linear easing
        // would reach just 1 here and 2 at the next check, where this one has 3.
        Assert.Equal("5000", label.Text);
        w.Step(15); // 0.75
        Assert.Equal("5550", label.Text);
    }

    [Fact]
    public void TestRichTextTagsStayWholeAndTakeNoPosition()
    {
        var w = new TestWorld();
        w.Tweens.RandomNext = static _ => 9;
        var label = w.Widget();
        label.Text = "<color=#FFD700>0</color>";
        label.TweenText("<color=#FFD700>120</color> <size=40>x</size>", 1).SetEase(Ease.Linear);
        w.Step(30); // 5 visible positions, 2 revealed
        // Half of 5 positions is 2.5, rounded down to 2. The space between the tags counts as a
        // position, so it shows a digit until it is revealed.
        Assert.Equal("<color=#FFD700>129</color>9<size=40>9</size>", label.Text);
        w.Step(30);
        Assert.Equal("<color=#FFD700>120</color> <size=40>x</size>", label.Text);
    }

    [Theory]
    [InlineData("98765", "12")]
    [InlineData("5", "12345")]
    [InlineData("", "40")]
    public void TestLengthFollowsTheTargetFromTheFirstFrame(string from, string to)
    {
        var w = new TestWorld();
        var label = w.Widget();
        label.Text = from;
        bool done = false;
        label.TweenText(to, 0.5f).OnComplete(() => done = true);
        Assert.Equal(from, label.Text); // nothing happens inside the call
        w.Step();
        Assert.Equal(to.Length, label.Text.Length);
        Assert.All(label.Text, c => Assert.True(char.IsAsciiDigit(c)));
        // With the step above this makes 30 frames, exactly the 0.5 s of the tween.
        w.Step(29);
        Assert.True(done);
        Assert.Equal(to, label.Text);
    }

    [Fact]
    public void TestPresentTextStaysUntilTheTweenHasAdvanced()
    {
        var w = new TestWorld();
        var label = w.Widget();
        label.Text = "120";
        var driver = w.Driver();
        driver.Tick = () => label.TweenText("95", 1);
        w.Step(); // created and first updated in the same frame: no time has passed yet
        Assert.Equal("120", label.Text);
        w.Step();
        // The digits are random here, so only the length of "95" can be checked.
        Assert.Equal(2, label.Text.Length);
    }

    [Fact]
    public void TestKillCompletingShowsTheFinalText()
    {
        var w = new TestWorld();
        var label = w.Widget();
        label.Text = "0";
        label.TweenText("250", 2);
        w.Step(10);
        // Completing writes the target at once, with no further step, although only 10 of 120
        // frames have passed.
        w.Tweens.Kill(label, complete: true);
        Assert.Equal("250", label.Text);
    }
}
