using System.Globalization;
using System.Numerics;
using Aerolith.Game;
using Aerolith.Menus;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Rendering;
using Aerolith.Player;
using Aerolith.UI;
using Aerolith.Weapons;

namespace Aerolith.Enemies;

/// <summary>
/// What every enemy kind shares: registration, hit points by difficulty, straight movement, the
/// bounds rule, damage with a popup and a flash, death with its rewards, the shield turn-around and
/// contact damage to the ship. Each step is overridable; a kind replaces only what differs.
/// </summary>
public class Enemy : Behaviour
{
    /// <summary>Seconds of the shield turn-around.</summary>
    public const float ShieldTurnSeconds = 2f;

    public EnemyData? theEnemyData;
    public float MaxHp;
    public float HP;
    public float speed;
    public Vector3 dir = new(0f, -1f, 0f);
    public Template? bulletprefab;
    public float damage;
    protected bool effect102;
    protected bool isTriggered;
    public Material? defaultMaterial;
    public Material? damageMaterial;
    public Template? DeadEffect;
    public float changeTime = 0.2f;
    private SpriteDisplay? sp;
    public bool isDied;
    public bool playAudio = true;

    // Set once the enemy has left the game manager's lists, however it left the world.
    private bool leftLists;

    protected static GameManager Gm => GameManager.instance;

    protected EnemyData Data => theEnemyData ?? throw new InvalidOperationException($"{GameObject.Name} has no enemy record.");

    protected override void OnFirstFrame()
    {
        changeTime = 0.1f;
        dir = new Vector3(0f, -1f, 0f);
        Gm.enemies.Add(this);
        InitData();
        sp = GameObject.GetComponentInChildren<SpriteDisplay>();
    }

    protected override void OnFrame()
    {
        if (!isTriggered && Transform.Position.Y < Gm.halfLength)
        {
            isTriggered = true;
        }

        DoInUpDate();
    }

    protected override void OnFixedStep()
    {
        Movement();
        if (isTriggered)
        {
            DirControl();
            CheckOutLine();
        }
    }

    /// <summary>1. Steering hook, each fixed step once triggered.</summary>
    public virtual void DirControl()
    {
    }

    /// <summary>2. A straight step.</summary>
    public virtual void Movement() => Transform.Position += dir * speed * Time.FixedDeltaTime;

    /// <summary>3. The bounds rule: wrap around when the record loops, otherwise leave.</summary>
    public virtual void CheckOutLine()
    {
        EnemyData d = Data;
        GameManager gm = Gm;
        Vector3 p = Transform.Position;
        float hw = gm.halfWide;
        float hl = gm.halfLength;
        if (LeftByTheBottom())
        {
            return;
        }

        if (p.Y - (d.length / 2f) > hl + 0.1f)
        {
            EnemyRemove();
        }
        else if (p.X + (d.width / 2f) < -hw || p.X - (d.width / 2f) > hw)
        {
            if (d.loop)
            {
                Transform.Position = p.Y > 0f ? new Vector3(-p.X, p.Y, 0f) : new Vector3(-p.X, p.Y + hl, 0f);
            }
            else
            {
                EnemyRemove();
            }
        }
    }

    /// <summary>
    /// The bottom edge, shared by the kinds' bounds rules: once the whole enemy is below it, it
    /// comes back just above the top when its record loops, or leaves. True when it was below.
    /// </summary>
    protected bool LeftByTheBottom()
    {
        EnemyData d = Data;
        Vector3 p = Transform.Position;
        float hl = Gm.halfLength;
        if (p.Y + (d.length / 2f) >= -hl)
        {
            return false;
        }

        if (d.loop)
        {
            Transform.Position = new Vector3(p.X, hl + (d.length / 2f), 0f);
        }
        else
        {
            EnemyRemove();
        }

        return true;
    }

    /// <summary>4. Per-frame hook.</summary>
    public virtual void DoInUpDate()
    {
    }

    /// <summary>5. Unused hook.</summary>
    public virtual void CheckShoot()
    {
    }

    /// <summary>6. Firing hook.</summary>
    public virtual void Shoot()
    {
    }

    /// <summary>7. A hit: a damage number, hit points lost, then a flash or death. Ignored while dying.</summary>
    public virtual void GetDamage(float damage)
    {
        if (isDied)
        {
            return;
        }

        if (UIManager.Current?.floatPointPrefab is { } popup)
        {
            GameObject number = Live.Spawn(popup, Transform.Position);
            if (number.GetComponentInChildren<WorldText>() is { } label)
            {
                label.Text = DamageText(damage);
            }
        }

        float before = HP;
        HP -= damage;
        bool killed = HP <= 0f;
        if (killed)
        {
            HP = 0f;
        }

        RunStats.Current?.EnemyHurt(this, before - HP, killed);
        if (killed)
        {
            EnemyDied();
        }
        else
        {
            FlashColor(changeTime);
        }
    }

    /// <summary>8. Death: the effect, experience, then (guarded) the drop, score and shards, then removal.</summary>
    public virtual void EnemyDied()
    {
        isDied = true;
        if (GameObject.GetComponent<Collider2D>() is { } shape)
        {
            shape.Enabled = false;
        }

        DiedEffect();
        EnemyData d = Data;
        GameManager gm = Gm;
        gm.AddEXP(d.exp);
        try
        {
            int r = Random.Range(0, 1000);
            if (r < (int)(d.dropProbility * 1000f))
            {
                gm.DropAItem(Transform.Position);
            }

            gm.AddScord(d.score);
            gm.Killed(this); // the shards of passive skill 116 listen
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"{GameObject.Name}: death rewards cut short: {e.Message}");
        }

        EnemyRemove();
    }

    /// <summary>9. The death effect and, unless silenced, the death sound.</summary>
    public virtual void DiedEffect()
    {
        try
        {
            Template? effect = DeadEffect ?? UIManager.Current?.ExploreParticle;
            if (effect is not null)
            {
                Live.Spawn(effect, Transform.Position);
            }

            if (BGMManager.Current?.EnemyDied is { } sound && playAudio)
            {
                Live.Spawn(sound, Transform.Position);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"{GameObject.Name}: death effect skipped: {e.Message}");
        }
    }

    /// <summary>10. Unregisters and destroys the enemy, silently.</summary>
    public virtual void EnemyRemove()
    {
        LeaveLists();
        GameObject.Destroy();
    }

    /// <summary>
    /// An enemy destroyed any other way (swept with its scene, destroyed with a parent) leaves the
    /// lists too, so the director never counts a ghost.
    /// </summary>
    protected override void OnDestroyed() => LeaveLists();

    /// <summary>The lists and flags of the game manager this kind joined; each kind adds its own.</summary>
    protected virtual void LeaveGameLists(GameManager gm) => gm.enemies.Remove(this);

    private void LeaveLists()
    {
        if (leftLists)
        {
            return;
        }

        leftLists = true;
        if (GameManager.Current is { } gm)
        {
            LeaveGameLists(gm);
        }
    }

    /// <summary>11. Speed, hit points by difficulty and contact damage from the record.</summary>
    public virtual void InitData()
    {
        EnemyData d = Data;
        speed = Random.Range(d.Speed[0], d.Speed[1]);
        MaxHp = HP = d.HPWeightA * ((d.HPWeightB * (Gm.level - 1)) + 1f);
        damage = d.damage;
    }

    /// <summary>12. The ship's shield turns the enemy around for two seconds.</summary>
    public virtual void ShieldEffect()
    {
        if (effect102)
        {
            return;
        }

        effect102 = true;
        dir = -dir;
        Transform.Rotate(180f);
        Schedule(nameof(ReHead), ShieldTurnSeconds);
    }

    /// <summary>13. The end of the turn-around.</summary>
    public virtual void ReHead()
    {
        effect102 = false;
        dir = -dir;
        Transform.Rotate(180f);
    }

    /// <summary>14. Touching the ship hurts it.</summary>
    protected override void OnContactBegin(Collider2D other)
    {
        if (other.GameObject.Tag == "Player")
        {
            other.GameObject.GetComponent<PlayerController>()?.GetDamage(damage);
        }
    }

    /// <summary>Shows the hit: the flash material and a faded colour for <paramref name="time"/> seconds.</summary>
    public void FlashColor(float time)
    {
        if (sp is not null)
        {
            sp.Material = damageMaterial ?? sp.Material;
            sp.Color = new Color(255f, 255f, 255f, 20f);
        }

        Schedule(nameof(ResetColor), time);
    }

    public void ResetColor()
    {
        if (sp is not null)
        {
            // Back to plain white: the sprite's own colours, not a saturated tint.
            sp.Color = Color.White;
            sp.Material = defaultMaterial ?? Material.Default;
        }
    }

    /// <summary>
    /// "-" and the damage cut toward zero to one decimal: 12.34 → "-12.3", 5 → "-5", 0.05 → "-0",
    /// 12345678 → "-12345678". The cut is made on the damage as it reads (its shortest decimal
    /// form), so 2.3 stays 2.3 and large hits print every digit.
    /// </summary>
    private static string DamageText(float damage)
    {
        Span<char> digits = stackalloc char[32];
        if (!float.IsFinite(damage) || !damage.TryFormat(digits, out int written, "R", CultureInfo.InvariantCulture))
        {
            return "-" + damage.ToString(CultureInfo.InvariantCulture);
        }

        ReadOnlySpan<char> reads = digits[..written];
        if (MathF.Abs(damage) >= 1e27f)
        {
            // Out of the decimal type's range; floats this large have no fraction to cut.
            return "-" + BigInteger.Parse(reads, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        }

        decimal cut = decimal.Truncate(decimal.Parse(reads, NumberStyles.Float, CultureInfo.InvariantCulture) * 10m) / 10m;
        return "-" + (cut == 0m ? "0" : cut.ToString("0.#", CultureInfo.InvariantCulture));
    }
}
