using Aerolith.Platform.Maths;
using Aerolith.UI;

namespace Aerolith.Game;

/// <summary>Experience, player level and score.</summary>
public sealed partial class GameManager
{
    /// <summary>Adds experience (with the run's bonus) and takes every level it pays for.</summary>
    public void AddEXP(float num)
    {
        PlayerEXP += (ExpMultiply + 1f) * num;
        while (JudgeLevelUp())
        {
        }

        UIManager.Current?.ExpArea?.SetExp();
    }

    /// <summary>One level-up step: true when the collected experience paid for a level.</summary>
    public bool JudgeLevelUp()
    {
        NeededEXP = levelUPA1;
        CountNeededEXP();

        // Written so that a requirement grown past the largest number (hundreds of levels up the
        // curve) or a gain that is not a number ends the loop instead of paying levels for ever.
        if (!float.IsFinite(NeededEXP) || !(PlayerEXP >= NeededEXP))
        {
            return false;
        }

        PlayerEXP -= NeededEXP;
        if (UIManager.Current?.ExpArea is { } bar)
        {
            bar.levelUp += 1;
        }

        playerLevel += 1;
        CountNeededEXP();
        return true;
    }

    /// <summary>The requirement of the current player level: a geometric curve, one ratio per five levels.</summary>
    public void CountNeededEXP()
    {
        float a = levelUPA1;
        NeededEXP = a;
        int e = playerLevel - 1;
        float p = a;
        for (int i = 0; i < levelUPQ.Length; i++)
        {
            if (e < 6)
            {
                NeededEXP = p * DeterministicMath.Pow(levelUPQ[i], e);
                return;
            }

            p *= DeterministicMath.Pow(levelUPQ[i], 5);
            e -= 5;
            NeededEXP = p;
        }

        if (levelUPQ.Length == 0)
        {
            return;
        }

        float last = levelUPQ[^1];
        for (int i = 0; i < e; i++)
        {
            p *= last;
        }

        NeededEXP = p;
    }

    /// <summary>Enough experience for exactly one level when there is no experience bonus.</summary>
    public void DirectlyLevelUp() => AddEXP(NeededEXP - PlayerEXP + 0.0001f);

    /// <summary>Adds score, dropping any fraction, and redraws it.</summary>
    public void AddScord(float num)
    {
        score += (int)num;
        UIManager.Current?.PlayerHP?.SetScore();
    }
}
