using System.Numerics;

namespace Beatbound.Platform.Input;

/// <summary>Keys the game knows. The window backend maps the keyboard onto them.</summary>
public enum Key
{
    None = 0,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// What the player did this frame, as the game reads it: one pointer (the left mouse button or a
/// touch) with its position in canvas units (720 × 1280, origin bottom-left, +Y up, like a phone's
/// screen), and keys. Filled once per frame by the host's input source.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = (int)Key.F12 + 1;

    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Pointer position in canvas units (origin bottom-left).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the pointer lies over the canvas (not over the letterbox bars).</summary>
    public bool PointerInside { get; private set; } = true;

    /// <summary>The UI took this frame's press (a button or a cover lies under it).</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>How far the mouse wheel turned this frame, in notches: positive away from the player (scroll up).</summary>
    public float ScrollDelta { get; private set; }

    public bool IsKeyDown(Key k) => down[(int)k];
    public bool IsKeyPressed(Key k) => pressed[(int)k];
    public bool IsKeyReleased(Key k) => released[(int)k];

    /// <summary>Input sources call this once per frame with the pointer's state.</summary>
    public void SetPointer(bool isDown, Vector2 canvasPosition, bool inside = true)
    {
        PointerPressed = isDown && !PointerHeld;
        PointerReleased = !isDown && PointerHeld;
        PointerHeld = isDown;
        PointerPosition = canvasPosition;
        PointerInside = inside;
        PointerOverUi = false;
    }

    /// <summary>Input sources call this once per frame with the wheel's turn since the last frame.</summary>
    public void SetScroll(float notches) => ScrollDelta = notches;

    /// <summary>Input sources call this once per frame for each key with its state.</summary>
    public void SetKey(Key k, bool isDown)
    {
        int i = (int)k;
        pressed[i] = isDown && !down[i];
        released[i] = !isDown && down[i];
        down[i] = isDown;
    }

    /// <summary>Forget everything held (the window lost focus, or a full-screen ad took over).</summary>
    public void ReleaseAll()
    {
        SetPointer(false, PointerPosition, PointerInside);
        ScrollDelta = 0;
        for (int i = 0; i < KeyCount; i++) SetKey((Key)i, false);
    }
}

/// <summary>Where a host's input comes from: the window's mouse and keyboard, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of each frame to fill <paramref name="state"/>.</summary>
    void Poll(InputState state);
}

/// <summary>
/// Input for the headless host: tests and autoplay move the pointer, press and release it, and hold
/// keys; each frame reports the state as it is then. A press and a release in the same frame are kept
/// apart so neither is lost.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<(bool down, Vector2 pos)> pointerEvents = new();
    private readonly bool[] keys = new bool[InputState.KeyCount];
    private readonly Queue<Key> taps = new();
    private readonly List<Key> tapRelease = new();
    private bool pointerDown;
    private Vector2 position = new(360, 640);
    private float scroll;

    public Vector2 Position => position;

    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void MoveTo(Vector2 canvas)
    {
        position = canvas;
        if (pointerEvents.Count > 0) pointerEvents.Enqueue((pointerEvents.Last().down, canvas));
    }

    public void Press(float x, float y) { position = new Vector2(x, y); pointerEvents.Enqueue((true, position)); }
    public void Press() => pointerEvents.Enqueue((true, position));
    public void Release() => pointerEvents.Enqueue((false, position));

    public void KeyDown(Key k) => keys[(int)k] = true;
    public void KeyUp(Key k) => keys[(int)k] = false;

    /// <summary>Turns the wheel by that many notches (positive: up), reported in the next frame.</summary>
    public void Scroll(float notches) => scroll += notches;

    /// <summary>Presses a key for exactly one frame.</summary>
    public void TapKey(Key k) => taps.Enqueue(k);

    public void Poll(InputState state)
    {
        // One pointer transition per frame, as a real device reports them.
        if (pointerEvents.Count > 0)
        {
            var (d, p) = pointerEvents.Dequeue();
            pointerDown = d;
            if (pointerEvents.Count == 0) p = position;
            state.SetPointer(pointerDown, p);
        }
        else state.SetPointer(pointerDown, position);
        state.SetScroll(scroll);
        scroll = 0;

        foreach (var k in tapRelease) keys[(int)k] = false;
        tapRelease.Clear();
        while (taps.Count > 0) { var k = taps.Dequeue(); keys[(int)k] = true; tapRelease.Add(k); }
        for (int i = 1; i < InputState.KeyCount; i++) state.SetKey((Key)i, keys[i]);
    }
}
