/*
 * Covers timed input scripts from their text to their effect on the game. The first two tests give
 * text to InputScript.Parse and check the events or the error message. The others go through
 * Frames, which joins a parsed script, a hand-driven inner source and a fake clock, and moves one
 * frame with each call to Next. A test sets up the inner source and any callbacks first, then
 * steps the frames and reads State after each one.
 */
using System.Numerics;
using Beatbound.Platform.Input;

namespace Beatbound.Platform.Tests.Input;

/// <summary>Timed input scripts: what a line may say, and how the actions reach the game's input frame by frame.</summary>
public class InputScriptTest
{
    [Fact]
    public void ALineIsSecondsAndAKeyOrATapAndTheScriptRunsInTimeOrder()
    {
        var events = InputScript.Parse("""
            # a comment, then a blank line

            2.5 space
            0.25 Z
              1 tap 100 200.5
            0.25 A
            3 F11
            4 scroll 360 400 -2.5
            5 autoplay
            6 Autoplay MISS-AT 12
            7 shot main-menu
            8 QUIT
            """, "s.txt");
        // Events are sorted by time, and equal times keep their written order, so Z stays before A
        // at 0.25. Key names and action words are read in either case. Autoplay without a miss is
        // stored as -1, and with "miss-at 12" as 12.
        Assert.Equal(
            [new ScriptEvent(0.25, Key.Z), new ScriptEvent(0.25, Key.A), new ScriptEvent(1, Key.None, new Vector2(100, 200.5f)), new ScriptEvent(2.5, Key.Space), new ScriptEvent(3, Key.F11),
             new ScriptEvent(4, Key.None, new Vector2(360, 400), -2.5f), new ScriptEvent(5, Key.None, Autoplay: -1), new ScriptEvent(6, Key.None, Autoplay: 12), new ScriptEvent(7, Key.None, Shot: "main-menu"), new ScriptEvent(8, Key.None, Quit: true)],
            events);
    }

    /// <summary>
    /// Some of these would get through a plain number or enum parser: NaN is a valid double, 7
    /// could pass for a key's numeric value, and None is a real member of Key. A scroll of zero is
    /// refused too, as is a shot name with a path in it.
    /// </summary>
    [Theory]
    [InlineData("soon Space", "not a number of seconds")]
    [InlineData("-1 Space", "not a number of seconds")]
    [InlineData("NaN Space", "not a number of seconds")]
    [InlineData("1 Spacebar", "is no key")]
    [InlineData("1 7", "is no key")]
    [InlineData("1 None", "is no key")]
    [InlineData("1", "a line is")]
    [InlineData("1 Space Z", "a line is")]
    [InlineData("1 tap 3 y", "a tap needs two numbers")]
    [InlineData("1 scroll 3 4 0", "a scroll needs")]
    [InlineData("1 scroll 3 4 down", "a scroll needs")]
    [InlineData("1 scroll 3 4", "a line is")]
    [InlineData("1 autoplay 5", "autoplay is")]
    [InlineData("1 autoplay miss-at -5", "autoplay is")]
    [InlineData("1 autoplay miss-at", "autoplay is")]
    [InlineData("1 shot", "a shot is")]
    [InlineData("1 shot ../menu", "a shot is")]
    [InlineData("1 shot a b", "a shot is")]
    [InlineData("1 quit now", "quit is")]
    public void ALineThatIsNoActionIsRefusedWithItsNumber(string bad, string why)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("0 Space\n" + bad + "\n", "keys.txt"));
        Assert.Contains("keys.txt, line 2", e.Message);
        Assert.Contains(why, e.Message);
    }

    /// <summary>Frames of 1/60 s on a clock of whole ticks, the script over a scripted inner source.</summary>
    private sealed class Frames
    {
        public readonly ScriptedInput Inner = new();
        public readonly InputState State = new();
        public readonly ScriptedInputSource Source;
        /// <summary>
        /// Starting at 1000 instead of 0 makes sure that script times are measured from the
        /// script's start and not from the clock's own zero.
        /// </summary>
        private long ticks = 1000;

        /// <summary>
        /// The clock runs at 60 ticks a second and Next adds one tick, so an event's frame is its
        /// time multiplied by 60, rounded up.
        /// </summary>
        public Frames(string script) => Source = new ScriptedInputSource(InputScript.Parse(script, "t"), Inner, () => ticks, 60);

        public void Next()
        {
            Source.Poll(State);
            // The tick moves on after the poll, so the first call to Next is frame 0.
            ticks++;
        }

        /// <summary>The frames (from 0, the script's first) on which the key was pressed, over the first <paramref name="count"/>.</summary>
        public List<int> PressesOf(Key k, int count)
        {
            var frames = new List<int>();
            for (int i = 0; i < count; i++)
            {
                Next();
                if (State.IsKeyPressed(k)) frames.Add(i);
            }
            return frames;
        }
    }

    [Fact]
    public void AScriptedKeyIsDownForOneFrameAtOrAfterItsTime()
    {
        // 0.05 s is frame 3 exactly; 0.06 falls between frames 3 and 4 and waits for 4.
        var f = new Frames("0.05 Z\n0.06 X\n");
        for (int i = 0; i < 6; i++)
        {
            f.Next();
            Assert.Equal(i == 3, f.State.IsKeyDown(Key.Z));
            Assert.Equal(i == 4, f.State.IsKeyPressed(Key.X));
            Assert.Equal(i == 5, f.State.IsKeyReleased(Key.X));
        }
        // Both events have been handed over by now, so none may be left waiting.
        Assert.Equal(0, f.Source.Remaining);
    }

    /// <summary>
    /// 0.0166 s is 0.996 of a frame, so the first press waits for frame 1. The key has to be up on
    /// frame 2 before frame 3 can count as a new press, which gives 1, 3, 5.
    /// </summary>
    [Fact]
    public void PressesOfOneKeyInARowStaySeparatePresses()
    {
        // Three presses due on the same frame come one frame apart with a frame up between.
        Assert.Equal([1, 3, 5], new Frames("0.0166 Space\n0.0166 Space\n0.0166 Space\n").PressesOf(Key.Space, 8));
    }

    [Fact]
    public void TheInnerSourceComesThroughBesideTheScript()
    {
        var f = new Frames("0.05 Z\n");
        f.Inner.KeyDown(Key.Left);
        f.Inner.MoveTo(50, 60);
        f.Inner.Press();
        f.Next();
        Assert.True(f.State.IsKeyPressed(Key.Left));
        Assert.True(f.State.PointerPressed);
        Assert.Equal(new Vector2(50, 60), f.State.PointerPosition);
        // Three more frames reach frame 3, where the scripted Z is due. Left was never let go in
        // the inner source, so it must still be down beside it.
        f.Next();
        f.Next();
        f.Next();
        Assert.True(f.State.IsKeyDown(Key.Left) && f.State.IsKeyPressed(Key.Z));
    }

    [Fact]
    public void ATapPressesAndLetsGoAtItsPointWhereverTheMouseIs()
    {
        var f = new Frames("0 tap 100 200\n");
        f.Inner.MoveTo(600, 900);
        f.Next();
        Assert.True(f.State.PointerPressed);
        Assert.Equal(new Vector2(100, 200), f.State.PointerPosition);
        // The release must happen at the tapped point as well, or the tap would look like a drag
        // to the mouse. Only on the frame after it does the pointer go back to the inner source's
        // position.
        f.Next();
        Assert.True(f.State.PointerReleased);
        Assert.Equal(new Vector2(100, 200), f.State.PointerPosition);
        f.Next();
        Assert.False(f.State.PointerHeld || f.State.PointerReleased);
        Assert.Equal(new Vector2(600, 900), f.State.PointerPosition);
    }

    [Fact]
    public void AScrollTurnsTheWheelAtItsPointForOneFrameAndAHandOverOrAShotIsCalledOnItsFrame()
    {
        var f = new Frames("0.05 scroll 300 500 -3\n0.05 autoplay miss-at 7\n0.1 autoplay\n0.1 shot end\n");
        var handed = new List<(int Frame, int MissAt)>();
        var shots = new List<(int Frame, string Name)>();
        // The callbacks capture this variable and run during Next, so they record the frame being
        // polled. 0.05 s comes to frame 3 and 0.1 s to frame 6.
        int frame = 0;
        f.Source.AutoplayRequested = k => handed.Add((frame, k));
        f.Source.ShotRequested = n => shots.Add((frame, n));
        f.Inner.MoveTo(10, 20);
        for (; frame < 8; frame++)
        {
            f.Next();
            Assert.Equal(frame == 3 ? -3f : 0f, f.State.ScrollDelta);
            Assert.Equal(frame == 3 ? new Vector2(300, 500) : new Vector2(10, 20), f.State.PointerPosition);
            // Turning the wheel moves the pointer for a frame but must not press it.
            Assert.False(f.State.PointerHeld);
        }
        Assert.Equal([(3, 7), (6, -1)], handed);
        Assert.Equal([(6, "end")], shots);
    }
}
