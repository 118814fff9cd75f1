using System.Numerics;
using Aerolith.Game;
using Aerolith.Platform.Core;
using Aerolith.Player;

namespace Aerolith.Weapons;

/// <summary>
/// The roaming beam: flies from the ship to a random point, stops there and sweeps a turning beam
/// for the skill's duration. The skill stays busy until the last of its roaming beams has finished.
/// </summary>
public sealed class Bullet117 : Behaviour
{
    /// <summary>The beam's size at scale 1 is that of a range of 3.</summary>
    public const float RangeAtScaleOne = 3f;

    public SkillData? theSkill;
    private float damage;
    private float duration;
    private float speed;
    private float angleSpeed;
    private float range;
    public GameObject? Line;
    private bool moving;
    private Vector3 targetPosition;
    private Vector3 dir;

    protected override void OnCreate()
    {
        if (theSkill is { } skill)
        {
            skill.isUsing = true;
            skill.usingNum += 1;
            int l = skill.level;
            damage = skill.Damage[l];
            duration = skill.Duration[l];
            speed = skill.Speed[l];
            angleSpeed = skill.AngleSpeed[l];
            range = skill.Range[l];
        }

        GameManager gm = GameManager.instance;
        float x = Random.Range(-0.8f * gm.halfWide, 0.8f * gm.halfWide);
        float y = Random.Range(-0.6f * gm.halfLength, 0.8f * gm.halfLength);
        targetPosition = new Vector3(x, y, 0f);
        Vector3 towards = targetPosition - Transform.Position;
        dir = towards.LengthSquared() > 0f ? Vector3.Normalize(towards) : Vector3.Zero;
        moving = true;
    }

    protected override void OnFixedStep()
    {
        if (!moving)
        {
            Rotate();
            return;
        }

        Vector3 step = speed * dir * Time.FixedDeltaTime;
        Vector3 p = Transform.Position + step;
        Transform.Position = p;
        if (Vector3.Distance(p, targetPosition) <= Vector3.Distance(p + step, targetPosition))
        {
            // As near as the flight gets: stop and sweep.
            Schedule(nameof(Finish), duration);
            if (Line is not null)
            {
                Line.SetActive(true);
                if (Line.GetComponent<Bullet117Line>() is { } beam)
                {
                    beam.damage = damage;
                    beam.damageSource = theSkill?.ID ?? DamageSource.None;
                }

                float s = range / RangeAtScaleOne;
                Line.Transform.LocalScale = new Vector3(s, s, s);
            }

            moving = false;
        }
    }

    /// <summary>Turns the object, and the beam with it.</summary>
    public void Rotate() => Transform.Rotate(angleSpeed * Time.FixedDeltaTime);

    /// <summary>Ends this roaming beam; the last one to end frees the skill.</summary>
    public void Finish()
    {
        if (theSkill is { } skill)
        {
            skill.usingNum -= 1;
            if (skill.usingNum <= 0)
            {
                skill.usingNum = 0;
                skill.isUsing = false;
            }
        }

        GameObject.Destroy();
    }
}
