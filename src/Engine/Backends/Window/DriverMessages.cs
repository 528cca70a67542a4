using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Backends.Window;

/// <summary>
/// Keeps the sound driver's own messages off the console. On Linux the ALSA library prints a dozen
/// lines to the standard error for every device it fails to open; on a machine without a sound card
/// (a server, CI) that is several screens at start-up. The engine says the outcome in one log line
/// instead (<see cref="RaylibAudio"/>). Elsewhere, or without ALSA, nothing is changed.
/// </summary>
internal static unsafe class DriverMessages
{
    static bool quieted;

    public static void QuietAlsa()
    {
        if (quieted || !OperatingSystem.IsLinux()) return;
        quieted = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Ignore);
    }

    /// <summary>ALSA's error handler: (file, line, function, error, format, ...); the variable
    /// arguments after the format are not read.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
