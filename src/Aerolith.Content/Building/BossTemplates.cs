/*
 * Turns boss records into templates whose build step assembles one complete boss object. The
 * constructor keeps the shared templates and the shot; Build then passes the records one by one to
 * Make. Make fits the root with sprite, collider and boss component, hangs the warning lines,
 * health bar and banner below it as children, and hands the boss component references to them.
 */
using System.Numerics;
using Aerolith.Bosses;
using Aerolith.Content.Art;
using Aerolith.Content.Loading;
using Aerolith.Enemies;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Building;

/// <summary>The boss templates: the body and its record, the warning lines, the health bar and the arrival banner.</summary>
internal sealed class BossTemplates
{
    private readonly Templates t;
    private readonly Template shot;

    public BossTemplates(Templates templates, Template bossShot)
    {
        t = templates;
        shot = bossShot;
    }

    /// <summary>One template per boss record, in the records' order.</summary>
    public List<Template> Build(IReadOnlyList<BossRecord> bosses) => bosses.Select(Make).ToList();

    private Template Make(BossRecord b) => new("Boss" + b.Data.ID, root =>
    {
        EnemyData d = b.Data;
        root.Tag = "Enemy";
        root.Layer = Layers.Enemy;
        Templates.Sprite(root, t.Art.Get("boss_" + d.ID), new Vector2(d.width * BossArt.DrawScale, d.length * BossArt.DrawScale), 12);
        // The circle takes 0.4 of the smaller unscaled side: a boss 3 wide and 2 long gets a
        // radius of 0.8, whatever BossArt.DrawScale does to the picture.
        root.AddComponent(new CircleCollider2D { Radius = MathF.Min(d.width, d.length) * 0.4f });
        // An ID outside 401 to 404 falls through to Boss405, so a new boss with behaviour of its
        // own needs an arm here; without one it acts as 405.
        Boss boss = d.ID switch
        {
            401 => new Boss401(),
            402 => new Boss402(),
            403 => new Boss403(),
            404 => new Boss404(),
            _ => new Boss405(),
        };
        boss.theEnemyData = d;
        boss.damage = d.damage;
        boss.defaultMaterial = Material.Default;
        boss.damageMaterial = t.HitFlash;
        boss.shotPrefab = shot;
        boss.bulletprefab = shot;
        boss.shotDamage = b.ShotDamage;
        boss.beamDamage = b.BeamDamage;
        boss.itemShower = b.ItemShower;
        boss.beamBlockers = 1 << Layers.Player;
        root.AddComponent(boss);

        for (int i = 0; i < Boss.MaxLines; i++)
        {
            var line = new GameObject("Warning" + i);
            line.Transform.SetParent(root.Transform, keepWorld: false);
            boss.lines.Add(line.AddComponent(new LineDisplay { Visible = false, SortingOrder = 45, Color = Boss.WarningColor }));
        }

        var bar = new GameObject("HealthBar");
        bar.Transform.SetParent(root.Transform, keepWorld: false);
        const float width = 6f;
        Templates.Sprite(bar, t.Art.Get("ui_bar_back"), new Vector2(width + 0.12f, 0.3f), 900);
        var fill = new GameObject("Fill");
        fill.Transform.SetParent(bar.Transform, keepWorld: false);
        // The fill is as wide as healthBarWidth and the back is 0.12 wider, which leaves a rim of
        // 0.06 at each end; keep these sizes tied to the one constant.
        boss.healthFill = Templates.Sprite(fill, t.Art.Get("ui_bar_fill"), new Vector2(width, 0.2f), 901, new Color(1f, 0.35f, 0.35f));
        boss.healthBar = bar;
        boss.healthBarWidth = width;

        var banner = new GameObject("Banner");
        banner.Transform.SetParent(root.Transform, keepWorld: false);
        banner.Transform.LocalPosition = new Vector3(0f, -2.6f, 0f);
        boss.bannerText = b.Banner;
        boss.banner = banner.AddComponent(new WorldText { Text = b.Banner, Size = 0.7f, Color = new Color(1f, 0.4f, 0.3f), SortingOrder = 902 });
    });
}
