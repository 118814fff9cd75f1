namespace Aerolith.Bosses;

/// <summary>The shapes a boss's attack can take.</summary>
public enum BossPattern
{
    /// <summary>A fan of shots aimed at where the ship is when the warning starts.</summary>
    Fan = 0,

    /// <summary>A ring of shots around the boss with a gap left open.</summary>
    Ring = 1,

    /// <summary>Arms of shots turning as they are fired.</summary>
    Spiral = 2,

    /// <summary>A row of shots falling from the top edge with a gap to fly through.</summary>
    Wall = 3,

    /// <summary>Beams from the boss along lines drawn beforehand.</summary>
    Laser = 4,
}
