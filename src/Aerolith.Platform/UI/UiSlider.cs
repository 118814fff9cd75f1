using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.Platform.UI;

/// <summary>
/// A horizontal slider between <see cref="MinValue"/> (left) and <see cref="MaxValue"/> (right).
/// Pressing anywhere on it, and dragging, sets the value from the pointer's x.
/// <see cref="OnValueChanged"/> is called only when the value really changes, from code or from the pointer.
/// Drawn as a track over the rectangle, a fill over its left part and a knob at the value.
/// </summary>
public sealed class UiSlider : Widget
{
    public float MinValue;

    public float MaxValue = 1f;

    /// <summary>Called with the new value after each change; content binds it to a game behaviour's operation.</summary>
    public Action<float>? OnValueChanged;

    public bool Interactable = true;

    public Sprite? TrackSprite;

    public Sprite? FillSprite;

    public Sprite? KnobSprite;

    /// <summary>Tint of the fill; the track uses <see cref="Widget.Color"/>.</summary>
    public Color FillColor = Color.White;

    public Color KnobColor = Color.White;

    /// <summary>Knob size in layout pixels.</summary>
    public Vector2 KnobSize = new(48f, 48f);

    private float value;

    /// <summary>The value; setting it notifies like <see cref="SetValue"/>.</summary>
    public float Value
    {
        get => value;
        set => SetValue(value);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0f : Math.Clamp((value - MinValue) / (MaxValue - MinValue), 0f, 1f);

    /// <summary>The pointer is dragging this slider.</summary>
    [field: NotCopied]
    public bool IsDragged { get; internal set; }

    /// <summary>The filled part of the track on screen.</summary>
    public UiRect FillRect => new(Rect.X, Rect.Y, Rect.Width * NormalizedValue, Rect.Height);

    /// <summary>The knob on screen, centred on the value.</summary>
    public UiRect KnobRect
    {
        get
        {
            Vector2 size = KnobSize * Scale;
            return new UiRect(Rect.X + (Rect.Width * NormalizedValue) - (size.X * 0.5f), Rect.Center.Y - (size.Y * 0.5f), size.X, size.Y);
        }
    }

    /// <summary>Sets the value (brought into range); notifies when it differs from the previous value.</summary>
    public void SetValue(float newValue)
    {
        float v = InRange(newValue);
        if (v == value)
        {
            return;
        }

        value = v;
        if (OnValueChanged is { } handler)
        {
            Guard(handler, v, nameof(OnValueChanged));
        }
    }

    /// <summary>Sets the value (brought into range) without notifying.</summary>
    public void SetValueWithoutNotify(float newValue) => value = InRange(newValue);

    /// <summary>
    /// The value at screen x <paramref name="x"/> on this slider. The last quarter of a knob's width at
    /// each end of the track is the end itself, so a drag that runs past the end, even out of the
    /// window where the pointer is last seen a little short of it, sets exactly the end value.
    /// </summary>
    internal void SetFromPointer(float x)
    {
        float margin = MathF.Min(KnobSize.X * Scale.X * 0.25f, Rect.Width * 0.25f);
        float span = Rect.Width - (2f * margin);
        float t = span > 0f ? Math.Clamp((x - Rect.X - margin) / span, 0f, 1f) : 0f;
        SetValue(t <= 0f ? MinValue : t >= 1f ? MaxValue : MinValue + ((MaxValue - MinValue) * t));
    }

    private float InRange(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue);
        float hi = MathF.Max(MinValue, MaxValue);
        return float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
    }
}
