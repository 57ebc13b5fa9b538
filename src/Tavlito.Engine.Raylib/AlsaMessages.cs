using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// The Linux sound library writes its own complaints to standard error (some 35 lines on a machine without a sound
/// card) before the sound device reports that it is not there. Its error handler is replaced with one that says
/// nothing: our own log already has the one line that matters.
/// </summary>
internal static class AlsaMessages
{
    static bool silenced;

    public static unsafe void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux()) return;
        silenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return; // no ALSA: nothing will talk
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        // The handler is variadic in C; one that reads none of its arguments is safe to call either way.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Quiet);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Quiet(nint file, int line, nint function, int error, nint format) { }
}
