/*
 * Builds the templates a fight spawns from and hands them to the ship, the catalogue records and
 * the game manager. The constructor does most of the building, and its order counts: the spark
 * comes before the projectiles, whose build step reads it, and the enemy shot before the enemies
 * that are given it. Item and enemy templates are written back into their records. Arm then equips
 * a ship, and Stock fills the game manager's lists from the same records.
 */
using System.Numerics;
using Aerolith.Content.Loading;
using Aerolith.Content.Sound;
using Aerolith.Enemies;
using Aerolith.Game;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Rendering;
using Aerolith.Player;
using Aerolith.Scenery;
using Aerolith.Weapons;

namespace Aerolith.Content.Building;

/// <summary>The templates of the fight: the ship's projectiles and sounds, the enemies, their shots and the items.</summary>
internal sealed class CombatTemplates
{
    private readonly Templates t;
    private readonly Catalogues catalogues;
    private readonly Material glow = new("Glow", MaterialKind.Additive);

    public CombatTemplates(Templates templates, Catalogues catalogues)
    {
        t = templates;
        this.catalogues = catalogues;
        catalogues.CheckTemplates(EnemyTemplates.Kinds);
        foreach (SkillData s in catalogues.Skills)
        {
            string icon = "icon_" + s.ID;
            // A skill with no icon in the art gets a null image, and both image slots share
            // whatever was found.
            s.UIImage = t.Art.Contains(icon) ? t.Art.Get(icon) : null;
            s.LevelUpUIImage = s.UIImage;
        }

        Spark = Effect("Spark", "spark", 0.5f, 0.18f);
        Shot101 = Projectile<PlayerBullet>("Bullet101", "shot_101", new Vector2(0.2f, 0.55f), 0.14f);
        Shard116 = Projectile<PlayerBullet>("Skill116", "shot_101", new Vector2(0.16f, 0.4f), 0.12f, new Color(1f, 0.85f, 0.5f));
        Missile103 = Projectile<Bullet103>("Bullet103", "missile_103", new Vector2(0.28f, 0.62f), 0.16f);
        // Find yields null when the catalogue holds no skill 103, and the missile's theSkill is
        // then null too.
        Missile103.GetComponent<Bullet103>()!.theSkill = catalogues.Skills.Find(s => s.ID == 103);
        Halo109 = new Template("Bullet109", root =>
        {
            Templates.Sprite(root, t.Art.Get("halo_109"), new Vector2(2.1f, 2.1f), 25).Material = glow;
            root.AddComponent(new Bullet109());
        });
        Shot101Audio = Sound("Bullet101Audio", "sfx_shot", SoundMix.Volume("sfx_shot"));
        Shot103Audio = Sound("Bullet103Audio", "sfx_missile", SoundMix.Volume("sfx_missile"));
        EnemyShot = BuildEnemyShot<EnemyBullet>("EnemyBullet");
        BossShot = BuildEnemyShot<Aerolith.Bosses.PatternShot>("BossBullet");
        foreach (ItemData item in catalogues.Items)
        {
            // The record and its template refer to each other: the item's prefab is this template,
            // whose DroppedItem holds the same record.
            item.prefab = Item(item);
        }

        var enemies = new EnemyTemplates(t, catalogues, EnemyShot);
        foreach (EnemyKind kind in catalogues.Enemies)
        {
            kind.Data.prefab = enemies.Build(kind);
        }
    }

    public Template Spark { get; }

    public Template Shot101 { get; }

    public Template Shard116 { get; }

    public Template Missile103 { get; }

    public Template Halo109 { get; }

    public Template Shot101Audio { get; }

    public Template Shot103Audio { get; }

    public Template EnemyShot { get; }

    /// <summary>The same shot, flying the heading a boss gives it.</summary>
    public Template BossShot { get; }

    /// <summary>Gives the ship its weapons and its starting skill.</summary>
    public void Arm(PlayerController ship)
    {
        // Each call builds a fresh set of weapon templates, while the ones made in the constructor
        // are shared by the ships armed here.
        var weapons = new WeaponTemplates(t, catalogues, Spark);
        ship.bullet101 = Shot101;
        ship.bullet102 = weapons.Ring102;
        ship.bullet103 = Missile103;
        ship.bullet104 = weapons.Laser104;
        ship.bullet105 = weapons.Shell105;
        ship.bullet106 = weapons.Laser106;
        ship.bullet107 = weapons.Blade107;
        ship.bullet109 = Halo109;
        ship.bullet117 = weapons.Beam117;
        ship.bullet118 = weapons.Lance118;

        // The aura is part of the ship, switched off until skill 119 is taken.
        GameObject aura = weapons.BuildAura();
        aura.Transform.SetParent(ship.GameObject.Transform, keepWorld: false);
        aura.SetActive(false);
        ship.bullet119 = aura.GetComponent<Bullet119>();
        ship.bullet101Audio = Shot101Audio;
        ship.bullet103Audio = Shot103Audio;
        // A catalogue without skill 101 leaves the ship with no starting skill, and no null entry
        // enters its list.
        if (catalogues.Skills.Find(s => s.ID == 101) is { } basic)
        {
            ship.holdSkills.Add(basic);
        }
    }

    /// <summary>Hands the game manager its catalogues.</summary>
    public void Stock(GameManager gm)
    {
        // Both skill lists receive references to the same records, so a change made through one is
        // seen through the other. Entries are appended, so a second call would list them twice.
        gm.SkillDataBase.AddRange(catalogues.Skills);
        gm.allSkillData.AddRange(catalogues.Skills);
        gm.allEnemyData.AddRange(catalogues.Enemies.Select(k => k.Data));
        gm.allItems.AddRange(catalogues.Items);
        gm.skill116Prefab = Shard116;
    }

    /// <summary>
    /// Builds a shot whose component type, art, size and tint are chosen by the caller; the
    /// additive glow material is shared, and Spark is read when the build step runs.
    /// </summary>
    private Template Projectile<T>(string name, string sprite, Vector2 size, float radius, Color? color = null)
        where T : PlayerBullet, new() => new(name, root =>
    {
        root.Layer = Layers.PlayerShot;
        Templates.Sprite(root, t.Art.Get(sprite), size, 30, color).Material = glow;
        root.AddComponent(new CircleCollider2D { Radius = radius });
        root.AddComponent(new T { DestroyParticle = Spark });
    });

    private Template Effect(string name, string sprite, float size, float seconds) => new(name, root =>
    {
        Templates.Sprite(root, t.Art.Get(sprite), new Vector2(size, size), 55).Material = glow;
        root.AddComponent(new VisualEffect { destructionTime = seconds });
    });

    private Template Sound(string name, string clip, float volume) => new(name, root =>
    {
        root.AddComponent(new AudioPlayer { Clip = t.Sound.Get(clip), Volume = volume, PlayOnActivate = true });
        root.AddComponent(new PlayerBulletAudio());
    });

    /// <summary>
    /// One recipe serves both shots, with T as the component that differs. The collider is 0.24
    /// across inside a 0.34 picture, so touching the outer rim of the art is not yet a hit.
    /// </summary>
    private Template BuildEnemyShot<T>(string name)
        where T : EnemyBullet, new() => new(name, root =>
    {
        root.Layer = Layers.EnemyShot;
        Templates.Sprite(root, t.Art.Get("enemy_bullet"), new Vector2(0.34f, 0.34f), 40);
        root.AddComponent(new CircleCollider2D { Radius = 0.12f });
        root.AddComponent(new T { speed = 4.5f, HP = 1f, HPMax = 1f });
        root.AddComponent(new ContactDamage { damage = 10f, destroyOnHit = true });
    });

    /// <summary>
    /// The 0.38 radius reaches 0.03 beyond half the width of the 0.7 picture, so an item is touched
    /// slightly before its drawn edge.
    /// </summary>
    private Template Item(ItemData item) => new("Item" + item.ID, root =>
    {
        root.Layer = Layers.Item;
        Templates.Sprite(root, t.Art.Get(Catalogues.ItemSprite(item.ID)), new Vector2(0.7f, 0.7f), 35);
        root.AddComponent(new CircleCollider2D { Radius = 0.38f });
        root.AddComponent(new DroppedItem { theItem = item });
    });

}
