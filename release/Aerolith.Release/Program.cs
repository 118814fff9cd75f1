/*
 * Command-line entry point that matches the arguments against three commands and returns the
 * chosen helper's result as the exit code. The two checks give 0 for a pass and 1 for a failure; a
 * caught file or data error also gives 1, and arguments that fit no command give 2.
 */
namespace Aerolith.Release;

/// <summary>
/// The release script's helpers: the application icon drawn from the game's art kit, and the
/// checks a built archive must pass (a screenshot that shows something, signed macOS binaries).
/// </summary>
internal static class Program
{
    private const string Usage =
        """
        usage: aerolith-release <command> [arguments]

          icon DIR                       draw the icon into DIR: aerolith.png (256 x 256),
                                         aerolith.ico (256, 48, 32, 16) and aerolith.icns (256, 128)
          check-screenshot FILE          exit 1 unless the PNG screenshot shows a picture
                                         (not one flat colour, not a handful of colours)
          check-macho ARCH [--min-os X.Y] FILE...
                                         exit 1 unless every file is a Mach-O binary for ARCH
                                         (x64 or arm64) that runs on macOS X.Y; for arm64 each
                                         must also carry a signature whose page hashes match
        """;

    public static int Main(string[] args)
    {
        try
        {
            // The patterns fix the number of arguments, so "icon" without a folder falls through
            // to the usage text. For check-macho, a leading --min-os pair stays in files, and Run
            // splits it off.
            return args switch
            {
                ["icon", string folder] => AppIcon.WriteAll(folder, Console.Out),
                ["check-screenshot", string file] => ScreenshotCheck.Run(file, Console.Out),
                ["check-macho", string arch, .. string[] files] when files.Length > 0 => MachOCheck.Run(arch, files, Console.Out),
                _ => UsageError(),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Other exception types do not match the filter and leave Main unhandled.
            Console.Error.WriteLine("aerolith-release: " + e.Message);
            return 1;
        }
    }

    private static int UsageError()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
