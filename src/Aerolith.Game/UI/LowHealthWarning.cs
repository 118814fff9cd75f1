using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.UI;

namespace Aerolith.UI;

/// <summary>
/// Warns that the ship is nearly gone: while its hit points are at or under <see cref="Threshold"/>
/// of the most it can hold, red rims pulse at the screen's edges (held still and faint with the
/// screen effects reduced, not drawn with them off) and the hit-point bar turns from green to the
/// warning colour, whatever the setting. The sound of it is the listener's (<see cref="SoundListener"/>).
/// </summary>
public sealed class LowHealthWarning : Behaviour
{
    /// <summary>The share of the greatest hit points at or under which the warning shows.</summary>
    public const float Threshold = 0.25f;

    /// <summary>The rims' opacity at the low and the high of a pulse, and with the effects reduced.</summary>
    public const float PulseLow = 0.2f;
    public const float PulseHigh = 0.6f;
    public const float ReducedOpacity = 0.2f;

    /// <summary>Seconds of one pulse.</summary>
    public float pulseSeconds = 0.9f;

    public UiImage? rims;
    public UiImage? hpBar;
    public Color barColor;
    public Color warningColor;

    /// <summary>The ship is low on hit points now.</summary>
    public bool Showing { get; private set; }

    /// <summary>Whether a ship with these hit points is low (a ship at nought is dead, not low).</summary>
    public static bool IsLow(float hp, float maxHp) => hp > 0f && maxHp > 0f && hp <= Threshold * maxHp;

    protected override void OnFrame()
    {
        Showing = GameManager.Current?.player is { Exists: true } ship && IsLow(ship.HP, ship.maxHP);
        if (hpBar is not null)
        {
            hpBar.Color = Showing ? warningColor : barColor;
        }

        if (rims is null)
        {
            return;
        }

        ScreenEffects effects = PlayerPreferences.Current?.Effects ?? ScreenEffects.Full;
        bool drawn = Showing && effects != ScreenEffects.Off;
        if (rims.GameObject.ActiveSelf != drawn)
        {
            rims.GameObject.SetActive(drawn);
        }

        if (drawn)
        {
            // Game time: the pulse stands still with the battle behind a panel.
            float phase = (float)(Time.GameTime % pulseSeconds) / pulseSeconds;
            float swing = 0.5f - (0.5f * DeterministicMath.Cos(phase * 2f * MathF.PI));
            float a = effects == ScreenEffects.Reduced ? ReducedOpacity : PulseLow + ((PulseHigh - PulseLow) * swing);
            rims.Color = rims.Color with { A = a };
        }
    }
}
