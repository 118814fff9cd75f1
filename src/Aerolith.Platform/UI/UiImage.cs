using Aerolith.Platform.Rendering;

namespace Aerolith.Platform.UI;

/// <summary>Which edge a partly filled image grows from.</summary>
public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A picture stretched over the widget's rectangle, or a plain rectangle of <see cref="Widget.Color"/>
/// when there is no sprite. A sprite with a border is drawn nine-sliced: its border pixels keep their size.
/// Only the <see cref="Fill"/> fraction of it is shown, growing in <see cref="FillDirection"/>.
/// </summary>
public class UiImage : Widget
{
    public Sprite? Sprite;

    public FillDirection FillDirection = FillDirection.LeftToRight;

    /// <summary>Keep the sprite's proportions: draw it as large as fits, centred in the rectangle.</summary>
    public bool PreserveAspect;

    private float fill = 1f;

    /// <summary>The shown fraction, 0 to 1 (values outside are brought into range).</summary>
    public float Fill
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sprite to draw now.</summary>
    public virtual Sprite? DrawSprite => Sprite;

    /// <summary>The tint to draw with now.</summary>
    public virtual Color DrawColor => Color;

    /// <summary>Drawn nine-sliced: the sprite has a border and its proportions are not kept.</summary>
    public bool IsSliced => DrawSprite is { Border: > 0 } && !PreserveAspect;

    /// <summary>Where the whole picture goes on screen: <see cref="Widget.Rect"/>, or the fitted box with <see cref="PreserveAspect"/>.</summary>
    public UiRect DrawRect
    {
        get
        {
            UiRect r = Rect;
            if (!PreserveAspect || DrawSprite is not { } sprite || r.Width <= 0f || r.Height <= 0f)
            {
                return r;
            }

            float aspect = (float)sprite.Image.Width / sprite.Image.Height;
            float w = r.Width;
            float h = w / aspect;
            if (h > r.Height)
            {
                h = r.Height;
                w = h * aspect;
            }

            return new UiRect(r.X + ((r.Width - w) * 0.5f), r.Y + ((r.Height - h) * 0.5f), w, h);
        }
    }

    /// <summary>The shown part of <see cref="DrawRect"/>: draw the picture into DrawRect, cut to this rectangle.</summary>
    public UiRect FillRect
    {
        get
        {
            UiRect r = DrawRect;
            float f = fill;
            return FillDirection switch
            {
                FillDirection.RightToLeft => new UiRect(r.X + (r.Width * (1f - f)), r.Y, r.Width * f, r.Height),
                FillDirection.BottomToTop => new UiRect(r.X, r.Y + (r.Height * (1f - f)), r.Width, r.Height * f),
                FillDirection.TopToBottom => new UiRect(r.X, r.Y, r.Width, r.Height * f),
                _ => new UiRect(r.X, r.Y, r.Width * f, r.Height),
            };
        }
    }
}
