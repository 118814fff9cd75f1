/*
 * Makes one template per enemy kind from that kind's record, and hands the same one out on later
 * calls. Build looks the ID up and otherwise calls Make, which reads the kind's own values, lets
 * Body add the parts enemies share, and then attaches what the kind carries: shots, pods, emitters
 * or marker points. Carried kinds are either reached as templates through Of, which goes back into
 * Build, or built in place as pods from the other kind's record. Placements are measured in sprite
 * pixels and turned into world distances by FromCentre, so they follow the size an enemy is drawn
 * at.
 */
using System.Numerics;
using Aerolith.Content.Art;
using Aerolith.Content.Loading;
using Aerolith.Enemies;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Building;

/// <summary>The enemy templates, one per kind, with the kind's own values from its record.</summary>
internal sealed class EnemyTemplates
{
    /// <summary>The enemy kinds this version of the game has templates for.</summary>
    public static readonly int[] Kinds = [201, 303, 204, 206, 202, 203, 301, 205, 207, 302, 208, 304, 209, 305];

    /// <summary>The enemy lasers: a warm beam, and the faint line that warns of it.</summary>
    public static readonly Color LaserColor = new(1f, 0.72f, 0.42f);

    public static readonly Color WarningColor = new(1f, 0.55f, 0.3f, 0.45f);

    public const float LaserWidth = 0.22f;

    /// <summary>
    /// About a fifth of the beam's width (0.045 against 0.22), so the warning differs from the beam
    /// in width as well as in colour.
    /// </summary>
    public const float WarningWidth = 0.045f;

    /// <summary>What the enemy lasers stop at: the ship.</summary>
    public const int LaserBlockers = 1 << Layers.Player;

    private readonly Templates t;
    private readonly Catalogues catalogues;
    /// <summary>
    /// Finished templates by enemy ID. The key is the ID alone, so two kinds with the same ID would
    /// share the template built first.
    /// </summary>
    private readonly Dictionary<int, Template> built = new();
    /// <summary>
    /// Null until Points first runs, then kept for reuse. Its size comes from the record that first
    /// asked for it.
    /// </summary>
    private Template? marker208;

    public EnemyTemplates(Templates templates, Catalogues catalogues, Template enemyShot)
    {
        t = templates;
        this.catalogues = catalogues;
        EnemyShot = enemyShot;
    }

    /// <summary>
    /// The shot Body gives to an enemy that has no bulletprefab of its own, and what a 204 carries.
    /// </summary>
    public Template EnemyShot { get; }

    /// <summary>The template of a kind, built once; kinds that carry others build those first.</summary>
    public Template Build(EnemyKind kind)
    {
        if (!built.TryGetValue(kind.Data.ID, out Template? template))
        {
            template = Make(kind);
            // Stored only once Make has returned: if Make throws, nothing is kept. A kind that
            // carried itself, directly or through another, would not find itself here, so carrying
            // must not form a circle. Today 206 needs 201 and 208 needs 304, and neither of those
            // carries anything.
            built[kind.Data.ID] = template;
        }

        return template;
    }

    private Template Of(int id) => Build(Kind(id));

    /// <summary>
    /// Takes the first record with this ID. A carried kind that has no record stops the build with
    /// a content error naming the ID, instead of leaving a carrier without its parts.
    /// </summary>
    private EnemyKind Kind(int id) =>
        catalogues.Enemies.Find(k => k.Data.ID == id)
        ?? throw new ContentException(Catalogues.EnemiesFile, $"Enemies ID {id}", "(record)", $"missing: kind {id} is carried by another kind");

    private Template Make(EnemyKind kind) => new("Enemy" + kind.Data.ID, root =>
    {
        // Two views of one record: d holds the values enemies share, such as size and damage,
        // while r is read by field name for values that belong to one kind.
        EnemyData d = kind.Data;
        DataRecord r = kind.Source;
        // An ID without an arm here fails on the record's ID field. Kinds lists the same IDs as
        // these arms, so a new kind has to be added to both, and needs art named "enemy_" plus its
        // ID.
        Enemy enemy = d.ID switch
        {
            201 => new Enemy201 { changeDirCD = r.Float("changeDirCD", 0.05f, 60f), MaxAngle = r.Float("MaxAngle", 0f, 180f) },
            303 => new Enemy303 { changeDirCD = r.Float("changeDirCD", 0.05f, 60f), MaxAngle = r.Float("MaxAngle", 0f, 180f), unbeatableTime = r.Float("unbeatableTime", 0f, 30f) },
            204 => new Enemy204 { rotateSpeed = r.Float("rotateSpeed", -3600f, 3600f), moveWide = r.Float("moveWide", 0f, 4f) },
            206 => new Enemy206 { rotateSpeed = r.Float("rotateSpeed", -3600f, 3600f), moveWide = r.Float("moveWide", 0f, 4f) },
            202 => new Enemy202 { RevealSpeed = r.Float("RevealSpeed", 0.1f, 100f), waitTime = r.Float("waitTime", 0f, 30f) },
            203 => new Enemy203 { rotateSpeed = r.Float("rotateSpeed", -3600f, 3600f) },
            301 => new Enemy301(),
            205 => new Enemy205
            {
                rotateSpeed = r.Float("rotateSpeed", -3600f, 3600f),
                attackCD = r.Float("attackCD", 0.1f, 60f),
                duration = r.Float("duration", 0.1f, 60f),
                LaserDamage = r.Float("LaserDamage", 0f, 100000f),
            },
            207 => new Enemy207(),
            302 => new Enemy302 { rotateSpeed = r.Float("rotateSpeed", 0f, 720f) },
            208 => new Enemy208
            {
                foundTime = r.Float("foundTime", 0f, 30f),
                waitTime = r.Float("waitTime", 0f, 30f),
                shootTime = r.Float("shootTime", 0f, 30f),
                AddSpeed = r.Float("AddSpeed", 0.05f, 20f),
                targetAlpha = r.Float("targetAlpha", 0.05f, 1f),
            },
            304 => new Enemy304 { rotateSpeed = r.Float("rotateSpeed", -Enemy304.MaxTurnRate, Enemy304.MaxTurnRate) },
            209 => new Enemy209
            {
                rotateSpeed = r.Float("rotateSpeed", -3600f, 3600f),
                waitTime = r.Float("waitTime", 0f, 30f),
                LaserDamage = r.Float("LaserDamage", 0f, 100000f),
                LaserTime = r.Float("LaserTime", 0.1f, 30f),
                LaserWaittingTime = r.Float("LaserWaittingTime", 0.1f, 30f),
            },
            305 => new Enemy305(),
            int other => throw r.Fail("ID", $"kind {other} has no template in this version of the game"),
        };

        // The radius of the contact circle as a share of the record's smaller side. A 203 gets
        // less than the default so that its body leaves room for the corner pods.
        float coreShare = d.ID switch
        {
            203 => 0.3f, // the pods in the corners are the outer targets
            209 => 0.38f,
            _ => 0.42f,
        };
        // Must run before the switch below: Body fills an empty bulletprefab with EnemyShot, and
        // Points then replaces it for the spawner.
        Body(root, d, enemy, coreShare, 10);
        switch (enemy)
        {
            case Enemy204 weaver:
                Carry(weaver, root, r.Int("carried", 0, 8), d.ID == 206);
                // The ID decides what is carried: 206 gets turners, any other ID that reaches this
                // case gets enemy shots.
                break;
            case Enemy203 carrier:
                Pods(carrier, root, d);
                break;
            case Enemy205 turret:
                Emitters(turret, root, d, r.Int("emitters", 1, 8));
                break;
            case Enemy208 spawner:
                Points(spawner, root, d, r.Int("children", 1, 12));
                break;
            case Enemy209 laserCarrier:
                LaserPods(laserCarrier, root, d, r.Int("pairs", 1, 4));
                break;
        }
    });

    /// <summary>What every enemy has: the tag and layer, its sprite, a round contact shape and the behaviour with its record.</summary>
    private SpriteDisplay Body(GameObject o, EnemyData d, Enemy enemy, float coreShare, int order)
    {
        o.Tag = "Enemy";
        o.Layer = Layers.Enemy;
        SpriteDisplay look = Templates.Sprite(o, t.Art.Get("enemy_" + d.ID), new Vector2(DrawSize(d), DrawSize(d)), order);
        // The circle stays well inside the picture. For a record of 1 by 0.8 and a share of 0.42
        // the radius is 0.336, while the sprite is drawn 1.15 across.
        o.AddComponent(new CircleCollider2D { Radius = MathF.Min(d.width, d.length) * coreShare });
        // The record and the other values are set before the component is added, so the behaviour
        // already has them when it joins the object.
        enemy.theEnemyData = d;
        enemy.damage = d.damage;
        enemy.defaultMaterial = Material.Default;
        enemy.damageMaterial = t.HitFlash;
        // Only fills a gap: a shot already set on the enemy is kept.
        enemy.bulletprefab ??= EnemyShot;
        o.AddComponent(enemy);
        return look;
    }

    /// <summary>
    /// The side of the square a sprite is drawn in: the longer side of the record plus 15 percent,
    /// so 1 by 0.8 gives 1.15.
    /// </summary>
    private static float DrawSize(EnemyData d) => MathF.Max(d.width, d.length) * 1.15f;

    /// <summary>How far a point drawn <paramref name="pixels"/> from the centre of a kind's sprite lies from its centre in the world.</summary>
    private float FromCentre(EnemyData d, float pixels)
    {
        Sprite sprite = t.Art.Get("enemy_" + d.ID);
        // First pixels to world units at the sprite's natural size, then scaled to the drawn size.
        // With 100 pixels per unit, a natural width of 2 and a drawn size of 1, a point 50 pixels
        // out lies 0.5 × 0.5 = 0.25 from the centre.
        return pixels / sprite.PixelsPerUnit * (DrawSize(d) / sprite.WorldSize.X);
    }

    /// <summary>What a weaver releases when it dies: enemy shots, or (for 206) two small turners.</summary>
    private void Carry(Enemy204 weaver, GameObject root, int count, bool turners)
    {
        Template carried = turners ? Of(201) : EnemyShot;
        for (int i = 0; i < count; i++)
        {
            // Spreads the copies evenly from -0.45 to 0.45: three land at -0.45, 0 and 0.45. A
            // single copy is put in the middle, as the formula would divide zero by zero for it.
            float x = count == 1 ? 0f : ((i / (float)(count - 1)) - 0.5f) * 0.9f;
            GameObject o = carried.CopyTree();
            o.Transform.SetParent(root.Transform, keepWorld: false);
            o.Transform.LocalPosition = new Vector3(x, -0.2f, 0f);
            // Copies stay switched off under the weaver and are listed in Childs, which is how the
            // weaver reaches them later.
            o.SetActive(false);
            weaver.Childs.Add(o);
        }
    }

    /// <summary>The carrier's four corner pods, each an enemy of its own kind that is still attached.</summary>
    private void Pods(Enemy203 carrier, GameObject root, EnemyData d)
    {
        // Only the record of 301 is used, not its template: the pods are built in place as
        // children of the carrier.
        EnemyData pod = Kind(301).Data;
        // Measured on the carrier's own sprite, so the pods stay on their sockets when the
        // carrier's size changes. The same distance serves both axes.
        float k = FromCentre(d, EnemyArt.CarrierSocket);
        carrier.UR = Pod(root, pod, "UR", new Vector3(k, k, 0f));
        carrier.DR = Pod(root, pod, "DR", new Vector3(k, -k, 0f));
        carrier.UL = Pod(root, pod, "UL", new Vector3(-k, k, 0f));
        carrier.DL = Pod(root, pod, "DL", new Vector3(-k, -k, 0f));
    }

    private Enemy301 Pod(GameObject root, EnemyData d, string name, Vector3 at)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(root.Transform, keepWorld: false);
        o.Transform.LocalPosition = at;

        // While attached a pod keeps these values; its own record's apply once it is launched.
        var pod = new Enemy301 { HP = d.HPWeightA, MaxHp = d.HPWeightA };
        // Order 11 draws a pod over the carrier's body, which is at 10.
        Body(o, d, pod, 0.42f, 11);
        return pod;
    }

    /// <summary>The turret's emitters (off until a volley), each aiming outwards at a marker, and a warning line for each.</summary>
    private void Emitters(Enemy205 turret, GameObject root, EnemyData d, int count)
    {
        float reach = FromCentre(d, 34f);
        for (int i = 0; i < count; i++)
        {
            // Even steps round the circle: four emitters stand at 0, 90, 180 and 270 degrees, the
            // first straight below the centre.
            float angle = i * 360f / count;
            var emitter = new GameObject("FirePoint" + i);
            emitter.Transform.SetParent(root.Transform, keepWorld: false);
            emitter.Transform.LocalPosition = Down(angle) * reach;
            emitter.Transform.LocalRotation = angle;
            var aim = new GameObject("Aim");
            aim.Transform.SetParent(emitter.Transform, keepWorld: false);
            // One unit down in the emitter's own space. The emitter is turned by the same angle
            // that placed it, so this point lies further out on the same line: at 90 degrees, to
            // the right of an emitter on the right.
            aim.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
            emitter.AddComponent(Laser(LaserColor, LaserWidth, 45));
            emitter.AddComponent(new Enemy205FirePoint { aimBlockLayer = LaserBlockers, basicPoint = aim });
            emitter.SetActive(false);
            turret.firePointList.Add(emitter);

            var warning = new GameObject("Warning" + i);
            warning.Transform.SetParent(root.Transform, keepWorld: false);
            // Added once per pass like the emitter, so entry i of warningLines belongs to entry i
            // of firePointList. The line hangs from the turret and not from the emitter, which is
            // switched off.
            turret.warningLines.Add(warning.AddComponent(Laser(WarningColor, WarningWidth, 44)));
        }
    }

    /// <summary>The spawner's marker points in a ring, each turned to face outwards, its child and its destination marker.</summary>
    private void Points(Enemy208 spawner, GameObject root, EnemyData d, int count)
    {
        float radius = FromCentre(d, 60f);
        for (int i = 0; i < count; i++)
        {
            float angle = i * 360f / count;
            var point = new GameObject("Point" + i);
            point.Transform.SetParent(root.Transform, keepWorld: false);
            point.Transform.LocalPosition = Up(angle) * radius;
            point.Transform.LocalRotation = angle;
            spawner.childTransforms.Add(point.Transform);
        }

        // Replaces the shot set by Body: what this enemy releases is the shared template of kind
        // 304.
        spawner.bulletprefab = Of(304);
        // The marker's sprite starts with alpha 0, so it is invisible until something raises it.
        spawner.FlashEffect = marker208 ??= new Template("Marker208", o =>
        {
            float size = DrawSize(d) * 1.2f;
            Templates.Sprite(o, t.Art.Get("marker_208"), new Vector2(size, size), 5, new Color(1f, 1f, 1f, 0f));
        });
    }

    /// <summary>The carrier's pods in opposite bays: pod i and pod i + pairs make a pair, and the first of each throws the beam.</summary>
    private void LaserPods(Enemy209 carrier, GameObject root, EnemyData d, int pairs)
    {
        EnemyData podData = Kind(305).Data;
        float radius = FromCentre(d, 82f);
        // Two bays per pair, which puts partners opposite each other: with 3 pairs the bays are 60
        // degrees apart, and pods 0 and 3 stand at 0 and 180.
        int bays = pairs * 2;
        var pods = new Enemy305[bays];
        for (int i = 0; i < bays; i++)
        {
            float angle = i * 360f / bays;
            var o = new GameObject("Pod" + i);
            o.Transform.SetParent(root.Transform, keepWorld: false);
            o.Transform.LocalPosition = Up(angle) * radius;
            o.Transform.LocalRotation = angle;
            var pod = new Enemy305 { meFire = i < pairs, aimBlockLayer = LaserBlockers, Myfather = carrier };
            Body(o, podData, pod, 0.42f, 11);
            // Only the throwing half gets a beam and a warning line; code that uses warningLine
            // has to check meFire or expect none.
            if (pod.meFire)
            {
                o.AddComponent(Laser(LaserColor, LaserWidth, 45));
                var warning = new GameObject("Warning");
                warning.Transform.SetParent(o.Transform, keepWorld: false);
                pod.warningLine = warning.AddComponent(Laser(WarningColor, WarningWidth, 44));
            }

            pods[i] = pod;
            carrier.myChilds.Add(pod);
        }

        // A second pass, because the partner of pod i is not made until the first loop reaches i +
        // pairs. The link is set in both directions.
        for (int i = 0; i < pairs; i++)
        {
            pods[i].myPeer = pods[i + pairs];
            pods[i + pairs].myPeer = pods[i];
        }
    }

    private LineDisplay Laser(Color color, float width, int order) => new()
    {
        Sprite = t.Art.Get("enemy_laser_beam"),
        Color = color,
        StartWidth = width,
        EndWidth = width,
        SortingOrder = order,
        Visible = false,
    };

    private static Vector3 Up(float degrees)
    {
        // Degrees to radians, then the upward unit vector turned counterclockwise: 0 gives (0, 1)
        // and 90 gives (-1, 0). This matches LocalRotation, so an object placed and turned by one
        // angle faces outwards.
        float a = degrees * (MathF.PI / 180f);
        (float s, float c) = DeterministicMath.SinCos(a);
        return new Vector3(-s, c, 0f);
    }

    private static Vector3 Down(float degrees) => -Up(degrees);
}
