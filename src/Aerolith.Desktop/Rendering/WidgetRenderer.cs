using System.Numerics;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Aerolith.Desktop.Rendering;

/// <summary>
/// Draws the widgets over the world in the order the UI system laid them out (canvases by sort
/// order, widgets in hierarchy order): images (plain, nine-sliced, partly filled), buttons in their
/// pressed or disabled look, labels, and sliders as track, fill and knob. Widgets inside scroll
/// areas are cut to the area with a scissor rectangle.
/// </summary>
internal sealed class WidgetRenderer
{
    /// <summary>Widgets drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>The check of every drawn label's text against its box.</summary>
    public TextFit Fit { get; } = new();

    /// <summary>Draws every canvas.</summary>
    public void Draw(UiSystem ui, Letterbox box, QuadBatch batch, TextureCache textures, FontSet fonts)
    {
        ui.Layout();
        DrawnCount = 0;
        DrawCanvases(ui, box, batch, textures, fonts, underlay: true);
        DrawCanvases(ui, box, batch, textures, fonts, underlay: false);
    }

    /// <summary>Texts are drawn (off: everything but them, the backing a text is measured against).</summary>
    public bool DrawTexts { get; set; } = true;

    /// <summary>
    /// Draws the canvases under the world's foreground (<paramref name="underlay"/>: sort order below
    /// nought) or the others. The first call of a frame lays the interface out.
    /// </summary>
    public void DrawCanvases(UiSystem ui, Letterbox box, QuadBatch batch, TextureCache textures, FontSet fonts, bool underlay)
    {
        if (underlay)
        {
            ui.Layout();
            DrawnCount = 0;
        }

        IReadOnlyList<Widget> widgets = ui.Widgets;
        bool clipped = false;
        UiRect clip = default;
        for (int i = 0; i < widgets.Count; i++)
        {
            Widget widget = widgets[i];
            if (!widget.IsShown || widget.Canvas is not { } canvas || DrawLayers.IsUnderlay(canvas.SortOrder) != underlay)
            {
                continue;
            }

            if (!clipped || widget.ClipRect != clip)
            {
                if (clipped)
                {
                    batch.PopClip();
                }

                clip = widget.ClipRect;
                batch.PushClip(ToWindow(box, clip));
                clipped = true;
            }

            switch (widget)
            {
                case UiImage image:
                    DrawImage(image, box, batch, textures, widget.Fade);
                    break;
                case UiLabel label:
                    if (!DrawTexts)
                    {
                        continue; // the picture of what lies behind the texts, to measure them against
                    }

                    DrawLabel(label, box, batch, fonts, Fit, widget.Fade);
                    break;
                case UiSlider slider:
                    DrawSlider(slider, box, batch, textures, widget.Fade);
                    break;
                default:
                    continue; // layouts and scroll areas draw nothing
            }

            DrawnCount++;
        }

        if (clipped)
        {
            batch.PopClip();
        }
    }

    private static Rectangle ToWindow(Letterbox box, UiRect r) =>
        new(box.X + (r.X * box.Scale), box.Y + (r.Y * box.Scale), r.Width * box.Scale, r.Height * box.Scale);

    /// <summary>A colour seen through the fades above its widget.</summary>
    private static Platform.Rendering.Color Faded(Platform.Rendering.Color c, float alpha) => alpha >= 1f ? c : c with { A = c.A * alpha };

    private static void DrawImage(UiImage image, Letterbox box, QuadBatch batch, TextureCache textures, float alpha)
    {
        UiRect fill = image.FillRect;
        if (fill.Width <= 0f || fill.Height <= 0f)
        {
            return;
        }

        RlColor color = Tint.Split(Faded(image.DrawColor, alpha), out float boost);
        if (color.A == 0)
        {
            return;
        }

        var look = new QuadLook(color, boost, Vector4.Zero, false);
        Sprite? sprite = image.DrawSprite;
        Rectangle cut = ToWindow(box, fill);
        if (sprite is null)
        {
            batch.Rect(batch.WhiteTexture, cut.X, cut.Y, cut.Width, cut.Height, 0f, 0f, 1f, 1f, look);
            return;
        }

        Rectangle whole = ToWindow(box, image.DrawRect);
        GpuTexture texture = textures.Get(sprite);
        if (image.IsSliced)
        {
            DrawSliced(batch, texture, sprite, whole, cut, sprite.Border * image.Scale.Y * box.Scale, look);
        }
        else
        {
            DrawCut(batch, texture, whole, 0f, 0f, 1f, 1f, cut, look);
        }
    }

    private static void DrawSlider(UiSlider slider, Letterbox box, QuadBatch batch, TextureCache textures, float alpha)
    {
        DrawPart(batch, textures, slider.TrackSprite, ToWindow(box, slider.Rect), Faded(slider.Color, alpha), slider.Scale.Y * box.Scale);
        if (slider.FillRect.Width > 0f)
        {
            DrawPart(batch, textures, slider.FillSprite, ToWindow(box, slider.FillRect), Faded(slider.FillColor, alpha), slider.Scale.Y * box.Scale);
        }

        DrawPart(batch, textures, slider.KnobSprite, ToWindow(box, slider.KnobRect), Faded(slider.KnobColor, alpha), slider.Scale.Y * box.Scale);
    }

    /// <summary>A sprite (nine-sliced when it has a border) or a plain rectangle stretched over a window rectangle.</summary>
    private static void DrawPart(QuadBatch batch, TextureCache textures, Sprite? sprite, Rectangle target, Platform.Rendering.Color tint, float borderScale)
    {
        RlColor color = Tint.Split(tint, out float boost);
        if (color.A == 0 || target.Width <= 0f || target.Height <= 0f)
        {
            return;
        }

        var look = new QuadLook(color, boost, Vector4.Zero, false);
        if (sprite is null)
        {
            batch.Rect(batch.WhiteTexture, target.X, target.Y, target.Width, target.Height, 0f, 0f, 1f, 1f, look);
        }
        else if (sprite.Border > 0)
        {
            DrawSliced(batch, textures.Get(sprite), sprite, target, target, sprite.Border * borderScale, look);
        }
        else
        {
            GpuTexture texture = textures.Get(sprite);
            batch.Rect(texture.Id, target.X, target.Y, target.Width, target.Height, texture.U0, texture.V0, texture.U1, texture.V1, look);
        }
    }

    /// <summary>Draws a label's text in its box and reports it when it does not fit there.</summary>
    private static void DrawLabel(UiLabel label, Letterbox box, QuadBatch batch, FontSet fonts, TextFit fit, float alpha)
    {
        if (string.IsNullOrEmpty(label.Text))
        {
            return;
        }

        Vector2 align = label.AlignmentFraction;
        RlColor color = Tint.Split(Faded(label.Color, alpha), out float boost);
        RlColor outline = label.Outline is { } o ? Tint.Clamped(Faded(o, alpha)) : default;
        fit.Check(label, fonts.Measurer, box.Scale);
        fonts.Draw(batch, label.Text, ToWindow(box, label.Rect), label.DrawFontSize * box.Scale, align.X, align.Y, color, boost, outline);
    }

    /// <summary>
    /// Nine pieces: the corners keep the border's size, the edges stretch one way and the middle
    /// both ways. Only the part inside <paramref name="cut"/> is drawn (a partly filled panel).
    /// </summary>
    private static void DrawSliced(QuadBatch batch, GpuTexture texture, Sprite sprite, Rectangle target, Rectangle cut, float border, in QuadLook look)
    {
        float w = sprite.Image.Width;
        float h = sprite.Image.Height;
        float bu = MathF.Min(sprite.Border, w / 2f) / w;
        float bv = MathF.Min(sprite.Border, h / 2f) / h;

        // A target too small for two borders shares its size between them.
        float across = MathF.Min(border, target.Width / 2f);
        float down = MathF.Min(border, target.Height / 2f);
        Span<float> xs = [target.X, target.X + across, target.X + target.Width - across, target.X + target.Width];
        Span<float> ys = [target.Y, target.Y + down, target.Y + target.Height - down, target.Y + target.Height];
        Span<float> us = [0f, bu, 1f - bu, 1f];
        Span<float> vs = [0f, bv, 1f - bv, 1f];
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                var piece = new Rectangle(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                DrawCut(batch, texture, piece, us[column], vs[row], us[column + 1], vs[row + 1], cut, look);
            }
        }
    }

    /// <summary>
    /// Draws the part of a textured rectangle that lies inside <paramref name="cut"/>; (u0, v0) to
    /// (u1, v1) is the part of the picture it shows, cut to match.
    /// </summary>
    private static void DrawCut(QuadBatch batch, GpuTexture texture, Rectangle target, float u0, float v0, float u1, float v1, Rectangle cut, in QuadLook look)
    {
        if (target.Width <= 0f || target.Height <= 0f)
        {
            return;
        }

        float x0 = MathF.Max(target.X, cut.X);
        float y0 = MathF.Max(target.Y, cut.Y);
        float x1 = MathF.Min(target.X + target.Width, cut.X + cut.Width);
        float y1 = MathF.Min(target.Y + target.Height, cut.Y + cut.Height);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        float du = (u1 - u0) / target.Width;
        float dv = (v1 - v0) / target.Height;
        batch.Rect(
            texture.Id,
            x0,
            y0,
            x1 - x0,
            y1 - y0,
            texture.U(u0 + ((x0 - target.X) * du)),
            texture.V(v0 + ((y0 - target.Y) * dv)),
            texture.U(u0 + ((x1 - target.X) * du)),
            texture.V(v0 + ((y1 - target.Y) * dv)),
            look);
    }
}
