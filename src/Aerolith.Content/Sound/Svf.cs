using System.Runtime.CompilerServices;

namespace Aerolith.Content.Sound;

/// <summary>
/// A state-variable filter (the trapezoidal form), stable under fast cutoff changes: low, band and high
/// pass outputs from one set of state.
/// </summary>
internal struct Svf
{
    private float _ic1;
    private float _ic2;
    private float _g;
    private float _k;
    private float _a1;
    private float _a2;
    private float _a3;

    public float Low;
    public float Band;
    public float High;

    /// <summary>Sets cutoff (Hz) and resonance q (0.5 is gentle, higher rings).</summary>
    public void Tune(float cutoff, float q, int sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        _g = MathF.Tan(MathF.PI * cutoff / sampleRate);
        _k = 1f / q;
        _a1 = 1f / (1f + (_g * (_g + _k)));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = (_a1 * _ic1) + (_a2 * v3);
        float v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2f * v1) - _ic1;
        _ic2 = (2f * v2) - _ic2;
        Low = v2;
        Band = v1;
        High = x - (_k * v1) - v2;
    }
}
