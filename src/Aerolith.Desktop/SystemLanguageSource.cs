using System.Runtime.InteropServices;
using Aerolith.Platform.Services;

namespace Aerolith.Desktop;

/// <summary>Where the desktop program finds the system's language (see <see cref="SystemLanguage"/>).</summary>
internal static partial class SystemLanguageSource
{
    /// <summary>The language of this machine's user.</summary>
    public static Language Detect()
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                return SystemLanguage.FromWindowsLanguageId(GetUserDefaultUILanguage());
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return Language.Chinese;
            }
        }

        return SystemLanguage.FromEnvironment(Environment.GetEnvironmentVariable);
    }

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();
}
