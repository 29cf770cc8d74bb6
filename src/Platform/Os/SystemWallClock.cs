namespace Beatbound.Platform.Os;

/// <summary>
/// The one place outside the window backend that reads the machine's wall clock.
/// Game time always comes from the host's clock; wall time is only used to name files
/// that a person will look at later (a damaged progress file set aside) and to mark
/// where a session starts in the appended log, where game time would be meaningless.
/// </summary>
internal static class SystemWallClock
{
#pragma warning disable RS0030 // wall time is wanted here on purpose: see the class comment
    public static DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
