using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>
/// One side beam, always shown: straight out to the left or right, up to 30 units or the first thing
/// the ray meets, hurting the enemy there ten times a second.
/// </summary>
public sealed class Bullet106FirePoint : Behaviour
{
    public const float Reach = 30f;

    /// <summary>The beam starts this far out from the fire point, on its side.</summary>
    public const float MuzzleOffset = 0.24f;

    public bool toRight;
    public SkillData? theSkill;
    public Bullet106Trigger? MyFather;
    private LineDisplay? laser;
    public int aimBlockLayer;
    public Enemy? HitEnemy;
    private Vector3 dir;
    public GameObject? StartVFX;
    public GameObject? EndVFX;

    protected override void OnFirstFrame()
    {
        laser = GameObject.GetComponent<LineDisplay>();
        if (laser is not null && theSkill is not null)
        {
            laser.StartWidth = 0.1f + (0.025f * theSkill.level);
        }

        ScheduleRepeating(nameof(DoDamage), 0.1f, 0.1f);
        dir = toRight ? new Vector3(1f, 0f, 0f) : new Vector3(-1f, 0f, 0f);
        StartVFX?.SetActive(true);
    }

    protected override void OnFrame() => Fire();

    /// <summary>One damage tick on the enemy under the beam, with the run's damage bonus of now.</summary>
    public void DoDamage() => Beam.Tick(HitEnemy, theSkill);

    /// <summary>Casts the beam sideways and draws it to the first thing it meets, or its full length.</summary>
    public void Fire()
    {
        Vector3 p = Transform.Position;
        var o = new Vector2(p.X + (toRight ? MuzzleOffset : -MuzzleOffset), p.Y);
        var start = new Vector3(o.X, o.Y, p.Z);
        if (StartVFX is not null)
        {
            StartVFX.Transform.Position = start;
        }

        bool blocked = Beam.Cast(Live, o, new Vector2(dir.X, dir.Y), Reach, aimBlockLayer, out Vector3 end, out HitEnemy);
        if (!blocked)
        {
            end = p + (dir * Reach); // the full beam is measured from the fire point itself
        }

        if (EndVFX is not null)
        {
            EndVFX.SetActive(blocked);
            if (blocked)
            {
                EndVFX.Transform.Position = end;
            }
        }

        if (laser is not null)
        {
            laser.Start = start;
            laser.End = end;
        }
    }
}
