/*
 * Looks up the first command-line word in a table of names, descriptions and entry points, and
 * hands the remaining arguments to the matching benchmark, whose return value becomes the exit
 * code. With no argument or no match, the same table is printed to standard error as help, so one
 * new row makes a benchmark both runnable and listed.
 */
namespace Aerolith.Benchmarks;

/// <summary>
/// Runs one benchmark, named by the first argument; the remaining arguments go to it.
/// <c>dotnet run -c Release --project bench/Aerolith.Benchmarks -- contacts</c>
/// </summary>
internal static class Program
{
    /// <summary>Every benchmark: its name on the command line, what it measures, and its entry point.</summary>
    private static readonly (string Name, string About, Func<string[], int> Run)[] Benchmarks =
    [
        ("contacts", "contact detection of one fixed step in a crowded battle: grid against all pairs", ContactsBenchmark.Run),
        ("runs", "autopiloted runs from consecutive seeds: survival, score and level figures", RunsBenchmark.Run),
        ("soak", "autopiloted runs back to back for a long stretch, checked for leaks and exceptions", SoakBenchmark.Run),
        ("frame", "the whole 60 Hz frame in a crowded late battle: cost and allocation per frame", FrameBenchmark.Run),
        ("mixer", "the mixer rendering 1/60 s of audio with 32 voices: cost and allocation per block", MixerBenchmark.Run),
        ("sound", "autopiloted battles heard through the mixer: loudness of the mix, the music and the effects, peaks", SoundBenchmark.Run),
        ("records", "a 10 MB records file: load, sort, save after a run, open the ranking", RecordsBenchmark.Run),
        ("stored", "the stored files' JSON read and written as at a run's end and a settings change (BenchmarkDotNet)", StoredFilesBenchmark.Run),
        ("launch", "starts of the real program to its first menu frame, against a bare window with the same fonts", LaunchBenchmark.Run),
        ("verify", "a ten-minute replay verified: warm in this process, and in fresh processes under each tiering setting, with peak memory", VerifyBenchmark.Run),
        ("kit-shapes", "what the rules read of the art and sound kits, against the table headless games are built from (--write: write it)", KitShapesCommand.Run),
        ("replay", "recording a replay: cost and allocation per frame, and the size of a replay per minute of play", ReplayBenchmark.Run),
    ];

    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            foreach ((string name, _, Func<string[], int> run) in Benchmarks)
            {
                // Case is ignored, so "Mixer" runs "mixer"; the first match in table order wins,
                // so names must differ by more than case.
                if (string.Equals(name, args[0], StringComparison.OrdinalIgnoreCase))
                {
                    // The range copies everything after the name: "launch --runs 5" passes on
                    // "--runs" and "5", and a lone name passes an empty array.
                    return run(args[1..]);
                }
            }

            Console.Error.WriteLine($"No benchmark named '{args[0]}'.");
        }

        Console.Error.WriteLine("Usage: dotnet run -c Release --project bench/Aerolith.Benchmarks -- <benchmark> [options]");
        foreach ((string name, string about, _) in Benchmarks)
        {
            // Names are left-aligned and padded to 12 characters; a longer one is not cut but
            // pushes its description out of the column.
            Console.Error.WriteLine($"  {name,-12} {about}");
        }

        // No benchmark ran, which 2 keeps apart from the 1 that kit-shapes, for example, returns
        // on a mismatch.
        return 2;
    }
}
