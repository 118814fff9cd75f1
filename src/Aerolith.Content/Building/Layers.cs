using Aerolith.Platform.Physics;

namespace Aerolith.Content.Building;

/// <summary>Contact layers the content assigns and the pairs of them that touch.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int PlayerShot = 9;
    public const int Enemy = 10;
    public const int EnemyShot = 11;
    public const int Item = 12;
    public const int Shield = 13;

    /// <summary>Only the pairs the rules need touch; everything else passes through.</summary>
    public static void Apply(Physics2D physics)
    {
        for (int a = 0; a < 32; a++)
        {
            for (int b = 0; b < 32; b++)
            {
                physics.SetLayersTouch(a, b, false);
            }
        }

        physics.SetLayersTouch(PlayerShot, Enemy, true);
        physics.SetLayersTouch(Player, Enemy, true);
        physics.SetLayersTouch(Player, EnemyShot, true);
        physics.SetLayersTouch(Player, Item, true);
        physics.SetLayersTouch(Shield, Enemy, true);
    }
}
