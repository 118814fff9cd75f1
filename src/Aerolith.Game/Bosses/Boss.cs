using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Rendering;
using Aerolith.Player;

namespace Aerolith.Bosses;

/// <summary>
/// What every boss shares: it comes down into place and sways there, fights in phases of attacks
/// that each show a warning of where they will go first (lines along the shots' paths, the beams'
/// lines, the gap left open), shows its own health bar and an arrival banner, and when it falls
/// showers items. A boss kind gives only its phases.
/// </summary>
public abstract class Boss : Enemy
{
    /// <summary>The most warning lines (and beams) a boss can show at once.</summary>
    public const int MaxLines = 40;

    /// <summary>How far a warning line reaches from the boss.</summary>
    public const float WarningReach = 9f;

    /// <summary>Seconds a boss holds its fire between phases.</summary>
    public const float ShiftSeconds = 1.2f;

    /// <summary>Seconds the arrival banner stays up.</summary>
    public const float BannerSeconds = 2.5f;

    public static readonly Color WarningColor = new(1f, 0.45f, 0.35f, 0.35f);

    public static readonly Color BeamColor = new(1f, 0.7f, 0.4f, 0.95f);

    /// <summary>The boss's hit points before the level scales them (set by the stage that brings it in).</summary>
    public float baseHp = 1000f;

    /// <summary>How many items it showers when it falls.</summary>
    public int itemShower = 6;

    /// <summary>The damage of a beam tick and of a shot.</summary>
    public float beamDamage = 8f;

    public float shotDamage = 10f;

    /// <summary>The layers a beam stops at (the ship's).</summary>
    public int beamBlockers;

    /// <summary>How far below the top edge it holds, and how wide and fast it sways.</summary>
    public float hoverDepth = 5.4f;

    public float swayWidth = 1.6f;

    public float swaySpeed = 0.7f;

    public Template? shotPrefab;

    /// <summary>The warning lines (hidden until used), built with the boss.</summary>
    public List<LineDisplay> lines = new();

    public SpriteDisplay? healthFill;

    public GameObject? healthBar;

    public float healthBarWidth = 6f;

    public WorldText? banner;

    /// <summary>The banner's text as authored (shown in the player's language).</summary>
    public string bannerText = string.Empty;

    private readonly Vector3[] aims = new Vector3[MaxLines];
    private readonly Vector3[] origins = new Vector3[MaxLines];
    private int aimCount;
    private BossPhase[] phases = [];
    private int attackIndex;
    private float stepTimer;
    private int volley;
    private float swayClock;
    private float bannerTimer;
    private float beamTick;
    private float turned;

    public BossState State { get; private set; }

    public AttackStep Step { get; private set; }

    /// <summary>The phase being fought, from 0.</summary>
    public int PhaseIndex { get; private set; }

    public int PhaseCount => phases.Length;

    /// <summary>The share of its most hit points at which a phase ends (0 for the last).</summary>
    public float PhaseUntil(int phase) => phase + 1 < phases.Length ? phases[phase].Until : 0f;

    /// <summary>The attack under way in the current phase.</summary>
    public BossAttack CurrentAttack => phases.Length == 0 ? default : phases[PhaseIndex].Attacks[attackIndex];

    /// <summary>How many warning lines are showing (0 outside a warning or a beam).</summary>
    public int LinesShown { get; private set; }

    /// <summary>Raised when a new phase begins (with its index) and when the boss falls (with -1).</summary>
    public event Action<Boss, int>? PhaseChanged;

    /// <summary>The kind's phases, strongest last.</summary>
    protected abstract BossPhase[] Phases();

    public override void InitData()
    {
        phases = Phases();
        EnemyData d = Data;
        speed = MathF.Max(d.Speed[0], 0.5f);
        MaxHp = HP = baseHp * ((d.HPWeightB * (Gm.level - 1)) + 1f);
        damage = d.damage;
        State = BossState.Entering;
        PhaseIndex = 0;
        attackIndex = 0;
        HideLines();
        bannerTimer = BannerSeconds;
        if (banner is not null)
        {
            banner.Text = Live.Translations[bannerText];
            banner.GameObject.SetActive(true);
        }

        Aerolith.Menus.SoundListener.Current?.BossArrived();

        UpdateHealthBar();
    }

    public override void Movement()
    {
        float dt = Time.FixedDeltaTime;
        PlaceBar();
        if (bannerTimer > 0f)
        {
            bannerTimer -= dt;
            if (bannerTimer <= 0f && banner is not null)
            {
                banner.GameObject.SetActive(false);
            }
        }

        float hoverY = Gm.halfLength - hoverDepth;
        Vector3 p = Transform.Position;
        if (State == BossState.Entering)
        {
            p.Y -= speed * dt;
            if (p.Y <= hoverY)
            {
                p.Y = hoverY;
                State = BossState.Fighting;
                BeginAttack();
            }

            Transform.Position = p;
            return;
        }

        swayClock += dt;
        p.X = swayWidth * DeterministicMath.Sin(swayClock * swaySpeed);
        p.Y = hoverY;
        Transform.Position = p;
        if (State == BossState.Shifting)
        {
            stepTimer -= dt;
            if (stepTimer <= 0f)
            {
                State = BossState.Fighting;
                BeginAttack();
            }

            return;
        }

        Attack(dt);
    }

    /// <summary>A boss never leaves by an edge.</summary>
    public override void CheckOutLine()
    {
    }

    /// <summary>The ship's shield does not turn a boss around.</summary>
    public override void ShieldEffect()
    {
    }

    public override void GetDamage(float damage)
    {
        if (State == BossState.Entering || isDied)
        {
            return;
        }

        base.GetDamage(damage);
        UpdateHealthBar();
        if (isDied || PhaseIndex + 1 >= phases.Length || HP > MaxHp * phases[PhaseIndex].Until)
        {
            return;
        }

        PhaseIndex++;
        attackIndex = 0;
        HideLines();
        State = BossState.Shifting;
        stepTimer = ShiftSeconds;
        FlashColor(ShiftSeconds / 2f);
        PhaseChanged?.Invoke(this, PhaseIndex);
    }

    public override void EnemyDied()
    {
        HideLines();
        Vector3 at = Transform.Position;
        for (int i = 0; i < itemShower; i++)
        {
            float a = 360f * i / Math.Max(1, itemShower);
            Gm.DropAItem(at + (Geometry.Rotate(Geometry.Up, a) * 1.2f));
        }

        PhaseChanged?.Invoke(this, -1);
        Aerolith.Menus.SoundListener.Current?.BossFell();
        base.EnemyDied();
    }

    private void PlaceBar()
    {
        if (healthBar is not null)
        {
            healthBar.Transform.Position = new Vector3(0f, Gm.halfLength - Gm.TopLength - 0.45f, 0f);
            healthBar.Transform.Rotation = 0f;
        }
    }

    private void UpdateHealthBar()
    {
        if (healthFill is null)
        {
            return;
        }

        float share = MaxHp > 0f ? Math.Clamp(HP / MaxHp, 0f, 1f) : 0f;
        healthFill.Size = new Vector2(healthBarWidth * share, healthFill.DrawSize.Y);
        healthFill.Transform.LocalPosition = new Vector3(-healthBarWidth * (1f - share) / 2f, 0f, 0f);
    }

    private void BeginAttack()
    {
        BossAttack a = CurrentAttack;
        Step = AttackStep.Warning;
        stepTimer = a.Warning;
        volley = 0;
        turned = 0f;
        Aim(a);
        ShowLines(WarningColor, 0.05f);
    }

    private void Attack(float dt)
    {
        BossAttack a = CurrentAttack;
        stepTimer -= dt;
        switch (Step)
        {
            case AttackStep.Warning:
                if (stepTimer > 0f)
                {
                    // The lines go with the boss as it sways (a wall's stay where it will fall).
                    ShowLines(WarningColor, 0.05f);
                    return;
                }

                Step = AttackStep.Firing;
                stepTimer = 0f;
                if (a.Pattern == BossPattern.Laser)
                {
                    ShowLines(BeamColor, 0.24f);
                    stepTimer = a.Interval * a.Volleys;
                    beamTick = 0f;
                }
                else
                {
                    HideLines();
                }

                break;
            case AttackStep.Firing when a.Pattern == BossPattern.Laser:
                Beams(dt);
                if (stepTimer <= 0f)
                {
                    HideLines();
                    Step = AttackStep.Resting;
                    stepTimer = a.Rest;
                }

                break;
            case AttackStep.Firing:
                if (stepTimer > 0f)
                {
                    return;
                }

                Volley(a);
                volley++;
                if (volley >= a.Volleys)
                {
                    Step = AttackStep.Resting;
                    stepTimer = a.Rest;
                }
                else
                {
                    stepTimer = a.Interval;
                }

                break;
            case AttackStep.Resting:
                if (stepTimer > 0f)
                {
                    return;
                }

                attackIndex = (attackIndex + 1) % phases[PhaseIndex].Attacks.Length;
                BeginAttack();
                break;
        }
    }

    /// <summary>Where the attack's shots or beams will go, fixed when its warning starts.</summary>
    private void Aim(BossAttack a)
    {
        Vector3 from = Transform.Position;
        Vector3 toShip = Geometry.Down;
        if (Gm.player is { Exists: true } ship)
        {
            Vector3 v = ship.Transform.Position - from;
            if (v.LengthSquared() > 1e-6f)
            {
                toShip = Vector3.Normalize(v);
            }
        }

        int n = Math.Clamp(a.Shots, 1, MaxLines);
        aimCount = 0;
        switch (a.Pattern)
        {
            case BossPattern.Fan:
            case BossPattern.Laser:
                for (int i = 0; i < n; i++)
                {
                    float off = n == 1 ? 0f : (-a.Spread / 2f) + (a.Spread * i / (n - 1));
                    Add(from, Geometry.Rotate(toShip, off));
                }

                break;
            case BossPattern.Ring:
                {
                    float start = Random.Range(0f, 360f);
                    int gapAt = Random.Range(0, n);
                    for (int i = 0; i < n; i++)
                    {
                        int k = (i - gapAt + n) % n;
                        if (k < a.Gap)
                        {
                            continue;
                        }

                        Add(from, Geometry.Rotate(Geometry.Down, start + (360f * i / n)));
                    }

                    break;
                }

            case BossPattern.Spiral:
                {
                    float start = Random.Range(0f, 360f);
                    for (int i = 0; i < n; i++)
                    {
                        Add(from, Geometry.Rotate(Geometry.Down, start + (360f * i / n)));
                    }

                    break;
                }

            case BossPattern.Wall:
                {
                    float hw = Gm.halfWide;
                    float top = Gm.halfLength + 0.3f;
                    int gapAt = Random.Range(0, Math.Max(1, n - a.Gap + 1));
                    for (int i = 0; i < n; i++)
                    {
                        if (i >= gapAt && i < gapAt + a.Gap)
                        {
                            continue;
                        }

                        float x = -hw + ((i + 0.5f) * 2f * hw / n);
                        Add(new Vector3(x, top, 0f), Geometry.Down);
                    }

                    break;
                }
        }
    }

    private void Add(Vector3 origin, Vector3 direction)
    {
        if (aimCount < MaxLines)
        {
            origins[aimCount] = origin;
            aims[aimCount] = direction;
            aimCount++;
        }
    }

    private void Volley(BossAttack a)
    {
        Vector3 from = Transform.Position;
        for (int i = 0; i < aimCount; i++)
        {
            Vector3 origin = a.Pattern == BossPattern.Wall ? origins[i] : from;
            Vector3 heading = turned == 0f ? aims[i] : Geometry.Rotate(aims[i], turned);
            Fire(origin, heading, a.Speed);
        }

        turned += a.Turn;
    }

    private void Fire(Vector3 at, Vector3 heading, float shotSpeed)
    {
        if (shotPrefab is null)
        {
            return;
        }

        GameObject o = Live.Spawn(shotPrefab, at);
        if (o.GetComponent<PatternShot>() is { } shot)
        {
            shot.heading = heading;
            shot.speed = shotSpeed;
        }

        if (o.GetComponent<ContactDamage>() is { } hurt)
        {
            hurt.damage = shotDamage;
        }
    }

    private void Beams(float dt)
    {
        beamTick -= dt;
        bool tick = beamTick <= 0f;
        if (tick)
        {
            beamTick = EnemyBeam.Tick;
        }

        Vector3 from = Transform.Position;
        PlayerController? struck = null;
        for (int i = 0; i < aimCount && i < lines.Count; i++)
        {
            PlayerController? hit = null;
            EnemyBeam.Cast(Live, from, aims[i], WarningReach * 2f, beamBlockers, ref hit, out Vector3 end);
            lines[i].Start = from;
            lines[i].End = end;
            struck ??= hit;
        }

        // However many beams cross the ship, it takes one tick's damage.
        if (tick)
        {
            EnemyBeam.DamageTick(struck, beamDamage);
        }
    }

    private void ShowLines(Color color, float width)
    {
        Vector3 from = Transform.Position;
        int shown = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            LineDisplay line = lines[i];
            if (i < aimCount)
            {
                Vector3 origin = CurrentAttack.Pattern == BossPattern.Wall ? origins[i] : from;
                line.Start = origin;
                line.End = origin + (aims[i] * (CurrentAttack.Pattern == BossPattern.Wall ? 2f * Gm.halfLength : WarningReach));
                line.Color = color;
                line.StartWidth = width;
                line.EndWidth = width;
                line.Visible = true;
                shown++;
            }
            else
            {
                line.Visible = false;
            }
        }

        LinesShown = shown;
    }

    private void HideLines()
    {
        foreach (LineDisplay line in lines)
        {
            line.Visible = false;
        }

        LinesShown = 0;
    }
}
