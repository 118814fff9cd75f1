using Aerolith.Platform.Rendering;
using Raylib_cs;

namespace Aerolith.Desktop.Rendering;

/// <summary>
/// Where a sprite's picture lies on the graphics card: a texture and the part of it the picture
/// covers. Kept in <see cref="Sprite.BackendHandle"/>.
/// </summary>
internal sealed class GpuTexture(uint id, float u0, float v0, float u1, float v1)
{
    public uint Id { get; } = id;

    public float U0 { get; } = u0;

    public float V0 { get; } = v0;

    public float U1 { get; } = u1;

    public float V1 { get; } = v1;

    /// <summary>A horizontal position across the picture (0 left, 1 right) on the texture.</summary>
    public float U(float across) => U0 + ((U1 - U0) * across);

    /// <summary>A vertical position down the picture (0 top, 1 bottom) on the texture.</summary>
    public float V(float down) => V0 + ((V1 - V0) * down);
}

/// <summary>
/// Puts sprites' pictures on the graphics card and keeps them for the rest of the run. Pictures
/// named in <see cref="Preload"/> are uploaded a few at a time between frames, so every picture the
/// game can show is there before it is first needed (a first upload in the middle of a battle
/// would cost a visible hitch); any other picture is uploaded when it is first drawn.
/// Pictures up to <see cref="MaxPackedSide"/> pixels share large atlas pages, so a frame full of
/// different sprites still draws in a few batches; larger ones get a texture of their own. Each
/// packed picture is framed by a copy of its edge pixels, so filtering never reaches a neighbour,
/// and fully transparent pixels take the colour of an opaque neighbour, so bilinear filtering
/// does not darken the edges of a shape.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    public const int PageSize = 2048;
    public const int MaxPackedSide = 512;

    /// <summary>Copied edge pixels around each packed picture.</summary>
    public const int Gutter = 2;

    private readonly List<Sprite> uploaded = new();
    private readonly List<Texture2D> ownTextures = new();
    private readonly List<Page> pages = new();
    private readonly Queue<Sprite> waiting = new();
    private Dictionary<Sprite, byte[]> framed = new();
    private byte[] scratch = [];

    /// <summary>Pictures uploaded so far.</summary>
    public int Count => uploaded.Count;

    /// <summary>Pictures named by <see cref="Preload"/> and not uploaded yet.</summary>
    public int Waiting => waiting.Count;

    /// <summary>Atlas pages in use.</summary>
    public int PageCount => pages.Count;

    public GpuTexture Get(Sprite sprite)
    {
        if (sprite.BackendHandle is GpuTexture cached)
        {
            return cached;
        }

        GpuTexture texture = Packs(sprite.Image) ? Pack(sprite) : UploadAlone(sprite);
        sprite.BackendHandle = texture;
        uploaded.Add(sprite);
        return texture;
    }

    /// <summary>
    /// Frames pictures for upload (the edge copies and the colour bleeding; see <see cref="Prepare"/>)
    /// on worker threads, so the window's thread only hands the pixels to the card. Needs no window.
    /// </summary>
    public static FramedPictures Frame(IReadOnlyList<Sprite> sprites)
    {
        var pixels = new byte[sprites.Count][];
        Parallel.For(0, sprites.Count, i =>
        {
            RgbaImage image = sprites[i].Image;
            int gutter = Packs(image) ? Gutter : 0;
            pixels[i] = new byte[(image.Width + (2 * gutter)) * (image.Height + (2 * gutter)) * 4];
            Prepare(image.Pixels, image.Width, image.Height, pixels[i], gutter);
        });
        var byPicture = new Dictionary<Sprite, byte[]>(sprites.Count);
        for (int i = 0; i < sprites.Count; i++)
        {
            byPicture[sprites[i]] = pixels[i];
        }

        return new FramedPictures(byPicture);
    }

    /// <summary>Takes pictures framed by <see cref="Frame"/>; each buffer is let go once its picture is uploaded.</summary>
    public void Adopt(FramedPictures pictures)
    {
        framed = pictures.ByPicture;
        foreach (Sprite sprite in uploaded)
        {
            framed.Remove(sprite); // framed here meanwhile
        }
    }

    /// <summary>Makes the first atlas page now (an empty 2048 x 2048 texture), while the window's thread would wait anyway.</summary>
    public void ReservePage()
    {
        if (pages.Count == 0)
        {
            pages.Add(new Page(NewPageTexture()));
        }
    }

    /// <summary>
    /// Names pictures to upload ahead of their first draw, through <see cref="UploadWaiting"/>.
    /// The tallest go first, so the atlas shelves fill with pictures of about their height.
    /// </summary>
    public void Preload(IEnumerable<Sprite> sprites)
    {
        foreach (Sprite sprite in sprites.OrderByDescending(s => s.Image.Height).ThenByDescending(s => s.Image.Width))
        {
            waiting.Enqueue(sprite);
        }
    }

    /// <summary>
    /// Uploads waiting pictures until <paramref name="budget"/> has passed (at least one when any
    /// waits); <see cref="TimeSpan.MaxValue"/> uploads them all. Returns how many it uploaded.
    /// </summary>
    public int UploadWaiting(TimeSpan budget)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int before = uploaded.Count;
        while (waiting.Count > 0)
        {
            Get(waiting.Dequeue());
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= budget)
            {
                break;
            }
        }

        return uploaded.Count - before;
    }

    public void Dispose()
    {
        waiting.Clear();
        framed.Clear();
        foreach (Sprite sprite in uploaded)
        {
            sprite.BackendHandle = null;
        }

        foreach (Texture2D texture in ownTextures)
        {
            Raylib.UnloadTexture(texture);
        }

        foreach (Page page in pages)
        {
            Raylib.UnloadTexture(page.Texture);
        }

        uploaded.Clear();
        ownTextures.Clear();
        pages.Clear();
    }

    /// <summary>
    /// Copies a picture into <paramref name="target"/> framed by <paramref name="gutter"/> pixels on
    /// each side that repeat its edge; fully transparent pixels take the average colour of their
    /// opaque neighbours (alpha stays 0).
    /// </summary>
    internal static void Prepare(byte[] source, int width, int height, byte[] target, int gutter)
    {
        int stride = width + (2 * gutter);
        int rows = height + (2 * gutter);
        for (int ty = 0; ty < rows; ty++)
        {
            int y = Math.Clamp(ty - gutter, 0, height - 1);
            for (int tx = 0; tx < stride; tx++)
            {
                int x = Math.Clamp(tx - gutter, 0, width - 1);
                int i = ((y * width) + x) * 4;
                int t = ((ty * stride) + tx) * 4;
                target[t] = source[i];
                target[t + 1] = source[i + 1];
                target[t + 2] = source[i + 2];
                target[t + 3] = source[i + 3];
                if (source[i + 3] == 0)
                {
                    BleedInto(source, width, height, x, y, target, t);
                }
            }
        }
    }

    private static void BleedInto(byte[] source, int width, int height, int x, int y, byte[] target, int t)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            int ny = y + dy;
            if ((uint)ny >= (uint)height)
            {
                continue;
            }

            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx;
                if ((uint)nx >= (uint)width)
                {
                    continue;
                }

                int j = ((ny * width) + nx) * 4;
                if (source[j + 3] != 0)
                {
                    r += source[j];
                    g += source[j + 1];
                    b += source[j + 2];
                    n++;
                }
            }
        }

        if (n > 0)
        {
            target[t] = (byte)(r / n);
            target[t + 1] = (byte)(g / n);
            target[t + 2] = (byte)(b / n);
        }
    }

    private static void Configure(Texture2D texture)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    private byte[] Scratch(int bytes)
    {
        if (scratch.Length < bytes)
        {
            scratch = new byte[bytes];
        }

        return scratch;
    }

    private static unsafe Texture2D NewPageTexture() => new()
    {
        Id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1),
        Width = PageSize,
        Height = PageSize,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static bool Packs(RgbaImage image) => image.Width <= MaxPackedSide && image.Height <= MaxPackedSide;

    /// <summary>The picture's pixels ready for upload: framed ahead of time, or framed now.</summary>
    private byte[] Framed(Sprite sprite, int gutter)
    {
        if (framed.Remove(sprite, out byte[]? ready))
        {
            return ready;
        }

        RgbaImage image = sprite.Image;
        byte[] pixels = Scratch((image.Width + (2 * gutter)) * (image.Height + (2 * gutter)) * 4);
        Prepare(image.Pixels, image.Width, image.Height, pixels, gutter);
        return pixels;
    }

    private GpuTexture Pack(Sprite sprite)
    {
        RgbaImage image = sprite.Image;
        int w = image.Width + (2 * Gutter);
        int h = image.Height + (2 * Gutter);
        Page? page = null;
        int x = 0, y = 0;
        foreach (Page candidate in pages)
        {
            if (candidate.TryPlace(w, h, out x, out y))
            {
                page = candidate;
                break;
            }
        }

        if (page is null)
        {
            page = new Page(NewPageTexture());
            pages.Add(page);
            if (!page.TryPlace(w, h, out x, out y))
            {
                throw new InvalidOperationException($"a {image.Width} x {image.Height} picture does not fit an empty atlas page");
            }
        }

        byte[] pixels = Framed(sprite, Gutter);
        Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, w, h), pixels);
        const float k = 1f / PageSize;
        return new GpuTexture(page.Texture.Id, (x + Gutter) * k, (y + Gutter) * k, (x + Gutter + image.Width) * k, (y + Gutter + image.Height) * k);
    }

    private unsafe GpuTexture UploadAlone(Sprite sprite)
    {
        RgbaImage image = sprite.Image;
        byte[] pixels = Framed(sprite, 0);
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var picture = new Image
            {
                Data = data,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(picture);
        }

        Configure(texture);
        ownTextures.Add(texture);
        return new GpuTexture(texture.Id, 0f, 0f, 1f, 1f);
    }

    /// <summary>An atlas page filled shelf by shelf: rows of pictures of about the same height.</summary>
    private sealed class Page
    {
        private readonly List<(int Y, int Height, int Used)> shelves = new();
        private int bottom;

        public Page(Texture2D texture)
        {
            Texture = texture;
            Configure(texture);
        }

        public Texture2D Texture { get; }

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            for (int i = 0; i < shelves.Count; i++)
            {
                (int shelfY, int shelfHeight, int used) = shelves[i];

                // A shelf takes pictures no taller than it and not much shorter, so little is wasted.
                if (h <= shelfHeight && h * 4 >= shelfHeight * 3 && used + w <= PageSize)
                {
                    shelves[i] = (shelfY, shelfHeight, used + w);
                    x = used;
                    y = shelfY;
                    return true;
                }
            }

            if (bottom + h <= PageSize && w <= PageSize)
            {
                shelves.Add((bottom, h, w));
                x = 0;
                y = bottom;
                bottom += h;
                return true;
            }

            x = y = 0;
            return false;
        }
    }
}

/// <summary>Pictures framed for upload on a worker thread (<see cref="TextureCache.Frame"/>).</summary>
internal sealed class FramedPictures(Dictionary<Sprite, byte[]> byPicture)
{
    public Dictionary<Sprite, byte[]> ByPicture { get; } = byPicture;
}
