using System.Numerics;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;

namespace Aerolith.Enemies;

/// <summary>
/// A floating text popup (a damage number, "MISS"): it rises, fades and removes itself. A popup
/// that would cover another one still on screen moves beside or above it first; as every popup
/// rises at the same steady speed, popups that start apart stay apart, so a burst of hits reads as
/// a cluster of numbers, never a column of them over each other.
/// </summary>
public sealed class FloatPoint : Behaviour
{
    /// <summary>Width of one character as a share of the letter height (the widest digits, with the outline).</summary>
    public const float CharWidth = 0.62f;

    /// <summary>World units kept free between two popups.</summary>
    public const float Gap = 0.06f;

    /// <summary>Places tried around the hit, in steps of one popup: beside it, then a row above, and so on.</summary>
    private static readonly Vector2[] Slots = BuildSlots();

    /// <summary>Seconds the popup lives.</summary>
    public float lifeTime = 0.8f;

    /// <summary>World units per second it rises.</summary>
    public float riseSpeed = 1.6f;

    private WorldText? label;
    private float age;
    private float startAlpha = 1f;
    private float startOutline = 1f;

    /// <summary>The rectangle the popup's text covers now, in world units (centre and size).</summary>
    public (Vector2 Centre, Vector2 Size) Box
    {
        get
        {
            float size = label?.Size ?? 0.5f;
            int chars = Math.Max(1, label?.Text.Length ?? 1);
            var p = new Vector2(Transform.Position.X, Transform.Position.Y);
            return (p, new Vector2(chars * size * CharWidth, size * 1.1f));
        }
    }

    protected override void OnCreate()
    {
        label = GameObject.GetComponentInChildren<WorldText>();
        startAlpha = label?.Color.A ?? 1f;
        startOutline = label?.Outline.A ?? 1f;
        Schedule(nameof(Ds), lifeTime);
    }

    protected override void OnFirstFrame() => StandClear();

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
        Transform.Position += new Vector3(0f, riseSpeed * dt, 0f);
        if (label is not null)
        {
            float t = Math.Clamp(age / lifeTime, 0f, 1f);
            float fade = 1f - (t * t * t);
            label.Color = label.Color with { A = startAlpha * fade };
            label.Outline = label.Outline with { A = startOutline * fade };
        }
    }

    /// <summary>Removes the popup.</summary>
    public void Ds() => GameObject.Destroy();

    private static Vector2[] BuildSlots()
    {
        var slots = new List<Vector2> { Vector2.Zero };
        for (int row = 0; row < 6; row++)
        {
            for (int k = 1; k <= 3; k++)
            {
                slots.Add(new Vector2(k, row));
                slots.Add(new Vector2(-k, row));
            }

            slots.Add(new Vector2(0f, row + 1));
        }

        return [.. slots];
    }

    private static bool Overlap((Vector2 Centre, Vector2 Size) a, (Vector2 Centre, Vector2 Size) b) =>
        MathF.Abs(a.Centre.X - b.Centre.X) * 2f < a.Size.X + b.Size.X + (2f * Gap)
        && MathF.Abs(a.Centre.Y - b.Centre.Y) * 2f < a.Size.Y + b.Size.Y + (2f * Gap);

    /// <summary>Moves to the first place near the hit that no other popup on screen covers.</summary>
    private void StandClear()
    {
        ComponentList<WorldText> texts = Live.Texts;
        (Vector2 centre, Vector2 size) = Box;
        Vector3 start = Transform.Position;
        foreach (Vector2 slot in Slots)
        {
            var offset = new Vector2(slot.X * (size.X + Gap), slot.Y * (size.Y + Gap));
            var mine = (centre + offset, size);
            if (!CoversAnother(texts, mine))
            {
                Transform.Position = start + new Vector3(offset, 0f);
                return;
            }
        }
    }

    private bool CoversAnother(ComponentList<WorldText> texts, (Vector2 Centre, Vector2 Size) mine)
    {
        for (int i = 0; i < texts.Count; i++)
        {
            WorldText other = texts[i];
            if (other == label || !other.IsShown || other.GameObject.GetComponent<FloatPoint>() is not { } popup || popup == this)
            {
                continue;
            }

            if (Overlap(mine, popup.Box))
            {
                return true;
            }
        }

        return false;
    }
}
