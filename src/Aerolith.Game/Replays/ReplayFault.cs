namespace Aerolith.Game;

/// <summary>Why a replay cannot be played, as a player is told it.</summary>
public enum ReplayFault
{
    /// <summary>Cut short, damaged, too large or not a replay at all.</summary>
    Damaged,
    Missing,

    /// <summary>Made by a game whose rules (or file format) differ from this one's.</summary>
    OtherVersion,

    /// <summary>Made with other game data.</summary>
    OtherData,
}
