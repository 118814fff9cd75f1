namespace Aerolith.Platform.UI;

/// <summary>The advance of every character of one font face, in pixels at the face's base letter height.</summary>
public sealed class GlyphWidths
{
    private readonly Dictionary<int, float> advances;

    /// <param name="baseSize">The letter height the advances are given at.</param>
    /// <param name="advances">Advance per code point.</param>
    /// <param name="fallback">The advance of a character the face lacks (it is drawn as its stand-in glyph).</param>
    public GlyphWidths(float baseSize, IReadOnlyDictionary<int, float> advances, float fallback)
    {
        if (!(baseSize > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(baseSize), baseSize, "a font face needs a positive base size");
        }

        BaseSize = baseSize;
        this.advances = new Dictionary<int, float>(advances);
        Fallback = fallback;
    }

    public float BaseSize { get; }

    public float Fallback { get; }

    /// <summary>The advance of <paramref name="codepoint"/> at the base size; the fallback's for a character the face lacks.</summary>
    public float Advance(int codepoint) => advances.TryGetValue(codepoint, out float a) ? a : Fallback;
}

/// <summary>The size of a block of text: its widest line, its height from the first line's top to the last one's bottom, its lines.</summary>
public readonly record struct TextBlock(float Width, float Height, int Lines)
{
    /// <summary>Whether the block fits a box of this size, allowing <paramref name="slack"/> pixels for rounding.</summary>
    public bool FitsIn(float width, float height, float slack = 0f) => Width <= width + slack && Height <= height + slack;
}

/// <summary>
/// Measures text with the glyph widths of the font it is drawn in: the drawing lays its lines out
/// with these numbers, and the checks of whether a text fits its box use the same ones. Text of a
/// letter height up to <see cref="LargeFrom"/> is measured (and drawn) with the small face, larger
/// text with the large one. Lines are split at '\n' and, given a width to wrap to, wherever a line
/// would grow wider: after a space, or beside a Chinese character (not before a closing mark nor
/// after an opening one); a word with no break in it stays whole. A line is as wide as the sum of
/// its characters' advances, and a block of n lines is one letter height plus n − 1 line steps tall.
/// </summary>
public sealed class TextMeasurer
{
    /// <summary>Distance between the tops of two lines, in letter heights.</summary>
    public const float LineSpacing = 1.25f;

    // Closing marks stay with the text before them, opening marks with the text after them.
    private const string NoBreakBefore = "，。、！？；：”’）》】」…·～％,.!?;:)]}%";
    private const string NoBreakAfter = "“‘（《【「([{";

    public TextMeasurer(GlyphWidths small, GlyphWidths large, float largeFrom)
    {
        Small = small;
        Large = large;
        LargeFrom = largeFrom;
    }

    public GlyphWidths Small { get; }

    public GlyphWidths Large { get; }

    /// <summary>Letter heights above this use the large face.</summary>
    public float LargeFrom { get; }

    /// <summary>Height of a block of <paramref name="lines"/> lines at a letter height of <paramref name="px"/>.</summary>
    public static float BlockHeight(int lines, float px) => lines <= 0 ? 0f : px + ((lines - 1) * px * LineSpacing);

    /// <summary>Whether text of letter height <paramref name="px"/> uses the large face.</summary>
    public bool UsesLarge(float px) => px > LargeFrom;

    /// <summary>
    /// The size of <paramref name="text"/> at a letter height of <paramref name="px"/> pixels,
    /// wrapped to <paramref name="wrapWidth"/> when that is positive.
    /// </summary>
    public TextBlock Measure(ReadOnlySpan<char> text, float px, float wrapWidth = 0f)
    {
        float widest = 0f;
        int lines = 0;
        while (NextLine(ref text, out ReadOnlySpan<char> line, px, wrapWidth))
        {
            lines++;
            widest = MathF.Max(widest, LineWidth(line, px));
        }

        return new TextBlock(widest, BlockHeight(lines, px), lines);
    }

    /// <summary>The width of one line (no line breaks in it) at a letter height of <paramref name="px"/>.</summary>
    public float LineWidth(ReadOnlySpan<char> line, float px)
    {
        GlyphWidths face = UsesLarge(px) ? Large : Small;
        float scale = px / face.BaseSize;
        float width = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            width += face.Advance(Codepoint(line, ref i)) * scale;
        }

        return width;
    }

    /// <summary>
    /// Takes the next line off <paramref name="rest"/>, wrapped to <paramref name="wrapWidth"/> at a
    /// letter height of <paramref name="px"/> when the width is positive. The spaces at a wrap go.
    /// </summary>
    public bool NextLine(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> line, float px, float wrapWidth)
    {
        ReadOnlySpan<char> paragraph = rest;
        if (!NextLine(ref rest, out line))
        {
            return false;
        }

        if (wrapWidth <= 0f || LineWidth(line, px) <= wrapWidth)
        {
            return true;
        }

        // The line starts the paragraph: where it is cut, the paragraph's remainder comes next.
        GlyphWidths face = UsesLarge(px) ? Large : Small;
        float scale = px / face.BaseSize;
        float width = 0f;
        int lastBreak = -1;
        int cut = -1;
        for (int i = 0; i < line.Length && cut < 0; i++)
        {
            int at = i;
            int c = Codepoint(line, ref i);
            if (at > 0 && CanBreakBefore(line, at))
            {
                if (width > wrapWidth)
                {
                    cut = at; // a word with no break in it ends the line, too wide
                    break;
                }

                lastBreak = at;
            }

            width += face.Advance(c) * scale;
            if (c != ' ' && width > wrapWidth && lastBreak > 0)
            {
                cut = lastBreak;
            }
        }

        if (cut <= 0)
        {
            return true;
        }

        int next = cut;
        while (next < line.Length && line[next] == ' ')
        {
            next++;
        }

        if (next < line.Length)
        {
            rest = paragraph[next..];
        }

        line = line[..cut].TrimEnd(' ');
        return true;
    }

    /// <summary>Whether a wrapped line may end before the character at <paramref name="i"/>.</summary>
    public static bool CanBreakBefore(ReadOnlySpan<char> text, int i)
    {
        char before = text[i - 1];
        char c = text[i];
        if (c == ' ' || char.IsLowSurrogate(c) || NoBreakBefore.Contains(c) || NoBreakAfter.Contains(before))
        {
            return false;
        }

        return before == ' ' || IsWide(before) || IsWide(c);
    }

    /// <summary>Takes the next line off <paramref name="rest"/>; a trailing line break still makes an (empty) last line.</summary>
    public static bool NextLine(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> line)
    {
        if (rest.IsEmpty)
        {
            line = default;
            return false;
        }

        int end = rest.IndexOf('\n');
        if (end < 0)
        {
            line = rest;
            rest = ReadOnlySpan<char>.Empty;
        }
        else
        {
            line = rest[..end];
            rest = rest[(end + 1)..];
            if (rest.IsEmpty)
            {
                rest = " ";
            }
        }

        if (!line.IsEmpty && line[^1] == '\r')
        {
            line = line[..^1];
        }

        return true;
    }

    /// <summary>Chinese, Japanese and Korean characters and full-width forms: a line may break beside them.</summary>
    private static bool IsWide(char c) => c >= '\u2E80' && c <= '\uFFEF';

    /// <summary>The code point at <paramref name="i"/>, a surrogate pair joined (and <paramref name="i"/> moved onto its second half).</summary>
    public static int Codepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }

        return c;
    }
}
