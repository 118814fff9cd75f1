/*
 * Starts the real program once with --gallery and judges what it leaves in a temporary folder: the
 * pictures, the contact sheet and the index. GalleryRun is the class fixture: its constructor does
 * the run and reads index.json, and the tests share the result, calling SkipUnlessRun before they
 * touch it. One test checks the set as a whole; a theory then takes each expected picture, finds
 * its entry with Picture and examines the pixels through Colours, MeanLight and InkOf. The last
 * theory starts the program itself with arguments it must refuse.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Aerolith.Content.Tools;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.EndToEnd;

/// <summary>The gallery, run once by the real program in a virtual X screen; every picture is looked at.</summary>
public sealed class GalleryRun : IDisposable
{
    /// <summary>The whole gallery must be drawn within this time, in CI too.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// The JSON keys bind to the parameters of the records below by name, whatever their case. A
    /// parameter renamed here without the key gets its default value, with no error.
    /// </summary>
    private static readonly JsonSerializerOptions IndexOptions = new() { PropertyNameCaseInsensitive = true };

    /// <summary>
    /// xunit builds a class fixture once, before the first test of the class, so the gallery is
    /// drawn a single time. Where no display can be had, the early return leaves ExitCode at 0,
    /// Elapsed at zero and Index null: an ExitCode of 0 alone does not prove a run.
    /// </summary>
    public GalleryRun()
    {
        // Only a name so far: the program has to create the folder. It is set before the early
        // return because Dispose reads it in either case.
        Folder = Path.Combine(Path.GetTempPath(), "aerolith-gallery-" + Guid.NewGuid().ToString("N"));
        Unavailable = VirtualScreen.Unavailable();
        if (Unavailable is not null)
        {
            return;
        }

        using VirtualScreen screen = VirtualScreen.Open();
        // Started after the screen is open, so the wait for the X server does not count against
        // Limit.
        var clock = Stopwatch.StartNew();
        (ExitCode, Output, Errors) = DesktopProgram.Run(
            ["--gallery", Folder],
            Limit,
            new Dictionary<string, string> { ["DISPLAY"] = screen.Display });
        Elapsed = clock.Elapsed;
        string index = Path.Combine(Folder, "index.json");
        // A missing index is not an error yet: Index stays null, and Picture reports that together
        // with what the program printed.
        if (File.Exists(index))
        {
            Index = JsonSerializer.Deserialize<IndexFile>(File.ReadAllText(index), IndexOptions);
        }
    }

    public string Folder { get; }

    /// <summary>
    /// Null when the gallery was run, otherwise the reason it could not be, used as the skip
    /// message.
    /// </summary>
    public string? Unavailable { get; }

    public int ExitCode { get; }

    public string Output { get; } = string.Empty;

    public string Errors { get; } = string.Empty;

    public TimeSpan Elapsed { get; }

    public IndexFile? Index { get; }

    /// <summary>Skips where there is no display to run on, but never in CI.</summary>
    public void SkipUnlessRun()
    {
        // Assert.Fail throws, so in CI the skip below is not reached and a missing Xvfb or xdotool
        // shows as a failure.
        if (Unavailable is not null && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail($"CI must run the gallery, but {Unavailable}");
        }

        // Skips by throwing, which only SkippableFact and SkippableTheory report as a skip; a test
        // under a plain Fact would fail here.
        Skip.If(Unavailable is not null, Unavailable);
    }

    /// <summary>
    /// Finds a picture's entry by its exact file name. When it is missing, the message carries the
    /// failures the index lists, so the cause shows in that picture's own test.
    /// </summary>
    public PictureEntry Picture(string file)
    {
        Assert.True(Index is not null, $"the gallery wrote no index.json; it printed:\n{Output}\n{Errors}");
        PictureEntry? entry = Index!.Pictures.FirstOrDefault(p => p.File == file);
        Assert.True(entry is not null, $"the index does not list {file}; failures: {string.Join("; ", Index.Failures.Select(f => f.State + ": " + f.Error))}");
        return entry!;
    }

    public void Dispose()
    {
        // The folder is absent when the gallery did not run or stopped before creating it, and
        // Directory.Delete throws on a missing folder.
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    /// <summary>
    /// In pixels of the picture, with X and Y the top left corner and y growing downwards: InkOf
    /// uses the values as pixel indexes.
    /// </summary>
    public sealed record Rect(float X, float Y, float Width, float Height);

    /// <summary>
    /// The text that proves which screen is up. Path must equal the state's Mark, Color is read as
    /// "#RRGGBB", Visible limits where ink is looked for, TextArea is where the text was measured,
    /// and LetterHeight sets the tolerance.
    /// </summary>
    public sealed record Mark(string Path, string Text, string Color, Rect Box, Rect Visible, Rect TextArea, float LetterHeight);

    public sealed record Overflow(string Label, string Text, float BoxWidth, float BoxHeight, float TextWidth, float TextHeight);

    public sealed record Blank(string Label, string Text, string Character);

    public sealed record Illegible(string Label, string Text, float LetterHeight, double Contrast);

    /// <summary>
    /// Screen and State joined by a hyphen give the name of a ScreenState. Mark is null when the
    /// program did not find it; the three lists must be empty for the picture to pass.
    /// </summary>
    public sealed record PictureEntry(string File, string Screen, string State, string Language, string Size, int Width, int Height, Mark? Mark, List<Overflow> Overflows, List<Blank> Blanks, List<Illegible> Illegible);

    public sealed record Failure(string State, string Language, string Error);

    /// <summary>
    /// ContactSheet is a file name relative to the run's folder.
    /// </summary>
    public sealed record IndexFile(string Version, string ContactSheet, List<PictureEntry> Pictures, List<Failure> Failures);
}

/// <summary>
/// The gallery keeps a few cores busy for some seconds: it runs on its own, after the tests that
/// run side by side, so that it does not slow the window tests while they run.
/// </summary>
[CollectionDefinition("gallery", DisableParallelization = true)]
public sealed class GalleryCollection
{
}

/// <summary>
/// The collection's name must match the definition above, or xunit would run this class beside
/// others. xunit makes a new instance for each test but hands each the same GalleryRun.
/// </summary>
[Collection("gallery")]
[Trait(Speed.Trait, Speed.Slow)]
public sealed class GalleryTests(GalleryRun run) : IClassFixture<GalleryRun>
{
    /// <summary>The window sizes every state is drawn at: the default window, a wide one, a small one.</summary>
    private static readonly (int Width, int Height)[] Sizes = [(540, 960), (1920, 1080), (360, 640)];

    /// <summary>
    /// The flat colour that the middle of a wide picture's left side must not have.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Bar = (10, 11, 16);

    /// <summary>The pixels a bright star of the background may light near a text.</summary>
    private const int OneStar = 9;

    /// <summary>One picture per state, language and size, named screen-state-language-WxH.png.</summary>
    public static List<string> PictureNames()
    {
        var names = new List<string>();
        foreach (string language in ScreenStates.Languages)
        {
            foreach (ScreenState state in ScreenStates.All)
            {
                foreach ((int w, int h) in Sizes)
                {
                    names.Add(string.Create(CultureInfo.InvariantCulture, $"{state.Name}-{language}-{w}x{h}.png"));
                }
            }
        }

        return names;
    }

    /// <summary>
    /// Built from the expected names, not from the index, so a picture the program failed to draw
    /// still has a test, and that test fails.
    /// </summary>
    public static TheoryData<string> Pictures() => new(PictureNames());

    [SkippableFact]
    public void The_gallery_draws_every_state_within_its_time_and_writes_the_contact_sheet_and_the_index()
    {
        run.SkipUnlessRun();

        // Checked first, since a failed run would also break the checks below, and only this
        // message shows what the program printed.
        Assert.True(run.ExitCode == 0, $"exit status {run.ExitCode}; it printed:\n{run.Output}\n{run.Errors}");
        Assert.True(run.Elapsed < GalleryRun.Limit, $"the gallery took {run.Elapsed.TotalSeconds:0} s");
        int expected = ScreenStates.All.Count * ScreenStates.Languages.Count * Sizes.Length;
        // The words around the number matter: 24 cannot pass for 124 or 240.
        Assert.Contains($"gallery: {expected} pictures of ", run.Output);
        Assert.Empty(run.Index!.Failures);
        // Sorted lists are compared, not sets, so a picture listed twice fails as one left out
        // does. The folder is then held to the same names plus the contact sheet, with no other
        // PNG beside them.
        Assert.Equal(PictureNames().Order(), run.Index.Pictures.Select(p => p.File).Order());
        Assert.Equal(
            PictureNames().Concat(["contact-sheet.png"]).Order(),
            Directory.GetFiles(run.Folder, "*.png").Select(Path.GetFileName).Order());

        PngPicture sheet = PngPicture.Read(Path.Combine(run.Folder, run.Index.ContactSheet));
        Assert.True(sheet.Width > 1000 && sheet.Height > 1000, $"the contact sheet is only {sheet.Width} x {sheet.Height}");
        Assert.True(Colours(sheet, 0, 0, sheet.Width, sheet.Height) > 200, "the contact sheet is nearly blank");
        string markdown = File.ReadAllText(Path.Combine(run.Folder, "index.md"));
        Assert.All(run.Index.Pictures, p => Assert.Contains(p.File, markdown));
    }

    [SkippableTheory]
    [MemberData(nameof(Pictures))]
    public void Each_picture_is_drawn_shows_its_screen_and_has_no_text_bigger_than_its_box_nor_a_character_left_out(string file)
    {
        run.SkipUnlessRun();
        GalleryRun.PictureEntry entry = run.Picture(file);
        PngPicture picture = PngPicture.Read(Path.Combine(run.Folder, file));
        Assert.Equal((entry.Width, entry.Height), (picture.Width, picture.Height));

        // Not blank: the design screen, fitted between bars, is full of colours.
        float scale = MathF.Min(picture.Width / 1080f, picture.Height / 1920f);
        // At 1920 x 1080 the scale is 0.5625, the design 607.5 wide, designX 656 and designW 607.
        // At 540 x 960 the scale is 0.5 and designX 0, so the side checks are passed over. Only
        // bars at the left and right are reckoned with: each of the Sizes fills the height.
        int designX = (int)MathF.Floor((picture.Width - (1080f * scale)) / 2f);
        int designW = (int)(1080f * scale);
        Assert.True(Colours(picture, designX, 0, designW, picture.Height) > 60, $"{file} is nearly blank");
        if (designX > 2)
        {
            // A wide picture's sides show the background's scenery, darker than the playfield beside them.
            int side = Math.Min(designX - 4, 200);
            // With designX at 656 the strip is 200 wide, at the outer edge of the picture on
            // either side. In narrower margins the 4 pixels taken off keep it clear of the
            // playfield.
            Assert.True(Colours(picture, 0, 0, side, picture.Height) > 20, $"{file}: the left side is a plain bar");
            Assert.True(Colours(picture, picture.Width - side, 0, side, picture.Height) > 20, $"{file}: the right side is a plain bar");
            Assert.NotEqual(Bar, picture[designX / 2, picture.Height / 2]);
            double sides = MeanLight(picture, 0, 0, side, picture.Height);
            // The same width and height as the side strip, starting 4 pixels inside the playfield,
            // so the two means compare like with like.
            double field = MeanLight(picture, designX + 4, 0, side, picture.Height);
            Assert.True(sides > 2 && sides < field, $"{file}: the sides' mean light {sides:0.0} is not under the playfield's {field:0.0}");
        }

        // The expected screen is up: its mark's caption is drawn where the interface puts it.
        ScreenState state = ScreenStates.All.Single(s => s.Name == $"{entry.Screen}-{entry.State}");
        GalleryRun.Mark mark = entry.Mark ?? throw new Xunit.Sdk.XunitException($"{file}: the mark {state.Mark} was not found");
        Assert.Equal(state.Mark, mark.Path);
        // The prefix is in Chinese, so it is checked in that language's pictures alone.
        if (state.MarkPrefix is { } prefix && entry.Language == "zh")
        {
            Assert.StartsWith(prefix, mark.Text);
        }

        // The ink lies where the text was measured: what spills out is little (a star of the
        // background passing by, at most), and the ink spans the measured width.
        float slack = MathF.Max(3f, mark.LetterHeight * 0.2f);
        // The slack is a fifth of the letter height but at least 3 pixels: 3 for letters 10 high,
        // 8 for letters 40 high.
        Ink ink = InkOf(picture, mark, slack);
        // Must come before the width check: without any ink the bounds still hold their starting
        // values, and Right - Left means nothing.
        Assert.True(ink.Count >= 6, $"{file}: hardly any ink of {mark.Color} for \"{mark.Text}\" at {mark.TextArea} ({ink.Count} pixels)");
        // With 100 pixels inside and 30 spilt the limit is 9 + 0.15 x 130 = 28.5, so the picture
        // fails; with 20 spilt it is 27, and it passes.
        Assert.True(ink.Spilt <= OneStar + (0.15f * (ink.Count + ink.Spilt)), $"{file}: \"{mark.Text}\" is measured at {mark.TextArea}, but {ink.Spilt} of its {ink.Count + ink.Spilt} pixels lie outside");
        Assert.True(ink.Right - ink.Left >= mark.TextArea.Width * 0.85f, $"{file}: \"{mark.Text}\" is drawn {ink.Right - ink.Left} wide but measured {mark.TextArea.Width} wide");

        Assert.True(entry.Overflows.Count == 0, $"{file}: texts bigger than their boxes:\n{string.Join('\n', entry.Overflows)}");
        Assert.True(entry.Blanks.Count == 0, $"{file}: characters the fonts cannot draw:\n{string.Join('\n', entry.Blanks)}");
        Assert.True(entry.Illegible.Count == 0, $"{file}: texts under {TextLegibility.MinLetterHeight} px or {TextLegibility.MinContrast} to 1 against their backing:\n{string.Join('\n', entry.Illegible)}");
    }

    /// <summary>
    /// The arguments are one string parted by '|'. {dir} and {file} are filled in before it is
    /// split, so neither path may contain that sign.
    /// </summary>
    [Theory]
    [InlineData("no folder", "--gallery", "--gallery needs a value")]
    [InlineData("with a headless run", "--gallery|{dir}|--headless", "of the other options it takes only --verbose")]
    [InlineData("with a seed of its own", "--gallery|{dir}|--seed|4", "of the other options it takes only --verbose")]
    [InlineData("with the player's data folder", "--gallery|{dir}|--data-dir|{dir}", "of the other options it takes only --verbose")]
    [InlineData("into a folder inside a file", "--gallery|{file}/pictures", "cannot write the gallery into '{file}/pictures'")]
    public void A_gallery_that_cannot_be_drawn_fails_with_one_line_naming_the_problem(string what, string args, string expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "aerolith-gallery-args-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A plain file where the last case needs a folder: nothing can be created beneath it.
            string file = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(file, "x");

            (int exitCode, string output, string errors) = DesktopProgram.Run(args.Replace("{dir}", dir).Replace("{file}", file).Split('|'), TimeSpan.FromSeconds(60));

            Assert.True(exitCode != 0, $"{what}: exit status 0");
            Assert.Equal(string.Empty, output);
            // Exactly one line on the error stream: a stack trace after the message would fail
            // here.
            string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("aerolith: ", line);
            Assert.Contains(expected.Replace("{file}", file), line);
            Assert.Empty(Directory.GetFiles(dir, "*.png"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The mean of the three channels, 0 to 255, over every third pixel both ways; (10, 11, 16)
    /// counts as 12.3. An area without pixels gives NaN, which fails both comparisons of the
    /// caller.
    /// </summary>
    private static double MeanLight(PngPicture picture, int x0, int y0, int width, int height)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y0 + height; y += 3)
        {
            for (int x = x0; x < x0 + width; x += 3)
            {
                (byte r, byte g, byte b) = picture[x, y];
                sum += (r + g + b) / 3.0;
                n++;
            }
        }

        return sum / n;
    }

    /// <summary>
    /// Counts distinct exact colours on the same grid of every third pixel, so the true number may
    /// be higher. The area must lie within the picture.
    /// </summary>
    private static int Colours(PngPicture picture, int x0, int y0, int width, int height)
    {
        var seen = new HashSet<(byte, byte, byte)>();
        for (int y = y0; y < y0 + height; y += 3)
        {
            for (int x = x0; x < x0 + width; x += 3)
            {
                seen.Add(picture[x, y]);
            }
        }

        return seen.Count;
    }

    /// <summary>
    /// The pixels of the mark's text where it was measured (within <paramref name="slack"/> pixels)
    /// with their bounds, and those spilt to its left and right, up to half its width away (within
    /// the label's visible box; lines above and below are a panel's rims, not text). A pixel is ink when its colour lies at least part of the way from the
    /// background there (the median of the outer ring) towards the text's colour and not far off
    /// the line between the two, as antialiased letters are.
    /// </summary>
    private static Ink InkOf(PngPicture picture, GalleryRun.Mark mark, float slack)
    {
        // "#FF8000" becomes (255, 128, 0).
        Vector3 text = new(Convert.ToInt32(mark.Color[1..3], 16), Convert.ToInt32(mark.Color[3..5], 16), Convert.ToInt32(mark.Color[5..7], 16));
        GalleryRun.Rect area = mark.TextArea;
        GalleryRun.Rect seen = mark.Visible;
        float across = MathF.Max(2f * slack, area.Width / 2f);
        float down = 2f * slack;
        // The search area is the measured one widened by across and down, then cut to the label's
        // visible box and to the picture. A text 100 wide with a slack of 3 is searched 50 pixels
        // to each side but only 6 above and below.
        int x0 = Math.Max(0, (int)MathF.Max(seen.X, area.X - across));
        int y0 = Math.Max(0, (int)MathF.Max(seen.Y, area.Y - down));
        int x1 = Math.Min(picture.Width, (int)MathF.Ceiling(MathF.Min(seen.X + seen.Width, area.X + area.Width + across)));
        int y1 = Math.Min(picture.Height, (int)MathF.Ceiling(MathF.Min(seen.Y + seen.Height, area.Y + area.Height + down)));
        Vector3 background = EdgeMedian(picture, x0, y0, x1, y1);
        Vector3 towards = text - background;
        // At least 1, so that a text in the very colour of its background does not divide by zero.
        float length2 = MathF.Max(1f, towards.LengthSquared());
        // The bounds start inside out, so the first ink pixel sets all four.
        var ink = new Ink(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue, 0, 0);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                (byte r, byte g, byte b) = picture[x, y];
                Vector3 away = new Vector3(r, g, b) - background;
                // t is 0 at the background's colour and 1 at the text's; off is the squared
                // distance from the line between them. For white on black, grey (128, 128, 128)
                // has t 0.5 and off 0 and is ink. Red (255, 0, 0) has t 0.33, but its off of 43350
                // is over the limit of 15606.
                float t = Vector3.Dot(away, towards) / length2;
                float off = (away - (towards * t)).LengthSquared();
                if (t < 0.3f || off > 0.08f * length2)
                {
                    continue;
                }

                // A pixel covers x to x + 1 and y to y + 1, hence the + 1 on the near edges. Ink
                // above or below the line counts neither as inside nor as spilt.
                bool onLine = y + 1 >= area.Y - slack && y <= area.Y + area.Height + slack;
                bool inside = onLine && x + 1 >= area.X - slack && x <= area.X + area.Width + slack;
                if (inside)
                {
                    ink = ink with { Left = Math.Min(ink.Left, x), Top = Math.Min(ink.Top, y), Right = Math.Max(ink.Right, x + 1), Bottom = Math.Max(ink.Bottom, y + 1), Count = ink.Count + 1 };
                }
                else if (onLine)
                {
                    ink = ink with { Spilt = ink.Spilt + 1 };
                }
            }
        }

        return ink;
    }

    /// <summary>
    /// A median rather than a mean, so a star or a letter crossing the ring does not shift the
    /// result. Each channel is taken by itself, so the colour may be one no pixel has.
    /// </summary>
    private static Vector3 EdgeMedian(PngPicture picture, int x0, int y0, int x1, int y1)
    {
        var reds = new List<int>();
        var greens = new List<int>();
        var blues = new List<int>();
        void Add(int x, int y)
        {
            (byte r, byte g, byte b) = picture[x, y];
            reds.Add(r);
            greens.Add(g);
            blues.Add(b);
        }

        for (int x = x0; x < x1; x++)
        {
            Add(x, y0);
            Add(x, y1 - 1);
        }

        for (int y = y0; y < y1; y++)
        {
            Add(x0, y);
            Add(x1 - 1, y);
        }

        // Each step adds two values, so the count is even and this takes the upper of the middle
        // pair: 12 for 10, 10, 12, 200.
        static float Median(List<int> values)
        {
            values.Sort();
            return values[values.Count / 2];
        }

        return new Vector3(Median(reds), Median(greens), Median(blues));
    }

    /// <summary>
    /// Right and Bottom lie one past the last ink pixel, so Right - Left is the width. The bounds
    /// cover the Count pixels, not the Spilt ones, and hold only when Count is above 0.
    /// </summary>
    private readonly record struct Ink(int Left, int Top, int Right, int Bottom, int Count, int Spilt);
}
