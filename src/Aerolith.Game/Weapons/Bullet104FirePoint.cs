using System.Numerics;
using Aerolith.Enemies;
using Aerolith.Platform.Core;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Rendering;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>
/// One tracking beam: it turns its muzzle onto the root's target, draws the beam to the first thing
/// the ray meets and hurts the enemy there ten times a second.
/// </summary>
public sealed class Bullet104FirePoint : Behaviour
{
    public const float Reach = 100f;

    public SkillData? theSkill;
    public Bullet104Trigger? MyFather;
    private LineDisplay? laser;
    public int aimBlockLayer;
    public Enemy? HitEnemy;
    public GameObject? FP;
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
    }

    protected override void OnFrame()
    {
        if (MyFather is null || !GameObject.Alive(MyFather.target))
        {
            StartVFX?.SetActive(false);
            EndVFX?.SetActive(false);
            if (laser is not null)
            {
                laser.Visible = false;
            }

            // A hidden beam touches nobody.
            HitEnemy = null;
            return;
        }

        StartVFX?.SetActive(true);
        EndVFX?.SetActive(true);
        if (laser is not null)
        {
            laser.Visible = true;
        }

        Rotate();
        Fire();
    }

    /// <summary>One damage tick on the enemy under the beam, with the run's damage bonus of now.</summary>
    public void DoDamage() => Beam.Tick(HitEnemy, theSkill);

    /// <summary>Turns the fire point so that its up axis points from the muzzle at the target.</summary>
    public void Rotate()
    {
        if (MyFather?.target is not { } target)
        {
            return;
        }

        Vector3 muzzle = FP?.Transform.Position ?? Transform.Position;
        Vector3 w = target.Transform.Position - muzzle;
        Transform.Rotation = Geometry.SignedAngle(Geometry.Up, w);
    }

    /// <summary>Casts the beam at the target and draws it from the muzzle to the first thing it meets.</summary>
    public void Fire()
    {
        if (MyFather?.target is not { } target)
        {
            return;
        }

        Vector3 muzzle = FP?.Transform.Position ?? Transform.Position;
        Vector3 aim = target.Transform.Position - Transform.Position;
        var origin = new Vector2(muzzle.X, muzzle.Y);
        var direction = new Vector2(aim.X, aim.Y);
        // Nothing on the line (a target without a shape): the beam runs its full length and hurts nobody.
        Beam.Cast(Live, origin, direction, Reach, aimBlockLayer, out Vector3 end, out HitEnemy);

        if (laser is not null)
        {
            laser.Start = muzzle;
            laser.End = end;
        }

        if (StartVFX is not null)
        {
            StartVFX.Transform.Position = muzzle;
        }

        if (EndVFX is not null)
        {
            EndVFX.Transform.Position = end;
        }
    }
}
