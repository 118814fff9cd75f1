namespace Aerolith.Platform.Time;

/// <summary>
/// Game time. The frame time and the fixed step are both scaled by <see cref="TimeScale"/>;
/// while it is 0 no fixed step runs and no game-time counter advances.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Length of one fixed step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The most real time one frame may add, so that a stall does not cause a burst of fixed steps.</summary>
    public const float MaxFrameTime = 0.1f;

    private float timeScale = 1f;

    /// <summary>The global time scale; 0 pauses the game.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Real seconds this frame took, after the cap.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// Game seconds of this frame (inside a fixed step: the fixed step). Read live, so a pause
    /// set during the frame stops everything after it at once.
    /// </summary>
    public float DeltaTime => InFixedStep ? FixedStep : UnscaledDeltaTime * timeScale;

    /// <summary>The fixed step as the game sees it: 0.02 s.</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>Game seconds since the world started; stands still while paused.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator { get; set; }

    /// <summary>Game seconds gathered towards the next fixed step (a replay puts back the one its battle began with).</summary>
    public double FixedStepBacklog
    {
        get => Accumulator;
        set => Accumulator = double.IsFinite(value) && value >= 0 ? value : 0;
    }

    /// <summary>Between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    internal bool InFrame { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }

        InFrame = true;
        UnscaledDeltaTime = MathF.Min(realDelta, MaxFrameTime);
        RealTime += UnscaledDeltaTime;
        float scaled = UnscaledDeltaTime * timeScale;
        GameTime += scaled;
        Accumulator += scaled;
    }

    /// <summary>Takes one fixed step out of the accumulated game time, if enough has gathered.</summary>
    internal bool TryTakeFixedStep()
    {
        // A hair of tolerance so that 0.02 of float frame time counts as one whole step.
        if (Accumulator + 1e-7 < FixedStep)
        {
            return false;
        }

        Accumulator -= FixedStep;
        if (Accumulator < 0)
        {
            Accumulator = 0;
        }

        FixedStepCount++;
        return true;
    }

    internal void EndFrame()
    {
        InFrame = false;
        FrameCount++;
    }
}
