using System.Globalization;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.UI;

/// <summary>
/// The heads-up display's readouts of our own beside the specified bars: the battle time (game time,
/// so it stands still while a panel is open), the player level, and the hit points as numbers on the
/// bar. Each label is rewritten only when its value changes.
/// </summary>
public sealed class HudReadout : Behaviour
{
    public UiLabel? timeText;
    public UiLabel? levelText;
    public UiLabel? hpText;

    private double battleSeconds;
    private int shownSeconds = -1;
    private int shownLevel = -1;
    private int shownHp = -1;
    private int shownMax = -1;

    /// <summary>Game seconds since this battle began, pauses excluded.</summary>
    public double BattleSeconds => battleSeconds;

    /// <summary>"m:ss", or "h:mm:ss" past an hour.</summary>
    public static string Clock(double seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    /// <summary>The display comes up with each battle start: the clock starts from nought.</summary>
    protected override void OnActivate()
    {
        battleSeconds = 0;
        shownSeconds = shownLevel = shownHp = shownMax = -1;
    }

    protected override void OnFrame()
    {
        battleSeconds += Time.DeltaTime;
        int seconds = (int)battleSeconds;
        if (seconds != shownSeconds && timeText is not null)
        {
            shownSeconds = seconds;
            timeText.Text = Clock(seconds);
        }

        if (GameManager.Current is not { } gm)
        {
            return;
        }

        if (gm.playerLevel != shownLevel && levelText is not null)
        {
            shownLevel = gm.playerLevel;
            levelText.Text = "Lv " + shownLevel.ToString(CultureInfo.InvariantCulture);
        }

        if (gm.player is { } ship && hpText is not null)
        {
            int hp = (int)MathF.Ceiling(ship.HP);
            int max = (int)MathF.Ceiling(ship.maxHP);
            if (hp != shownHp || max != shownMax)
            {
                shownHp = hp;
                shownMax = max;
                hpText.Text = string.Create(CultureInfo.InvariantCulture, $"{hp} / {max}");
            }
        }
    }
}
