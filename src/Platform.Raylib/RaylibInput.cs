using System.Numerics;
using Beatbound.Platform.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Beatbound.Platform.Raylib;

/// <summary>
/// The window's pointer and keyboard: the left mouse button (or the first touch) mapped through the letterbox into
/// canvas units, and the keys the game knows. When the window loses focus everything held is released and stays
/// released until the device reports it up, so a button held while the player switched away never sticks.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly KeyboardKey[] keyMap = BuildKeyMap();
    private readonly bool[] keyLatched = new bool[InputState.KeyCount];
    private readonly bool[] tappedThisFrame = new bool[InputState.KeyCount];
    private bool pointerLatched;
    private bool wasFocused = true;

    public Letterbox Letterbox { get; set; } = Letterbox.For(Letterbox.CANVAS_WIDTH, Letterbox.CANVAS_HEIGHT);

    /// <summary>The key reads as up until it is released (a press the window itself used, such as Alt+Enter).</summary>
    public void Latch(Key k) => keyLatched[(int)k] = true;

    public void Poll(InputState state)
    {
        bool focused = RL.IsWindowFocused();
        if (wasFocused && !focused)
        {
            pointerLatched = true;
            Array.Fill(keyLatched, true);
        }
        wasFocused = focused;

        int touches = RL.GetTouchPointCount();
        bool rawDown = RL.IsMouseButtonDown(MouseButton.Left) || touches > 0;
        Vector2 window = touches > 0 ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        if (pointerLatched && !rawDown) pointerLatched = false;
        var canvas = Letterbox.WindowToCanvas(window);
        state.SetPointer(rawDown && !pointerLatched, canvas, Letterbox.IsInsideCanvas(canvas));
        state.SetScroll(focused ? RL.GetMouseWheelMove() : 0f);

        // A key pressed and let go between two frames (a quick tap, a scripted key) is reported down for one frame.
        Array.Clear(tappedThisFrame);
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            for (int i = 1; i < keyMap.Length; i++)
                if ((int)keyMap[i] == k) tappedThisFrame[i] = true;

        for (int i = 1; i < keyMap.Length; i++)
        {
            bool down = RL.IsKeyDown(keyMap[i]) || tappedThisFrame[i];
            if (keyLatched[i] && !down) keyLatched[i] = false;
            state.SetKey((Key)i, down && !keyLatched[i]);
        }
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[InputState.KeyCount];
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.D0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        return map;
    }
}
