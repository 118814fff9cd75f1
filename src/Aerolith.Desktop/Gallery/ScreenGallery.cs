/*
 * Runs an unattended pass over the game's screens that saves pictures and measures their texts,
 * and turns the findings into an exit code. Run prepares the folder, log and display check, then
 * Draw opens a hidden window, loads fonts and content, and hands both to DrawAll. DrawAll boots a
 * scenario for each state and language, and the nested Painter renders it at each size and
 * measures what it drew. Painter's calls share state: the overflow list describes the picture
 * painted last, so it is read before the next Paint. Raylib resources live between InitWindow and
 * CloseWindow, and Draw's finally block releases them in that span.
 */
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
    /// <summary>
    /// Replaces the record's generated text because PictureName puts it into file names: 360 by 640
    /// gives "360x640", without the size's own name.
    /// </summary>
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
    /// <summary>
    /// Goes into the index as a bare name, so the link in index.md resolves relative to the gallery
    /// folder.
    /// </summary>
    public const string SheetFile = "contact-sheet.png";
    public const string Title = "Aerolith gallery";

    /// <summary>
    /// The order sets the slot of each picture in its contact sheet cell. File names carry the
    /// width and height but not the name, so two entries with equal dimensions would overwrite each
    /// other's pictures.
    /// </summary>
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
        // Declared outside the try so that both are still in scope after it; the catch returns, so
        // past it both are assigned.
        string full;
        LogFile logFile;
        try
        {
            full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            // The log lives inside the gallery folder, so the folder has to be created first.
            logFile = LogFile.Open(full, Console.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Program.Fail($"cannot write the gallery into '{folder}': {e.Message}");
        }

        // Keeps the log file open until Draw has returned, because Draw's finally block still
        // drains raylib's last messages into it.
        using (logFile)
        {
            var log = new GameLog();
            log.AddSink(logFile.Write);
            if (verbose)
            {
                log.AddSink(Console.Out.WriteLine);
            }

            // Has to come before Draw, which calls InitWindow: with no X display raylib crashes
            // there instead of returning an error that could be reported.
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
        // The same code points go to Prepare, which starts now, and to FontSet.Create once there
        // is a window.
        int[] codepoints = GlyphSet.ForGame();
        Task<FontSet.Prepared?> preparedFonts = FontSet.Prepare(codepoints);
        // Runs on a pool thread while the fonts are prepared and the window opens; its result, or
        // its exception, is collected further down.
        Task<GameContent> loading = Task.Run(() => GameContent.Load(null, 1080, 1920, noVideo: false));

        // The window opens only once the fonts are rasterised: raylib is not made to be called from
        // two threads at once, and the gallery has no first frame to hurry for.
        RaylibLog.Install(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        FontSet.Prepared? prepared = preparedFonts.GetAwaiter().GetResult();
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow. A hidden window still provides the graphics context that render textures
        // need.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            // The finally block below is not in force yet, so the messages that may explain the
            // failure are drained here by hand.
            RaylibLog.Drain(log);
            return Program.Fail("cannot open a window for the gallery (is there a display?)");
        }

        // Zero means no frame cap. PaintOnce ends a frame for each painting, and under a cap
        // EndDrawing would wait out the rest of each one.
        Raylib.SetTargetFPS(0);
        // These are created after the window and released in the finally block before it closes.
        // Painter borrows the batch, textures and fonts; it does not own them.
        var batch = new QuadBatch(log);
        var textures = new TextureCache();
        FontSet fonts = FontSet.Create(prepared, log, codepoints);
        var painter = new Painter(batch, textures, fonts);
        try
        {
            GameContent content;
            try
            {
                // GetResult rethrows the task's own exception instead of wrapping it in an
                // AggregateException, which is what lets the catch below match ContentException.
                content = loading.GetAwaiter().GetResult();
            }
            catch (ContentException e)
            {
                log.Error($"the game's content is broken: {e.Message}");
                return Program.Fail(e.Message);
            }

            // Painter starts with an empty side fill since it is built before the content is
            // there; this must be set before the first picture is painted.
            painter.Sides = SideFill.From(content.Art.Sprites);
            GalleryIndex index = DrawAll(folder, content, painter, log);
            // The index is written before the catalogue check, so catalogue texts that are too big
            // show up on the error stream and in the exit code, but not in index.md or index.json.
            index.Write(folder);
            List<string> catalogue = CatalogueFit.Check(content, fonts.Measurer, log);
            foreach (string problem in catalogue)
            {
                Console.Error.WriteLine("aerolith: " + problem);
            }

            RaylibLog.Drain(log);
            // The time counts from the start of Draw, so it includes loading the fonts and content
            // as well as the drawing.
            string summary = string.Create(
                CultureInfo.InvariantCulture,
                $"gallery: {index.Pictures.Count} pictures of {ScreenStates.All.Count} states x {ScreenStates.Languages.Count} languages x {Sizes.Count} sizes in {clock.Elapsed.TotalSeconds:0.0} s; {index.OverflowCount} texts bigger than their boxes; {index.BlankCount} texts with characters the fonts cannot draw; {index.IllegibleCount} texts too small or too faint; {index.Failures.Count} states not reached; {catalogue.Count} catalogue texts too big for the level-up offers; see {Path.Combine(folder, GalleryIndex.MarkdownFile)}");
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

            foreach (GalleryPicture p in index.Pictures)
            {
                foreach (PictureIllegible t in p.Illegible)
                {
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"aerolith: {p.File}: {t.Label} \"{t.Text}\" is {t.LetterHeight:0.#} px high at {t.Contrast:0.00} to 1 against its backing (at least {TextLegibility.MinLetterHeight} px and {TextLegibility.MinContrast} to 1)"));
                }
            }

            // One finding of any kind is enough to fail the run. A contact sheet that could not be
            // written counts too, since DrawAll records it as a failure.
            return index.Failures.Count == 0 && index.OverflowCount == 0 && index.BlankCount == 0 && index.IllegibleCount == 0 && catalogue.Count == 0 ? Program.ExitOk : Program.ExitFailed;
        }
        finally
        {
            // Closing the window destroys the graphics context, so whatever holds graphics
            // resources is released before CloseWindow, on the early return for broken content as
            // well.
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
        // Keeps the order of Sizes, so index k means the same size here, in the loop below and in
        // the sheet's slots.
        var sizes = Sizes.Select(s => (s.Width, s.Height)).ToArray();
        // Disposed when DrawAll returns, while the window is still open. It takes the painter's
        // font set instead of a single face, because Paint may reload the fonts between two
        // captions.
        using var sheet = new ContactSheet(ScreenStates.All.Count * ScreenStates.Languages.Count, sizes, painter.Fonts);
        int cell = 0;
        // A state's languages side by side on the sheet.
        foreach (ScreenState state in ScreenStates.All)
        {
            foreach (string language in ScreenStates.Languages)
            {
                // Drawn before the state is attempted, so a state that fails still leaves a named
                // cell on the sheet, with its missing pictures blank.
                sheet.Caption(cell, $"{state.Screen} / {state.State} / {language}");
                var stateClock = Stopwatch.StartNew();
                try
                {
                    using ScenarioDriver driver = ScenarioDriver.Boot(content, state.Seed, language);
                    // The driver is booted anew for each state and language, so nothing a state
                    // does to its game carries over into the next one.
                    state.Reach(driver);
                    for (int k = 0; k < Sizes.Count; k++)
                    {
                        GallerySize size = Sizes[k];
                        string file = PictureName(state, language, size);
                        // The pixels are unmanaged memory that now belongs to this loop, hence the
                        // finally that unloads them even when saving throws.
                        Image picture = painter.Paint(driver.World, size.Width, size.Height, driver.Session.Replays.Overlay);
                        try
                        {
                            if (!painter.Save(picture, Path.Combine(folder, file)))
                            {
                                // Caught by the handler below, which gives up the remaining sizes
                                // of this state and language. Pictures added for earlier sizes
                                // stay in the index.
                                throw new IOException($"cannot write {Path.Combine(folder, file)}");
                            }

                            sheet.Add(cell, k, picture, sizes);
                        }
                        finally
                        {
                            Raylib.UnloadImage(picture);
                        }

                        // Computed from the same four numbers as in PaintOnce, so the mark's
                        // rectangles line up with the pixels of the saved picture.
                        Letterbox box = Letterbox.Fit(size.Width, size.Height, driver.World.Screen.Width, driver.World.Screen.Height);
                        // The mark is null when the path finds nothing or finds a widget that is
                        // not a label; that alone does not count as a failure.
                        PictureMark? mark = driver.Find(state.Mark) is UiLabel label ? painter.Mark(state.Mark, label, box) : null;
                        // Copied into an array because the renderer's list is cleared by the next
                        // Paint.
                        PictureOverflow[] overflows = painter.Overflows.Select(GalleryIndex.From).ToArray();
                        PictureIllegible[] illegible = painter.Illegible(driver.World, size.Width, size.Height, driver.Session.Replays.Overlay);
                        pictures.Add(new GalleryPicture(file, state.Screen, state.State, language, size.Name, size.Width, size.Height, mark, overflows, painter.Blanks(driver.World), illegible));
                    }

                    string done = string.Create(CultureInfo.InvariantCulture, $"gallery: {state.Name} ({language}) drawn in {stateClock.Elapsed.TotalMilliseconds:0} ms");
                    log.Info(done);
                    Console.Out.WriteLine(done);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A state that cannot be reached (or drawn) is reported; the others are still drawn.
                    log.Error($"gallery: {state.Name} ({language}) not reached: {e.Message}");
                    // Covers failures in booting, reaching, painting, measuring and saving alike.
                    // Execution then goes on to the drain and cell++, so later states keep their
                    // own cells.
                    failures.Add(new GalleryFailure(state.Name, language, e.Message));
                }

                // Drained after each state and language, so raylib's messages stand in the log
                // beside the state that caused them.
                RaylibLog.Drain(log);
                cell++;
            }
        }

        string sheetPath = Path.Combine(folder, SheetFile);
        if (!sheet.Save(sheetPath))
        {
            // Recorded as a failure with "-" for the language, so the pictures and index are kept
            // while the run still ends with a failing exit code.
            failures.Add(new GalleryFailure("contact sheet", "-", $"cannot write {sheetPath}"));
        }

        // Three parts of the assembly version, such as 1.2.3, or "?" when the assembly has none.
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
        /// <summary>
        /// Keyed by width and height, so a render texture is made once per size and reused for
        /// later states; Dispose unloads them.
        /// </summary>
        private readonly Dictionary<(int, int), RenderTexture2D> targets = new();

        public FontSet Fonts => fonts;

        /// <summary>What the last picture's labels drew too big for their boxes.</summary>
        public IReadOnlyList<TextOverflow> Overflows => widgetRenderer.Fit.Found;

        /// <summary>
        /// The shown texts of the picture just painted that are smaller than the least letter height
        /// or fainter than the least contrast against their backing: the same frame painted again
        /// without its texts.
        /// </summary>
        public PictureIllegible[] Illegible(World world, int width, int height, UiSystem? overlay)
        {
            // The renderer is shared with the following pictures, so the finally below must switch
            // texts back on, or those would be painted without any.
            widgetRenderer.DrawTexts = false;
            Image backing;
            try
            {
                // keepFit leaves the overflow list of the real picture alone; without it this
                // second painting would clear that list.
                backing = PaintOnce(world, width, height, overlay, keepFit: true);
            }
            finally
            {
                widgetRenderer.DrawTexts = true;
            }

            byte[] rgba;
            try
            {
                // Takes a managed copy, so the image itself can be unloaded before the measuring
                // starts.
                rgba = Pixels(ref backing);
            }
            finally
            {
                Raylib.UnloadImage(backing);
            }

            Letterbox box = Letterbox.Fit(width, height, world.Screen.Width, world.Screen.Height);
            var found = new List<PictureIllegible>();
            // The position in this list stands for the drawing order; Covered relies on it to tell
            // what lies over a label.
            List<Widget> drawn = DrawOrder(world.Ui, overlay);
            for (int i = 0; i < drawn.Count; i++)
            {
                // A text faded out of the ship's way is not meant to be read while the ship is there.
                if (drawn[i] is not UiLabel label || string.IsNullOrWhiteSpace(label.Text) || label.Canvas is null || label.Fade < 1f || Covered(drawn, i))
                {
                    continue;
                }

                // The part of the label's box that clipping leaves visible, in design units. A
                // label scrolled or cut away entirely has nothing to measure.
                UiRect seen = label.Rect.Intersect(label.ClipRect);
                if (seen.Width <= 0f || seen.Height <= 0f)
                {
                    continue;
                }

                PictureRect area = TextArea(label, box);
                // The four edges intersect the measured text with the visible box, in picture
                // pixels. With a scale of 1/3 and box.X 0, a visible box starting at 300 starts at
                // 100; if the text begins at 120, x0 is 120.
                float x0 = MathF.Max(area.X, box.X + (seen.X * box.Scale));
                float y0 = MathF.Max(area.Y, box.Y + (seen.Y * box.Scale));
                float x1 = MathF.Min(area.X + area.Width, box.X + ((seen.X + seen.Width) * box.Scale));
                float y1 = MathF.Min(area.Y + area.Height, box.Y + ((seen.Y + seen.Height) * box.Scale));
                if (x1 - x0 < 1f || y1 - y0 < 1f)
                {
                    continue;
                }

                float letters = label.DrawFontSize * box.Scale;
                Platform.Rendering.Color ink = label.Color;
                // The start is cut down and the size rounded up to whole pixels: x0 10.6 and x1
                // 20.2 give a start of 10 and a width of 10.
                double contrast = TextLegibility.Contrast(ink, rgba, width, (int)x0, (int)y0, (int)MathF.Ceiling(x1 - x0), (int)MathF.Ceiling(y1 - y0));
                // The 0.05 absorbs floating-point rounding, so letters exactly at the least height
                // pass. A label failing both tests is still listed once.
                if (letters < TextLegibility.MinLetterHeight - 0.05f || contrast < TextLegibility.MinContrast)
                {
                    found.Add(new PictureIllegible(TextFit.PathOf(label), label.Text, letters, contrast));
                }
            }

            return found.ToArray();
        }

        /// <summary>The shown widgets in the order a frame draws them: the underlay canvases, the rest, the playback bar.</summary>
        private static List<Widget> DrawOrder(UiSystem ui, UiSystem? overlay)
        {
            // Two passes, underlay canvases first, each keeping the order of ui.Widgets. From the
            // overlay only non-underlay canvases are added, matching what PaintOnce draws of it.
            var order = new List<Widget>();
            foreach (bool underlay in (bool[])[true, false])
            {
                order.AddRange(ui.Widgets.Where(w => w.IsShown && w.Canvas is { } c && Aerolith.Platform.Rendering.DrawLayers.IsUnderlay(c.SortOrder) == underlay));
            }

            if (overlay is not null)
            {
                order.AddRange(overlay.Widgets.Where(w => w.IsShown && w.Canvas is { } c && !Aerolith.Platform.Rendering.DrawLayers.IsUnderlay(c.SortOrder)));
            }

            return order;
        }

        /// <summary>
        /// A text under a dim or a panel drawn after it (the menu behind the settings, the battle behind
        /// the pause panel) is not read: it has no backing of its own to be measured against.
        /// </summary>
        private static bool Covered(List<Widget> drawn, int index)
        {
            UiRect r = drawn[index].Rect.Intersect(drawn[index].ClipRect);
            // Starts after the label itself, because widgets earlier in the list are drawn beneath
            // it and cannot hide it.
            for (int k = index + 1; k < drawn.Count; k++)
            {
                // Colour alpha and fade are multiplied: 0.8 at a fade of 0.5 gives 0.4, too thin
                // to count. A single image must contain the whole visible box; two images covering
                // half each do not add up.
                if (drawn[k] is UiImage image && image.DrawColor.A * image.Fade >= 0.5f && Contains(image.FillRect.Intersect(image.ClipRect), r))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>
        /// Allows half a design unit on each side for rounding: with an outer left edge at 100, an
        /// inner edge at 99.6 is inside and one at 99.4 is not.
        /// </summary>
        private static bool Contains(UiRect outer, UiRect inner) =>
            inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

        /// <summary>
        /// Measures the text at its scaled size, wrapped to the scaled box, then shares out the
        /// free space by the alignment fraction. A text 200 wide in a box of 300 starts 50 in at a
        /// fraction of 0.5. Free space turns negative when the text is bigger, so it then sticks
        /// out of the box.
        /// </summary>
        private PictureRect TextArea(UiLabel label, Letterbox box)
        {
            UiRect r = label.Rect;
            float px = label.DrawFontSize * box.Scale;
            TextBlock text = fonts.Measurer.Measure(label.Text, px, r.Width * box.Scale);
            var align = label.AlignmentFraction;
            float x = box.X + (r.X * box.Scale);
            float y = box.Y + (r.Y * box.Scale);
            float w = r.Width * box.Scale;
            float h = r.Height * box.Scale;
            return new PictureRect(x + ((w - text.Width) * align.X), y + ((h - text.Height) * align.Y), text.Width, text.Height);
        }

        /// <summary>
        /// Converts the caller's image in place to four bytes per pixel, row after row, so 360 by
        /// 640 gives 921,600 bytes. The array is a copy and stays valid after the image is
        /// unloaded.
        /// </summary>
        private static unsafe byte[] Pixels(ref Image image)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }

        /// <summary>
        /// Paints at most twice, and the caller must unload the image returned. The second painting
        /// clears the overflow list again, so no text is reported twice.
        /// </summary>
        public Image Paint(World world, int width, int height, UiSystem? overlay = null)
        {
            Image image = PaintOnce(world, width, height, overlay);
            if (fonts.ReloadWanted)
            {
                // A character the atlases lacked was drawn as '?': draw again with it.
                fonts.Reload();
                // The first image has to be released before the variable is overwritten, or its
                // unmanaged memory would leak.
                Raylib.UnloadImage(image);
                image = PaintOnce(world, width, height, overlay);
            }

            return image;
        }

        public bool Save(Image picture, string path)
        {
            // Dropping the alpha channel makes the PNG opaque whatever alpha blending left in the
            // target. It is done on a copy, as the caller goes on using the picture for the
            // contact sheet.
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
                // A result of zero or more is taken as the first code point that cannot be drawn,
                // so a label is listed once even if it holds several. The overlay's labels are not
                // looked at.
                if (widget is UiLabel { IsShown: true } label && !string.IsNullOrEmpty(label.Text) && fonts.FirstBlank(label.Text) is var c and >= 0)
                {
                    // Code point 233 is written as "é (U+00E9)". ConvertFromUtf32 also handles
                    // code points above U+FFFF, which do not fit in one char.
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
            // The font size in picture pixels; it sizes the measured text and is also reported as
            // the mark's letter height.
            float px = label.DrawFontSize * box.Scale;
            TextBlock text = fonts.Measurer.Measure(label.Text, px, r.Width * box.Scale);
            var align = label.AlignmentFraction;
            float x = box.X + (r.X * box.Scale);
            float y = box.Y + (r.Y * box.Scale);
            float w = r.Width * box.Scale;
            float h = r.Height * box.Scale;
            // The second value of the split is discarded, so the reported colour is plain #RRGGBB,
            // two hex digits per channel.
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

        private Image PaintOnce(World world, int width, int height, UiSystem? overlay, bool keepFit = false)
        {
            if (!targets.TryGetValue((width, height), out RenderTexture2D target))
            {
                target = Raylib.LoadRenderTexture(width, height);
                targets[(width, height)] = target;
            }

            // Find results pile up in the renderer while it draws, so they are cleared for a new
            // picture and kept when the same picture is painted again without texts.
            if (!keepFit)
            {
                widgetRenderer.Fit.Clear();
            }

            Letterbox box = Letterbox.Fit(width, height, world.Screen.Width, world.Screen.Height);
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(DesktopApp.BarColor);
            batch.Begin();
            // Drawn before the clip is pushed, since the scenery lies beside the letterboxed
            // playfield and the clip would cut it away.
            Sides.Draw(batch, textures, box, width, height);
            batch.PushClip(new Rectangle(box.X, box.Y, box.Width, box.Height));
            FrameDrawer.Draw(world, worldRenderer, widgetRenderer, box, batch, textures, fonts);
            if (overlay is not null)
            {
                // The playback bar of a replay being watched, over the game as the window draws it.
                widgetRenderer.DrawCanvases(overlay, box, batch, textures, fonts, underlay: false);
            }

            batch.PopClip();
            // The batch must end while the target is still bound, so that its remaining quads land
            // in this picture.
            batch.End();
            Raylib.EndTextureMode();
            Raylib.EndDrawing();

            Image image = Raylib.LoadImageFromTexture(target.Texture);
            // OpenGL keeps render textures bottom row first, so without the flip the picture would
            // be saved and measured upside down.
            Raylib.ImageFlipVertical(ref image);
            return image;
        }
    }
}
