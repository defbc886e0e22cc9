using System.Runtime.InteropServices;
using Raylib_cs;

namespace MergeKeep.Desktop;

/// <summary>
/// Keeps the sound libraries' own complaints off the console: on a machine without a sound card ALSA
/// prints some forty lines of its configuration search to stderr, and raylib its warnings, before the
/// game's own single line that it runs silent. Both are told to keep quiet before the device opens.
/// </summary>
internal static unsafe partial class SoundLibraryMessages
{
    private const string Alsa = "libasound.so.2";

    public static void Silence()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            // The handler is variadic in C; one that reads none of the extra arguments is safe to call so.
            SetAlsaErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to silence.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport(Alsa, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
