using Aerolith.Platform.Core;

namespace Aerolith.Enemies;

/// <summary>The base of every enemy kind.</summary>
public class Enemy : Behaviour
{
    /// <summary>Plays its own death sound when it dies; the revive sweep silences it.</summary>
    public bool playAudio = true;

    public float HP;

    public bool isDied;

    /// <summary>Takes a hit of <paramref name="damage"/> hit points.</summary>
    public virtual void GetDamage(float damage)
    {
        if (isDied)
        {
            return;
        }

        HP -= damage;
        if (HP <= 0f)
        {
            isDied = true;
            GameObject.Destroy();
        }
    }
}
