using Aerolith.Game;

namespace Aerolith.Content.Tools;

/// <summary>A booted game and its data folder; disposing forgets the game's singletons and deletes the folder.</summary>
public sealed class BootedGame : IDisposable
{
    internal BootedGame(GameSession session, string dataDirectory)
    {
        Session = session;
        DataDirectory = dataDirectory;
    }

    public GameSession Session { get; }

    public string DataDirectory { get; }

    public void Dispose()
    {
        GameManager.ForgetSingletons();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
