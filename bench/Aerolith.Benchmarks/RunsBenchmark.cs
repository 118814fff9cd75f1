using System.Globalization;
using System.Text;
using Aerolith.Content;
using Aerolith.Content.Tools;
using static Aerolith.Benchmarks.Figures;

namespace Aerolith.Benchmarks;

/// <summary>
/// Autopiloted runs from consecutive seeds, one after another (the game keeps singletons, so one
/// run at a time), and how long they last, what they score and how far they level.
/// Options: <c>--count N</c> (20), <c>--seed S</c> (1, the first seed), <c>--minutes M</c> (15, the
/// cap of one run's battle time), <c>--pilot unskilled|sharp</c> (how well the autopilot plays),
/// <c>--compare</c> (also fly the same seeds with the sharp pilot), <c>--out FILE</c> (also write
/// the report as markdown).
/// </summary>
internal static class RunsBenchmark
{
    public static int Run(string[] args)
    {
        int count = Int(args, "--count", 20);
        int firstSeed = Int(args, "--seed", 1);
        double minutes = Double(args, "--minutes", 15);
        string? output = Option(args, "--out", string.Empty) is { Length: > 0 } o ? o : null;
        string pilotName = Option(args, "--pilot", "unskilled");
        bool compare = args.Contains("--compare");
        AutopilotSkill skill = Pilot(pilotName);

        GameContent content = GameContent.Load(null, 1080, 1920, noVideo: false);
        List<RunResult> results = Runs(content, count, firstSeed, minutes, skill);
        string command = $"dotnet run -c Release --project bench/Aerolith.Benchmarks -- runs --count {count} --seed {firstSeed} --minutes {F(minutes, "0.##")}"
            + (pilotName == "unskilled" ? string.Empty : $" --pilot {pilotName}")
            + (compare ? " --compare" : string.Empty)
            + (output is null ? string.Empty : $" --out {output}");
        string summary = Summary(results);
        Console.WriteLine();
        Console.WriteLine(summary);
        string verdict = Verdict(results, minutes);
        Console.WriteLine(verdict);

        string? comparison = null;
        List<RunResult> sharp = new();
        if (compare)
        {
            Console.WriteLine();
            Console.WriteLine("For comparison, the sharp pilot on the same seeds:");
            sharp = Runs(content, count, firstSeed, minutes, AutopilotSkill.Sharp);
            comparison = Summary(sharp);
            Console.WriteLine();
            Console.WriteLine(comparison);
        }

        // How the first two runs sound, at the default volumes.
        Console.WriteLine();
        var heard = new List<SoundRunResult>();
        for (int i = 0; i < Math.Min(2, count); i++)
        {
            heard.Add(SoundBenchmark.Play(content, firstSeed + i, minutes * 60, 0.5f, 0.5f, null));
        }

        string sound = SoundBenchmark.Report(heard, 0.5f, 0.5f);
        Console.WriteLine("Sound of the first runs:");
        Console.WriteLine(sound);

        if (output is not null)
        {
            File.WriteAllText(output, Report(results, command, summary, verdict, comparison, sound));
            Console.WriteLine($"written to {output}");
        }

        return results.Concat(sharp).Any(r => r.Exceptions > 0) ? 1 : 0;
    }

    private static AutopilotSkill Pilot(string name) => name switch
    {
        "unskilled" => AutopilotSkill.Unskilled,
        "sharp" => AutopilotSkill.Sharp,
        _ => throw new ArgumentException($"no pilot named '{name}' (unskilled or sharp)"),
    };

    private static List<RunResult> Runs(GameContent content, int count, int firstSeed, double minutes, AutopilotSkill skill)
    {
        var results = new List<RunResult>(count);
        for (int i = 0; i < count; i++)
        {
            RunResult r = RunSimulator.Run(content, firstSeed + i, minutes * 60, skill);
            results.Add(r);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"seed {r.Seed,4}: {Clock(r.SurvivalSeconds),6} {(r.Ended ? "ended " : "capped")} score {r.Score,7} level {r.PlayerLevel,3} difficulty {r.DifficultyLevel,3} first level-up {Clock(r.FirstLevelUpSeconds ?? double.NaN),5} peak enemies {r.PeakEnemies,4} objects {r.PeakObjects,5} deaths {r.Deaths} exceptions {r.Exceptions} ({F(r.WallSeconds, "0.0")} s)"));
            if (r.FirstException is { } e)
            {
                Console.WriteLine("  first exception: " + e.Split('\n')[0]);
            }
        }

        return results;
    }

    private static string Summary(List<RunResult> results)
    {
        var s = new StringBuilder();
        s.AppendLine("| figure | p10 | p50 | p90 | max |");
        s.AppendLine("|---|---:|---:|---:|---:|");
        Row(s, "survival (battle time)", results.Select(r => r.SurvivalSeconds), Clock);
        Row(s, "score", results.Select(r => (double)r.Score), v => F(v, "0"));
        Row(s, "player level", results.Select(r => (double)r.PlayerLevel), v => F(v, "0"));
        Row(s, "difficulty level reached", results.Select(r => (double)r.DifficultyLevel), v => F(v, "0"));
        Row(s, "peak enemies", results.Select(r => (double)r.PeakEnemies), v => F(v, "0"));
        Row(s, "peak objects", results.Select(r => (double)r.PeakObjects), v => F(v, "0"));
        var firsts = results.Where(r => r.FirstLevelUpSeconds is not null).Select(r => r.FirstLevelUpSeconds!.Value).ToList();
        Row(s, "first level-up", firsts, v => F(v, "0.0") + " s");
        s.AppendLine();
        s.AppendLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Median first level-up: **{F(Percentile(firsts, 0.5), "0.0")} s** ({firsts.Count} of {results.Count} runs levelled up). Runs that ended at the result panel: {results.Count(r => r.Ended)} of {results.Count}; exceptions logged: {results.Sum(r => r.Exceptions)}."));
        return s.ToString();
    }

    private static void Row(StringBuilder s, string name, IEnumerable<double> values, Func<double, string> show)
    {
        double[] v = values.ToArray();
        s.AppendLine($"| {name} | {show(Percentile(v, 0.1))} | {show(Percentile(v, 0.5))} | {show(Percentile(v, 0.9))} | {show(v.Length == 0 ? double.NaN : v.Max())} |");
    }

    /// <summary>The tuning targets: a first level-up within about 30 s, a median run under ten minutes, no run under one.</summary>
    private static string Verdict(List<RunResult> results, double capMinutes)
    {
        var notes = new List<string>();
        double firstLevelUp = Percentile(results.Where(r => r.FirstLevelUpSeconds is not null).Select(r => r.FirstLevelUpSeconds!.Value), 0.5);
        if (double.IsNaN(firstLevelUp) || firstLevelUp > 30)
        {
            notes.Add($"the median first level-up comes after {F(firstLevelUp, "0.0")} s (target: about 30 s or sooner)");
        }

        double median = Percentile(results.Select(r => r.SurvivalSeconds), 0.5);
        if (median > 600)
        {
            notes.Add($"the median run lasts {Clock(median)} (target: an unskilled run ends within ten minutes)");
        }

        int capped = results.Count(r => !r.Ended);
        if (capped > 0)
        {
            notes.Add($"{capped} run(s) were still going at the {F(capMinutes, "0.##")}-minute cap");
        }

        int shortRuns = results.Count(r => r.Ended && r.SurvivalSeconds < 60);
        if (shortRuns > 0)
        {
            notes.Add($"{shortRuns} run(s) ended in under a minute");
        }

        return notes.Count == 0
            ? "Within the tuning targets: first level-up within about 30 s, median run under ten minutes, no run under a minute."
            : "Outside the tuning targets: " + string.Join("; ", notes) + ".";
    }

    private static string Report(List<RunResult> results, string command, string summary, string verdict, string? comparison, string sound)
    {
        var s = new StringBuilder();
        s.AppendLine("# Balance: autopiloted runs");
        s.AppendLine();
        s.AppendLine(string.Create(
            CultureInfo.InvariantCulture,
            $"These figures come from the autopilot, a scripted player that plays the real game headless through input events only: it taps the start control, keeps one finger on the screen and drags the ship towards a spot that looks safe (low on the screen, away from the nearest enemies and their shots, sometimes towards an item), picks a random level-up offer, watches the revive video once and stops at the result panel. It reacts about a third of a second late, misjudges positions by up to half a unit, moves its finger at a limited speed and looks away now and then, so it plays like an unskilled player who is trying. Each run is one seed; the runs below were made on {DateTime.UtcNow:yyyy-MM-dd} with:"));
        s.AppendLine();
        s.AppendLine("```");
        s.AppendLine(command);
        s.AppendLine("```");
        s.AppendLine();
        s.AppendLine("Survival is game time in battle (panels and pauses do not count).");
        s.AppendLine();
        s.AppendLine("## Summary");
        s.AppendLine();
        s.Append(summary);
        s.AppendLine();
        s.AppendLine(verdict);
        s.AppendLine();
        if (comparison is not null)
        {
            s.AppendLine("## For comparison: the sharp pilot");
            s.AppendLine();
            s.AppendLine("The same seeds flown by a quick, attentive pilot with a sure hand (reaction about 0.15 s, next to no misjudgement, no lapses, no wrong choices): near enough the best the tuning allows with random level-up choices.");
            s.AppendLine();
            s.Append(comparison);
            s.AppendLine();
        }

        s.AppendLine("## Sound");
        s.AppendLine();
        s.AppendLine("The first runs again, heard through the game's mixer off-line (`sound` benchmark): the integrated loudness (EBU R128) of the whole mix, of the music bus and of the effects bus over the run, from the menu to a few seconds of the result panel. Targets: the mix between -20 and -16 LUFS, the music within 3 dB of the effects, the true peak at or under -1 dBTP.");
        s.AppendLine();
        s.Append(sound);
        s.AppendLine();
        s.AppendLine("## Every run");
        s.AppendLine();
        s.AppendLine("| seed | survival | ended | score | player level | difficulty | first level-up | peak enemies | peak objects | deaths | exceptions |");
        s.AppendLine("|---:|---:|:---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (RunResult r in results)
        {
            string first = r.FirstLevelUpSeconds is { } f ? F(f, "0.0") + " s" : "-";
            s.AppendLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {r.Seed} | {Clock(r.SurvivalSeconds)} | {(r.Ended ? "yes" : "no")} | {r.Score} | {r.PlayerLevel} | {r.DifficultyLevel} | {first} | {r.PeakEnemies} | {r.PeakObjects} | {r.Deaths} | {r.Exceptions} |"));
        }

        return s.ToString();
    }
}
