namespace Aerolith.Enemies;

/// <summary>A turner that cannot be hurt for <see cref="unbeatableTime"/> after it appears.</summary>
public class Enemy303 : Enemy201
{
    public float unbeatableTime;
    private bool unBeat;

    public override void InitData()
    {
        base.InitData();
        Schedule(nameof(BeBeat), unbeatableTime);
    }

    public override void GetDamage(float damage)
    {
        if (!unBeat)
        {
            return;
        }

        base.GetDamage(damage);
    }

    /// <summary>Ends the invulnerability.</summary>
    public void BeBeat() => unBeat = true;
}
