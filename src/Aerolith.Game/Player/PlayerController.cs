using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.UI;
using Aerolith.Weapons;

namespace Aerolith.Player;

/// <summary>
/// The player ship: turns a drag (or the keys) into a target point the ship glides to, keeps it in
/// the playfield, banks its sprite, and owns its hit points, invulnerability, dodge, death and revival.
/// </summary>
public sealed partial class PlayerController : Behaviour
{
    /// <summary>Seconds of invulnerability after a hit that did not kill.</summary>
    public const float HitInvulnerability = 0.2f;

    /// <summary>Seconds of invulnerability after a revive.</summary>
    public const float ReviveInvulnerability = 2f;

    /// <summary>The revive hurts every enemy whose centre is closer than this.</summary>
    public const float ReviveSweepRadius = 5f;

    public const float ReviveSweepDamage = 3000f;

    public float maxHP;
    public float HP;
    public float moveSpeed;
    public Vector3 dir;
    public List<SkillData> holdSkills = new();
    public int Item903BulletNum;
    public Template? bullet101;
    public Template? bullet102;
    public Bullet102Controller? the102Controller;
    public Template? bullet103;
    public Template? bullet104;
    public Template? bullet105;
    public Template? bullet106;
    public Template? bullet107;
    public Template? bullet108;
    public Template? bullet109;
    private GameObject? bullet109gameobj;
    public Template? bullet117;
    public Template? bullet118;
    public Bullet119? bullet119;
    public Sprite? MId;
    public Sprite? Right;
    public Sprite? Left;
    public Material? Midmt;
    public Material? RightMt;
    public Material? LeftMt;
    public Material? MidDamage;
    public Material? RightDamage;
    public Material? LeftDamage;
    public bool indamage;
    public Template? flashPrefab;
    public bool unbeatable;
    public float unbeatableTimer;
    public Template? bullet101Audio;
    public Template? bullet103Audio;
    public Vector3 InputPosition;
    public bool Inputing;
    public Vector3 PlayerBeginPosition;
    public Vector3 targetPotion;

    /// <summary>The ship's sprite display (on the ship or a child), taken before the first frame.</summary>
    public SpriteDisplay? display;

    // The keys steer this frame: the target point then travels with the ship.
    private bool steeringByKeys;

    private static GameManager Gm => GameManager.instance;

    protected override void OnFirstFrame() => Init();

    protected override void OnFrame()
    {
        if (GameObject.IsDestroying)
        {
            return; // a ship taken away by a restart in this frame fires no more: its cooldowns belong to the next run now
        }

        GetInput();
        Movement();
        TimerMove();
        JudgeSkill();
    }

    /// <summary>Registers this ship (replacing any other), fills its hit points and resets the bar.</summary>
    public void Init()
    {
        GameManager gm = Gm;

        // Only another ship is replaced; a ship never destroys itself here.
        if (gm.player is not null && gm.player != this && gm.player.Exists)
        {
            gm.player.GameObject.Destroy();
        }

        gm.player = this;
        maxHP = HP = gm.MaxHp;
        display ??= GameObject.GetComponentInChildren<SpriteDisplay>();
        UIManager.Current?.PlayerHP?.Init();
        targetPotion = Transform.Position;
    }

    /// <summary>Reads the drag or the keys into <see cref="dir"/> and picks the banking sprite.</summary>
    public void GetInput()
    {
        Vector3 position = Transform.Position;
        steeringByKeys = false;
        if (Time.TimeScale <= 0.01f)
        {
            dir = Vector3.Zero;
            InputPosition = position;
            Inputing = false;
            targetPotion = position;
            return;
        }

        if (Input.TouchCount == 0)
        {
            Inputing = false;
        }
        else if (Live.MainCamera is { } camera)
        {
            Vector3 w = camera.ScreenToWorld(Input.GetTouch(0).Position, Live.Screen);
            if (Inputing)
            {
                // Clamped like the ship, so the ship can rest on it and the keys work again once the drag ends.
                targetPotion = InsidePlayfield(new Vector3(
                    PlayerBeginPosition.X + (w.X - InputPosition.X),
                    PlayerBeginPosition.Y + (w.Y - InputPosition.Y),
                    0f));
            }
            else
            {
                Inputing = true;
                InputPosition = w;
                PlayerBeginPosition = position;
            }
        }

        dir = targetPotion - position;
        if (MathF.Abs(dir.X) <= 0.001f && MathF.Abs(dir.Y) <= 0.001f)
        {
            dir.X = Input.GetAxisRaw("Horizontal");
            dir.Y = Input.GetAxisRaw("Vertical");
            steeringByKeys = dir.X != 0f || dir.Y != 0f;
        }

        if (display is null)
        {
            return;
        }

        if (MathF.Abs(dir.X) < 0.1f * moveSpeed * Time.FixedDeltaTime)
        {
            display.Sprite = MId ?? display.Sprite;
            display.Material = (indamage ? MidDamage : Midmt) ?? Material.Default;
        }
        else if (dir.X < 0f)
        {
            display.Sprite = Left ?? display.Sprite;
            display.Material = (indamage ? LeftDamage : LeftMt) ?? Material.Default;
        }
        else
        {
            display.Sprite = Right ?? display.Sprite;
            display.Material = (indamage ? RightDamage : RightMt) ?? Material.Default;
        }
    }

    /// <summary>Steps towards the target (or along the keys) and keeps the ship inside the playfield.</summary>
    public void Movement()
    {
        Vector3 d = dir;
        float s = moveSpeed * Time.DeltaTime;
        Vector3 step = d.LengthSquared() < s * s ? d : d * s;
        Transform.Position = InsidePlayfield(Transform.Position + step);
        if (steeringByKeys)
        {
            // Keys move the target along with the ship, so the drag target does not pull it back.
            targetPotion = Transform.Position;
        }
    }

    /// <summary>The point with its x and y kept half the ship's width inside the playfield; z as it is.</summary>
    private static Vector3 InsidePlayfield(Vector3 p)
    {
        GameManager gm = Gm;
        float h = gm.playerWide / 2f;
        float x = p.X;
        if (x < h - gm.halfWide)
        {
            x = h - gm.halfWide;
        }
        else if (x > gm.halfWide - h)
        {
            x = gm.halfWide - h;
        }

        float y = p.Y;
        if (y < h - gm.halfLength)
        {
            y = h - gm.halfLength;
        }
        else if (y > gm.halfLength - h)
        {
            y = gm.halfLength - h;
        }

        return new Vector3(x, y, p.Z);
    }

    /// <summary>Runs the skill cooldowns and the invulnerability timer.</summary>
    public void TimerMove()
    {
        float dt = Time.DeltaTime;
        float rate = Gm.HitSpeedMultiply + 1f;
        foreach (SkillData skill in holdSkills)
        {
            if (!skill.isPasstiveSkill && !skill.isUsing)
            {
                skill.timer += dt * rate;
            }
        }

        if (!unbeatable)
        {
            return;
        }

        unbeatableTimer -= dt;
        if (unbeatableTimer <= 0f)
        {
            if (bullet109gameobj is not null)
            {
                bullet109gameobj.Destroy();
                bullet109gameobj = null;
            }

            unbeatable = false;
            unbeatableTimer = 0f;
            foreach (SkillData skill in holdSkills)
            {
                if (skill.ID == 109)
                {
                    skill.isUsing = false;
                }
            }
        }
    }

    /// <summary>A hit: refused while invulnerable, maybe dodged, otherwise hit points lost.</summary>
    public void GetDamage(float damage)
    {
        if (unbeatable)
        {
            Log.Write("玩家无敌不受伤");
            return;
        }

        GameManager gm = Gm;
        if (gm.MissP > 0.01f)
        {
            float r = Random.Range(0f, 1f);
            if (r < gm.MissP)
            {
                if (UIManager.Current?.floatPointPrefab is { } popup)
                {
                    GameObject miss = Live.Spawn(popup, Transform.Position);
                    if (miss.GetComponentInChildren<WorldText>() is { } label)
                    {
                        label.Text = "MISS";
                    }
                }

                return;
            }
        }

        UIManager.Current?.PlayerHit();
        gm.ShipHits++;
        HP -= damage;
        if (HP > 0f)
        {
            indamage = true;
            Schedule(nameof(DamageEnd), HitInvulnerability);
        }
        else
        {
            HP = 0f;
            PlayerDied();
        }

        unbeatable = true;
        unbeatableTimer = HitInvulnerability;
        UIManager.Current?.SetHP();
    }

    /// <summary>Heals by <paramref name="num"/>, never above the maximum.</summary>
    public void Recovery(float num)
    {
        HP = MathF.Min(maxHP, HP + num);
        UIManager.Current?.SetHP();
    }

    /// <summary>Raises the maximum by <paramref name="num"/> × the run's starting maximum; the ship gains the added amount.</summary>
    public void AddMaxHP(float num)
    {
        float old = maxHP;
        maxHP = old + (Gm.MaxHp * num);
        HP += maxHP - old;
        UIManager.Current?.SetHP();
    }

    /// <summary>Hands the death over to the interface.</summary>
    public void PlayerDied() => UIManager.Current?.PlayerDied();

    /// <summary>Back from death: full hit points, two seconds of invulnerability, and a sweep of the enemies close by.</summary>
    public void PlayerRevive()
    {
        unbeatable = true;
        unbeatableTimer = ReviveInvulnerability;
        RunStats.Current?.Revived();
        using DamageSource.Scope source = DamageSource.Of(DamageSource.ReviveSweep);
        List<Enemy> enemies = Gm.enemies;
        Vector3 centre = Transform.Position;
        bool hitAny = false;
        for (int i = enemies.Count - 1; i >= 0; i--)
        {
            try
            {
                if (i >= enemies.Count)
                {
                    continue;
                }

                Enemy e = enemies[i];
                if (e.Exists && Vector3.Distance(e.Transform.Position, centre) < ReviveSweepRadius)
                {
                    e.playAudio = false;
                    e.GetDamage(ReviveSweepDamage);
                    hitAny = true;
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Warning($"revive sweep skipped an enemy: {ex.Message}");
            }
        }

        if (hitAny && BGMManager.Current?.EnemyDied is { } deathSound)
        {
            GameObject sound = Live.Spawn(deathSound, centre);
            if (sound.GetComponentInChildren<AudioPlayer>() is { } player)
            {
                player.Volume *= 1.5f;
            }
        }

        HP = maxHP;
        UIManager.Current?.SetHP();
    }

    /// <summary>Ends the damage look; scheduled by a hit.</summary>
    public void DamageEnd() => indamage = false;
}
