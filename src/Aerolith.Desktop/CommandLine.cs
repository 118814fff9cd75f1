using System.Globalization;

namespace Aerolith.Desktop;

/// <summary>A command line that cannot be run; the message is one line for the user.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>How the desktop program was asked to run.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Parse only records the request and reads on, so a mistake elsewhere on the line still throws
    /// although help was asked for.
    /// </summary>
    public bool Help { get; set; }

    public string? DataDirectory { get; set; }

    /// <summary>
    /// Null means that no seed was given, which keeps 0 and negative numbers usable as seeds.
    /// </summary>
    public int? Seed { get; set; }

    /// <summary>
    /// Parse sets width and height together or not at all, so testing one of them for null is
    /// enough.
    /// </summary>
    public int? WindowWidth { get; set; }

    public int? WindowHeight { get; set; }

    public bool Fullscreen { get; set; }

    public bool Headless { get; set; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; set; }

    public string? ScreenshotPath { get; set; }

    public bool Verbose { get; set; }

    public bool NoVideo { get; set; }

    public bool FpsReport { get; set; }

    public bool NoFpsCap { get; set; }

    /// <summary>The developer keys (L, K, J, H) act in the window.</summary>
    public bool DevKeys { get; set; }

    /// <summary>The language for this start only, not stored; null shows the stored one.</summary>
    public Aerolith.Platform.Services.Language? Language { get; set; }
    /// <summary>Headless: the autopilot starts the battle from the menu and plays it, run after run.</summary>
    public bool Autopilot { get; set; }

    /// <summary>Headless: the master mix of the run is written to this WAV file.</summary>
    public string? MixOutPath { get; set; }

    /// <summary>Headless: the first run is recorded as a replay in this file (cut short if the frames run out first).</summary>
    public string? RecordPath { get; set; }

    /// <summary>The replay to play: in the window, or headless as fast as possible to check it.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Headless: every replay to check, one line each (the first is <see cref="ReplayPath"/>).</summary>
    public List<string> ReplayPaths { get; } = new();

    /// <summary>The folder to draw the screen gallery into; null plays the game.</summary>
    public string? GalleryDirectory { get; set; }
}

/// <summary>Reads the command line into <see cref="LaunchOptions"/>; every mistake throws a <see cref="CommandLineException"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// Both limits are inclusive and apply to each side by itself; the shape of the window is not
    /// checked.
    /// </summary>
    public const int MinWindowSide = 90;
    public const int MaxWindowSide = 16384;

    public const string HelpText =
        """
        Aerolith - a vertical shooter for a portrait screen.

        usage: aerolith [options]

        options:
          --data-dir DIR       folder for the score records, the settings and aerolith.log
                               (default: the per-user data folder, e.g. ~/.local/share/aerolith)
          --seed N             seed of the game's random numbers, so that a run can be repeated
                               (default: taken from the clock)
          --window WxH         window size in pixels, e.g. 540x960, at least 360x640 (default: where
                               and how big it was last time, else fitted to the monitor)
          --fullscreen         start in borderless fullscreen (F11 toggles it at any time;
                               default: as it was last time)
          --headless           run the game with no window and no sound device, print one
                               summary line and exit; exits 1 if the game logged an exception
          --frames N           run N frames, then exit (headless: frames of 1/60 s, default 600;
                               with --screenshot: the frames drawn before the picture, default 1)
          --autopilot          (headless) the autopilot starts the battle from the menu and plays
                               it, as an unskilled player who is trying, run after run until
                               the frames end
          --mix-out FILE       (headless) render the run's sound, as the speakers would get it, to
                               a WAV file (44.1 kHz mono) and print its loudness
          --record FILE        (headless) record the first run as a replay in FILE, the
                               autopilot's input like a player's (cut short if --frames ends first)
          --replay FILE...     watch a replay in the window; with --headless, play it as fast as
                               possible, print one line and exit 0 when the run reaches the
                               recorded score, battle time and level, 1 when it diverges (with
                               the first frame that differed) or the file is refused; headless,
                               several files are checked in one process, one line each, and the
                               exit status is 0 only when every one reaches its recorded end
          --screenshot FILE    draw the frames in the window, save the window as a PNG file, exit
          --fps-report         log the frame rate and frame times every 600 frames and print
                               them for the whole run at the end
          --no-fps-cap         draw as fast as possible instead of at 60 frames per second
                               (with --fps-report, to measure how much time a frame leaves)
          --gallery DIR        draw every screen and state of the game at three window sizes
                               into DIR (PNG pictures, contact-sheet.png, index.md), each in a
                               fresh game with a fixed seed and a scratch data folder; exits 1
                               if a state was not reached or a text is bigger than its box
          --verbose            also write the log to the console, and log what the window
                               offers each time it changes (the focus, every control a click
                               would press and where it is in the window)
          --no-video           the rewarded video never loads (to see the "no video" path)
          --language zh|en     the interface in Chinese or English for this start (the choice in
                               the settings is kept as it is)
          --dev-keys           let the developer keys act: L a level, H ten levels, K an item,
                               J restarts the run (off by default, so a stray key press can
                               neither restart a run nor hand out levels)
          --help               show this text

        keys: arrows or WASD steer and move through the menus, Return or Space presses,
        Escape goes back and pauses, Tab moves on, 1 2 3 take a level-up offer, F11 fullscreen;
        a gamepad works too (stick or d-pad, A presses, B goes back, Start pauses); drag with
        the mouse to fly. Quit from the menu or close the window.
        exit status: 0 done, 1 the game could not start or failed, 2 a bad command line.
        """;

    /// <summary>Every option by its name, each read by one small step from the words after it.</summary>
    private static readonly Dictionary<string, Action<LaunchOptions, Words>> Options = new(StringComparer.Ordinal)
    {
        ["--help"] = (o, _) => o.Help = true,
        ["-h"] = (o, _) => o.Help = true,
        ["-?"] = (o, _) => o.Help = true,
        ["--data-dir"] = (o, w) => o.DataDirectory = w.NotEmpty("a folder name"),
        ["--seed"] = (o, w) => o.Seed = w.Integer(int.MinValue),
        ["--window"] = (o, w) => (o.WindowWidth, o.WindowHeight) = WindowSize(w.Option, w.Value()),
        ["--fullscreen"] = (o, _) => o.Fullscreen = true,
        ["--headless"] = (o, _) => o.Headless = true,
        ["--frames"] = (o, w) => o.Frames = w.Integer(1),
        ["--screenshot"] = (o, w) => o.ScreenshotPath = w.Ending(".png"),
        ["--fps-report"] = (o, _) => o.FpsReport = true,
        ["--no-fps-cap"] = (o, _) => o.NoFpsCap = true,
        ["--verbose"] = (o, _) => o.Verbose = true,
        ["--no-video"] = (o, _) => o.NoVideo = true,
        ["--dev-keys"] = (o, _) => o.DevKeys = true,
        ["--gallery"] = (o, w) => o.GalleryDirectory = w.NotEmpty("a folder name"),
        ["--language"] = (o, w) => o.Language = LanguageCode(w.Value()),
        ["--autopilot"] = (o, _) => o.Autopilot = true,
        ["--record"] = (o, w) => o.RecordPath = w.Value(),
        ["--replay"] = Replays,
        ["--mix-out"] = (o, w) => o.MixOutPath = w.Ending(".wav"),
    };

    /// <summary>The options that cannot go together, in the order they are checked: the first one found is the message.</summary>
    private static readonly (Func<LaunchOptions, bool> Clash, string Message)[] Clashes =
    [
        (o => o.Headless && (o.ScreenshotPath is not null || o.WindowWidth is not null || o.Fullscreen),
            "--headless opens no window, so it cannot be combined with --screenshot, --window or --fullscreen"),
        (o => !o.Headless && (o.Autopilot || o.MixOutPath is not null),
            "--autopilot and --mix-out belong to a --headless run"),
        (o => !o.Headless && o.RecordPath is not null,
            "--record belongs to a --headless run (every run in the window is recorded in the data folder's replays folder)"),
        (o => o.ReplayPath is not null && (o.RecordPath is not null || o.Autopilot || o.MixOutPath is not null || o.Frames is not null),
            "--replay plays a recorded run as it is: it cannot be combined with --record, --autopilot, --mix-out or --frames"),
        (o => !o.Headless && o.ReplayPaths.Count > 1,
            "the window watches one replay; --headless checks several"),
        (o => o.GalleryDirectory is not null
            && (o.Headless || o.ScreenshotPath is not null || o.DataDirectory is not null || o.Seed is not null
                || o.WindowWidth is not null || o.Fullscreen || o.Frames is not null || o.FpsReport || o.NoVideo
                || o.DevKeys || o.Language is not null),
            "--gallery draws with fixed seeds in a scratch data folder at its own sizes, in every language; of the other options it takes only --verbose"),
    ];

    /// <summary>Reads every option in turn, then refuses the ones that cannot go together.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        var words = new Words(args);
        while (words.Next() is { } arg)
        {
            if (!Options.TryGetValue(arg, out Action<LaunchOptions, Words>? read))
            {
                throw new CommandLineException(arg.StartsWith('-')
                    ? $"unknown option '{arg}'"
                    : $"unexpected argument '{arg}' (options start with --)");
            }

            read(options, words);
        }

        foreach ((Func<LaunchOptions, bool> clash, string message) in Clashes)
        {
            if (clash(options))
            {
                throw new CommandLineException(message);
            }
        }

        return options;
    }

    /// <summary>One replay, and headless the ones after it up to the next option.</summary>
    private static void Replays(LaunchOptions options, Words words)
    {
        options.ReplayPaths.Add(words.Value());
        while (words.FollowingValue() is { } more)
        {
            options.ReplayPaths.Add(more);
        }

        options.ReplayPath = options.ReplayPaths[0];
    }

    private static Aerolith.Platform.Services.Language LanguageCode(string code) =>
        Aerolith.Platform.Services.TextTable.Parse(code) is { } language && code is "zh" or "en"
            ? language
            : throw new CommandLineException($"--language needs zh or en, not '{code}'");

    /// <summary>The command line's words, read one option at a time with the values that follow it.</summary>
    private sealed class Words(IReadOnlyList<string> args)
    {
        private int at = -1;

        /// <summary>The option being read.</summary>
        public string Option => args[at];

        /// <summary>The next word, as an option; null at the end.</summary>
        public string? Next() => ++at < args.Count ? args[at] : null;

        /// <summary>The word after the option, which must not be an option itself.</summary>
        public string Value()
        {
            string name = args[at];
            return FollowingValue() ?? throw new CommandLineException($"{name} needs a value");
        }

        /// <summary>The next word if it is a value (not an option), taken; else null.</summary>
        public string? FollowingValue()
        {
            if (at + 1 >= args.Count || args[at + 1].StartsWith("--", StringComparison.Ordinal))
            {
                return null;
            }

            return args[++at];
        }

        public string NotEmpty(string what)
        {
            string name = Option;
            string value = Value();
            return value.Length > 0 ? value : throw new CommandLineException($"{name} needs {what}");
        }

        public string Ending(string extension)
        {
            string name = Option;
            string value = Value();
            return value.EndsWith(extension, StringComparison.OrdinalIgnoreCase)
                ? value
                : throw new CommandLineException($"{name} needs a file name ending in {extension}, not '{value}'");
        }

        public int Integer(int min)
        {
            string name = Option;
            string text = Value();
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min)
            {
                string what = min == 1 ? "a whole number of at least 1" : "a whole number";
                throw new CommandLineException($"{name} needs {what}, not '{text}'");
            }

            return value;
        }
    }

    private static (int Width, int Height) WindowSize(string name, string text)
    {
        // Splitting must give exactly two parts: "540x960" passes, "540" gives one and "540x960x2"
        // three. "540x" gives two, but the empty second one is not a number.
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
            {
                throw new CommandLineException($"{name} sides must lie between {MinWindowSide} and {MaxWindowSide} pixels, not '{text}'");
            }

            return (w, h);
        }

        throw new CommandLineException($"{name} needs a size such as 540x960, not '{text}'");
    }
}
