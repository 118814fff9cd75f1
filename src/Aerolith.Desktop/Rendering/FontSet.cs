using System.Numerics;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Aerolith.Desktop.Rendering;

/// <summary>
/// The game's font at two sizes, rasterised only for the characters the game uses, and the text
/// drawing on top of it: lines, alignment, outlines. Small text is drawn from the small atlas
/// (with mipmaps), large text from the large one, both filtered, so every size stays smooth.
/// A character that was not rasterised is drawn as '?' and makes the next reload include it.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const int SmallSize = 48;
    public const int LargeSize = 96;

    /// <summary>Distance between the tops of two lines, in letter heights.</summary>
    public const float LineSpacing = TextMeasurer.LineSpacing;

    private const int Padding = 4;

    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly HashSet<int> missing = new();
    private readonly HashSet<int> blank = new();
    private readonly System.Text.StringBuilder newlyMissing = new();
    private readonly GameLog log;
    private Font small;
    private Font large;
    private int[] codepoints;
    private int fallbackGlyph;
    private bool owned;
    private bool canReload = true;

    private FontSet(GameLog log, int[] codepoints)
    {
        this.log = log;
        this.codepoints = codepoints;
    }

    /// <summary>The font for Latin letters, digits and punctuation, shipped beside the program.</summary>
    public static string LatinPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "OpenSans-Regular.ttf");

    /// <summary>The font for Chinese and everything else, shipped beside the program.</summary>
    public static string ChinesePath => Path.Combine(AppContext.BaseDirectory, "Fonts", "DroidSansFallbackFull.ttf");

    /// <summary>True when a character was asked for that the atlases lack; <see cref="Reload"/> adds it.</summary>
    public bool ReloadWanted { get; private set; }

    public int GlyphCount => codepoints.Length;

    /// <summary>Rasterises both sizes on worker threads; the window is not needed for this part.</summary>
    public static Task<Prepared?> Prepare(int[] codepoints) => Task.Run(() =>
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        FontFiles? files = FontFiles.Read();
        if (files is null)
        {
            return null;
        }

        Task<Raster> smallTask = Task.Run(() => Rasterize(files, SmallSize, codepoints, mipmaps: true));
        Raster largeRaster = Rasterize(files, LargeSize, codepoints, mipmaps: false);
        return new Prepared(codepoints, smallTask.Result, largeRaster, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    });

    /// <summary>Uploads prepared atlases (on the window's thread); without them, raylib's built-in font.</summary>
    public static FontSet Create(Prepared? prepared, GameLog log, int[] codepoints)
    {
        if (prepared is null || prepared.Small.Glyphs is null || prepared.Large.Glyphs is null)
        {
            log.Warning($"font files missing or unreadable ({LatinPath}, {ChinesePath}): only ASCII text will show");
            var fallback = new FontSet(log, codepoints) { canReload = false };
            fallback.small = Raylib.GetFontDefault();
            fallback.large = fallback.small;
            fallback.IndexGlyphs();
            return fallback;
        }

        var set = new FontSet(log, prepared.Codepoints);
        set.small = Upload(prepared.Small, SmallSize);
        set.large = Upload(prepared.Large, LargeSize);
        set.owned = true;
        set.IndexGlyphs();
        set.NoteBlank(prepared.Small.Blank);
        return set;
    }

    /// <summary>Rebuilds the atlases with the characters that were missing.</summary>
    public void Reload()
    {
        ReloadWanted = false;
        FontFiles? files = canReload ? FontFiles.Read() : null;
        if (files is null)
        {
            return;
        }

        int[] wider = GlyphSet.ForGame(codepoints.Concat(missing));
        Raster smallRaster = Rasterize(files, SmallSize, wider, mipmaps: true);
        Raster largeRaster = Rasterize(files, LargeSize, wider, mipmaps: false);
        if (smallRaster.Glyphs is null || largeRaster.Glyphs is null)
        {
            log.Warning($"the fonts could not be rebuilt for: {newlyMissing}");
            canReload = false;
            return;
        }

        Font newSmall = Upload(smallRaster, SmallSize);
        Font newLarge = Upload(largeRaster, LargeSize);
        Unload();
        small = newSmall;
        large = newLarge;
        owned = true;
        codepoints = wider;
        IndexGlyphs();
        NoteBlank(smallRaster.Blank);
        log.Warning($"texts use characters the fonts were not prepared with, so they were rebuilt with {wider.Length} characters: {newlyMissing}");
        newlyMissing.Clear();
    }

    /// <summary>The first character of <paramref name="text"/> that neither font can draw (it shows as nothing), or -1.</summary>
    public int FirstBlank(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int c = TextMeasurer.Codepoint(text, ref i);
            if (blank.Contains(c))
            {
                return c;
            }
        }

        return -1;
    }

    /// <summary>The one measurer of the game's text, with these atlases' glyph widths; replaced at each reload.</summary>
    public TextMeasurer Measurer { get; private set; } = null!;

    /// <summary>
    /// Draws text inside a box, wrapped to its width, each line placed by <paramref name="alignX"/>
    /// (0 left, 0.5 centre, 1 right) and the block by <paramref name="alignY"/> (0 top, 1 bottom).
    /// The box may be empty, which anchors the text at a point (and wraps nothing). An outline of
    /// alpha 0 is left out.
    /// </summary>
    public void Draw(QuadBatch batch, ReadOnlySpan<char> text, Rectangle box, float px, float alignX, float alignY, RlColor color, float boost, RlColor outline)
    {
        if (text.IsEmpty || px < 0.5f || (color.A == 0 && outline.A == 0))
        {
            return;
        }

        Font font = FaceFor(px);
        float scale = px / font.BaseSize;
        TextBlock block = Measurer.Measure(text, px, box.Width);
        float top = box.Y + ((box.Height - block.Height) * alignY);

        if (outline.A > 0)
        {
            var outlineLook = QuadLook.Plain(outline);
            float o = MathF.Max(1f, px * 0.07f);
            for (int k = 0; k < 8; k++)
            {
                float angle = k * (MathF.PI / 4f);
                DrawLines(batch, font, text, box, px, scale, top, alignX, MathF.Cos(angle) * o, MathF.Sin(angle) * o, outlineLook);
            }
        }

        DrawLines(batch, font, text, box, px, scale, top, alignX, 0f, 0f, new QuadLook(color, boost, Vector4.Zero, false));
    }

    public void Dispose() => Unload();

    /// <summary>Rasterises Latin code points from the Latin font and the rest from the Chinese one, into one atlas.</summary>
    private static Raster Rasterize(FontFiles files, int size, int[] codepoints, bool mipmaps)
    {
        int latinCount = 0;
        while (latinCount < codepoints.Length && codepoints[latinCount] < FontFiles.LatinEnd)
        {
            latinCount++; // the code points are sorted
        }

        int otherCount = codepoints.Length - latinCount;
        GlyphInfo* latin = latinCount == 0 ? null : Load(files.Latin, size, codepoints.AsSpan(0, latinCount));
        GlyphInfo* other = otherCount == 0 ? null : Load(files.Chinese, size, codepoints.AsSpan(latinCount));
        if ((latinCount > 0 && latin is null) || (otherCount > 0 && other is null))
        {
            return default;
        }

        // One glyph array in raylib's own heap, so that UnloadFont frees it as usual.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
        if (latin is not null)
        {
            Buffer.MemoryCopy(latin, glyphs, (long)codepoints.Length * sizeof(GlyphInfo), (long)latinCount * sizeof(GlyphInfo));
            Raylib.MemFree(latin);
        }

        if (other is not null)
        {
            Buffer.MemoryCopy(other, glyphs + latinCount, (long)otherCount * sizeof(GlyphInfo), (long)otherCount * sizeof(GlyphInfo));
            Raylib.MemFree(other);
        }

        int[] blank = DrawMissing(glyphs, codepoints, size);
        Rectangle* recs;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (mipmaps)
        {
            Raylib.ImageMipmaps(&atlas); // here on the worker: the graphics driver may make them slowly
        }

        return new Raster(glyphs, recs, atlas, codepoints.Length, blank);
    }

    /// <summary>
    /// Draws our own glyph for a character that both fonts lack and that we know how to draw (the
    /// arrows); returns the other characters they lack, which would be drawn as nothing.
    /// </summary>
    private static int[] DrawMissing(GlyphInfo* glyphs, int[] codepoints, int size)
    {
        int digit = Array.BinarySearch(codepoints, '0');
        var blank = new List<int>();
        for (int i = 0; i < codepoints.Length; i++)
        {
            int c = codepoints[i];
            if (c <= ' ' || (c <= char.MaxValue && char.IsWhiteSpace((char)c)) || DrawnGlyphs.HasInk(glyphs[i].Image))
            {
                continue;
            }

            if (DrawnGlyphs.Draws(c) && digit >= 0)
            {
                DrawnGlyphs.Draw(ref glyphs[i], glyphs[digit], size);
            }
            else
            {
                blank.Add(c);
            }
        }

        return blank.ToArray();
    }

    private static GlyphInfo* Load(byte[] file, int size, ReadOnlySpan<int> codepoints)
    {
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            return Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }
    }

    private static Font Upload(Raster raster, int size)
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = raster.Count,
            GlyphPadding = Padding,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
            Texture = Raylib.LoadTextureFromImage(raster.Atlas),
        };
        Raylib.UnloadImage(raster.Atlas);
        Texture2D texture = font.Texture;
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return font;
    }

    /// <summary>The atlas text of letter height <paramref name="px"/> is drawn from.</summary>
    internal Font FaceFor(float px) => Measurer.UsesLarge(px) ? large : small;

    private void DrawLines(QuadBatch batch, Font font, ReadOnlySpan<char> text, Rectangle box, float px, float scale, float top, float alignX, float dx, float dy, in QuadLook look)
    {
        uint texture = font.Texture.Id;
        float pad = font.GlyphPadding;
        float y = top + dy;
        while (Measurer.NextLine(ref text, out ReadOnlySpan<char> line, px, box.Width))
        {
            float x = box.X + ((box.Width - Measurer.LineWidth(line, px)) * alignX) + dx;
            for (int i = 0; i < line.Length; i++)
            {
                int c = TextMeasurer.Codepoint(line, ref i);
                int g = Glyph(c);
                GlyphInfo info = font.Glyphs[g];
                Rectangle rec = font.Recs[g];
                if (c != ' ' && rec.Width > 0f)
                {
                    float u0 = (rec.X - pad) / font.Texture.Width;
                    float v0 = (rec.Y - pad) / font.Texture.Height;
                    float u1 = (rec.X + rec.Width + pad) / font.Texture.Width;
                    float v1 = (rec.Y + rec.Height + pad) / font.Texture.Height;
                    batch.Rect(texture, x + ((info.OffsetX - pad) * scale), y + ((info.OffsetY - pad) * scale), (rec.Width + (2 * pad)) * scale, (rec.Height + (2 * pad)) * scale, u0, v0, u1, v1, look);
                }

                x += Advance(font, g) * scale;
            }

            y += px * LineSpacing;
        }
    }

    /// <summary>The index of a character's glyph in both atlases; '?' for one they lack (and the next reload adds it).</summary>
    internal int Glyph(int codepoint)
    {
        if (glyphIndex.TryGetValue(codepoint, out int index))
        {
            return index;
        }

        if (codepoint >= 0x20 && missing.Add(codepoint) && canReload)
        {
            newlyMissing.Append(char.ConvertFromUtf32(codepoint));
            ReloadWanted = true;
        }

        return fallbackGlyph;
    }

    private void IndexGlyphs()
    {
        glyphIndex.Clear();
        for (int i = 0; i < small.GlyphCount; i++)
        {
            glyphIndex[small.Glyphs[i].Value] = i;
        }

        fallbackGlyph = glyphIndex.TryGetValue('?', out int q) ? q : 0;
        Measurer = new TextMeasurer(Widths(small), Widths(large), SmallSize * 1.25f);
    }

    private void NoteBlank(int[]? characters)
    {
        blank.Clear();
        if (characters is { Length: > 0 })
        {
            blank.UnionWith(characters);
            log.Warning($"the fonts have nothing to draw for {characters.Length} characters the game uses: {string.Concat(characters.Select(char.ConvertFromUtf32))}");
        }
    }

    /// <summary>The advances the drawing steps by, glyph by glyph, for the measurer.</summary>
    private GlyphWidths Widths(Font font)
    {
        var advances = new Dictionary<int, float>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            advances[font.Glyphs[i].Value] = Advance(font, i);
        }

        return new GlyphWidths(font.BaseSize, advances, Advance(font, fallbackGlyph));
    }

    private static float Advance(Font font, int glyph)
    {
        int advance = font.Glyphs[glyph].AdvanceX;
        return advance != 0 ? advance : font.Recs[glyph].Width;
    }

    private void Unload()
    {
        if (owned)
        {
            Raylib.UnloadFont(small);
            Raylib.UnloadFont(large);
            owned = false;
        }
    }

    /// <summary>An atlas made on a worker thread, waiting to be uploaded.</summary>
    internal readonly struct Raster(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int[] blank)
    {
        /// <summary>The characters neither font has a picture for (drawn as nothing).</summary>
        public int[] Blank { get; } = blank;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Atlas { get; } = atlas;

        public int Count { get; } = count;
    }

    /// <summary>Both atlases, rasterised and not yet uploaded.</summary>
    internal sealed class Prepared(int[] codepoints, Raster small, Raster large, double milliseconds)
    {
        /// <summary>How long the rasterising took.</summary>
        public double Milliseconds { get; } = milliseconds;

        public int[] Codepoints { get; } = codepoints;

        public Raster Small { get; } = small;

        public Raster Large { get; } = large;
    }

    /// <summary>The two font files' bytes.</summary>
    private sealed class FontFiles(byte[] latin, byte[] chinese)
    {
        /// <summary>
        /// Code points below this come from the Latin font: Latin, Greek and Cyrillic letters and the
        /// general punctuation (dashes, curly quotes, the ellipsis), which the Chinese font lacks.
        /// </summary>
        public const int LatinEnd = 0x2070;

        public byte[] Latin { get; } = latin;

        public byte[] Chinese { get; } = chinese;

        public static FontFiles? Read()
        {
            try
            {
                return new FontFiles(File.ReadAllBytes(LatinPath), File.ReadAllBytes(ChinesePath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}
