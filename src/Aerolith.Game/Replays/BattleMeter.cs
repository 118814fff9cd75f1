using Aerolith.Platform.Time;

namespace Aerolith.Game;

/// <summary>
/// Battle time as a replay counts it, the same in the recorded run and in its playback: each frame's
/// time times the time scale it began with, from the frame after the battle's start to its end.
/// </summary>
internal struct BattleMeter
{
    private float scale;
    private bool started;

    public double Seconds { get; private set; }

    public void Start()
    {
        Seconds = 0;
        started = false;
    }

    /// <summary>At the boundary after a frame: that frame is counted (unless it was the start's own), the next one's scale noted.</summary>
    public void FrameEnded(FrameClock clock)
    {
        if (started)
        {
            Seconds += clock.UnscaledDeltaTime * scale;
        }

        started = true;
        scale = clock.TimeScale;
    }

    /// <summary>The seconds with the frame under way (or just run) counted.</summary>
    public readonly double WithFrameUnderway(FrameClock clock) => started ? Seconds + (clock.UnscaledDeltaTime * scale) : Seconds;
}
