using System.Diagnostics;
using System.Globalization;
using System.Text;
using Aerolith.Content;
using Aerolith.Content.Tools;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using static Aerolith.Benchmarks.Figures;

namespace Aerolith.Benchmarks;

/// <summary>One autopiloted battle heard through the mixer: its figures and how often each clip started.</summary>
internal sealed record SoundRunResult(int Seed, float Music, float Effects, double BattleSeconds, MixFigures Figures, IReadOnlyList<(string Clip, int Starts)> Starts)
{
    /// <summary>In the stage mode: when each boss was in the field, in seconds of the rendered mix.</summary>
    public IReadOnlyList<(double From, double To)> Bosses { get; init; } = [];
}

/// <summary>
/// The sound of autopiloted battles: each run from the menu to its result panel (and the result's
/// sting after it) rendered through the game's mixer off-line and measured with an EBU R128 meter.
/// Prints the loudness of the mix, of the music and of the effects, the true peak and what
/// started how often. Options: <c>--seed S</c> (1), <c>--count N</c> (2 runs from consecutive
/// seeds), <c>--minutes M</c> (8, the cap of one battle), <c>--music V</c> and <c>--effects V</c>
/// (the two volume settings, 0.5 each by default), <c>--out FILE.wav</c> (the first run's mix),
/// <c>--mode ID</c> (the mode the autopilot picks, Classic by default) and <c>--sharp</c> (the
/// sharp pilot, who reaches the stage mode's later bosses). In the stage mode each boss's time in
/// the field is printed in seconds of the mix, so an outside meter can read those stretches of the
/// written file on their own.
/// </summary>
internal static class SoundBenchmark
{
    public static int Run(string[] args)
    {
        int seed = Int(args, "--seed", 1);
        int count = Int(args, "--count", 2);
        double minutes = Double(args, "--minutes", 8);
        float music = (float)Double(args, "--music", 0.5);
        float effects = (float)Double(args, "--effects", 0.5);
        string wav = Option(args, "--out", string.Empty);
        string mode = Option(args, "--mode", ModeIds.Classic);
        AutopilotSkill? skill = args.Contains("--sharp") ? AutopilotSkill.Sharp : null;
        GameContent content = GameContent.Load(null, 1080, 1920, noVideo: false);
        var results = new List<SoundRunResult>();
        for (int i = 0; i < count; i++)
        {
            var clock = Stopwatch.StartNew();
            SoundRunResult r = Play(content, seed + i, minutes * 60, music, effects, i == 0 && wav.Length > 0 ? wav : null, mode, skill);
            results.Add(r);
            Console.WriteLine($"seed {r.Seed}: battle {Clock(r.BattleSeconds)}, {r.Figures} ({F(clock.Elapsed.TotalSeconds, "0.0")} s)");
            foreach ((double from, double to) in r.Bosses)
            {
                Console.WriteLine($"  boss in the field from {F(from, "0.00")} s to {F(to, "0.00")} s of the mix");
            }
        }

        Console.WriteLine();
        Console.WriteLine(Report(results, music, effects));
        return 0;
    }

    /// <summary>One run, from the menu until a few seconds after its result panel.</summary>
    public static SoundRunResult Play(GameContent content, int seed, double maxBattleSeconds, float music, float effects, string? wavPath, string mode = ModeIds.Classic, AutopilotSkill? skill = null)
    {
        using BootedGame game = RunSimulator.Boot(content, seed);
        World world = game.Session.World;
        var pilot = new Autopilot(world, seed * 7919, skill) { Mode = mode };
        var bosses = new List<(double From, double To)>();
        double? bossSince = null;
        using var mix = new MixRecording(content.Sound.Levels, wavPath);
        const float frame = RunSimulator.FrameSeconds;
        double battle = 0;
        int after = -1;
        long frames = 0;
        long limit = (long)(((maxBattleSeconds * 3) + 600) / frame);
        while (frames++ < limit && after != 0 && battle < maxBattleSeconds)
        {
            if (BGMManager.Current is { } bgm && (bgm.BGMVolume != music || bgm.AudioVolume != effects))
            {
                bgm.BGMVolume = music;
                bgm.AudioVolume = effects;
                bgm.SetBGMVolume();
            }

            pilot.BeforeFrame(frame);
            double before = world.Clock.GameTime;
            world.Frame(frame);
            mix.AfterFrame(world, frame);
            bool boss = GameManager.Current?.StageRun?.Boss is not null;
            double heard = frames * (double)frame;
            if (boss && bossSince is null)
            {
                bossSince = heard;
            }
            else if (!boss && bossSince is { } since)
            {
                bosses.Add((since, heard));
                bossSince = null;
            }

            if (world.Scenes.Active.Index == 1)
            {
                battle += world.Clock.GameTime - before;
            }

            after = pilot.RunOver ? (after < 0 ? 240 : after - 1) : -1; // four seconds of the result panel
        }

        mix.Commit();
        var starts = mix.Starts.GroupBy(s => s.Clip.Name).Select(g => (g.Key, g.Count())).OrderByDescending(p => p.Item2).ToList();
        if (bossSince is { } open)
        {
            bosses.Add((open, frames * (double)frame));
        }

        return new SoundRunResult(seed, music, effects, battle, mix.Figures(), starts) { Bosses = bosses };
    }

    /// <summary>The figures as markdown, for the console, the README and the balance report.</summary>
    public static string Report(IReadOnlyList<SoundRunResult> results, float music, float effects)
    {
        var b = new StringBuilder();
        b.AppendLine(CultureInfo.InvariantCulture, $"Volume settings: music {F(music, "0.##")}, effects {F(effects, "0.##")}.");
        b.AppendLine();
        b.AppendLine("| seed | battle | mix (LUFS) | music (LUFS) | effects (LUFS) | music − effects | true peak (dBTP) | clipped samples | limited samples | voices started | merged | refused |");
        b.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (SoundRunResult r in results)
        {
            MixFigures f = r.Figures;
            b.AppendLine(CultureInfo.InvariantCulture, $"| {r.Seed} | {Clock(r.BattleSeconds)} | {F(f.MixLufs, "0.0")} | {F(f.MusicLufs, "0.0")} | {F(f.EffectsLufs, "0.0")} | {F(f.MusicOverEffects, "+0.0;-0.0")} dB | {F(f.TruePeakDecibels, "0.0")} | {f.ClippedSamples} | {f.LimitedSamples} | {f.VoicesStarted} | {f.Merged} | {f.Dropped} |");
        }

        if (results.Count > 0)
        {
            b.AppendLine();
            b.Append("Starts in the first run: ");
            b.AppendLine(string.Join(", ", results[0].Starts.Select(s => $"{s.Clip} {s.Starts}")) + ".");
        }

        return b.ToString();
    }
}
