using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.UI;

/// <summary>
/// The red overlay shown when the ship is hit; it closes itself after <see cref="DuationTime"/>.
/// The screen-effects setting calms it: reduced, it shows at a quarter of its opacity for at most
/// <see cref="ReducedSeconds"/>; off, it closes before it is ever drawn.
/// </summary>
public sealed class PlayerHit : Behaviour
{
    /// <summary>The longest a reduced overlay shows.</summary>
    public const float ReducedSeconds = 0.15f;

    /// <summary>The share of its opacity a reduced overlay keeps.</summary>
    public const float ReducedOpacity = 0.25f;

    public float DuationTime;

    private UiImage? overlay;
    private double shownAt;
    private float opacity = 1f;
    private float length;

    protected override void OnActivate()
    {
        Schedule(nameof(Close), DuationTime);
        shownAt = Time.GameTime;
        overlay ??= GameObject.GetComponent<UiImage>();
        ScreenEffects effects = PlayerPreferences.Current?.Effects ?? ScreenEffects.Full;
        opacity = effects == ScreenEffects.Reduced ? ReducedOpacity : 1f;
        length = effects == ScreenEffects.Reduced ? MathF.Min(DuationTime, ReducedSeconds) : DuationTime;
        if (effects == ScreenEffects.Off)
        {
            Close();
            return;
        }

        if (length < DuationTime)
        {
            Schedule(nameof(Close), length);
        }

        Fade();
    }

    protected override void OnFrame() => Fade();

    public void Close()
    {
        CancelScheduled();
        GameObject.SetActive(false);
    }

    private void Fade()
    {
        if (overlay is not null && length > 0f)
        {
            float t = (float)((Time.GameTime - shownAt) / length);
            overlay.Color = overlay.Color with { A = opacity * Math.Clamp(1f - t, 0f, 1f) };
        }
    }
}
