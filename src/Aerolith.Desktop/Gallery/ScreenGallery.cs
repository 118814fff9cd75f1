using System.Diagnostics;
using System.Globalization;
using Aerolith.Content;
using Aerolith.Content.Loading;
using Aerolith.Content.Tools;
using Aerolith.Desktop.Rendering;
using Aerolith.Platform.Core;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Aerolith.Desktop.Gallery;

/// <summary>A window size the gallery draws every state at.</summary>
public sealed record GallerySize(string Name, int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>
/// Draws every screen and state of the game (see <see cref="ScreenStates"/>) in every language at
/// three window sizes: each state is reached by the scenario driver in a fresh headless game (its
/// own seed, a scratch data folder), then drawn by the game's own renderers into an off-screen
/// target of each size and saved as a PNG named screen-state-language-WxH.png. It also writes a
/// contact sheet, an index (index.md for people, index.json for the tests) and a log, and reports
/// every text drawn bigger than its box and every character drawn that the fonts cannot draw.
/// </summary>
public static class ScreenGallery
{
    public const string SheetFile = "contact-sheet.png";
    public const string Title = "Aerolith gallery";

    public static readonly IReadOnlyList<GallerySize> Sizes =
    [
        new("default", DesktopApp.DefaultWidth, DesktopApp.DefaultHeight),
        new("wide", 1920, 1080),
        new("small", 360, 640),
    ];

    /// <summary>The picture name of a state in a language at a size.</summary>
    public static string PictureName(ScreenState state, string language, GallerySize size) =>
        $"{state.Name}-{language}-{size}.png";

    /// <summary>Makes the whole gallery in <paramref name="folder"/>; 0 when every state was drawn and every text fits.</summary>
    public static int Run(string folder, bool verbose)
    {
        string full;
        LogFile logFile;
        try
        {
            full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            logFile = LogFile.Open(full, Console.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Program.Fail($"cannot write the gallery into '{folder}': {e.Message}");
        }

        using (logFile)
        {
            var log = new GameLog();
            log.AddSink(logFile.Write);
            if (verbose)
            {
                log.AddSink(Console.Out.WriteLine);
            }

            if (DisplayCheck.Problem() is { } problem)
            {
                log.Error($"no window can be opened: {problem}");
                return Program.Fail($"cannot open a window for the gallery: {problem}");
            }

            return Draw(full, log, verbose);
        }
    }

    private static int Draw(string folder, GameLog log, bool verbose)
    {
        var clock = Stopwatch.StartNew();
        int[] codepoints = GlyphSet.ForGame();
        Task<FontSet.Prepared?> preparedFonts = FontSet.Prepare(codepoints);
        Task<GameContent> loading = Task.Run(() => GameContent.Load(null, 1080, 1920, noVideo: false));

        // The window opens only once the fonts are rasterised: raylib is not made to be called from
        // two threads at once, and the gallery has no first frame to hurry for.
        RaylibLog.Install(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        FontSet.Prepared? prepared = preparedFonts.GetAwaiter().GetResult();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Drain(log);
            return Program.Fail("cannot open a window for the gallery (is there a display?)");
        }

        Raylib.SetTargetFPS(0);
        var batch = new QuadBatch(log);
        var textures = new TextureCache();
        FontSet fonts = FontSet.Create(prepared, log, codepoints);
        var painter = new Painter(batch, textures, fonts);
        try
        {
            GameContent content;
            try
            {
                content = loading.GetAwaiter().GetResult();
            }
            catch (ContentException e)
            {
                log.Error($"the game's content is broken: {e.Message}");
                return Program.Fail(e.Message);
            }

            painter.Sides = SideFill.From(content.Art.Sprites);
            GalleryIndex index = DrawAll(folder, content, painter, log);
            index.Write(folder);
            List<string> catalogue = CatalogueFit.Check(content, fonts.Measurer, log);
            foreach (string problem in catalogue)
            {
                Console.Error.WriteLine("aerolith: " + problem);
            }

            RaylibLog.Drain(log);
            string summary = string.Create(
                CultureInfo.InvariantCulture,
                $"gallery: {index.Pictures.Count} pictures of {ScreenStates.All.Count} states x {ScreenStates.Languages.Count} languages x {Sizes.Count} sizes in {clock.Elapsed.TotalSeconds:0.0} s; {index.OverflowCount} texts bigger than their boxes; {index.BlankCount} texts with characters the fonts cannot draw; {index.Failures.Count} states not reached; {catalogue.Count} catalogue texts too big for the level-up offers; see {Path.Combine(folder, GalleryIndex.MarkdownFile)}");
            log.Info(summary);
            Console.Out.WriteLine(summary);
            foreach (GalleryFailure f in index.Failures)
            {
                Console.Error.WriteLine($"aerolith: gallery state {f.State} ({f.Language}) not reached: {f.Error}");
            }

            foreach (GalleryPicture p in index.Pictures)
            {
                foreach (PictureOverflow o in p.Overflows)
                {
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"aerolith: {p.File}: {o.Label} \"{o.Text}\" is {o.TextWidth:0.#} x {o.TextHeight:0.#} in a box of {o.BoxWidth:0.#} x {o.BoxHeight:0.#}"));
                }
            }

            foreach (GalleryPicture p in index.Pictures)
            {
                foreach (PictureBlank b in p.Blanks)
                {
                    Console.Error.WriteLine($"aerolith: {p.File}: {b.Label} \"{b.Text}\" shows {b.Character}, which the fonts cannot draw");
                }
            }

            return index.Failures.Count == 0 && index.OverflowCount == 0 && index.BlankCount == 0 && catalogue.Count == 0 ? Program.ExitOk : Program.ExitFailed;
        }
        finally
        {
            painter.Dispose();
            fonts.Dispose();
            textures.Dispose();
            batch.Dispose();
            RaylibLog.Drain(log);
            Raylib.CloseWindow();
        }
    }

    private static GalleryIndex DrawAll(string folder, GameContent content, Painter painter, GameLog log)
    {
        var pictures = new List<GalleryPicture>();
        var failures = new List<GalleryFailure>();
        var sizes = Sizes.Select(s => (s.Width, s.Height)).ToArray();
        using var sheet = new ContactSheet(ScreenStates.All.Count * ScreenStates.Languages.Count, sizes, painter.Fonts.FaceFor(22f));
        int cell = 0;
        // A state's languages side by side on the sheet.
        foreach (ScreenState state in ScreenStates.All)
        {
            foreach (string language in ScreenStates.Languages)
            {
                sheet.Caption(cell, $"{state.Screen} / {state.State} / {language}");
                var stateClock = Stopwatch.StartNew();
                try
                {
                    using ScenarioDriver driver = ScenarioDriver.Boot(content, state.Seed, language);
                    state.Reach(driver);
                    for (int k = 0; k < Sizes.Count; k++)
                    {
                        GallerySize size = Sizes[k];
                        string file = PictureName(state, language, size);
                        Image picture = painter.Paint(driver.World, size.Width, size.Height, driver.Session.Replays.Overlay);
                        try
                        {
                            if (!painter.Save(picture, Path.Combine(folder, file)))
                            {
                                throw new IOException($"cannot write {Path.Combine(folder, file)}");
                            }

                            sheet.Add(cell, k, picture, sizes);
                        }
                        finally
                        {
                            Raylib.UnloadImage(picture);
                        }

                        Letterbox box = Letterbox.Fit(size.Width, size.Height, driver.World.Screen.Width, driver.World.Screen.Height);
                        PictureMark? mark = driver.Find(state.Mark) is UiLabel label ? painter.Mark(state.Mark, label, box) : null;
                        pictures.Add(new GalleryPicture(file, state.Screen, state.State, language, size.Name, size.Width, size.Height, mark, painter.Overflows.Select(GalleryIndex.From).ToArray(), painter.Blanks(driver.World)));
                    }

                    string done = string.Create(CultureInfo.InvariantCulture, $"gallery: {state.Name} ({language}) drawn in {stateClock.Elapsed.TotalMilliseconds:0} ms");
                    log.Info(done);
                    Console.Out.WriteLine(done);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A state that cannot be reached (or drawn) is reported; the others are still drawn.
                    log.Error($"gallery: {state.Name} ({language}) not reached: {e.Message}");
                    failures.Add(new GalleryFailure(state.Name, language, e.Message));
                }

                RaylibLog.Drain(log);
                cell++;
            }
        }

        string sheetPath = Path.Combine(folder, SheetFile);
        if (!sheet.Save(sheetPath))
        {
            failures.Add(new GalleryFailure("contact sheet", "-", $"cannot write {sheetPath}"));
        }

        string version = typeof(ScreenGallery).Assembly.GetName().Version?.ToString(3) ?? "?";
        return new GalleryIndex(version, SheetFile, pictures, failures);
    }

    /// <summary>Draws a world into an off-screen target with the game's renderers and reads it back.</summary>
    private sealed class Painter(QuadBatch batch, TextureCache textures, FontSet fonts) : IDisposable
    {
        /// <summary>The scenery beside the playfield in a wide picture (none until the content is loaded).</summary>
        public SideFill Sides { get; set; } = new(null);

        private readonly WorldRenderer worldRenderer = new();
        private readonly WidgetRenderer widgetRenderer = new();
        private readonly Dictionary<(int, int), RenderTexture2D> targets = new();

        public FontSet Fonts => fonts;

        /// <summary>What the last picture's labels drew too big for their boxes.</summary>
        public IReadOnlyList<TextOverflow> Overflows => widgetRenderer.Fit.Found;

        public Image Paint(World world, int width, int height, UiSystem? overlay = null)
        {
            Image image = PaintOnce(world, width, height, overlay);
            if (fonts.ReloadWanted)
            {
                // A character the atlases lacked was drawn as '?': draw again with it.
                fonts.Reload();
                Raylib.UnloadImage(image);
                image = PaintOnce(world, width, height, overlay);
            }

            return image;
        }

        public bool Save(Image picture, string path)
        {
            Image copy = Raylib.ImageCopy(picture);
            Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8);
            bool saved = Raylib.ExportImage(copy, path);
            Raylib.UnloadImage(copy);
            return saved;
        }

        /// <summary>The shown labels with a character the fonts cannot draw.</summary>
        public PictureBlank[] Blanks(World world)
        {
            var found = new List<PictureBlank>();
            foreach (Widget widget in world.Ui.Widgets)
            {
                if (widget is UiLabel { IsShown: true } label && !string.IsNullOrEmpty(label.Text) && fonts.FirstBlank(label.Text) is var c and >= 0)
                {
                    found.Add(new PictureBlank(TextFit.PathOf(label), label.Text, string.Create(CultureInfo.InvariantCulture, $"{char.ConvertFromUtf32(c)} (U+{c:X4})")));
                }
            }

            return found.ToArray();
        }

        /// <summary>Where a label and its measured text lie in a picture drawn through <paramref name="box"/>.</summary>
        public PictureMark Mark(string path, UiLabel label, Letterbox box)
        {
            UiRect r = label.Rect;
            UiRect seen = r.Intersect(label.ClipRect);
            float px = label.DrawFontSize * box.Scale;
            TextBlock text = fonts.Measurer.Measure(label.Text, px, r.Width * box.Scale);
            var align = label.AlignmentFraction;
            float x = box.X + (r.X * box.Scale);
            float y = box.Y + (r.Y * box.Scale);
            float w = r.Width * box.Scale;
            float h = r.Height * box.Scale;
            RlColor c = Tint.Split(label.Color, out _);
            return new PictureMark(
                path,
                label.Text,
                $"#{c.R:X2}{c.G:X2}{c.B:X2}",
                new PictureRect(x, y, w, h),
                new PictureRect(box.X + (seen.X * box.Scale), box.Y + (seen.Y * box.Scale), seen.Width * box.Scale, seen.Height * box.Scale),
                new PictureRect(x + ((w - text.Width) * align.X), y + ((h - text.Height) * align.Y), text.Width, text.Height),
                px);
        }

        public void Dispose()
        {
            foreach (RenderTexture2D target in targets.Values)
            {
                Raylib.UnloadRenderTexture(target);
            }
        }

        private Image PaintOnce(World world, int width, int height, UiSystem? overlay)
        {
            if (!targets.TryGetValue((width, height), out RenderTexture2D target))
            {
                target = Raylib.LoadRenderTexture(width, height);
                targets[(width, height)] = target;
            }

            widgetRenderer.Fit.Clear();
            Letterbox box = Letterbox.Fit(width, height, world.Screen.Width, world.Screen.Height);
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(DesktopApp.BarColor);
            batch.Begin();
            Sides.Draw(batch, textures, box, width, height);
            batch.PushClip(new Rectangle(box.X, box.Y, box.Width, box.Height));
            FrameDrawer.Draw(world, worldRenderer, widgetRenderer, box, batch, textures, fonts);
            if (overlay is not null)
            {
                // The playback bar of a replay being watched, over the game as the window draws it.
                widgetRenderer.DrawCanvases(overlay, box, batch, textures, fonts, underlay: false);
            }

            batch.PopClip();
            batch.End();
            Raylib.EndTextureMode();
            Raylib.EndDrawing();

            Image image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            return image;
        }
    }
}
