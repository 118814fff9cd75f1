using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;

namespace Aerolith.UI;

/// <summary>
/// Fades what of the heads-up display the ship flies under, so the ship stays in sight and the rest
/// of the display stays whole: each of <see cref="parts"/> fades while the ship overlaps its own
/// <see cref="areas"/> entry and comes back as soon as it leaves. The display's backing, the first
/// part, keeps enemies passing under it from drowning its texts.
/// </summary>
public sealed class HudFade : Behaviour
{
    /// <summary>A part's opacity with the ship under it.</summary>
    public const float Faded = 0.3f;

    /// <summary>Opacity gained or lost per real second.</summary>
    public const float Speed = 5f;

    /// <summary>The fades of the display's parts.</summary>
    public UiFade[] parts = [];

    /// <summary>The widget whose rectangle is each part's area, one per part.</summary>
    public Widget[] areas = [];

    /// <summary>World units around the ship's centre that count as the ship.</summary>
    public float shipReach = 0.7f;

    /// <summary>Whether the ship lies under the given part now.</summary>
    public bool ShipUnder(int part) => part >= 0 && part < parts.Length && parts[part].Alpha < 1f && Target(part) < 1f;

    private Vector2 shipAt;
    private float reach = -1f;

    protected override void OnActivate()
    {
        reach = -1f;
        foreach (UiFade part in parts)
        {
            part.Alpha = 1f;
        }
    }

    protected override void OnFrame()
    {
        reach = -1f;
        if (GameManager.Current?.player is { Exists: true } ship && Live.MainCamera is { } camera)
        {
            ScreenInfo screen = Live.Screen;
            shipAt = camera.WorldToScreen(ship.Transform.Position, screen);
            Vector2 edge = camera.WorldToScreen(ship.Transform.Position + new Vector3(shipReach, 0f, 0f), screen);
            reach = MathF.Abs(edge.X - shipAt.X);
        }

        float step = Speed * Time.UnscaledDeltaTime;
        for (int i = 0; i < parts.Length; i++)
        {
            UiFade part = parts[i];
            float target = Target(i);
            part.Alpha = part.Alpha < target ? MathF.Min(target, part.Alpha + step) : MathF.Max(target, part.Alpha - step);
        }
    }

    private float Target(int part)
    {
        if (reach < 0f || part >= areas.Length || areas[part] is not { } area)
        {
            return 1f;
        }

        UiRect r = area.Rect;
        bool under = shipAt.X + reach > r.X && shipAt.X - reach < r.X + r.Width && shipAt.Y + reach > r.Y && shipAt.Y - reach < r.Y + r.Height;
        return under ? Faded : 1f;
    }
}
