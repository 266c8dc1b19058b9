using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringbreak.Desktop;

/// <summary>
/// Keeps the audio libraries' own complaints off the console while Raylib looks for a device. On a machine without
/// one, ALSA prints some forty lines of its configuration search to stderr and Raylib a warning of its own; the
/// game says what matters in one line ("No audio device is available; the game runs without sound.").
/// </summary>
internal static unsafe partial class AudioLibraryQuiet
{
    private const string Alsa = "libasound.so.2";

    /// <summary>Opens the audio device with ALSA's error printer replaced by one that prints nothing.</summary>
    public static void InitAudioDevice()
    {
        SilenceAlsa();
        // Only errors while the device is sought; the host's level (warnings) again after.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>
    /// Raylib opens ALSA itself and gets the same library, so the handler set here is the one its search reports to.
    /// Without ALSA (another system, a machine without the library) there is nothing to silence.
    /// </summary>
    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Alsa, out _)) return;
        snd_lib_error_set_handler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
    }

    // ALSA's handler is variadic; the arguments after the format are never read, which a plain C function may do.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport(Alsa)]
    private static partial int snd_lib_error_set_handler(nint handler);
}
