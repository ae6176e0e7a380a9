using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kivo.Desktop;

/// <summary>
/// Keeps the ALSA library's own error lines off the console. Without a sound card it prints a
/// dozen lines to stderr while SDL probes for a device; the host logs one warning instead.
/// </summary>
internal static unsafe class AlsaMessages
{
    static int silenced;

    /// <summary>Installs a handler that drops ALSA's messages, once per process; nothing happens where ALSA is absent.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref silenced, 1) == 1) return;
        // The library stays loaded: SDL opens the same one later and finds the handler in place.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments are all it needs to accept, the rest are the caller's to clean up.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
