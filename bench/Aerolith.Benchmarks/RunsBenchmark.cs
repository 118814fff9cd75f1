/*
 * Flies the autopilot over consecutive seeds and turns the outcomes into percentile tables, a
 * verdict against tuning targets and, on request, a markdown report with charts. Control runs top
 * to bottom through one entry method, which gathers up to three lists of run results: the chosen
 * pilot's, the sharp pilot's and the idle ship's. The last two stay null when not asked for, and
 * the verdict and report methods read null as "not flown" and drop or flag the matching part. The
 * summaries, verdicts and charts work only from these lists, so nothing is simulated again for
 * them. The charts are written before the report text is built, because the report links to the
 * file names they return.
 */
using System.Globalization;
using System.Text;
using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Game;
using static Aerolith.Benchmarks.Figures;

namespace Aerolith.Benchmarks;

/// <summary>
/// Autopiloted runs from consecutive seeds, one after another (the game keeps singletons, so one
/// run at a time), and how long they last, what they score and how far they level.
/// Options: <c>--count N</c> (20), <c>--seed S</c> (1, the first seed), <c>--minutes M</c> (60, the
/// cap of one run's battle time, far beyond any run), <c>--pilot unskilled|sharp</c> (how well the
/// autopilot plays), <c>--compare</c> (also fly the same seeds with the sharp pilot), <c>--idle</c>
/// (also leave the ship idle on the same seeds, to time its first death), <c>--out FILE</c> (also
/// write the report as markdown, and its charts as SVG beside it), <c>--data DIR</c> (read the data
/// files from DIR instead of the game's own, to try a tuning without building), <c>--no-sound</c> (do
/// not listen to the first two runs afterwards), <c>--warm-up N</c> (first fly N uncounted runs, so the
/// speed is that of code compiled at its final tier).
/// </summary>
internal static class RunsBenchmark
{
    /// <summary>
    /// Both charts take their colours from this pair, so a pilot looks the same in the survival and
    /// the score picture.
    /// </summary>
    private const string UnskilledColour = "#3b6fb6";
    private const string SharpColour = "#e08a1e";

    /// <summary>The tuning's targets, which the verdict checks.</summary>
    private const double FirstLevelUpTarget = 30;
    /// <summary>
    /// Limits are in seconds, like the survival figures they are compared with: 4 * 60 = 240 and 7
    /// * 60 = 420. The verdict's messages spell the targets out as fixed text, so a changed
    /// constant needs its message changed too.
    /// </summary>
    private const double UnskilledMedianLow = 4 * 60;
    private const double UnskilledMedianHigh = 7 * 60;
    /// <summary>
    /// A ratio of two medians, unlike its neighbours, which are seconds of battle time.
    /// </summary>
    private const double SharpOverUnskilled = 1.5;
    private const double IdleTarget = 60;
    private const double CalmIdleTarget = 2 * 60;
    private const double CalmUnskilledTarget = 8 * 60;
    private const double HardSharpTarget = 4 * 60;

    /// <summary>
    /// Returns the exit code: 1 when a listed run logged an exception, otherwise 0. Missing a
    /// tuning target is only printed and leaves the code at 0. An unknown pilot or mode throws
    /// before the first run is flown.
    /// </summary>
    public static int Run(string[] args)
    {
        int count = Int(args, "--count", 20);
        int firstSeed = Int(args, "--seed", 1);
        double minutes = Double(args, "--minutes", 60);
        // A missing or zero-length option becomes null here, so the later steps need to test only
        // for null to know whether a report was asked for. The data folder below is treated the
        // same way.
        string? output = Option(args, "--out", string.Empty) is { Length: > 0 } o ? o : null;
        string? data = Option(args, "--data", string.Empty) is { Length: > 0 } d ? d : null;
        string pilotName = Option(args, "--pilot", "unskilled");
        string mode = Option(args, "--mode", ModeIds.Classic);
        bool compare = args.Contains("--compare");
        bool idle = args.Contains("--idle");
        AutopilotSkill skill = Pilot(pilotName);

        // The runs are never drawn nor heard: the headless content, as a replay's verification plays with.
        GameContent content = GameContent.LoadHeadless(data, 1080, 1920);
        // Checked before any simulation, so a mistyped mode stops at once with the list of known
        // ids instead of after a long batch.
        if (content.Modes.Find(mode) is null)
        {
            throw new ArgumentException($"no mode named '{mode}' ({string.Join(", ", content.Modes.All.Select(m => m.Id))})");
        }

        int warmUp = Int(args, "--warm-up", 0);
        if (warmUp > 0)
        {
            // Seeds far from the measured ones, so the code is compiled at its final tier before the count starts.
            Console.WriteLine($"warm-up: {warmUp} runs from seed 100000, not counted");
            // Uses the same cap, skill and mode as the measured runs, so the same code paths get
            // exercised. The results are dropped and the seeds count up from 100000: three warm-up
            // runs fly 100000, 100001 and 100002.
            for (int i = 0; i < warmUp; i++)
            {
                RunSimulator.Run(content, 100_000 + i, minutes * 60, skill, mode);
            }
        }

        List<RunResult> results = Runs(content, count, firstSeed, minutes, skill, mode);
        Console.WriteLine(Speed(results));
        // Rebuilt from the parsed options so that the report can show how its figures were made.
        // Count, seed and minutes are written out even at their defaults, the rest only when they
        // differ: the defaults plus a comparison give "--count 20 --seed 1 --minutes 60
        // --compare".
        string command = $"dotnet run -c Release --project bench/Aerolith.Benchmarks -- runs --count {count} --seed {firstSeed} --minutes {F(minutes, "0.##")}"
            + (pilotName == "unskilled" ? string.Empty : $" --pilot {pilotName}")
            + (mode == ModeIds.Classic ? string.Empty : $" --mode {mode}")
            + (compare ? " --compare" : string.Empty)
            + (idle ? " --idle" : string.Empty)
            + (data is null ? string.Empty : $" --data {data}")
            + (output is null ? string.Empty : $" --out {output}");
        string summary = Summary(results);
        Console.WriteLine();
        Console.WriteLine(summary);

        // Null means the sharp pilot was not asked for, which the verdict and the report
        // distinguish from a list of results.
        List<RunResult>? sharp = null;
        if (compare)
        {
            Console.WriteLine("For comparison, the sharp pilot on the same seeds:");
            // Same first seed and count as the main batch, so the two medians come from the same
            // set of seeds and differ by pilot skill alone.
            sharp = Runs(content, count, firstSeed, minutes, AutopilotSkill.Sharp, mode);
            Console.WriteLine();
            Console.WriteLine(Summary(sharp));
        }

        List<RunResult>? idled = null;
        if (idle)
        {
            Console.WriteLine("The ship left idle on the same seeds:");
            idled = Runs(content, count, firstSeed, minutes, AutopilotSkill.Idle, mode);
            Console.WriteLine();
            Console.WriteLine(IdleSummary(idled));
        }

        // Classic has its own set of targets, including the check for runs stopped by the cap,
        // which is why only that verdict is given the minutes.
        string verdict = mode == ModeIds.Classic ? Verdict(results, sharp, idled, minutes) : ModeVerdict(mode, results, sharp, idled);
        Console.WriteLine(verdict);

        // How the first two runs sound, at the default volumes.
        Console.WriteLine();
        var heard = new List<SoundRunResult>();
        // Loaded on the first pass of the loop below, since the headless content above is not used
        // for listening. With sound switched off the loop never starts and this second load is
        // skipped.
        GameContent? audible = null;
        // The smaller of the two numbers wins: a count of 1 plays one run, a count of 20 plays
        // two, and --no-sound plays none.
        for (int i = 0; i < Math.Min(args.Contains("--no-sound") ? 0 : 2, count); i++)
        {
            audible ??= GameContent.Load(data, 1080, 1920, noVideo: false);
            heard.Add(SoundBenchmark.Play(audible, firstSeed + i, minutes * 60, 0.5f, 0.5f, null));
        }

        // Also called with an empty list when nothing was played, because the markdown report has
        // a sound section either way.
        string sound = SoundBenchmark.Report(heard, 0.5f, 0.5f);
        Console.WriteLine("Sound of the first runs:");
        Console.WriteLine(sound);

        // Charts go first: they return the file names that the report embeds as image links. An
        // existing report at this path is overwritten.
        if (output is not null)
        {
            (string survival, string score) = Charts(output, results, sharp);
            File.WriteAllText(output, Report(results, sharp, idled, command, verdict, survival, score, sound, mode));
            Console.WriteLine($"written to {output}, {survival} and {score}");
        }

        var everyRun = results.Concat(sharp ?? []).Concat(idled ?? []);
        // Looks at the lists that were actually flown, with a missing one counted as empty.
        // Warm-up runs are not in any list and so cannot change the exit code.
        return everyRun.Any(r => r.Exceptions > 0) ? 1 : 0;
    }

    /// <summary>
    /// Names match exactly, case included. "idle" is accepted here as well, so the main batch
    /// itself can be flown with the ship left alone.
    /// </summary>
    private static AutopilotSkill Pilot(string name) => name switch
    {
        "unskilled" => AutopilotSkill.Unskilled,
        "sharp" => AutopilotSkill.Sharp,
        "idle" => AutopilotSkill.Idle,
        _ => throw new ArgumentException($"no pilot named '{name}' (unskilled, sharp or idle)"),
    };

    /// <summary>
    /// Flies the seeds one at a time and returns the results in seed order, printing each as it
    /// finishes. A first seed of 5 and a count of 3 give seeds 5, 6 and 7. The order matters to the
    /// speed figure, which treats the first entries as the slow, still-compiling ones.
    /// </summary>
    private static List<RunResult> Runs(GameContent content, int count, int firstSeed, double minutes, AutopilotSkill skill, string mode)
    {
        var results = new List<RunResult>(count);
        for (int i = 0; i < count; i++)
        {
            RunResult r = RunSimulator.Run(content, firstSeed + i, minutes * 60, skill, mode);
            results.Add(r);
            // The invariant culture keeps decimal points the same on every machine, and the field
            // widths line up the columns from run to run. A run without a level-up or a death
            // hands NaN to the clock formatter, as there is no time to show.
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"seed {r.Seed,4}: {Clock(r.SurvivalSeconds),6} {(r.Ended ? "ended " : "capped")} score {r.Score,7} kills {r.Kills,5} level {r.PlayerLevel,3} difficulty {r.DifficultyLevel,3} first level-up {Clock(r.FirstLevelUpSeconds ?? double.NaN),5} first death {Clock(r.FirstDeathSeconds ?? double.NaN),5} peak enemies {r.PeakEnemies,4} objects {r.PeakObjects,5} deaths {r.Deaths} exceptions {r.Exceptions} ({F(r.WallSeconds, "0.0")} s)"));
            // Only the text up to the first line break is printed, so a stack trace does not swamp
            // the per-seed log.
            if (r.FirstException is { } e)
            {
                Console.WriteLine("  first exception: " + e.Split('\n')[0]);
            }
        }

        return results;
    }

    /// <summary>How much faster than real time the runs went, one after another on one core: all of them, and after the first (the warm-up).</summary>
    private static string Speed(List<RunResult> results)
    {
        // Divides total battle time by total wall time, so long runs weigh more than short ones:
        // 300 s in 0.1 s and 600 s in 0.2 s give 900 / 0.3 = 3000x. The tiny floor prevents a
        // division by zero when no time was measured.
        static double Times(IEnumerable<RunResult> runs) => runs.Sum(r => r.SurvivalSeconds) / Math.Max(1e-9, runs.Sum(r => r.WallSeconds));
        double all = Times(results);
        // With a single run nothing is left after the first, so the figure is NaN rather than a
        // misleading zero.
        double warm = results.Count > 1 ? Times(results.Skip(1)) : double.NaN;
        // Integer division puts the middle run of an odd count in the late half: of 5 runs, 2 are
        // skipped and 3 are measured.
        double late = results.Count > 1 ? Times(results.Skip(results.Count / 2)) : double.NaN;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"speed: {all:0}x real time on one core over all {results.Count} runs ({results.Sum(r => r.SurvivalSeconds) / 60:0} minutes of battle in {results.Sum(r => r.WallSeconds):0.0} s), {warm:0}x after the first, {late:0}x over the second half (target: 3000x)");
    }

    /// <summary>
    /// Builds a markdown table followed by one sentence of medians. The same text serves the
    /// console and the report, and is called once for each pilot.
    /// </summary>
    private static string Summary(List<RunResult> results)
    {
        var s = new StringBuilder();
        s.AppendLine("| figure | p10 | p50 | p90 | max |");
        s.AppendLine("|---|---:|---:|---:|---:|");
        Row(s, "survival (battle time)", results.Select(r => r.SurvivalSeconds), Clock);
        // Runs in which the ship never died are left out, so these percentiles describe only the
        // runs with a death, while the survival row above covers the whole list.
        Row(s, "first death", results.Where(r => r.FirstDeathSeconds is not null).Select(r => r.FirstDeathSeconds!.Value), Clock);
        Row(s, "score", results.Select(r => (double)r.Score), v => F(v, "0"));
        Row(s, "kills", results.Select(r => (double)r.Kills), v => F(v, "0"));
        Row(s, "player level", results.Select(r => (double)r.PlayerLevel), v => F(v, "0"));
        Row(s, "difficulty level reached", results.Select(r => (double)r.DifficultyLevel), v => F(v, "0"));
        Row(s, "peak enemies", results.Select(r => (double)r.PeakEnemies), v => F(v, "0"));
        Row(s, "peak objects", results.Select(r => (double)r.PeakObjects), v => F(v, "0"));
        // One run that met a boss is enough to show both rows, and then the runs that met none
        // count as zeros in them.
        if (results.Any(r => r.BossesMet > 0))
        {
            Row(s, "bosses met (stage mode)", results.Select(r => (double)r.BossesMet), v => F(v, "0"));
            Row(s, "bosses beaten (stage mode)", results.Select(r => (double)r.BossesBeaten), v => F(v, "0"));
        }

        // Kept as a list because it is used three times: for the row, for the median and for how
        // many runs levelled up at all.
        var firsts = results.Where(r => r.FirstLevelUpSeconds is not null).Select(r => r.FirstLevelUpSeconds!.Value).ToList();
        Row(s, "first level-up", firsts, v => F(v, "0.0") + " s");
        s.AppendLine();
        s.AppendLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Median survival **{Clock(Percentile(results.Select(r => r.SurvivalSeconds), 0.5))}**; median first level-up **{F(Percentile(firsts, 0.5), "0.0")} s** ({firsts.Count} of {results.Count} runs levelled up). Runs that ended at the result panel: {results.Count(r => r.Ended)} of {results.Count}; exceptions logged: {results.Sum(r => r.Exceptions)}."));
        return s.ToString();
    }

    private static string IdleSummary(List<RunResult> idled)
    {
        // A ship that never died contributes its whole survival time instead, so no run is lost
        // from the figures. Its true first death would come later, so the value is a lower bound:
        // a run capped at 3600 s counts as 3600.
        double[] deaths = idled.Select(r => r.FirstDeathSeconds ?? r.SurvivalSeconds).ToArray();
        var s = new StringBuilder();
        s.AppendLine("| figure | min | p10 | p50 | p90 | max |");
        s.AppendLine("|---|---:|---:|---:|---:|---:|");
        // Min and Max throw on an empty sequence of doubles, so a lone NaN stands in when there
        // are no runs.
        s.AppendLine($"| idle ship's first death | {Clock(deaths.DefaultIfEmpty(double.NaN).Min())} | {Clock(Percentile(deaths, 0.1))} | {Clock(Percentile(deaths, 0.5))} | {Clock(Percentile(deaths, 0.9))} | {Clock(deaths.DefaultIfEmpty(double.NaN).Max())} |");
        double[] kills = idled.Select(r => (double)r.Kills).ToArray();
        s.AppendLine($"| kills by the idle ship's gun in the whole run | {F(kills.DefaultIfEmpty(double.NaN).Min(), "0")} | {F(Percentile(kills, 0.1), "0")} | {F(Percentile(kills, 0.5), "0")} | {F(Percentile(kills, 0.9), "0")} | {F(kills.DefaultIfEmpty(double.NaN).Max(), "0")} |");
        return s.ToString();
    }

    /// <summary>
    /// Adds one table line in the order p10, p50, p90, max, which has to match the header written
    /// by the summary. The caller's function decides how a number looks, so times and counts share
    /// this code.
    /// </summary>
    private static void Row(StringBuilder s, string name, IEnumerable<double> values, Func<double, string> show)
    {
        // Copied once because the values are read four times below, and a lazy query would be run
        // again for each.
        double[] v = values.ToArray();
        s.AppendLine($"| {name} | {show(Percentile(v, 0.1))} | {show(Percentile(v, 0.5))} | {show(Percentile(v, 0.9))} | {show(v.Length == 0 ? double.NaN : v.Max())} |");
    }

    /// <summary>
    /// The tuning targets: a first level-up within about 30 s; an unskilled median run of 4 to 7
    /// minutes; a sharp pilot who lasts at least 1.5 times as long (median); an idle ship that lives
    /// a minute on every seed; no run cut short by the cap and none under a minute.
    /// </summary>
    private static string Verdict(List<RunResult> results, List<RunResult>? sharp, List<RunResult>? idled, double capMinutes)
    {
        // Collects only the targets that were missed. An empty list at the end is what makes the
        // verdict a pass.
        var notes = new List<string>();
        double firstLevelUp = Percentile(results.Where(r => r.FirstLevelUpSeconds is not null).Select(r => r.FirstLevelUpSeconds!.Value), 0.5);
        // A comparison with NaN is false, so without the explicit test a batch with no median
        // level-up time would slip through as on target.
        if (double.IsNaN(firstLevelUp) || firstLevelUp > FirstLevelUpTarget)
        {
            notes.Add($"the median first level-up comes after {F(firstLevelUp, "0.0")} s (target: about 30 s or sooner)");
        }

        double median = Percentile(results.Select(r => r.SurvivalSeconds), 0.5);
        // Both ends belong to the target: a median of exactly 240 s or 420 s passes, 239 s does
        // not.
        if (median < UnskilledMedianLow || median > UnskilledMedianHigh)
        {
            notes.Add($"the median run lasts {Clock(median)} (target: 4:00 to 7:00)");
        }

        if (sharp is not null)
        {
            double ratio = Percentile(sharp.Select(r => r.SurvivalSeconds), 0.5) / median;
            // Written as a negated "at least" so that a NaN ratio counts as a miss, which a plain
            // "less than" would let pass. Medians of 600 s and 400 s give 1.5 and are just enough.
            if (!(ratio >= SharpOverUnskilled))
            {
                notes.Add($"the sharp pilot lasts only {F(ratio, "0.00")} times as long (target: 1.5 or more)");
            }
        }

        if (idled is not null)
        {
            // A ship that never died gets infinity and so is never counted as early. A death at
            // exactly 60 s is not early either.
            int early = idled.Count(r => (r.FirstDeathSeconds ?? double.PositiveInfinity) < IdleTarget);
            if (early > 0)
            {
                notes.Add($"the idle ship died within a minute on {early} seed(s)");
            }
        }

        // Covers the main and the sharp runs. Idle runs are left out, so one that reaches the cap
        // adds no note.
        int capped = results.Concat(sharp ?? []).Count(r => !r.Ended);
        if (capped > 0)
        {
            notes.Add($"{capped} run(s) were still going at the {F(capMinutes, "0.##")}-minute cap");
        }

        // Only runs that ended by themselves count here, because a run stopped by a short cap is
        // already reported above.
        int shortRuns = results.Count(r => r.Ended && r.SurvivalSeconds < 60);
        if (shortRuns > 0)
        {
            notes.Add($"{shortRuns} run(s) ended in under a minute");
        }

        // The pass message names the sharp and idle targets only when those runs were flown, so it
        // does not claim a check that was not made.
        return notes.Count == 0
            ? "Within the tuning targets: first level-up within about 30 s, median unskilled run 4 to 7 minutes"
                + (sharp is null ? string.Empty : ", the sharp pilot at least 1.5 times as long")
                + (idled is null ? string.Empty : ", an idle ship alive for a minute on every seed")
                + ", no run cut short and none under a minute."
            : "Outside the tuning targets: " + string.Join("; ", notes) + ".";
    }

    /// <summary>
    /// The targets of the modes beside Classic: Calm, an idle ship that lives 2 minutes on every seed
    /// and an unskilled median run of 8 minutes or more; Hard, a sharp pilot's median run of 4
    /// minutes at most. A target whose runs were not asked for (--idle, --compare) is named as missing.
    /// </summary>
    private static string ModeVerdict(string mode, List<RunResult> results, List<RunResult>? sharp, List<RunResult>? idled)
    {
        // Each target checked adds its sentence to one of two lists. A single entry here makes the
        // verdict "outside", and that includes a target whose runs were not flown.
        var notes = new List<string>();
        var met = new List<string>();
        double median = Percentile(results.Select(r => r.SurvivalSeconds), 0.5);
        if (mode == ModeIds.Calm)
        {
            // The earliest death is used rather than the median because the target holds for every
            // seed: deaths at 110 s and 300 s miss the 120 s limit. The NaN for missing runs is
            // never printed, since the next statement picks a different sentence then.
            double earliest = idled is null ? double.NaN : idled.Min(r => r.FirstDeathSeconds ?? r.SurvivalSeconds);
            (idled is null ? notes : earliest >= CalmIdleTarget ? met : notes).Add(idled is null ? "the idle ship was not run (--idle)" : $"the idle ship's earliest first death {Clock(earliest)} (target: 2:00 or later)");
            (median >= CalmUnskilledTarget ? met : notes).Add($"the unskilled median run {Clock(median)} (target: 8:00 or more)");
        }
        else if (mode == ModeIds.Hard)
        {
            // The NaN only fills the gap when the sharp pilot was not flown; the null test below
            // sends that case to the missed list. A median of exactly 240 s still meets the
            // target.
            double sharpMedian = sharp is null ? double.NaN : Percentile(sharp.Select(r => r.SurvivalSeconds), 0.5);
            (sharp is not null && sharpMedian <= HardSharpTarget ? met : notes).Add(sharp is null ? "the sharp pilot was not run (--compare)" : $"the sharp pilot's median run {Clock(sharpMedian)} (target: 4:00 at most)");
            // Goes straight to the met list because it has no target in this mode: it is shown for
            // information and cannot turn the verdict.
            met.Add($"the unskilled median run {Clock(median)}");
        }
        else if (mode == ModeIds.Stage)
        {
            int n = results.Count;
            int first = results.Count(r => r.BossesBeaten >= 1);
            // The checks on these counts multiply instead of dividing, to stay in whole numbers.
            // With 20 runs, stage one needs 16 clears (160 >= 160), and three times the third-boss
            // count must lie between 19 and 23, so only 7 fits. With 10 runs the band is 9 to 13,
            // which 3 and 4 both fit.
            int third = results.Count(r => r.BossesMet >= 3);
            (first * 10 >= n * 8 ? met : notes).Add($"the unskilled pilot cleared stage one in {first} of {n} (target: 8 in 10)");
            (third * 3 >= n - 1 && third * 3 <= n + 3 ? met : notes).Add($"it reached the third boss in {third} of {n} (target: about a third)");
            if (sharp is null)
            {
                notes.Add("the sharp pilot was not run (--compare)");
            }
            else
            {
                // One win in ten is enough and the count rounds up: 20 runs need 2 wins, 5 runs
                // need 1.
                int won = sharp.Count(r => r.BossesBeaten >= 5);
                (won * 10 >= sharp.Count ? met : notes).Add($"the sharp pilot beat the fifth boss in {won} of {sharp.Count} (target: 1 in 10)");
            }
        }

        // When something was missed, the targets that were met are still listed after it, so the
        // reader sees the full picture.
        return notes.Count == 0
            ? $"Within the {mode} mode's targets: " + string.Join("; ", met) + "."
            : $"Outside the {mode} mode's targets: " + string.Join("; ", notes) + (met.Count > 0 ? "; met: " + string.Join("; ", met) : string.Empty) + ".";
    }

    /// <summary>Writes the survival and score histograms beside the report; returns their file names.</summary>
    private static (string Survival, string Score) Charts(string report, List<RunResult> unskilled, List<RunResult>? sharp)
    {
        // The path is made absolute first, so that a bare file name resolves to the current
        // directory and the charts land beside the report.
        string folder = Path.GetDirectoryName(Path.GetFullPath(report)) ?? ".";
        // The chart names derive from the report's, so "balance.md" gives "balance-survival.svg"
        // and "balance-score.svg", and reports with different names in one folder keep separate
        // charts.
        string stem = Path.GetFileNameWithoutExtension(report);
        var survival = new List<ChartSeries> { new("unskilled pilot", UnskilledColour, unskilled.Select(r => r.SurvivalSeconds).ToList()) };
        var score = new List<ChartSeries> { new("unskilled pilot", UnskilledColour, unskilled.Select(r => (double)r.Score).ToList()) };
        if (sharp is not null)
        {
            survival.Add(new("sharp pilot", SharpColour, sharp.Select(r => r.SurvivalSeconds).ToList()));
            score.Add(new("sharp pilot", SharpColour, sharp.Select(r => (double)r.Score).ToList()));
        }

        string survivalFile = stem + "-survival.svg";
        string scoreFile = stem + "-score.svg";
        // Survival is plotted in seconds with bins 30 wide, and the clock formatter turns the
        // values into minutes and seconds.
        File.WriteAllText(
            Path.Combine(folder, survivalFile),
            BalanceChart.Histogram("Survival: battle time until the run ended", "battle time (minutes:seconds)", survival, 30, Clock));
        // The bin width is worked out from the scores up to the 90th percentile, so a few very
        // high ones do not make the bins too coarse. Both pilots' scores are pooled, giving their
        // series one common width.
        double scoreBin = BalanceChart.NiceBin(score.SelectMany(s => s.Values).Where(v => v <= Percentile(score.SelectMany(s => s.Values), 0.9)), 14);
        File.WriteAllText(
            Path.Combine(folder, scoreFile),
            BalanceChart.Histogram("Score at the end of the run", "score", score, scoreBin, v => F(v, "0")));
        // Bare names rather than full paths, so the report's image links are relative and keep
        // working when the folder is moved as a whole.
        return (survivalFile, scoreFile);
    }

    /// <summary>
    /// Only assembles the markdown text; the caller writes it. The sharp and idle sections appear
    /// when their lists are not null, and the remaining sections appear in each report.
    /// </summary>
    private static string Report(List<RunResult> results, List<RunResult>? sharp, List<RunResult>? idled, string command, string verdict, string survivalChart, string scoreChart, string sound, string mode)
    {
        var s = new StringBuilder();
        s.AppendLine(mode == ModeIds.Classic ? "# Balance: autopiloted runs" : $"# Balance: autopiloted runs in the {mode} mode");
        s.AppendLine();
        // The pilot's reaction time and misjudgement are fixed prose, not read from the skill
        // settings, so a change to the autopilot has to be carried over here by hand. The date is
        // the UTC day on which the report is built.
        s.AppendLine(string.Create(
            CultureInfo.InvariantCulture,
            $"These figures come from the autopilot, a scripted player that plays the real game headless through input events only: it taps the start control, keeps one finger on the screen and drags the ship towards a spot that looks safe (low on the screen, away from the nearest enemies and their shots, sometimes towards an item), picks a random level-up offer, watches the revive video once and stops at the result panel. It reacts about a third of a second late, misjudges positions by up to half a unit, moves its finger at a limited speed and looks away now and then, so it plays like an unskilled player who is trying. Each run is one seed; the runs below were made on {DateTime.UtcNow:yyyy-MM-dd} with:"));
        s.AppendLine();
        s.AppendLine("```");
        s.AppendLine(command);
        s.AppendLine("```");
        s.AppendLine();
        s.AppendLine("Survival is the battle's own clock, as the result panel shows it: game time from the battle's start to the result, with panels and pauses left out. A run ends at its second death (the first is undone by the revive video).");
        s.AppendLine();
        s.AppendLine(verdict);
        s.AppendLine();
        s.AppendLine("## Summary: the unskilled pilot");
        s.AppendLine();
        // Append rather than AppendLine, because the summary already ends with a line break.
        s.Append(Summary(results));
        s.AppendLine();
        if (sharp is not null)
        {
            // The same ratio of medians that the Classic verdict tests, worked out again here
            // because the verdict hands back only text.
            double ratio = Percentile(sharp.Select(r => r.SurvivalSeconds), 0.5) / Percentile(results.Select(r => r.SurvivalSeconds), 0.5);
            s.AppendLine("## For comparison: the sharp pilot");
            s.AppendLine();
            s.AppendLine("The same seeds flown by a quick, attentive pilot with a sure hand (reaction about 0.15 s, next to no misjudgement, no lapses, no wrong choices): near enough the best the tuning allows with random level-up choices.");
            s.AppendLine();
            s.Append(Summary(sharp));
            s.AppendLine();
            s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"The sharp pilot's median run lasts **{F(ratio, "0.00")} times** the unskilled pilot's."));
            s.AppendLine();
        }

        if (idled is not null)
        {
            s.AppendLine("## The ship left idle");
            s.AppendLine();
            s.AppendLine("The same seeds with nobody at the controls: the ship stays where it starts and only its starting gun fights; the panels are still answered (a random level-up offer), so the battle goes on. The figure is the battle time until the ship's first death.");
            s.AppendLine();
            s.Append(IdleSummary(idled));
            s.AppendLine();
        }

        s.AppendLine("## Pictures");
        s.AppendLine();
        s.AppendLine($"![Survival of both pilots]({survivalChart})");
        s.AppendLine();
        s.AppendLine($"![Score of both pilots]({scoreChart})");
        s.AppendLine();
        s.AppendLine("## Sound");
        s.AppendLine();
        s.AppendLine("The first runs again, heard through the game's mixer off-line (`sound` benchmark): the integrated loudness (EBU R128) of the whole mix, of the music bus and of the effects bus over the run, from the menu to a few seconds of the result panel. Targets: the mix between -20 and -16 LUFS, the music within 3 dB of the effects, the true peak at or under -1 dBTP.");
        s.AppendLine();
        s.Append(sound);
        s.AppendLine();
        s.AppendLine("## Every run");
        s.AppendLine();
        s.AppendLine("| seed | pilot | survival | ended | score | kills | player level | difficulty | first level-up | first death | peak enemies | peak objects | deaths | exceptions |");
        s.AppendLine("|---:|---|---:|:---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        // Puts the three batches into one table, told apart by the pilot column. A batch that was
        // not flown is null and adds no rows.
        foreach ((string pilot, List<RunResult>? runs) in new[] { ("unskilled", results), ("sharp", sharp), ("idle", idled) })
        {
            foreach (RunResult r in runs ?? [])
            {
                string first = r.FirstLevelUpSeconds is { } f ? F(f, "0.0") + " s" : "-";
                // The cells must stay in the order of the header above, as markdown matches them
                // by position alone.
                s.AppendLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"| {r.Seed} | {pilot} | {Clock(r.SurvivalSeconds)} | {(r.Ended ? "yes" : "no")} | {r.Score} | {r.Kills} | {r.PlayerLevel} | {r.DifficultyLevel} | {first} | {Clock(r.FirstDeathSeconds ?? double.NaN)} | {r.PeakEnemies} | {r.PeakObjects} | {r.Deaths} | {r.Exceptions} |"));
            }
        }

        return s.ToString();
    }
}
