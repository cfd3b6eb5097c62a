using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Countfall.Engine.Raylib;

/// <summary>
/// On a machine with no sound card, ALSA writes a screenful of its own errors to standard error
/// while the audio device is looked for. We already say "playing silent" in one log line, so its
/// error printer is replaced by one that prints nothing. Where ALSA is missing this does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            // The handler is variadic in C; ignoring the trailing arguments is safe, as the caller cleans up.
            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
            set(&Ignore);
        }

        // The library stays loaded: it is the same copy the audio device uses.
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
