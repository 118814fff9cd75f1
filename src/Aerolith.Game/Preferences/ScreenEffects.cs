namespace Aerolith.Menus;

/// <summary>How much the screen flashes when the ship is hit (and when skills flash).</summary>
public enum ScreenEffects
{
    /// <summary>The hit overlay as the game has it.</summary>
    Full,

    /// <summary>At a quarter of its opacity and never longer than 0.15 s.</summary>
    Reduced,

    /// <summary>Not at all.</summary>
    Off,
}
