using System.Numerics;
using Aerolith.Content.Loading;
using Aerolith.Enemies;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Building;

/// <summary>The enemy templates, one per kind, with the kind's own values from its record.</summary>
internal sealed class EnemyTemplates
{
    /// <summary>The enemy kinds this version of the game has templates for.</summary>
    public static readonly int[] Kinds = [201, 303, 204, 206];

    private readonly Templates t;
    private readonly Catalogues catalogues;

    public EnemyTemplates(Templates templates, Catalogues catalogues, Template enemyShot)
    {
        t = templates;
        this.catalogues = catalogues;
        EnemyShot = enemyShot;
    }

    public Template EnemyShot { get; }

    public Template Build(EnemyKind kind) => new("Enemy" + kind.Data.ID, root =>
    {
        EnemyData d = kind.Data;
        DataRecord r = kind.Source;
        root.Tag = "Enemy";
        root.Layer = Layers.Enemy;
        float size = MathF.Max(d.width, d.length) * 1.15f;
        Templates.Sprite(root, t.Art.Get("enemy_" + d.ID), new Vector2(size, size), 10);
        root.AddComponent(new CircleCollider2D { Radius = MathF.Min(d.width, d.length) * 0.42f });
        Enemy enemy = d.ID switch
        {
            201 => new Enemy201 { changeDirCD = r.Float("changeDirCD", 0.05f), MaxAngle = r.Float("MaxAngle", 0f, 180f) },
            303 => new Enemy303 { changeDirCD = r.Float("changeDirCD", 0.05f), MaxAngle = r.Float("MaxAngle", 0f, 180f), unbeatableTime = r.Float("unbeatableTime", 0f, 30f) },
            204 => new Enemy204 { rotateSpeed = r.Float("rotateSpeed"), moveWide = r.Float("moveWide", 0f, 4f) },
            _ => new Enemy206 { rotateSpeed = r.Float("rotateSpeed"), moveWide = r.Float("moveWide", 0f, 4f) },
        };
        enemy.theEnemyData = d;
        enemy.damage = d.damage;
        enemy.defaultMaterial = Material.Default;
        enemy.damageMaterial = t.HitFlash;
        enemy.bulletprefab = EnemyShot;
        root.AddComponent(enemy);
        if (enemy is Enemy204 weaver)
        {
            Carry(weaver, root, r.Int("carried", 0, 8), d.ID == 206);
        }
    });

    /// <summary>What a weaver releases when it dies: enemy shots, or (for 206) two small turners.</summary>
    private void Carry(Enemy204 weaver, GameObject root, int count, bool turners)
    {
        EnemyKind? small = turners ? catalogues.Enemies.Find(k => k.Data.ID == 201) : null;
        for (int i = 0; i < count; i++)
        {
            float x = count == 1 ? 0f : ((i / (float)(count - 1)) - 0.5f) * 0.9f;
            GameObject carried = (small?.Data.prefab ?? EnemyShot).CopyTree();
            carried.Transform.SetParent(root.Transform, keepWorld: false);
            carried.Transform.LocalPosition = new Vector3(x, -0.2f, 0f);
            carried.SetActive(false);
            weaver.Childs.Add(carried);
        }
    }
}
