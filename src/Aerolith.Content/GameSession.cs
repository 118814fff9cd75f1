using Aerolith.Platform.Core;

namespace Aerolith.Content;

/// <summary>A started game: the world and the content it was built from.</summary>
public sealed class GameSession
{
    internal GameSession(World world, GameContent content)
    {
        World = world;
        Content = content;
        Replays = new ReplayTheater(world, content.PlaybackBar);
    }

    public World World { get; }

    public GameContent Content { get; }

    /// <summary>Begins making the battle's music in the background, if it is not made yet.</summary>
    public Task PrepareBattleMusic() => Content.Sound.PrepareInBackground();

    /// <summary>Replays asked for from the ranking (or the command line) are watched here.</summary>
    public ReplayTheater Replays { get; }

    /// <summary>The online ranking, or null when the game was started without it.</summary>
    public Aerolith.Online.OnlineService? Online { get; internal set; }

    /// <summary>
    /// One frame of <paramref name="realSeconds"/> real time (several recorded ones while a replay
    /// plays fast); what the online ranking finished in the background is taken in first.
    /// </summary>
    public void Frame(float realSeconds)
    {
        Online?.Pump();
        Replays.Frame(realSeconds);
    }
}
