/*
 * Paces enemy spawning and decides which kind appears, how many and where. While create is on,
 * OnFrame runs the timer; when the interval has passed, one weighted draw picks a kind from
 * allEnemyData and hands it on to be placed by its reveal type. The difficulty level feeds the
 * interval, the choice of kinds, their weights and their numbers. The caps are measured against
 * enemies and the per-kind lists, which BeginInit empties for a new run.
 */
using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Platform.Core;

namespace Aerolith.Game;

/// <summary>The enemy spawn director: when, which kind, how many and where.</summary>
public sealed partial class GameManager
{
    private static readonly EnemyData NoEnemy = new();
    /// <summary>
    /// Scratch list refilled by each draw; nothing in it carries over to the next.
    /// </summary>
    private readonly List<EnemyData> candidates = new();

    /// <summary>The interval timer, every frame while spawning is on.</summary>
    public void CreateControl()
    {
        createTimer += Time.DeltaTime;
        float baseInterval = createCDMax - (createCDB * level);
        if (!(baseInterval > createCDMin))
        {
            baseInterval = createCDMin;
        }

        int target = 5 * level;
        int n = enemies.Count;
        float interval;
        if (n < target)
        {
            // The shortfall shortens the wait: at level 4 the target is 20, so 5 enemies give 1 -
            // 15/20, a quarter of the base. The float cast keeps the fraction.
            interval = baseInterval * (1f - ((target - n) / (float)target));
        }
        else if (n > target)
        {
            interval = baseInterval * (1 + ((n - target) / n));
        }
        else
        {
            interval = baseInterval;
        }

        // An empty field brings the interval to zero, so this floor keeps draws from coming every
        // frame.
        interval = MathF.Max(interval, 0.2f);
        if (createTimer >= interval)
        {
            CreateEnemy();
            // Reset even when the draw spawned nothing, so a refused draw waits a full interval
            // again.
            createTimer = 0f;
        }
    }

    /// <summary>One weighted draw of an enemy kind.</summary>
    public void CreateEnemy()
    {
        int n = enemies.Count;
        if (n > 100)
        {
            int a = Random.Range(0, 10);
            n = enemies.Count;
            // Whole-number division makes refusal likelier per ten enemies: 101 to 109 refuse only
            // a 0, 125 refuses 0 to 2.
            if (a <= (n - 100) / 10)
            {
                return;
            }
        }

        if (n > maxEnemyNum)
        {
            return;
        }

        candidates.Clear();
        foreach (EnemyData data in allEnemyData)
        {
            // A kind opens one level above its MinLevel, so the level difference in its weight is
            // at least 1.
            if (level <= data.MinLevel)
            {
                continue;
            }

            if ((data.ID == 203 && Enemy203List.Count >= 2) || (data.ID == 205 && have205))
            {
                continue;
            }

            candidates.Add(data);
        }

        float total = 0f;
        foreach (EnemyData c in candidates)
        {
            // With RevealWeight 2, MinLevel 3 and maxWeight 5, level 5 gives 4 and level 6 is held
            // at 5.
            c.currentWeight = MathF.Min(c.RevealWeight * (level - c.MinLevel), c.maxWeight);
            total += c.currentWeight;
        }

        float r = Random.Range(0f, total);
        EnemyData? chosen = null;
        float sum = 0f;
        foreach (EnemyData c in candidates)
        {
            sum += c.currentWeight;
            // Weights 2, 3, 5 and r = 4: the running sums 2, then 5, choose the second.
            if (sum >= r)
            {
                chosen = c;
                break;
            }
        }

        CreateACertainEnemy(chosen ?? NoEnemy);
    }

    /// <summary>Spawns the chosen kind where it enters the playfield.</summary>
    public void CreateACertainEnemy(EnemyData theEnemy)
    {
        // The added 0.5 makes the later cut to int round to nearest: 1.6 becomes 2.1, then 2.
        float wanted = (theEnemy.levelWeight * level) + Random.Range(theEnemy.additionNum[0], theEnemy.additionNum[1]) + 0.5f;

        // Whatever the data ask for, one draw fills the population up to the cap and no further
        // (a draw at exactly the cap, which the rule lets through, still spawns one).
        int room = Math.Max(1, maxEnemyNum - enemies.Count);
        int count = wanted >= room ? room : (int)wanted;
        Template? prefab = theEnemy.prefab;
        switch (theEnemy.theRevealType)
        {
            // Must stay ahead of the plain up case, which would otherwise take this kind and spawn
            // count of it, uncapped.
            case RevealType.up when theEnemy.ID == 209:
                if (Enemy209List.Count < Enemy209Num && prefab is not null)
                {
                    GameObject o = Live.Spawn(prefab, FromAbove(theEnemy));
                    if (o.GetComponent<Enemy209>() is { } e)
                    {
                        Enemy209List.Add(e);
                    }
                }

                break;
            case RevealType.up:
                for (int i = 0; i < count && prefab is not null; i++)
                {
                    Live.Spawn(prefab, FromAbove(theEnemy));
                }

                break;
            case RevealType.aside:
                for (int i = 0; i < count && prefab is not null; i++)
                {
                    int side = Random.Range(0, 2);
                    float y = Random.Range((theEnemy.length / 2f) - (TopLength / 2f), halfLength - (theEnemy.length / 2f) - TopLength);
                    // Just outside either edge: halfWide 5 and width 2 give x = -6 or 6.
                    float x = side == 1 ? (-theEnemy.width / 2f) - halfWide : halfWide + (theEnemy.width / 2f);
                    Live.Spawn(prefab, new Vector3(x, y, 0f));
                }

                break;
            case RevealType.others when theEnemy.ID is 204 or 206:
                if (prefab is not null)
                {
                    float x = Random.Range((theEnemy.width / 4f) - (halfWide / 2f), (halfWide / 2f) - (theEnemy.width / 4f));
                    float y = halfLength + ((theEnemy.length / 2f) * Random.Range(0f, 2f * halfLength));
                    Live.Spawn(prefab, new Vector3(x, y, 0f));
                }

                break;
            case RevealType.others when theEnemy.ID == 208:
                // Allows two at once; a draw beyond that spawns nothing.
                if (Enemy208List.Count <= 1 && prefab is not null)
                {
                    GameObject o = Live.Spawn(prefab, new Vector3(5f * halfWide, halfLength + 5f, 0f));
                    if (o.GetComponent<Enemy208>() is { } e)
                    {
                        Enemy208List.Add(e);
                    }
                }

                break;
        }
    }

    private Vector3 FromAbove(EnemyData kind)
    {
        // Half the width is kept clear at both edges, so the whole enemy fits across.
        float x = Random.Range((kind.width / 2f) - halfWide, halfWide - (kind.width / 2f));
        float y = halfLength + ((kind.length / 2f) * Random.Range(0f, 2f * halfLength));
        return new Vector3(x, y, 0f);
    }
}
