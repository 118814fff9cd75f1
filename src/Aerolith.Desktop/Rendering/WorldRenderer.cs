/*
 * Draws one frame of the world in two passes that share state. DrawBelow resets the counters,
 * fills the letterbox area, sets up the camera's view, gathers the shown sprites, lines and texts
 * as small items, sorts them and draws up to the given order; DrawRest carries on from where that
 * stopped. DrawBelow must therefore run first in a frame, and the world's component lists must
 * keep their positions until DrawRest is done, because an item holds only an index into them. The
 * arrays are reused from frame to frame.
 */
using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Aerolith.Desktop.Rendering;

/// <summary>
/// Draws what the world holds through its main camera: the background, then sprites, lines and
/// world texts in one list sorted by sorting order, ties broken by creation order.
/// </summary>
internal sealed class WorldRenderer
{
    private DrawItem[] items = new DrawItem[512];
    private long[] keys = new long[512];
    /// <summary>
    /// After the sort, slots[k] is the index in items of the k-th item to draw; the items
    /// themselves stay where Collect put them.
    /// </summary>
    private int[] slots = new int[512];
    private int count;
    /// <summary>
    /// Position in the sorted order of the first item not yet drawn; it outlives DrawBelow so that
    /// DrawRest can resume there.
    /// </summary>
    private int next;
    /// <summary>
    /// Set in DrawBelow and used again by DrawRest, so both passes place things by the same camera
    /// position and scale.
    /// </summary>
    private View view;

    private enum ItemKind : byte
    {
        Sprite,
        Line,
        Text,
    }

    /// <summary>Sprites, lines and texts drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Draws the whole world, background to foreground.</summary>
    public void Draw(World world, Letterbox box, QuadBatch batch, TextureCache textures, FontSet fonts)
    {
        DrawBelow(world, box, batch, textures, fonts, int.MaxValue);
        DrawRest(world, box, batch, textures, fonts);
    }

    /// <summary>
    /// Draws the background and the world's items whose sorting order is below <paramref name="order"/>;
    /// <see cref="DrawRest"/> then draws the others, after whatever goes between (the underlay canvases).
    /// </summary>
    public void DrawBelow(World world, Letterbox box, QuadBatch batch, TextureCache textures, FontSet fonts, int order)
    {
        // These resets come before the camera check: with no camera to show, count stays 0 and a
        // following DrawRest draws nothing instead of last frame's items.
        DrawnCount = 0;
        next = 0;
        count = 0;
        Camera2D? camera = world.MainCamera;
        if (camera is null || !camera.IsShown)
        {
            batch.Fill(box.X, box.Y, box.Width, box.Height, Tint.Clamped(Color.Black));
            return;
        }

        // Alpha is forced to 1 so that a see-through background colour still covers what was in
        // the area before.
        batch.Fill(box.X, box.Y, box.Width, box.Height, Tint.Clamped(camera.Background.WithAlpha(1f)));
        view = new View(box, world.Screen, camera);
        Collect(world);
        if (count == 0)
        {
            return;
        }

        // Sorted as plain numbers: a comparer would be boxed by the sort and allocate every frame.
        for (int i = 0; i < count; i++)
        {
            keys[i] = items[i].Key;
            slots[i] = i;
        }

        // Reorders slots along with keys. Only the first count entries take part, since those
        // beyond may be left from a fuller frame.
        keys.AsSpan(0, count).Sort(slots.AsSpan(0, count));
        DrawItems(world, box, batch, textures, fonts, order);
    }

    /// <summary>The items <see cref="DrawBelow"/> left: those at or above its order.</summary>
    public void DrawRest(World world, Letterbox box, QuadBatch batch, TextureCache textures, FontSet fonts) =>
        DrawItems(world, box, batch, textures, fonts, int.MaxValue);

    private void DrawItems(World world, Letterbox box, QuadBatch batch, TextureCache textures, FontSet fonts, int below)
    {
        for (; next < count; next++)
        {
            // Sorting orders rise along slots, so the first item at the limit ends the pass. next
            // is not advanced past it, which leaves it for the following call: with orders -5, -1,
            // 0, 3 and a limit of 0, two items are drawn and next stays at 2.
            if (items[slots[next]].SortingOrder >= below)
            {
                return;
            }

            DrawItem item = items[slots[next]];
            switch (item.Kind)
            {
                case ItemKind.Sprite:
                    DrawSprite(world.Sprites[item.Index], view, box, batch, textures);
                    break;
                case ItemKind.Line:
                    DrawLine(world.Lines[item.Index], view, batch, textures);
                    break;
                default:
                    DrawText(world.Texts[item.Index], view, batch, fonts);
                    break;
            }
        }
    }

    private static void DrawSprite(SpriteDisplay display, View view, Letterbox box, QuadBatch batch, TextureCache textures)
    {
        // Collect lists only displays that have a sprite, hence no null check here.
        Sprite sprite = display.Sprite!;
        Vector2 size = display.DrawSize;
        if (display.FlipX)
        {
            // A negative width mirrors the quad about the pivot, not about its middle: with width
            // 4 and pivot 0.25, left and right go from -1 and 3 to 1 and -3.
            size.X = -size.X;
        }

        Vector2 pivot = sprite.Pivot;
        float left = -pivot.X * size.X;
        float bottom = -pivot.Y * size.Y;
        float right = left + size.X;
        float top = bottom + size.Y;

        // The full world matrix carries the position, rotation and scale of the whole parent chain.
        Matrix3x2 m = display.Transform.WorldMatrix;
        Vector2 tl = view.ToWindow(Vector2.Transform(new Vector2(left, top), m));
        Vector2 bl = view.ToWindow(Vector2.Transform(new Vector2(left, bottom), m));
        Vector2 br = view.ToWindow(Vector2.Transform(new Vector2(right, bottom), m));
        Vector2 tr = view.ToWindow(Vector2.Transform(new Vector2(right, top), m));

        // Under rotation or mirroring any corner can be the outermost, so the bounds come from all
        // four. A sprite wholly outside the letterbox area is dropped before its texture is asked
        // for, which avoids uploading a picture nobody sees yet.
        float minX = MathF.Min(MathF.Min(tl.X, bl.X), MathF.Min(br.X, tr.X));
        float maxX = MathF.Max(MathF.Max(tl.X, bl.X), MathF.Max(br.X, tr.X));
        float minY = MathF.Min(MathF.Min(tl.Y, bl.Y), MathF.Min(br.Y, tr.Y));
        float maxY = MathF.Max(MathF.Max(tl.Y, bl.Y), MathF.Max(br.Y, tr.Y));
        if (maxX < box.X || minX > box.X + box.Width || maxY < box.Y || minY > box.Y + box.Height)
        {
            return;
        }

        Material material = display.Material ?? Material.Default;
        Color color = display.Color;
        Vector4 flash = Vector4.Zero;
        if (material.Kind == MaterialKind.Flash)
        {
            // The flash goes to the shader or into the tint, not both. The tint is changed before
            // the split below, so a bright flash colour is scaled to bytes with the rest.
            if (batch.HasEffects)
            {
                flash = Tint.Flash(material.FlashColor, material.FlashAmount);
            }
            else
            {
                color = Tint.Towards(color, material.FlashColor, material.FlashAmount);
            }
        }

        // Components above 1 survive the byte colour through boost: (2, 1, 0.5) becomes (1, 0.5,
        // 0.25) with a boost of 2.
        RlColor vertexColor = Tint.Split(color, out float boost);
        if (vertexColor.A == 0)
        {
            return;
        }

        GpuTexture texture = textures.Get(sprite);
        var look = new QuadLook(vertexColor, boost, flash, material.Kind == MaterialKind.Additive);
        batch.Quad(texture.Id, tl, bl, br, tr, texture.U0, texture.V0, texture.U1, texture.V1, look);
    }

    private static void DrawLine(LineDisplay line, View view, QuadBatch batch, TextureCache textures)
    {
        Vector2 start = view.ToWindow(new Vector2(line.Start.X, line.Start.Y));
        Vector2 end = view.ToWindow(new Vector2(line.End.X, line.End.Y));
        Vector2 along = end - start;
        float length = along.Length();
        // A line this short has no usable direction, and a length of zero would make the normal
        // below NaN.
        if (length < 1e-3f)
        {
            return;
        }

        RlColor color = Tint.Split(line.Color, out float boost);
        if (color.A == 0)
        {
            return;
        }

        // A unit vector square to the line; each end spreads by half its own width to both sides,
        // so unequal widths give a taper. From (0, 0) to (100, 0) with width 0.2 at 50 pixels per
        // unit, the half is 5 and the start corners are (0, 5) and (0, -5).
        Vector2 normal = new Vector2(-along.Y, along.X) / length;
        Vector2 startHalf = normal * (line.StartWidth * 0.5f * view.PixelsPerUnit);
        Vector2 endHalf = normal * (line.EndWidth * 0.5f * view.PixelsPerUnit);
        GpuTexture? strip = line.Sprite is { } sprite ? textures.Get(sprite) : null;

        var look = new QuadLook(color, boost, Vector4.Zero, false);

        // The strip's texture runs along the line: u from start to end, v across it.
        if (strip is null)
        {
            batch.Quad(batch.WhiteTexture, start + startHalf, start - startHalf, end - endHalf, end + endHalf, 0f, 0f, 1f, 1f, look);
        }
        else
        {
            batch.Quad(strip.Id, start + startHalf, start - startHalf, end - endHalf, end + endHalf, strip.U0, strip.V0, strip.U1, strip.V1, look);
        }
    }

    private static void DrawText(WorldText text, View view, QuadBatch batch, FontSet fonts)
    {
        Vector3 position = text.Transform.Position;
        Vector2 at = view.ToWindow(new Vector2(position.X, position.Y));
        // Only the vertical scale sets the text size, and its absolute value keeps a mirrored
        // parent from giving a negative one.
        float px = text.Size * MathF.Abs(text.Transform.LossyScale.Y) * view.PixelsPerUnit;
        RlColor color = Tint.Split(text.Color, out float boost);
        fonts.Draw(batch, text.Text, new Rectangle(at.X, at.Y, 0f, 0f), px, 0.5f, 0.5f, color, boost, Tint.Clamped(text.Outline));
    }

    private void Collect(World world)
    {
        count = 0;
        ComponentList<SpriteDisplay> sprites = world.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            SpriteDisplay s = sprites[i];
            if (s.Sprite is not null && s.IsShown)
            {
                Add(new DrawItem(s.SortingOrder, s.Order, ItemKind.Sprite, i));
            }
        }

        ComponentList<LineDisplay> lines = world.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            LineDisplay l = lines[i];
            if (l.Visible && l.IsShown)
            {
                Add(new DrawItem(l.SortingOrder, l.Order, ItemKind.Line, i));
            }
        }

        ComponentList<WorldText> texts = world.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            WorldText t = texts[i];
            if (!string.IsNullOrEmpty(t.Text) && t.IsShown)
            {
                Add(new DrawItem(t.SortingOrder, t.Order, ItemKind.Text, i));
            }
        }

        // Counts what was collected, so sprites and lines skipped later as off screen, transparent
        // or too short are included.
        DrawnCount = count;
    }

    private void Add(DrawItem item)
    {
        // The three arrays grow together, because DrawBelow fills keys and slots up to count.
        // items is resized first, so its new length is the right size for the others, such as 1024
        // after 512.
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, items.Length);
            Array.Resize(ref slots, items.Length);
        }

        items[count++] = item;
    }

    /// <summary>
    /// Key keeps the sign of the sorting order in its high half: order -1 with creation number 5
    /// gives -4294967291, which sorts before order 0 with number 5, giving 5.
    /// </summary>
    private readonly record struct DrawItem(int SortingOrder, long Order, ItemKind Kind, int Index)
    {
        /// <summary>The drawing order as one number: sorting order first, then creation order (its low 32 bits).</summary>
        public long Key => ((long)SortingOrder << 32) | (uint)Order;
    }

    /// <summary>World units to window pixels through the camera and the letterbox.</summary>
    private readonly struct View
    {
        private readonly float originX;
        private readonly float originY;

        public View(Letterbox box, ScreenInfo screen, Camera2D camera)
        {
            Vector3 centre = camera.Transform.Position;
            // The camera shows twice HalfHeight from top to bottom, so a screen 1080 high and a
            // half height of 5.4 give 100 design pixels per unit. The lower bound keeps a zero or
            // negative half height from dividing by zero or flipping the picture.
            float designPixelsPerUnit = screen.Height / (2f * MathF.Max(1e-4f, camera.HalfHeight));
            PixelsPerUnit = designPixelsPerUnit * box.Scale;
            // The origin is the window position of world point (0, 0), chosen so that the camera's
            // centre lands in the middle of the scaled screen. For a 1920-wide screen at scale
            // 0.5, box.X 0, 50 pixels per unit and a centre at x = 2, it is 480 - 100 = 380.
            originX = box.X + (box.Scale * screen.Width / 2f) - (PixelsPerUnit * centre.X);
            originY = box.Y + (box.Scale * screen.Height / 2f) + (PixelsPerUnit * centre.Y);
        }

        /// <summary>Window pixels per world unit.</summary>
        public float PixelsPerUnit { get; }

        /// <summary>
        /// World y points up and window y down, hence the minus for y and the opposite sign in
        /// originY.
        /// </summary>
        public Vector2 ToWindow(Vector2 world) => new(originX + (PixelsPerUnit * world.X), originY - (PixelsPerUnit * world.Y));
    }
}
