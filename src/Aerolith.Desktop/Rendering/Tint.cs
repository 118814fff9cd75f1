using System.Numerics;
using Aerolith.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace Aerolith.Desktop.Rendering;

/// <summary>Turns the platform's float colours (which may exceed 1) into vertex bytes and a brightening factor.</summary>
internal static class Tint
{
    /// <summary>The colour clamped to bytes.</summary>
    public static RlColor Clamped(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>The colour divided by its largest component when that exceeds 1; <paramref name="boost"/> multiplies it back.</summary>
    public static RlColor Split(Color c, out float boost)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        if (max <= 1f || float.IsNaN(max))
        {
            boost = 1f;
            return Clamped(c);
        }

        boost = max;
        float k = 1f / max;
        return new RlColor(Byte(c.R * k), Byte(c.G * k), Byte(c.B * k), Byte(c.A));
    }

    /// <summary>The colour with its opacity multiplied by <paramref name="alpha"/>.</summary>
    public static RlColor Faded(RlColor c, float alpha) => new(c.R, c.G, c.B, Byte(c.A / 255f * alpha));

    /// <summary>A flash as the shader takes it: rgb and strength.</summary>
    public static Vector4 Flash(Color color, float amount) =>
        new(Unit(color.R), Unit(color.G), Unit(color.B), Unit(amount));

    /// <summary>Without the shader a flash can only tint towards its colour.</summary>
    public static Color Towards(Color tint, Color flash, float amount)
    {
        float t = Unit(amount);
        return new Color(tint.R + ((flash.R - tint.R) * t), tint.G + ((flash.G - tint.G) * t), tint.B + ((flash.B - tint.B) * t), tint.A);
    }

    private static float Unit(float v) => v < 0f || float.IsNaN(v) ? 0f : v > 1f ? 1f : v;

    private static byte Byte(float v) => (byte)((Unit(v) * 255f) + 0.5f);
}
