using System.Collections.Concurrent;

namespace Aerolith.Online;

/// <summary>
/// Results of background work waiting for the game: the background posts them, the frame loop
/// runs them between frames. Posting and draining take no lock and never wait.
/// </summary>
public sealed class HandOff
{
    private readonly ConcurrentQueue<Action> waiting = new();

    /// <summary>Results posted and not yet run.</summary>
    public int Count => waiting.Count;

    /// <summary>From any thread: <paramref name="result"/> runs on the game's thread at its next drain.</summary>
    public void Post(Action result) => waiting.Enqueue(result);

    /// <summary>
    /// On the game's thread: runs the results waiting, at most <paramref name="limit"/> of them (the
    /// rest wait for the next frame), and returns how many ran. One that throws is passed to
    /// <paramref name="failed"/> and the others still run.
    /// </summary>
    public int Drain(Action<Exception>? failed = null, int limit = 64)
    {
        int ran = 0;
        while (ran < limit && waiting.TryDequeue(out Action? result))
        {
            ran++;
            try
            {
                result();
            }
            catch (Exception e)
            {
                failed?.Invoke(e);
            }
        }

        return ran;
    }
}
