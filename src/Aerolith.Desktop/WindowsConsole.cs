using System.Runtime.InteropServices;
using System.Text;

namespace Aerolith.Desktop;

/// <summary>
/// On Windows the released game is a windowed program, so a double-click opens no console
/// window. Started from a console (with <c>--help</c>, <c>--verbose</c> or <c>--headless</c>, say),
/// it writes to that console instead, in UTF-8 so Chinese log lines read as they should; output
/// redirected to a file or a pipe stays where it was sent, also in UTF-8. Elsewhere this does nothing.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericWrite = 0x40000000;
    private const uint ShareWrite = 0x2;
    private const uint OpenExisting = 3;
    private const uint Utf8CodePage = 65001;

    /// <summary>Call first thing, before anything is printed.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        // A windowed program starts with no standard handles unless its output was redirected.
        if (!Valid(GetStdHandle(StdOutput)))
        {
            if (!AttachConsole(AttachParentProcess))
            {
                return; // started from Explorer: there is nowhere to print, and nothing is lost
            }

            nint console = CreateFileW("CONOUT$", GenericWrite, ShareWrite, 0, OpenExisting, 0, 0);
            if (!Valid(console))
            {
                return;
            }

            SetStdHandle(StdOutput, console);
            if (!Valid(GetStdHandle(StdError)))
            {
                SetStdHandle(StdError, console);
            }

            // The console shows UTF-8 while the game runs and gets its own code page back after.
            uint before = GetConsoleOutputCP();
            if (before != Utf8CodePage && SetConsoleOutputCP(Utf8CodePage))
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => SetConsoleOutputCP(before);
            }
        }

        Console.SetOut(Utf8Writer(Console.OpenStandardOutput()));
        Console.SetError(Utf8Writer(Console.OpenStandardError()));
    }

    private static TextWriter Utf8Writer(Stream stream) =>
        TextWriter.Synchronized(new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true });

    private static bool Valid(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetConsoleOutputCP();

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetConsoleOutputCP(uint codePage);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
