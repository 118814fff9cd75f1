using System.Numerics;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.Enemies;

/// <summary>A floating text popup (a damage number, "MISS"): it rises, fades and removes itself.</summary>
public sealed class FloatPoint : Behaviour
{
    /// <summary>Seconds the popup lives.</summary>
    public float lifeTime = 0.8f;

    /// <summary>World units per second it rises.</summary>
    public float riseSpeed = 1.6f;

    private WorldText? label;
    private float age;
    private float startAlpha = 1f;
    private float startOutline = 1f;

    protected override void OnCreate()
    {
        label = GameObject.GetComponentInChildren<WorldText>();
        startAlpha = label?.Color.A ?? 1f;
        startOutline = label?.Outline.A ?? 1f;
        Schedule(nameof(Ds), lifeTime);
    }

    protected override void OnFrame()
    {
        if (label is not null && label.Text.StartsWith('-') && PlayerPreferences.Current is { DamageNumbers: false })
        {
            // Damage numbers are switched off: the popup lives its life unseen ("MISS" still shows).
            startAlpha = 0f;
            startOutline = 0f;
        }

        float dt = Time.DeltaTime;
        age += dt;
        Transform.Position += new Vector3(0f, riseSpeed * dt * MathF.Max(0.2f, 1f - (age / lifeTime)), 0f);
        if (label is not null)
        {
            float t = Math.Clamp(age / lifeTime, 0f, 1f);
            float fade = 1f - (t * t);
            label.Color = label.Color with { A = startAlpha * fade };
            label.Outline = label.Outline with { A = startOutline * fade };
        }
    }

    /// <summary>Removes the popup.</summary>
    public void Ds() => GameObject.Destroy();
}
