using Aerolith.Online;

namespace Aerolith.Game;

/// <summary>Where the game meets the online ranking.</summary>
public sealed partial class GameManager
{
    /// <summary>The online ranking (the screens ask it for boards and the run's state); null when the game was started without it.</summary>
    public OnlineService? Online { get; set; }
}
