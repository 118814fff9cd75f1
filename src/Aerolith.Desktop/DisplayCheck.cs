using System.Runtime.InteropServices;

namespace Aerolith.Desktop;

/// <summary>
/// Whether a window can be opened. raylib crashes when it finds no X display, so on Linux the
/// display is tried first, the way raylib's window layer would connect to it.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>What stands in the way of a window, or null when nothing seems to.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "there is no display (DISPLAY is not set)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }

        nint connection = ((delegate* unmanaged[Cdecl]<sbyte*, nint>)open)(null);
        if (connection == 0)
        {
            return $"the display '{display}' cannot be reached";
        }

        ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
        return null;
    }
}
