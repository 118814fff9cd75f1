/*
 * Checks the parser of launch options by handing it argument lists and comparing what comes back,
 * either a set of options or an exception. Each row holds its arguments as one string with '|'
 * between them, which Words splits just before the parse. An accepted line is judged through
 * Describe, which lists by reflection the properties that differ from a new LaunchOptions, so an
 * option that changes a second property fails its row. A refused line has to throw a
 * CommandLineException whose message equals the expected text exactly.
 */
using System.Collections;
using System.Reflection;
using Aerolith.Desktop;

namespace Aerolith.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// The expected text follows the order of the properties, not of the arguments: --fps-report
    /// stands before --verbose in its row, yet Verbose=True comes first in the result.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("--help", "Help=True")]
    [InlineData("-h", "Help=True")]
    [InlineData("-?", "Help=True")]
    [InlineData("--data-dir|/tmp/a b", "DataDirectory=/tmp/a b")]
    [InlineData("--seed|-7", "Seed=-7")]
    [InlineData("--seed|+12", "Seed=12")]
    [InlineData("--window|540x960", "WindowWidth=540 WindowHeight=960")]
    [InlineData("--window|90X16384", "WindowWidth=90 WindowHeight=16384")]
    [InlineData("--fullscreen|--fps-report|--no-fps-cap|--verbose|--no-video|--dev-keys", "Fullscreen=True Verbose=True NoVideo=True FpsReport=True NoFpsCap=True DevKeys=True")]
    [InlineData("--headless|--frames|1|--autopilot|--mix-out|a.WAV|--record|r.aerorep", "Headless=True Frames=1 Autopilot=True MixOutPath=a.WAV RecordPath=r.aerorep")]
    [InlineData("--screenshot|shot.PNG|--frames|3", "Frames=3 ScreenshotPath=shot.PNG")]
    [InlineData("--language|en", "Language=English")]
    [InlineData("--language|zh", "Language=Chinese")]
    [InlineData("--replay|a.aerorep", "ReplayPath=a.aerorep ReplayPaths=[a.aerorep]")]
    [InlineData("--headless|--replay|a|b|c|--verbose", "Headless=True Verbose=True ReplayPath=a ReplayPaths=[a,b,c]")]
    [InlineData("--replay|-odd-name", "ReplayPath=-odd-name ReplayPaths=[-odd-name]")]
    [InlineData("--gallery|out|--verbose", "Verbose=True GalleryDirectory=out")]
    [InlineData("--seed|1|--seed|2", "Seed=2")]
    public void Each_option_sets_what_it_names_and_nothing_else(string line, string expected)
    {
        LaunchOptions options = CommandLine.Parse(Words(line));

        Assert.Equal(expected, Describe(options));
    }

    /// <summary>
    /// A trailing '|' gives an empty value, which is refused differently from a missing one:
    /// "--data-dir|" becomes two words, the second empty. The last row breaks two rules at once and
    /// so fixes which of them is reported first.
    /// </summary>
    [Theory]
    [InlineData("--warp-speed", "unknown option '--warp-speed'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("play", "unexpected argument 'play' (options start with --)")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed|--headless", "--seed needs a value")]
    [InlineData("--seed|1.5", "--seed needs a whole number, not '1.5'")]
    [InlineData("--frames|0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--data-dir|", "--data-dir needs a folder name")]
    [InlineData("--gallery|", "--gallery needs a folder name")]
    [InlineData("--window|wide", "--window needs a size such as 540x960, not 'wide'")]
    [InlineData("--window|89x960", "--window sides must lie between 90 and 16384 pixels, not '89x960'")]
    [InlineData("--window|-540x960", "--window needs a size such as 540x960, not '-540x960'")]
    [InlineData("--screenshot|shot.jpg", "--screenshot needs a file name ending in .png, not 'shot.jpg'")]
    [InlineData("--headless|--mix-out|a.mp3", "--mix-out needs a file name ending in .wav, not 'a.mp3'")]
    [InlineData("--language|fr", "--language needs zh or en, not 'fr'")]
    [InlineData("--headless|--fullscreen", "--headless opens no window, so it cannot be combined with --screenshot, --window or --fullscreen")]
    [InlineData("--mix-out|a.wav", "--autopilot and --mix-out belong to a --headless run")]
    [InlineData("--record|r.aerorep", "--record belongs to a --headless run (every run in the window is recorded in the data folder's replays folder)")]
    [InlineData("--headless|--replay|a|--frames|5", "--replay plays a recorded run as it is: it cannot be combined with --record, --autopilot, --mix-out or --frames")]
    [InlineData("--replay|a|b", "the window watches one replay; --headless checks several")]
    [InlineData("--gallery|out|--seed|1", "--gallery draws with fixed seeds in a scratch data folder at its own sizes, in every language; of the other options it takes only --verbose")]
    [InlineData("--headless|--autopilot|--replay|a|--screenshot|s.png", "--headless opens no window, so it cannot be combined with --screenshot, --window or --fullscreen")]
    public void A_command_line_that_cannot_run_is_refused_with_its_reason(string line, string message)
    {
        CommandLineException e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(Words(line)));

        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// An empty line needs its own case, since splitting it would give one empty argument instead
    /// of none. The '|' leaves spaces free for values such as "/tmp/a b".
    /// </summary>
    private static string[] Words(string line) => line.Length == 0 ? [] : line.Split('|');

    /// <summary>Every option that differs from a fresh set, in declaration order.</summary>
    private static string Describe(LaunchOptions options)
    {
        var fresh = new LaunchOptions();
        var parts = new List<string>();
        foreach (PropertyInfo p in typeof(LaunchOptions).GetProperties())
        {
            object? value = p.GetValue(options);
            // Equals on two lists compares references, so two separate empty lists would count as
            // a difference. Lists are therefore judged by their count, and an empty one is left
            // out.
            if (value is IList list)
            {
                if (list.Count > 0)
                {
                    // Without the cast, string.Join would take the untyped list as a single object
                    // and print its type name instead of a, b and c.
                    parts.Add($"{p.Name}=[{string.Join(",", list.Cast<object>())}]");
                }
            }
            else if (!Equals(value, p.GetValue(fresh)))
            {
                parts.Add($"{p.Name}={value}");
            }
        }

        return string.Join(" ", parts);
    }
}
