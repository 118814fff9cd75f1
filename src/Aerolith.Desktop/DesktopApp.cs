using System.Diagnostics;
using System.Runtime.InteropServices;
using Aerolith.Content;
using Aerolith.Desktop.Audio;
using Aerolith.Desktop.Input;
using Aerolith.Desktop.Rendering;
using Aerolith.Menus;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Aerolith.Desktop;

/// <summary>
/// The game in a window: each frame reads the input, runs one game frame, follows the audio
/// players and draws the world and the widgets into the letterboxed design screen.
/// </summary>
public sealed class DesktopApp
{
    public const string Title = "Aerolith";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The colour of the bars beside the design screen.</summary>
    internal static readonly RlColor BarColor = new(10, 11, 16, 255);

    /// <summary>Upload time per frame for the pictures that wait for the atlas, so the menu stays smooth meanwhile.</summary>
    private static readonly TimeSpan PreloadBudget = TimeSpan.FromMilliseconds(6);

    private readonly LaunchOptions options;
    private readonly GameLog log;
    private readonly InputPump input = new();
    private readonly WorldRenderer worldRenderer = new();
    private readonly WidgetRenderer widgetRenderer = new();
    private readonly FrameStats stats = new();
    private Started game = null!;
    private SideFill? sides;
    private Task<FramedPictures>? framing;
    private int uploadsBeforeBattle = -1;
    private long preloadTicks;
    private volatile bool closeRequested;
    private AudioDevice? sound;
    private int pad = -1;
    private Task<Preferences?> storedPeek = Task.FromResult<Preferences?>(null);
    private Preferences? stored;
    private WindowPlace? windowed;

    private World world => game.World;

    private Action<float> advance => game.Frame;

    private MixLevels levels => game.Levels;

    private IReadOnlyList<Sprite> pictures => game.Pictures;

    private Action afterFirstFrame => game.AfterFirstFrame;

    private ReplayTheater? replays => game.Replays;

    private DesktopApp(LaunchOptions options, GameLog log)
    {
        this.options = options;
        this.log = log;
    }

    /// <summary>Shows any world in a window, <paramref name="frame"/> advancing it by real seconds; returns the exit status.</summary>
    public static int Run(World world, Action<float> frame, LaunchOptions options, GameLog log)
    {
        int[] codepoints = GlyphSet.ForGame();
        var shown = new Started(world, frame, MixLevels.Unity, [], Task.FromResult(TextureCache.Frame([])), () => { }, null);
        return new DesktopApp(options, log).Run(Task.FromResult(shown), FontSet.Prepare(codepoints), codepoints);
    }

    /// <summary>Boots the game on a worker thread while the window opens, then runs it.</summary>
    internal static int Run(Func<GameSession> boot, LaunchOptions options, GameLog log, Task<FontSet.Prepared?> fonts, int[] codepoints, string dataDirectory)
    {
        // The game starts booting before anything else, since nothing here needs it: the display
        // check and the window come meanwhile. Until the game has booted, its thread owns the
        // log; the window's lines wait in their own.
        Task<Started> starting = Task.Run(() =>
        {
            GameSession session = boot();

            // The menu's first game frame runs here too, while the window is still opening
            // (it has no input to read yet and no time has passed); the atlas's share of the
            // work that needs no window goes on beside the first frames.
            session.Frame(0f);
            IReadOnlyList<Sprite> sprites = session.Content.Art.Sprites;
            return new Started(session.World, session.Frame, session.Content.Sound.Levels, sprites, Task.Run(() => TextureCache.Frame(sprites)), () => session.PrepareBattleMusic(), session.Replays);
        });
        // The stored window place is read beside the window's creation too; it is needed only to
        // place the (still hidden) window once raylib has made it.
        var files = new Aerolith.Platform.Storage.AppFiles(dataDirectory);
        return new DesktopApp(options, log) { storedPeek = Task.Run(() => Preferences.Peek(files)) }.Run(starting, fonts, codepoints);
    }

    private int Run(Task<Started> starting, Task<FontSet.Prepared?> preparedFonts, int[] codepoints)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            WaitQuietly(starting);
            log.Error($"no window can be opened: {problem}");
            return Program.Fail($"cannot open a window: {problem} (--headless runs without one)");
        }

        var early = new GameLog();
        if (!OpenWindow(early))
        {
            RaylibLog.Drain(early);
            WaitQuietly(starting);
            Replay(early);
            log.Error("no window could be opened");
            return Program.Fail("cannot open a window (is there a display? --headless runs without one)");
        }

        using var signals = new SignalWatch(() => closeRequested = true);
        var batch = new QuadBatch(early);
        var textures = new TextureCache();
        textures.ReservePage();
        RaylibLog.Drain(early);
        try
        {
            game = starting.GetAwaiter().GetResult();
            framing = game.Framed;
        }
        catch (Exception e)
        {
            Replay(early);
            textures.Dispose();
            batch.Dispose();
            CloseDevices(sound);
            RaylibLog.Drain(log);
            return Program.BootFailed(e, log);
        }

        Replay(early);
        if (options.Fullscreen)
        {
            world.Window.Fullscreen = true; // for this start; the stored choice stays as it is
        }

        FontSet.Prepared? prepared = preparedFonts.Result;
        FontSet fonts = FontSet.Create(prepared, log, codepoints);
        log.Info($"fonts ready with {fonts.GlyphCount} characters after {Program.MillisecondsSinceLaunch()} ms (rasterised in {prepared?.Milliseconds ?? 0:0} ms)");
        widgetRenderer.Fit.Log = log;

        int status = Program.ExitOk;
        try
        {
            status = Loop(batch, textures, fonts);
        }
        finally
        {
            if (options.FpsReport && stats.Summary() is { } summary)
            {
                log.Info(summary);
                Console.Out.WriteLine(summary);
            }

            if (uploadsBeforeBattle >= 0)
            {
                log.Info($"pictures uploaded after the battle began: {textures.Count - uploadsBeforeBattle}");
            }

            fonts.Dispose();
            textures.Dispose();
            batch.Dispose();
            CloseDevices(sound);
            RaylibLog.Drain(log);
            log.Info("window closed");
        }

        return status;
    }

    private static void CloseDevices(AudioDevice? sound)
    {
        if (sound is not null)
        {
            sound.Dispose();
            Raylib.CloseAudioDevice();
        }

        Raylib.CloseWindow();
    }

    private static void WaitQuietly(Task task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
            // Nothing more can be shown without a window; the first problem is reported.
        }
    }

    private void Replay(GameLog early)
    {
        foreach (string line in early.Lines)
        {
            log.Write(line);
        }
    }

    /// <summary>
    /// One frame after another until the window closes, a signal asks, the menu quits or the frame
    /// limit is reached: follow the window, bring the pictures in, step the game, draw, then what
    /// waits for a shown frame, and the figures.
    /// </summary>
    private int Loop(QuadBatch batch, TextureCache textures, FontSet fonts)
    {
        int frames = 0;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        int? frameLimit = options.ScreenshotPath is not null ? options.Frames ?? 1 : options.Frames;
        ScreenTrace? trace = options.Verbose ? new ScreenTrace(log) : null;
        while (!closeRequested && !Raylib.WindowShouldClose())
        {
            var times = FrameTimes.Begin();
            FollowWindowSize(ref width, ref height);
            BringPicturesIn(textures, frames);
            Letterbox box = Letterbox.Fit(width, height, world.Screen.Width, world.Screen.Height);
            StepGame(box, ref times);
            PumpDevices(fonts);
            Draw(batch, textures, fonts, box, width, height);
            frames++;

            if (frameLimit == frames && options.ScreenshotPath is { } path && !TakeScreenshot(path))
            {
                Raylib.EndDrawing();
                return Program.Fail($"cannot write the screenshot '{path}'");
            }

            times.DrawEnded();
            Raylib.EndDrawing();
            trace?.AfterFrame(world.Ui, replays?.Overlay, box);
            AfterShown(textures, frames);
            Report(in times);

            if (frameLimit == frames || world.QuitRequested)
            {
                break;
            }
        }

        log.Info(closeRequested ? "asked to close by a signal" : world.QuitRequested ? "quit from the menu" : $"stopped after {frames} frames");
        replays?.Watch?.Close(); // a replay being watched ends first: the player's own preferences are back
        RememberWindow();
        return Program.ExitOk;
    }

    /// <summary>Notes a new window size (the letterbox follows it each frame).</summary>
    private void FollowWindowSize(ref int width, ref int height)
    {
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
        {
            (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            log.Info($"window resized to {width}x{height}");
        }
    }

    /// <summary>Takes the framing once it is done, and puts every picture on the card before the battle's first frame.</summary>
    private void BringPicturesIn(TextureCache textures, int frames)
    {
        if (framing is { IsCompleted: true })
        {
            // Pictures uploaded before their framing was done were framed here; the rest come ready.
            textures.Adopt(framing.Result);
            framing = null;
        }

        if (uploadsBeforeBattle < 0 && world.Scenes.Active.Index == GameBoot.BattleScene)
        {
            // Every picture the battle can show is on the card before its first frame is drawn.
            UploadWaiting(textures, TimeSpan.MaxValue, frames);
            uploadsBeforeBattle = textures.Count;
        }
    }

    /// <summary>Reads the input and advances the game by the frame's real time, then follows its wish for the window.</summary>
    private void StepGame(Letterbox box, ref FrameTimes times)
    {
        input.Pump(replays?.PlayerInput ?? world.Input, box); // while a replay plays, the player works its bar
        times.GameStarts();

        // A minimised window lets no time pass: the battle has paused on losing the focus.
        advance(Raylib.IsWindowMinimized() ? 0f : Raylib.GetFrameTime());
        times.GameEnded();
        FollowWindowWish();
    }

    /// <summary>The pad in use, the sound, the library's log lines and the fonts' reload.</summary>
    private void PumpDevices(FontSet fonts)
    {
        if (input.Pad != pad)
        {
            log.Info(input.Pad >= 0 ? $"gamepad {input.Pad} in use: {Raylib.GetGamepadName_(input.Pad)}" : "no gamepad");
            pad = input.Pad;
        }

        sound?.Pump(world);
        RaylibLog.Drain(log);
        if (fonts.ReloadWanted)
        {
            fonts.Reload();
        }
    }

    /// <summary>Begins the frame and draws the sides, the game and the replay's bar (the frame is ended by the loop).</summary>
    private void Draw(QuadBatch batch, TextureCache textures, FontSet fonts, Letterbox box, int width, int height)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor);
        batch.Begin();
        sides ??= SideFill.From(pictures);
        sides.Draw(batch, textures, box, width, height);
        batch.PushClip(new Rectangle(box.X, box.Y, box.Width, box.Height));
        FrameDrawer.Draw(world, worldRenderer, widgetRenderer, box, batch, textures, fonts);
        if (replays?.Overlay is { } bar)
        {
            widgetRenderer.DrawCanvases(bar, box, batch, textures, fonts, underlay: false);
        }

        batch.PopClip();
        batch.End();
    }

    /// <summary>Flushes what is drawn and saves it; false when it cannot be written.</summary>
    private bool TakeScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        return SaveScreenshot(path);
    }

    /// <summary>What waits for a shown frame: after the first, the sound and the rest of the start; later, the pictures still to upload.</summary>
    private void AfterShown(TextureCache textures, int frames)
    {
        if (frames == 1)
        {
            log.Info($"first frame after {Program.MillisecondsSinceLaunch()} ms");

            // What the first frame does not need waits until it is shown: the sound device
            // (its music starts a frame later) and the pictures the menu does not show yet.
            sound = OpenAudio(log);
            sound?.Mixer.Apply(levels);
            textures.Preload(pictures);
            afterFirstFrame(); // the battle's music, made in the background while the menu is up
            if (options.ReplayPath is { } replayPath)
            {
                replays?.Play(replayPath);
            }
        }
        else if (textures.Waiting > 0)
        {
            // After the first frame is shown, so the wait for it stays short.
            UploadWaiting(textures, PreloadBudget, frames);
        }
    }

    /// <summary>The frame's figures, with --fps.</summary>
    private void Report(in FrameTimes times)
    {
        if (!options.FpsReport)
        {
            return;
        }

        string? line = stats.Add(times.Start, times.GameMilliseconds, times.DrawMilliseconds, times.FrameMilliseconds, times.BackendBytes);
        if (line is not null)
        {
            log.Info(line + $"; {worldRenderer.DrawnCount} world items, {widgetRenderer.DrawnCount} widgets, {sound?.ActiveCount ?? 0} sounds, {world.ObjectCount} objects");
        }
    }

    private void UploadWaiting(TextureCache textures, TimeSpan budget, int frames)
    {
        if (textures.Waiting == 0)
        {
            return;
        }

        long start = Stopwatch.GetTimestamp();
        textures.UploadWaiting(budget);
        preloadTicks += Stopwatch.GetTimestamp() - start;
        if (textures.Waiting == 0)
        {
            log.Info($"all {textures.Count} pictures on the graphics card ({textures.PageCount} atlas pages) after {Program.MillisecondsSinceLaunch()} ms, {frames} frames; uploads took {Stopwatch.GetElapsedTime(0, preloadTicks).TotalMilliseconds:0} ms");
        }
    }

    private bool OpenWindow(GameLog early)
    {
        bool sized = options.WindowWidth is not null;
        if (sized && (options.WindowWidth < WindowPlace.MinWidth || options.WindowHeight < WindowPlace.MinHeight))
        {
            early.Info($"a {options.WindowWidth}x{options.WindowHeight} window is too small to read; raised to at least {WindowPlace.MinWidth}x{WindowPlace.MinHeight}");
            options.WindowWidth = Math.Max(options.WindowWidth!.Value, WindowPlace.MinWidth);
            options.WindowHeight = Math.Max(options.WindowHeight!.Value, WindowPlace.MinHeight);
        }

        ConfigFlags flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow;
        if (!sized)
        {
            flags |= ConfigFlags.HiddenWindow; // shown once it has its final size
        }

        RaylibLog.Install(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth ?? DefaultWidth, options.WindowHeight ?? DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        stored = storedPeek.GetAwaiter().GetResult(); // Peek never throws: a file it cannot read is null
        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor);
        int monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (!sized)
        {
            if (stored?.Window is { } place)
            {
                // Where it was last time, brought onto a monitor that is still there.
                WindowPlace at = place.ClampOnto(Monitors());
                Raylib.SetWindowSize(at.Width, at.Height);
                Raylib.SetWindowPosition(at.X, at.Y);
                early.Info($"window back at {at.X},{at.Y} {at.Width}x{at.Height} on monitor {at.Monitor}");
            }
            else
            {
                (int w, int h) = FitToMonitor(monitorWidth, monitorHeight);
                Raylib.SetWindowSize(w, h);
                System.Numerics.Vector2 origin = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (monitorWidth - w) / 2), (int)origin.Y + Math.Max(0, (monitorHeight - h) / 2));
            }

            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        Raylib.SetWindowMinSize(WindowPlace.MinWidth, WindowPlace.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetTargetFPS(options.NoFpsCap ? 0 : 60);
        if (options.Fullscreen || stored?.Fullscreen == true)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        early.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on a {monitorWidth}x{monitorHeight} monitor, OpenGL {Rlgl.GetVersion()}, after {Program.MillisecondsSinceLaunch()} ms");
        return true;
    }

    /// <summary>540 x 960 where that fits the monitor with room to spare, else 85 % of its height at 9:16.</summary>
    internal static (int Width, int Height) FitToMonitor(int monitorWidth, int monitorHeight)
    {
        if (monitorHeight <= 0 || monitorWidth <= 0 || DefaultHeight <= monitorHeight * 0.9)
        {
            return (DefaultWidth, DefaultHeight);
        }

        int height = (int)(monitorHeight * 0.85);
        int width = height * 9 / 16;
        if (width > monitorWidth * 0.9)
        {
            width = (int)(monitorWidth * 0.9);
            height = width * 16 / 9;
        }

        return (width, height);
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            System.Numerics.Vector2 origin = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        return list;
    }

    /// <summary>The window follows what the game wants of it (the settings' fullscreen, the fullscreen key), and its windowed place is noted.</summary>
    private void FollowWindowWish()
    {
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (world.Window.Fullscreen != borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            borderless = !borderless;
            log.Info(borderless ? "fullscreen on" : "fullscreen off");
        }

        if (!borderless && !Raylib.IsWindowMinimized())
        {
            System.Numerics.Vector2 at = Raylib.GetWindowPosition();
            windowed ??= new WindowPlace();
            windowed.X = (int)at.X;
            windowed.Y = (int)at.Y;
            windowed.Width = Raylib.GetScreenWidth();
            windowed.Height = Raylib.GetScreenHeight();
            windowed.Monitor = Raylib.GetCurrentMonitor();
        }
    }

    /// <summary>Keeps the window's place for the next start, unless this start was given its size.</summary>
    private void RememberWindow()
    {
        if (options.WindowWidth is null && windowed is { } place && PlayerPreferences.Current is { } prefs)
        {
            WindowPlace? before = prefs.Values.Window;
            if (before is null || before.X != place.X || before.Y != place.Y || before.Width != place.Width || before.Height != place.Height || before.Monitor != place.Monitor)
            {
                prefs.StoreWindow(new WindowPlace { X = place.X, Y = place.Y, Width = place.Width, Height = place.Height, Monitor = place.Monitor });
            }
        }
    }

    private static AudioDevice? OpenAudio(GameLog log)
    {
        long start = Stopwatch.GetTimestamp();
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no sound device: running silent");
            return null;
        }

        var device = new AudioDevice(new AudioMixer());
        if (!device.IsOpen)
        {
            log.Warning("the sound device gave no output stream: running silent");
            device.Dispose();
            Raylib.CloseAudioDevice();
            return null;
        }

        log.Info($"sound device ready in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms: one {AudioMixer.SampleRate} Hz stream, {AudioDevice.BufferSamples}-sample buffers");
        return device;
    }

    private bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
        {
            return false;
        }

        Image image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (saved)
        {
            log.Info($"screenshot saved to {full}");
        }

        return saved;
    }

    /// <summary>
    /// A booted game: its world, its frame, its mix, the pictures it can show and their framing for
    /// the atlas, and the work that waits until the first frame is shown.
    /// </summary>
    private sealed record Started(World World, Action<float> Frame, MixLevels Levels, IReadOnlyList<Sprite> Pictures, Task<FramedPictures> Framed, Action AfterFirstFrame, ReplayTheater? Replays);

    /// <summary>Turns SIGTERM and Ctrl+C into a clean close at the end of the frame.</summary>
    /// <summary>The figures of one frame's times and allocations: the game's step apart from the rest.</summary>
    private struct FrameTimes
    {
        public long Start;
        private long allocatedBefore;
        private long gameStart;
        private long allocatedBeforeGame;
        private long gameEnd;
        private long allocatedAfterGame;
        private long drawEnd;
        private long allocatedAtDrawEnd;

        public readonly double GameMilliseconds => Stopwatch.GetElapsedTime(gameStart, gameEnd).TotalMilliseconds;

        public readonly double DrawMilliseconds => Stopwatch.GetElapsedTime(gameEnd, drawEnd).TotalMilliseconds;

        public readonly double FrameMilliseconds => Stopwatch.GetElapsedTime(Start, drawEnd).TotalMilliseconds;

        /// <summary>What the window's side allocated this frame, the game's step left out.</summary>
        public readonly long BackendBytes => allocatedAtDrawEnd - allocatedAfterGame + (allocatedBeforeGame - allocatedBefore);

        public static FrameTimes Begin() => new() { Start = Stopwatch.GetTimestamp(), allocatedBefore = GC.GetAllocatedBytesForCurrentThread() };

        public void GameStarts()
        {
            gameStart = Stopwatch.GetTimestamp();
            allocatedBeforeGame = GC.GetAllocatedBytesForCurrentThread();
        }

        public void GameEnded()
        {
            allocatedAfterGame = GC.GetAllocatedBytesForCurrentThread();
            gameEnd = Stopwatch.GetTimestamp();
        }

        public void DrawEnded()
        {
            drawEnd = Stopwatch.GetTimestamp();
            allocatedAtDrawEnd = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    private sealed class SignalWatch : IDisposable
    {
        private readonly List<PosixSignalRegistration> registrations = new();

        public SignalWatch(Action close)
        {
            foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            {
                try
                {
                    registrations.Add(PosixSignalRegistration.Create(signal, context =>
                    {
                        context.Cancel = true;
                        close();
                    }));
                }
                catch (PlatformNotSupportedException)
                {
                    // Windows has no SIGTERM to catch; its window close goes through raylib.
                }
            }
        }

        public void Dispose()
        {
            foreach (PosixSignalRegistration registration in registrations)
            {
                registration.Dispose();
            }
        }
    }
}
