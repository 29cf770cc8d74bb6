using Beatbound.Platform.Input;
using Beatbound.Platform.Scenes;

namespace Beatbound.Menus;

/// <summary>
/// Escape closes the topmost panel, as its close button would. Each panel asks in its own update, only while it is
/// the topmost of what it covers; the first to take a press has it, so one press never closes two panels (a panel
/// closed this frame does not hand the same press to the one below it).
/// </summary>
public static class EscapeKey
{
    private static long takenFrame = -1;

    static EscapeKey() => ManagerRegistry.RegisterReset(static () => takenFrame = -1);

    /// <summary>True once per frame in which Escape went down: the caller closes its panel.</summary>
    public static bool Take(Component asking)
    {
        if (!asking.Input.IsKeyPressed(Key.Escape)) return false;
        long frame = asking.Clock.FrameCount;
        if (takenFrame == frame) return false;
        takenFrame = frame;
        return true;
    }
}
