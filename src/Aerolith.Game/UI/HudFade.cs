using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;

namespace Aerolith.UI;

/// <summary>
/// Fades the heads-up display while the ship flies under it, so the ship stays in sight and the
/// display comes back, whole, as soon as it leaves. It works the display's canvas opacity; the
/// display's own backing keeps enemies passing under it from drowning its texts.
/// </summary>
public sealed class HudFade : Behaviour
{
    /// <summary>The display's opacity with the ship under it.</summary>
    public const float Faded = 0.3f;

    /// <summary>Opacity gained or lost per real second.</summary>
    public const float Speed = 5f;

    public Canvas? canvas;

    /// <summary>The area the display covers.</summary>
    public Widget? area;

    /// <summary>World units around the ship's centre that count as the ship.</summary>
    public float shipReach = 0.7f;

    /// <summary>The ship lies under the display now.</summary>
    public bool ShipUnder { get; private set; }

    protected override void OnActivate()
    {
        ShipUnder = false;
        if (canvas is not null)
        {
            canvas.Alpha = 1f;
        }
    }

    protected override void OnFrame()
    {
        if (canvas is null || area is null)
        {
            return;
        }

        ShipUnder = false;
        if (GameManager.Current?.player is { Exists: true } ship && Live.MainCamera is { } camera)
        {
            ScreenInfo screen = Live.Screen;
            Vector2 centre = camera.WorldToScreen(ship.Transform.Position, screen);
            Vector2 edge = camera.WorldToScreen(ship.Transform.Position + new Vector3(shipReach, 0f, 0f), screen);
            float reach = MathF.Abs(edge.X - centre.X);
            UiRect r = area.Rect;
            ShipUnder = centre.X + reach > r.X && centre.X - reach < r.X + r.Width && centre.Y + reach > r.Y && centre.Y - reach < r.Y + r.Height;
        }

        float target = ShipUnder ? Faded : 1f;
        float step = Speed * Time.UnscaledDeltaTime;
        canvas.Alpha = canvas.Alpha < target ? MathF.Min(target, canvas.Alpha + step) : MathF.Max(target, canvas.Alpha - step);
    }
}
