using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.UI;

/// <summary>The red overlay shown when the ship is hit; it closes itself after <see cref="DuationTime"/>.</summary>
public sealed class PlayerHit : Behaviour
{
    public float DuationTime;

    private UiImage? overlay;
    private double shownAt;

    protected override void OnActivate()
    {
        Schedule(nameof(Close), DuationTime);
        shownAt = Time.GameTime;
        overlay ??= GameObject.GetComponent<UiImage>();
    }

    protected override void OnFrame()
    {
        if (overlay is not null && DuationTime > 0f)
        {
            float t = (float)((Time.GameTime - shownAt) / DuationTime);
            overlay.Color = overlay.Color with { A = Math.Clamp(1f - t, 0f, 1f) };
        }
    }

    public void Close()
    {
        CancelScheduled();
        GameObject.SetActive(false);
    }
}
