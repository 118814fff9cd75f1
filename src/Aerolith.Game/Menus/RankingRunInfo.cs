using System.Globalization;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Menus;

/// <summary>A ranking row's time survived and level reached, from the run's history; a dash for runs from before it was kept.</summary>
public sealed class RankingRunInfo : Behaviour
{
    public UiLabel? time;
    public UiLabel? level;

    public void Show(RunRecord? run)
    {
        if (time is not null)
        {
            time.Text = run is null ? "-" : Aerolith.UI.HudReadout.Clock(run.SecondsSurvived);
        }

        if (level is not null)
        {
            level.Text = run is null ? "-" : run.PlayerLevel.ToString(CultureInfo.InvariantCulture);
        }
    }
}
