using Aerolith.Content;
using Aerolith.Content.Tools;
using static Aerolith.Benchmarks.Figures;

namespace Aerolith.Benchmarks;

/// <summary>
/// Autopiloted runs back to back for a stretch of simulated time at full speed, checked every ten
/// simulated seconds (see <see cref="Soak"/>). Exits with 1 when a check failed.
/// Options: <c>--minutes M</c> (30), <c>--seed S</c> (7), <c>--warm-up M</c> (5).
/// </summary>
internal static class SoakBenchmark
{
    public static int Run(string[] args)
    {
        var options = new SoakOptions
        {
            Minutes = Double(args, "--minutes", 30),
            Seed = Int(args, "--seed", 7),
            WarmUpMinutes = Double(args, "--warm-up", 5),
        };

        Console.WriteLine($"soak: {F(options.Minutes, "0.#")} minutes from seed {options.Seed}, a check every {F(options.CheckEverySeconds, "0")} s, memory judged after {F(options.WarmUpMinutes, "0.#")} minutes");
        GameContent content = GameContent.Load(null, 1080, 1920, noVideo: false);
        SoakReport report = Soak.Run(content, options, Console.WriteLine);
        Console.WriteLine(report.Summary());
        return report.Passed ? 0 : 1;
    }
}
