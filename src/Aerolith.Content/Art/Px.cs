using System.Runtime.CompilerServices;

namespace Aerolith.Content.Art;

/// <summary>One pixel of a canvas being painted.</summary>
internal readonly struct Px
{
    private readonly float[] _data;
    private readonly int _i;

    public Px(float[] data, int i)
    {
        _data = data;
        _i = i;
    }

    /// <summary>Normal "over" compositing of a straight colour with opacity a.</summary>
    [MethodImpl(Jit.Hot)]
    public void Over(Rgb c, float a)
    {
        if (a <= 0f)
        {
            return;
        }

        a = MathF.Min(a, 1f);
        float k = 1f - a;
        float[] v = _data;
        v[_i] = (c.R * a) + (v[_i] * k);
        v[_i + 1] = (c.G * a) + (v[_i + 1] * k);
        v[_i + 2] = (c.B * a) + (v[_i + 2] * k);
        v[_i + 3] = a + (v[_i + 3] * k);
    }

    /// <summary>Light added on top: brightens what is there and is itself seen against empty space.</summary>
    [MethodImpl(Jit.Hot)]
    public void Add(Rgb c, float a)
    {
        if (a <= 0f)
        {
            return;
        }

        a = MathF.Min(a, 1f);
        float[] v = _data;
        v[_i] += c.R * a;
        v[_i + 1] += c.G * a;
        v[_i + 2] += c.B * a;
        v[_i + 3] += a * (1f - v[_i + 3]);
    }

    /// <summary>Scales the colour already painted, keeping its opacity.</summary>
    public void Darken(float k)
    {
        float[] v = _data;
        v[_i] *= k;
        v[_i + 1] *= k;
        v[_i + 2] *= k;
    }
}
