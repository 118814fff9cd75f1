/*
 * Builds the objects behind the ship's weapon skills out of sprites, colliders, sounds and
 * behaviour components. The constructor stores what the builders share and then runs each private
 * Build method once, keeping the resulting templates in read-only properties. A Build method wraps
 * a callback that furnishes the root object it is given, with small helpers adding children,
 * sounds, beams and effects. Where a weapon releases a second object, that inner template is
 * created first and handed to the outer one's component. The aura is the exception: it is a plain
 * object, made anew on each call.
 */
using System.Numerics;
using Aerolith.Content.Loading;
using Aerolith.Content.Sound;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Core;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Rendering;
using Aerolith.Player;
using Aerolith.Scenery;
using Aerolith.Weapons;

namespace Aerolith.Content.Building;

/// <summary>
/// The templates of the ship's weapon objects: the shield ring, the lasers, the shell and its blast,
/// the blade, the roaming beam, the piercing shot, and the aura that is built into the ship.
/// </summary>
internal sealed class WeaponTemplates
{
    /// <summary>Drawn above the ship (20) and below the shots (30).</summary>
    private const int WeaponOrder = 26;

    private readonly Templates t;
    private readonly Catalogues catalogues;
    /// <summary>
    /// Handed as DestroyParticle to the shell's blast, the blade and the piercing shot.
    /// </summary>
    private readonly Template spark;
    /// <summary>
    /// Given to every sprite made here, so overlapping weapon art brightens instead of covering;
    /// the LineDisplay beams do not get it.
    /// </summary>
    private readonly Material glow = new("Glow", MaterialKind.Additive);

    public WeaponTemplates(Templates templates, Catalogues catalogues, Template spark)
    {
        // The build callbacks read these three fields, so they are set before the first Build
        // call; set later, a callback run at once would meet null.
        t = templates;
        this.catalogues = catalogues;
        this.spark = spark;
        Ring102 = BuildRing();
        Laser104 = BuildTrackingLasers();
        Shell105 = BuildShell();
        Laser106 = BuildSideLasers();
        Blade107 = BuildBlade();
        Beam117 = BuildRoamingBeam();
        Lance118 = BuildLance();
    }

    public Template Ring102 { get; }

    public Template Laser104 { get; }

    public Template Shell105 { get; }

    public Template Laser106 { get; }

    public Template Blade107 { get; }

    public Template Beam117 { get; }

    public Template Lance118 { get; }

    /// <summary>The aura as a dormant object, to hang under the ship's template switched off.</summary>
    public GameObject BuildAura()
    {
        // Order 15 puts the aura beneath the ship's 20. The object is returned still active, so
        // switching it off is left to the caller.
        var aura = new GameObject("Bullet119") { Layer = Layers.PlayerShot };
        Templates.Sprite(aura, t.Art.Get("aura_119"), new Vector2(2.6f, 2.6f), 15).Material = glow;
        // The collider is 2.4 across against a sprite of 2.6, so the outer 0.1 of the glow touches
        // nothing.
        aura.AddComponent(new CircleCollider2D { Radius = 1.2f });
        aura.AddComponent(new Bullet119 { mySkill = Skill(119) });
        return aura;
    }

    /// <summary>
    /// The position is set after parenting and is local, so it is an offset from the parent and
    /// moves along with it.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// Searches the skill records by ID and throws a ContentException naming the file and the ID
    /// when none matches, so a missing record stops the build instead of leaving a component with a
    /// null skill.
    /// </summary>
    private SkillData Skill(int id) =>
        catalogues.Skills.Find(s => s.ID == id)
        ?? throw new ContentException(Catalogues.SkillsFile, $"Skills ID {id}", "(record)", $"missing: the weapon of skill {id} has no record");

    /// <summary>A one-shot sound under <paramref name="parent"/>, played when it first shows.</summary>
    private void Sound(GameObject parent, string clip, float volume)
    {
        GameObject o = Child(parent, "Sound", Vector3.Zero);
        o.AddComponent(new AudioPlayer { Clip = t.Sound.Get(clip), Volume = volume, PlayOnActivate = true });
        o.AddComponent(new PlayerBulletAudio());
    }

    /// <summary>
    /// The effect starts inactive and is returned so that a fire-point component can hold it and
    /// switch it on. Its order is 26 + 2 = 28, above the beams and still below the shots at 30.
    /// </summary>
    private GameObject Effect(GameObject parent, string name, string sprite, float size, Vector3 at)
    {
        GameObject o = Child(parent, name, at);
        Templates.Sprite(o, t.Art.Get(sprite), new Vector2(size, size), WeaponOrder + 2).Material = glow;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The line starts hidden; a caller that wants it shown at once sets Visible on the result. The
    /// width runs from 0.1 to endWidth, so 0.08 tapers slightly and 0.1 stays even.
    /// </summary>
    private LineDisplay Beam(GameObject o, string sprite, float endWidth) => o.AddComponent(new LineDisplay
    {
        Sprite = t.Art.Get(sprite),
        StartWidth = 0.1f,
        EndWidth = endWidth,
        SortingOrder = WeaponOrder,
        Visible = false,
    });

    private Template BuildRing()
    {
        // The root below carries only the controller and the sound; the sprite, collider and
        // Shield layer belong to this separate template, which the controller receives as its
        // prefab.
        var shield = new Template("Shield102", root =>
        {
            root.Layer = Layers.Shield;
            Templates.Sprite(root, t.Art.Get("shield_102"), new Vector2(0.62f, 0.62f), 25).Material = glow;
            root.AddComponent(new CircleCollider2D { Radius = 0.28f });
            root.AddComponent(new Shield102 { rotateSpeed = 240f });
        });

        return new Template("Bullet102", root =>
        {
            root.AddComponent(new Bullet102Controller { theSkill = Skill(102), ShielfPrefab = shield });
            Sound(root, "sfx_shield", SoundMix.Volume("sfx_shield"));
        });
    }

    private Template BuildTrackingLasers() => new("Bullet104", root =>
    {
        SkillData skill = Skill(104);
        // The trigger and its fire points refer to each other: it is added first so that each
        // point can take it as MyFather, then the finished points are stored back in it.
        var trigger = root.AddComponent(new Bullet104Trigger { Skill = skill });
        trigger.FirePointR = TrackingFirePoint(root, trigger, skill, "FirePointR", 0.34f);
        trigger.FirePointL = TrackingFirePoint(root, trigger, skill, "FirePointL", -0.34f);
        Sound(root, "sfx_laser", SoundMix.Volume("sfx_laser"));
    });

    private GameObject TrackingFirePoint(GameObject root, Bullet104Trigger trigger, SkillData skill, string name, float x)
    {
        GameObject point = Child(root, name, new Vector3(x, 0.15f, 0f));
        Beam(point, "laser_beam", 0.08f);
        // Created before the component because the muzzle effect copies its local position; both
        // sit 0.22 above the point, which is 0.15 + 0.22 = 0.37 above the root.
        GameObject fp = Child(point, "FP", new Vector3(0f, 0.22f, 0f));
        point.AddComponent(new Bullet104FirePoint
        {
            theSkill = skill,
            MyFather = trigger,
            aimBlockLayer = 1 << Layers.Enemy,
            FP = fp,
            StartVFX = Effect(point, "StartVFX", "laser_muzzle", 0.42f, fp.Transform.LocalPosition),
            EndVFX = Effect(point, "EndVFX", "laser_end", 0.55f, Vector3.Zero),
        });
        return point;
    }

    private Template BuildSideLasers() => new("Bullet106", root =>
    {
        SkillData skill = Skill(106);
        var trigger = root.AddComponent(new Bullet106Trigger { Skill = skill });
        trigger.FirePointR = SideFirePoint(root, trigger, skill, "FirePointR", toRight: true);
        trigger.FirePointL = SideFirePoint(root, trigger, skill, "FirePointL", toRight: false);
        Sound(root, "sfx_laser", SoundMix.Volume("sfx_laser"));
    });

    private GameObject SideFirePoint(GameObject root, Bullet106Trigger trigger, SkillData skill, string name, bool toRight)
    {
        GameObject point = Child(root, name, new Vector3(toRight ? 0.26f : -0.26f, -0.05f, 0f));
        // Unlike the tracking beams, which stay hidden when built, this one is visible from the
        // start.
        Beam(point, "laser_beam", 0.1f).Visible = true;
        point.AddComponent(new Bullet106FirePoint
        {
            toRight = toRight,
            theSkill = skill,
            MyFather = trigger,
            aimBlockLayer = 1 << Layers.Enemy,
            StartVFX = Effect(point, "StartVFX", "laser_muzzle", 0.38f, Vector3.Zero),
            EndVFX = Effect(point, "EndVFX", "laser_end", 0.55f, Vector3.Zero),
        });
        return point;
    }

    /// <summary>
    /// Three templates are chained and built innermost first: the shell holds the blast as its
    /// prefab, and the blast holds the burst.
    /// </summary>
    private Template BuildShell()
    {
        // The blast's look and sound: it outlives the blast itself, which ends on its first catch.
        var burst = new Template("Blast105Effect", root =>
        {
            root.AddComponent(new AudioPlayer { Clip = t.Sound.Get("sfx_blast"), Volume = SoundMix.Volume("sfx_blast"), PlayOnActivate = true });
            root.AddComponent(new PlayerBulletAudio());
            GameObject look = Child(root, "Flash", Vector3.Zero);
            Templates.Sprite(look, t.Art.Get("blast_105"), new Vector2(2.4f, 2.4f), 55).Material = glow;
            look.AddComponent(new VisualEffect { destructionTime = 0.35f });
        });

        var blast = new Template("Bullet105Explore", root =>
        {
            root.Layer = Layers.PlayerShot;
            // The blast's own sprite is faint, at 0.35 alpha; the full-strength flash comes from
            // the burst, drawn at 55, above the shots.
            Templates.Sprite(root, t.Art.Get("blast_105"), new Vector2(2f, 2f), WeaponOrder, new Color(1f, 1f, 1f, 0.35f)).Material = glow;
            root.AddComponent(new CircleCollider2D { Radius = 0.9f });
            root.AddComponent(new Bullet105Explore { ExplorePrefab = burst, DestroyParticle = spark });
        });

        return new Template("Bullet105", root =>
        {
            root.Layer = Layers.PlayerShot;
            Templates.Sprite(root, t.Art.Get("shell_105"), new Vector2(0.55f, 0.55f), 30).Material = glow;
            root.AddComponent(new CircleCollider2D { Radius = 0.24f });
            root.AddComponent(new Bullet105 { theSkill = Skill(105), explorePrefab = blast });
        });
    }

    private Template BuildBlade() => new("Bullet107", root =>
    {
        SkillData skill = Skill(107);
        // The blade is a child 1.35 above the root, so turning the root would carry it round in a
        // circle of that radius.
        GameObject blade = Child(root, "Blade", new Vector3(0f, 1.35f, 0f));
        blade.Layer = Layers.PlayerShot;
        Templates.Sprite(blade, t.Art.Get("blade_107"), new Vector2(0.85f, 0.85f), 30).Material = glow;
        blade.AddComponent(new CircleCollider2D { Radius = 0.36f });

        // Touched while it still swings, the blade deals this much (the flight damage comes from the skill).
        var own = blade.AddComponent(new Bullet107 { theSkill = skill, DestroyParticle = spark, damage = 16f });
        // The root's controller needs the blade's component, so the child is completed first.
        root.AddComponent(new Bullet107Controller { theSkill = skill, MyChild = own });
    });

    private Template BuildRoamingBeam() => new("Bullet117", root =>
    {
        Templates.Sprite(root, t.Art.Get("beam_117"), new Vector2(0.6f, 0.6f), WeaponOrder + 1).Material = glow;
        GameObject line = Child(root, "Line", Vector3.Zero);
        line.Layer = Layers.PlayerShot;

        // At scale 1 (a range of 3) the beam reaches 3 units either side of its centre.
        Templates.Sprite(line, t.Art.Get("beam_117_line"), new Vector2(6f, 0.32f), WeaponOrder).Material = glow;
        // As wide as the line's sprite, so hits reach its full length, but 0.24 high against 0.32,
        // which leaves 0.04 of glow above and below harmless.
        line.AddComponent(new BoxCollider2D { Size = new Vector2(6f, 0.24f) });
        line.AddComponent(new Bullet117Line());
        // The sound hangs under the line, not the root, so it waits until the line is switched on.
        // The clip is the lasers' own, with its volume looked up under a separate key.
        Sound(line, "sfx_laser", SoundMix.Volume("sfx_laser_line"));
        // Switched off last, once its parts are in place; the root's component keeps the reference
        // needed to switch it on.
        line.SetActive(false);
        root.AddComponent(new Bullet117 { theSkill = Skill(117), Line = line });
    });

    private Template BuildLance() => new("Bullet118", root =>
    {
        root.Layer = Layers.PlayerShot;
        Templates.Sprite(root, t.Art.Get("shot_118"), new Vector2(0.3f, 0.82f), 30).Material = glow;
        // The circle spans 0.32, about the sprite's width of 0.3, but lengthwise it reaches 0.16
        // from the centre while the sprite reaches 0.41, so the long tips do not hit.
        root.AddComponent(new CircleCollider2D { Radius = 0.16f });
        root.AddComponent(new Bullet118 { DestroyParticle = spark });
    });
}
