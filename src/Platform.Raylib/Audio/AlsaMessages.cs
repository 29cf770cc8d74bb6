using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Beatbound.Platform.Raylib.Audio;

/// <summary>
/// ALSA prints some forty lines to stderr while the mixer looks for a sound card that is not there. While the
/// device is being opened its messages go nowhere, so a machine without sound logs the game's one line only;
/// afterwards ALSA's own reporting is back as it was.
/// </summary>
internal static unsafe class AlsaMessages
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // ALSA calls this as a printf-like function; the fixed arguments come first and nothing else is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ignore(byte* file, int line, byte* function, int error, byte* format) { }

    /// <summary>Silences ALSA until the scope ends; does nothing where there is no ALSA.</summary>
    public static Scope Silence()
    {
        if (!OperatingSystem.IsLinux()) return default;
        try
        {
            snd_lib_error_set_handler(&ignore);
            return new Scope(true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return default;
        }
    }

    public readonly struct Scope(bool active) : IDisposable
    {
        public void Dispose()
        {
            if (active) snd_lib_error_set_handler(null);
        }
    }
}
