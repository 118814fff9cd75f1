/*
 * Tests the measuring, wrapping and overflow reporting of text without a real font: Face builds
 * width tables by simple rules, so the expected sizes can be worked out by hand. The measuring and
 * wrapping theories use the shared Measurer directly, and the wrapping one checks that NextLine
 * and Measure agree. The remaining label tests build a canvas, panel and title through Label,
 * which runs a frame to lay them out, and then pass the label to TextFit.Check.
 */
using Aerolith.Platform.Core;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Platform;

/// <summary>Text measured with a made-up font: every letter half its height wide, 'W' and Chinese a whole height, '?' for the rest.</summary>
public class TextMeasureTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Widths scale with the size asked for. At 12 the small face gives "abcd" 4 × 5 × 1.2 = 24; at
    /// 20 the large one gives 4 × 11 = 44. Without the stretch both faces would be equally wide in
    /// proportion, and the tests could not tell which was used.
    /// </summary>
    private static readonly TextMeasurer Measurer = new(Face(10f), Face(20f, stretch: 1.1f), largeFrom: 12.5f);

    /// <summary>
    /// Each line after the first adds 1.25 times the size, so two lines at 10 are 10 + 12.5 = 22.5
    /// tall. A character missing from the font is 7 wide at size 10, like '?', so "a€" is 5 + 7 =
    /// 12. The surrogate pair is two chars but adds 7 only once.
    /// </summary>
    public static TheoryData<string, string, float, float, float, int> Texts => new()
    {
        { "one line", "abcd", 10f, 20f, 10f, 1 },
        { "the widest of two lines", "ab\nabcdef", 10f, 30f, 22.5f, 2 },
        { "wide letters", "aW", 10f, 15f, 10f, 1 },
        { "Chinese", "开始游戏", 10f, 40f, 10f, 1 },
        { "a character the font lacks, measured as its stand-in", "a€", 10f, 12f, 10f, 1 },
        { "a surrogate pair counts once", "a\U0001F600", 10f, 12f, 10f, 1 },
        { "a trailing line break makes a last line", "ab\n", 10f, 10f, 22.5f, 2 },
        { "a Windows line end", "ab\r\nab", 10f, 10f, 22.5f, 2 },
        { "scaled up on the small face", "abcd", 12f, 24f, 12f, 1 },
        { "past its top the large face, a little wider", "abcd", 20f, 44f, 20f, 1 },
        { "nothing", "", 10f, 0f, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_as_wide_as_its_widest_line_and_one_letter_plus_a_line_step_per_further_line_tall(
        string what, string text, float px, float width, float height, int lines)
    {
        TextBlock block = Measurer.Measure(text, px);

        Assert.True(MathF.Abs(block.Width - width) < 1e-3f, $"{what}: width {block.Width}, expected {width}");
        Assert.True(MathF.Abs(block.Height - height) < 1e-3f, $"{what}: height {block.Height}, expected {height}");
        Assert.Equal(lines, block.Lines);
    }

    /// <summary>
    /// At size 10 a letter is 5 wide, a space 2.5 and a Chinese character 10; the punctuation marks
    /// are not in the font and take 7. So "开始，" is 27, too wide for 25, and as the comma may not
    /// begin a line, 始 moves down with it. In "abcd efgh" the word fills 20 exactly and the space
    /// passes the edge, so the line ends there.
    /// </summary>
    public static TheoryData<string, string, float, string> Wrapping => new()
    {
        { "a line that fits stays whole", "ab cd", 30f, "ab cd" },
        { "at the last space that keeps the line inside, the space going", "ab cd ef", 26f, "ab cd|ef" },
        { "a space that alone passes the edge ends the line there", "abcd efgh", 20f, "abcd|efgh" },
        { "a word with no break in it stays whole, too wide", "abcdef gh", 20f, "abcdef|gh" },
        { "one long word is left as it is", "abcdefgh", 20f, "abcdefgh" },
        { "Chinese breaks between any two characters", "开始游戏开始", 25f, "开始|游戏|开始" },
        { "a closing mark stays with the character before it", "开始，游戏", 25f, "开|始，|游戏" },
        { "an opening mark stays with the character after it", "开“始游", 25f, "开|“始|游" },
        { "line breaks of the text are kept, and each line wraps", "ab cd\nef", 15f, "ab|cd|ef" },
        { "nothing wraps without a width", "ab cd ef gh", 0f, "ab cd ef gh" },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Given_a_width_text_wraps_where_a_line_may_break(string what, string text, float width, string expected)
    {
        var lines = new List<string>();
        ReadOnlySpan<char> rest = text;
        // NextLine takes the returned line off the front of rest, so the loop moves on by itself
        // and ends when it returns false.
        while (Measurer.NextLine(ref rest, out ReadOnlySpan<char> line, 10f, width))
        {
            lines.Add(line.ToString());
        }

        Assert.True(string.Join('|', lines) == expected, $"{what}: {string.Join('|', lines)}");
        TextBlock block = Measurer.Measure(text, 10f, width);
        Assert.Equal(lines.Count, block.Lines);
        // The block is as wide as its widest line after wrapping, so spaces dropped at the breaks
        // must not count.
        Assert.Equal(lines.Max(l => Measurer.LineWidth(l, 10f)), block.Width, 3);
    }

    /// <summary>
    /// The box is 12 tall, enough for one line of 10 but not for two (22.5). Six letters are 30
    /// wide, so a box of 29.6 is exceeded by 0.4 and still passes, while seven letters (35) do not.
    /// "abc abc" is 32.5 and wraps, which makes it too tall.
    /// </summary>
    public static TheoryData<string, string, float, bool> Boxes => new()
    {
        { "fits with room", "abcd", 30f, false },
        { "exactly as wide as its box", "abcdef", 30f, false },
        { "within the rounding slack", "abcdef", 29.6f, false },
        { "wider than its box", "abcdefg", 30f, true },
        { "a second line too tall for the box", "ab\nab", 30f, true },
        { "wrapped onto a second line too tall for the box", "abc abc", 30f, true },
        { "a word wider than its box, alone on its line", "abcdefgh", 30f, true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_label_whose_text_is_bigger_than_its_box_is_reported_once_with_its_path_and_sizes(string what, string text, float boxWidth, bool overflows)
    {
        var world = new World();
        var log = new GameLog();
        var fit = new TextFit { Log = log };
        UiLabel label = Label(world, text, boxWidth, boxHeight: 12f, fontSize: 10f);

        fit.Check(label, Measurer, 1f);
        // The second check of the unchanged label must add nothing: one entry in Found and one log
        // line are expected below.
        fit.Check(label, Measurer, 1f);

        if (!overflows)
        {
            Assert.True(fit.Found.Count == 0, $"{what}: reported {string.Join("; ", fit.Found)}");
            return;
        }

        TextOverflow found = Assert.Single(fit.Found);
        // The path is made of the object names from the canvas down to the label.
        Assert.Equal("Canvas/Panel/Title", found.Label);
        Assert.Equal(text, found.Text);
        Assert.Equal((boxWidth, 12f), (found.BoxWidth, found.BoxHeight));
        TextBlock measured = Measurer.Measure(text, 10f, boxWidth);
        Assert.Equal((measured.Width, measured.Height), (found.TextWidth, found.TextHeight));
        Assert.Single(log.Lines, l => l.Contains("text bigger than its box: Canvas/Panel/Title", StringComparison.Ordinal));
    }

    [Fact]
    public void The_check_is_made_at_the_drawn_size_and_reports_in_layout_pixels()
    {
        var world = new World();
        var fit = new TextFit();
        UiLabel label = Label(world, "abcdef", boxWidth: 30f, boxHeight: 12f, fontSize: 10f);

        // Drawn at twice the size the text takes the large face, which is a little wider: it no longer fits.
        TextBlock drawn = fit.Check(label, Measurer, 2f);

        // At scale 2 the text is measured at size 20: 6 × 11 = 66. The report divides by the scale
        // again, giving 33 by 10 against a box 30 wide. At scale 1 the same text is exactly 30
        // wide and would fit.
        Assert.Equal(66f, drawn.Width, 3);
        TextOverflow found = Assert.Single(fit.Found);
        Assert.Equal((33f, 10f), (found.TextWidth, found.TextHeight));
    }

    [Fact]
    public void After_clearing_a_label_is_checked_and_reported_afresh()
    {
        var world = new World();
        var fit = new TextFit();
        UiLabel label = Label(world, "abcdefgh", boxWidth: 30f, boxHeight: 12f, fontSize: 10f);
        fit.Check(label, Measurer, 1f);

        // Clear must also forget which labels were reported, or the check after it would stay
        // silent.
        fit.Clear();
        Assert.Empty(fit.Found);
        label.Text = "abcdefghij";
        fit.Check(label, Measurer, 1f);

        Assert.Equal("abcdefghij", Assert.Single(fit.Found).Text);
    }

    [Fact]
    public void A_face_needs_a_positive_size()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new GlyphWidths(0f, new Dictionary<int, float>(), 1f));
    }

    private static GlyphWidths Face(float size, float stretch = 1f)
    {
        var advances = new Dictionary<int, float>();
        for (int c = 'a'; c <= 'z'; c++)
        {
            advances[c] = size * 0.5f * stretch;
        }

        advances['W'] = size * stretch;
        foreach (char c in "开始游戏")
        {
            advances[c] = size * stretch;
        }

        // The '?' width is also handed over as the width of characters missing from the table,
        // such as digits and capitals other than W.
        advances[' '] = size * 0.25f * stretch;
        advances['?'] = size * 0.7f * stretch;
        return new GlyphWidths(size, advances, advances['?']);
    }

    /// <summary>A label in a box placed on a canvas, laid out.</summary>
    private static UiLabel Label(World world, string text, float boxWidth, float boxHeight, float fontSize)
    {
        GameObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        GameObject panel = world.CreateObject("Panel", canvas.Transform);
        panel.AddComponent(new UiImage { Layout = RectLayout.Centered(400f, 200f) });
        UiLabel label = world.CreateObject("Title", panel.Transform).AddComponent(new UiLabel
        {
            Layout = RectLayout.Centered(boxWidth, boxHeight),
            Text = text,
            FontSize = fontSize,
        });
        // The frame runs the layout, so the label has its box before a test checks it.
        world.Frame(Frame);
        return label;
    }
}
