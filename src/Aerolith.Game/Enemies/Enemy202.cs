using System.Numerics;
using Aerolith.Platform.Maths;
using Aerolith.Platform.Rendering;

namespace Aerolith.Enemies;

/// <summary>
/// The side-entering aimer: slides in from beyond a side edge, stops once fully inside, faces the
/// ship while blinking for <see cref="waitTime"/>, then dashes straight at where the ship last was.
/// </summary>
public class Enemy202 : Enemy
{
    /// <summary>The lowest opacity of a blink.</summary>
    public const float FaintestAlpha = 0.25f;

    public StateOf202 currentState;
    public float RevealSpeed;
    public float waitTime;
    private bool adding;
    private float alpha = 1f;
    private float Mul = 1f;
    private SpriteDisplay? look;

    public override void InitData()
    {
        currentState = StateOf202.Reveal;
        base.InitData();
        dir = new Vector3(0f, -1f, 0f);
        alpha = 1f;
        look = GameObject.GetComponentInChildren<SpriteDisplay>();
    }

    public override void Movement()
    {
        switch (currentState)
        {
            case StateOf202.Reveal:
                Reveal();
                break;
            case StateOf202.Aim:
                Aim();
                break;
            default:
                base.Movement();
                break;
        }
    }

    /// <summary>One blink step: the opacity falls to a quarter and rises again, each blink twice as fast.</summary>
    public void Twinkle()
    {
        float t = Time.FixedDeltaTime;
        if (adding)
        {
            alpha += t * Mul;
            if (alpha > 1f)
            {
                adding = false;
                alpha = 1f;
                Mul *= 2f;
            }
        }
        else
        {
            alpha -= t * Mul;
            if (alpha < FaintestAlpha)
            {
                alpha = FaintestAlpha;
                adding = true;
            }
        }

        SetOpacity(alpha);
    }

    /// <summary>The end of the aiming: the dash begins, fully opaque.</summary>
    public void SwitchToMove()
    {
        currentState = StateOf202.Move;
        SetOpacity(1f);
    }

    private void Reveal()
    {
        float step = RevealSpeed * Time.FixedDeltaTime;
        float halfWidth = Data.width / 2f;
        float hw = Gm.halfWide;
        Vector3 p = Transform.Position;
        bool inside;
        if (p.X < 0f)
        {
            p.X += step;
            inside = p.X - halfWidth > -hw;
        }
        else
        {
            p.X -= step;
            inside = p.X + halfWidth < hw;
        }

        Transform.Position = p;
        if (inside)
        {
            currentState = StateOf202.Aim;
            Schedule(nameof(SwitchToMove), waitTime);
        }

        Twinkle();
    }

    private void Aim()
    {
        if (Gm.player is not { Exists: true } ship)
        {
            return;
        }

        Vector3 v = ship.Transform.Position - Transform.Position;
        Transform.Rotation = Geometry.SignedAngle(Geometry.Down, v);

        // Right on top of the ship there is no way to face: keep the last heading.
        if (v.LengthSquared() > 1e-12f)
        {
            dir = Vector3.Normalize(v);
        }

        Twinkle();
    }

    private void SetOpacity(float a)
    {
        if (look is not null)
        {
            look.Color = look.Color.WithAlpha(a);
        }
    }
}
