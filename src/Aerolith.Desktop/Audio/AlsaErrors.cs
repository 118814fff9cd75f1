using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Aerolith.Desktop.Audio;

/// <summary>
/// On Linux the sound library's ALSA layer prints dozens of lines to the console when a machine
/// has no sound card. The game says so itself in one log line, so those prints are switched off.
/// </summary>
internal static unsafe class AlsaErrors
{
    /// <summary>Silences ALSA's error printing where ALSA is installed; does nothing elsewhere.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint alsa))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
        }
    }

    // ALSA's handler takes a format and variable arguments after these; they are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
