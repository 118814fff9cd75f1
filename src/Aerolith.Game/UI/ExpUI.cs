using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.UI;

/// <summary>
/// The experience bar. It animates towards the collected fraction and presents pending level-ups
/// one per full bar: each time it fills with one pending, the level-up offers open.
/// </summary>
public sealed class ExpUI : Behaviour
{
    public UiImage? ExpBar;
    public int levelUp;
    public float Exp;
    private bool isAdding;
    public float Speed;

    protected override void OnCreate()
    {
        if (ExpBar is not null)
        {
            ExpBar.Fill = 0f;
        }
    }

    protected override void OnFrame()
    {
        if (!isAdding || ExpBar is null)
        {
            return;
        }

        ExpBar.Fill += Speed * Time.DeltaTime;
        if (ExpBar.Fill >= Ratio() && levelUp == 0)
        {
            ExpBar.Fill = Ratio();
            isAdding = false;
        }

        if (ExpBar.Fill >= 0.9999f && levelUp >= 1)
        {
            UIManager.Current?.PlayerLevelUP();
            ExpBar.Fill = 0f;
            levelUp -= 1;
        }
    }

    public void SetExp()
    {
        if (ExpBar is null)
        {
            return;
        }

        float r = Ratio();
        if (ExpBar.Fill < r || levelUp > 0)
        {
            isAdding = true;
        }
        else
        {
            ExpBar.Fill = r;
        }
    }

    /// <summary>A new run: level-ups the last run earned but never saw go with it, and the bar empties.</summary>
    public void ClearForNewRun()
    {
        levelUp = 0;
        isAdding = false;
        if (ExpBar is not null)
        {
            ExpBar.Fill = 0f;
        }
    }

    private static float Ratio()
    {
        GameManager? gm = GameManager.Current;
        return gm is null || gm.NeededEXP <= 0f ? 0f : gm.PlayerEXP / gm.NeededEXP;
    }
}
