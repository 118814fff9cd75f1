using System.Runtime.CompilerServices;

namespace Aerolith.Content.Art;

/// <summary>Seeded value noise on a lattice that can wrap, so textures built from it tile.</summary>
internal sealed class Noise
{
    private readonly ulong _seed;

    public Noise(ulong seed)
    {
        _seed = seed;
    }

    /// <summary>
    /// Smooth noise in [0, 1]; with a period (in lattice cells, a power of two) the pattern repeats along that axis.
    /// </summary>
    [MethodImpl(Jit.Hot)]
    public float Value(float x, float y, int periodX = 0, int periodY = 0)
    {
        if ((periodX & (periodX - 1)) != 0 || (periodY & (periodY - 1)) != 0)
        {
            throw new ArgumentException($"Noise periods must be powers of two, not {periodX} x {periodY}.");
        }

        int ix = (int)MathF.Floor(x);
        int iy = (int)MathF.Floor(y);
        float fx = x - ix;
        float fy = y - iy;
        float ux = fx * fx * (3f - (2f * fx));
        float uy = fy * fy * (3f - (2f * fy));
        float a = Hash(ix, iy, periodX, periodY);
        float b = Hash(ix + 1, iy, periodX, periodY);
        float c = Hash(ix, iy + 1, periodX, periodY);
        float d = Hash(ix + 1, iy + 1, periodX, periodY);
        return Geo.Lerp(Geo.Lerp(a, b, ux), Geo.Lerp(c, d, ux), uy);
    }

    /// <summary>Fractal sum of octaves, normalised to about [0, 1]. Periods double with each octave, so wrapping is kept.</summary>
    public float Fractal(float x, float y, int octaves, int periodX = 0, int periodY = 0)
    {
        float sum = 0f;
        float amp = 0.5f;
        float norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(x, y, periodX, periodY);
            norm += amp;
            x *= 2f;
            y *= 2f;
            periodX *= 2;
            periodY *= 2;
            amp *= 0.5f;
        }

        return sum / norm;
    }

    private float Hash(int ix, int iy, int periodX, int periodY)
    {
        // Periods are powers of two, so wrapping is a mask (which also handles negative cells).
        if (periodX > 0)
        {
            ix &= periodX - 1;
        }

        if (periodY > 0)
        {
            iy &= periodY - 1;
        }

        ulong z = _seed ^ ((ulong)(uint)ix * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)iy * 0xC2B2AE3D27D4EB4FUL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) / (float)(1UL << 24);
    }
}
