namespace Aerolith.Online;

/// <summary>
/// A request under way: the screens keep it and look at it each frame, or listen to
/// <see cref="Completed"/>. It is finished on the game's thread, between frames.
/// </summary>
public sealed class OnlineTicket<T>
{
    public bool Finished { get; private set; }

    /// <summary>The result once <see cref="Finished"/>.</summary>
    public OnlineResult<T> Result { get; private set; }

    /// <summary>Raised once, on the game's thread, when the request has finished.</summary>
    public event Action<OnlineTicket<T>>? Completed;

    internal void Finish(OnlineResult<T> result)
    {
        if (Finished)
        {
            return;
        }

        Result = result;
        Finished = true;
        Completed?.Invoke(this);
    }
}
