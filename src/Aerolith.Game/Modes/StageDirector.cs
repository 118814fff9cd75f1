using System.Numerics;
using Aerolith.Bosses;
using Aerolith.Enemies;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Scenery;

namespace Aerolith.Game;

/// <summary>
/// Plays the stages' scripts in place of the weighted spawn director: each step in turn (a wave, a
/// wait, a level, a wait for a clear field), then the stage's boss; when it falls the stage's time
/// and bonuses are counted and the next stage begins, until the last boss is beaten.
/// </summary>
public sealed class StageDirector : ISpawnDirector
{
    /// <summary>Seconds the director waits at most for the field to clear before the boss comes in.</summary>
    public const float ClearBeforeBoss = 8f;

    /// <summary>Seconds of calm between a boss's fall and the next stage.</summary>
    public const float Interlude = 4f;

    /// <summary>Seconds between the last boss's fall and the win panel (its items and sting).</summary>
    public const float FinaleSeconds = 2.5f;

    private GameManager gm = null!;
    private List<StageScript> stages = [];
    private readonly List<float> stageTimes = new();
    private float timer;
    private float stageClock;
    private int hitsAtStageStart;


    /// <summary>The stage being played, from 0.</summary>
    public int StageIndex { get; private set; }

    /// <summary>The next step of the stage's script to run.</summary>
    public int StepIndex { get; private set; }

    /// <summary>True while the stage's script is being played (before its boss).</summary>
    public bool PlayingScript => phase == Phase.Script;

    /// <summary>The stage's boss while it is in the field.</summary>
    public Boss? Boss { get; private set; }

    /// <summary>True once the boss of the last stage has fallen.</summary>
    public bool Won { get; private set; }

    /// <summary>Bosses that came in during this run.</summary>
    public int BossesMet { get; private set; }

    /// <summary>Bosses beaten in this run.</summary>
    public int BossesBeaten { get; private set; }

    /// <summary>Stages cleared without the ship being hit.</summary>
    public int StagesWithoutHit { get; private set; }

    /// <summary>The seconds each cleared stage took.</summary>
    public IReadOnlyList<float> StageTimes => stageTimes;

    public StageScript Stage => stages[StageIndex];

    /// <summary>Raised when a stage's boss falls (with the stage's index) and when the run is won.</summary>
    public event Action<StageDirector, int>? StageCleared;

    private Phase phase;

    private enum Phase
    {
        Script,
        WaitingForBoss,
        BossFight,
        Interlude,
        Finale,
        Done,
    }

    /// <summary>The battle starts: the director takes the game manager's stages (the stage is entered on the first frame, once the battle scene is in).</summary>
    public void Begin(GameManager gm)
    {
        this.gm = gm;
        stages = gm.stages;
        begun = false;
    }

    /// <summary>Sets up the first stage.</summary>
    private void Start()
    {
        StageIndex = 0;
        stageTimes.Clear();
        BossesBeaten = 0;
        BossesMet = 0;
        StagesWithoutHit = 0;
        Won = false;
        EnterStage();
    }

    /// <summary>One frame of the director.</summary>
    public void Frame(GameManager gm)
    {
        if (stages.Count == 0)
        {
            return;
        }

        float dt = gm.World?.Clock.DeltaTime ?? 0f;
        if (!begun)
        {
            begun = true;
            Start();
        }

        if (phase == Phase.Done)
        {
            return;
        }

        if (phase != Phase.Finale)
        {
            stageClock += dt;
        }
        switch (phase)
        {
            case Phase.Script:
                RunScript(dt);
                break;
            case Phase.WaitingForBoss:
                timer -= dt;
                if (timer <= 0f || gm.enemies.Count == 0)
                {
                    BringInBoss();
                }

                break;
            case Phase.BossFight:
                if (Boss is null || !Boss.Exists || Boss.isDied)
                {
                    BossFell();
                }

                break;
            case Phase.Finale:
                timer -= dt;
                if (timer <= 0f)
                {
                    phase = Phase.Done;
                    gm.StageRunWon(this);
                }

                break;
            case Phase.Interlude:
                timer -= dt;
                if (timer <= 0f)
                {
                    StageIndex++;
                    EnterStage();
                }

                break;
        }
    }

    /// <summary>
    /// Cuts the stage's script short: its boss comes in now (the gallery and tests use this to reach
    /// a boss without playing the whole stage).
    /// </summary>
    public void SkipToBoss()
    {
        if (phase == Phase.Script)
        {
            waiting = false;
            StepIndex = Stage.Steps.Count;
            BringInBoss();
        }
    }

    private World World => gm.World ?? throw new InvalidOperationException("The stage director has no world.");

    private void EnterStage()
    {
        waiting = false;
        StageScript s = Stage;
        StepIndex = 0;
        timer = 0f;
        stageClock = 0f;
        hitsAtStageStart = gm.ShipHits;
        gm.level = s.StartLevel;
        phase = Phase.Script;
        Tint(s.Tint);
    }

    private void RunScript(float dt)
    {
        List<StageStep> steps = Stage.Steps;
        if (waiting)
        {
            timer -= dt;
            bool over = timer <= 0f || (steps[StepIndex].Kind == StageStepKind.Clear && gm.enemies.Count == 0);
            if (!over)
            {
                return;
            }

            waiting = false;
            StepIndex++;
        }

        while (StepIndex < steps.Count)
        {
            StageStep step = steps[StepIndex];
            switch (step.Kind)
            {
                case StageStepKind.Spawn:
                    Wave(step);
                    break;
                case StageStepKind.Level:
                    gm.level = step.Level;
                    break;
                default:
                    waiting = true;
                    timer = step.Seconds;
                    return;
            }

            StepIndex++;
        }

        phase = Phase.WaitingForBoss;
        timer = ClearBeforeBoss;
    }

    private bool waiting;
    private bool begun;

    private void BringInBoss()
    {
        StageScript s = Stage;
        phase = Phase.BossFight;
        if (s.Boss < 0 || s.Boss >= gm.bossPrefabs.Count)
        {
            Boss = null;
            return;
        }

        BossesMet++;
        GameObject o = World.Spawn(gm.bossPrefabs[s.Boss], new Vector3(0f, gm.halfLength + 2f, 0f));
        Boss = o.GetComponent<Boss>();
        if (Boss is not null)
        {
            Boss.baseHp = s.BossHp;
        }

        gm.BossArrived(Boss);
    }

    private void BossFell()
    {
        StageScript s = Stage;
        bool beaten = Boss is not null;
        Boss = null;
        stageTimes.Add(stageClock);
        if (beaten)
        {
            BossesBeaten++;
            int underPar = (int)MathF.Max(0f, s.ParSeconds - stageClock);
            gm.AddScord(s.BossBonus + (underPar * s.TimeBonusPerSecond));
        }

        if (gm.ShipHits == hitsAtStageStart)
        {
            StagesWithoutHit++;
        }

        if (StageIndex + 1 >= stages.Count)
        {
            Won = true;
            phase = Phase.Finale;
            timer = FinaleSeconds;
            StageCleared?.Invoke(this, StageIndex);
            return;
        }

        StageCleared?.Invoke(this, StageIndex);
        phase = Phase.Interlude;
        timer = Interlude;
    }

    /// <summary>Brings in one wave: its members laid out in their formation beyond the edge they come in from.</summary>
    private void Wave(StageStep step)
    {
        EnemyData? kind = null;
        foreach (EnemyData d in gm.allEnemyData)
        {
            if (d.ID == step.EnemyId)
            {
                kind = d;
                break;
            }
        }

        if (kind?.prefab is not { } prefab)
        {
            return;
        }

        float hw = gm.halfWide;
        float hl = gm.halfLength;
        bool aside = kind.theRevealType == RevealType.aside && step.From != StageSide.Top;
        int n = step.Count;
        for (int i = 0; i < n; i++)
        {
            float across = (i - ((n - 1) / 2f)) * step.Gap;
            float behind = step.Formation switch
            {
                StageFormation.Column => i * step.Gap,
                StageFormation.Wedge => MathF.Abs(across) * 0.6f,
                _ => 0f,
            };
            if (step.Formation == StageFormation.Column)
            {
                across = 0f;
            }

            Vector3 at;
            if (kind.ID == 208)
            {
                // The spawner warps in by itself from far outside.
                at = new Vector3(5f * hw, hl + 5f, 0f);
            }
            else if (aside)
            {
                float sign = step.From == StageSide.Left ? -1f : 1f;
                float room = hl - gm.TopLength - kind.length;
                float y = Math.Clamp((step.At * room) + across, -room, room);
                at = new Vector3(sign * (hw + (kind.width / 2f) + behind), y, 0f);
            }
            else
            {
                float centre = step.From switch
                {
                    StageSide.Left => -hw / 2f,
                    StageSide.Right => hw / 2f,
                    _ => step.At * hw,
                };
                float edge = hw - (kind.width / 2f);
                float x = Math.Clamp(centre + across, -edge, edge);
                at = new Vector3(x, hl + (kind.length / 2f) + 0.05f + behind, 0f);
            }

            GameObject o = World.Spawn(prefab, at);
            if (o.GetComponent<Enemy209>() is { } e209)
            {
                gm.Enemy209List.Add(e209);
            }
            else if (o.GetComponent<Enemy208>() is { } e208)
            {
                gm.Enemy208List.Add(e208);
            }
        }
    }

    private void Tint(Color tint)
    {
        foreach (GameObject o in World.Objects)
        {
            if (o.Exists && o.GetComponent<BackMove>() is not null && o.GetComponent<SpriteDisplay>() is { } look)
            {
                look.Color = tint;
            }
        }
    }
}
