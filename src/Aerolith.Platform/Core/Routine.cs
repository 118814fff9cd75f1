using System.Collections;

namespace Aerolith.Platform.Core;

/// <summary>Yield this from a routine to wait some seconds of game time (standing still while paused).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>A resumable routine of a behaviour. Yield null to wait one frame, or a <see cref="WaitSeconds"/>.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Behaviour Owner { get; }

    /// <summary>The routine ran to its end or was abandoned.</summary>
    public bool Finished { get; internal set; }

    internal IEnumerator Steps { get; }

    internal double WaitUntil { get; set; } = double.NegativeInfinity;

    internal long ResumeFrame { get; set; }
}

/// <summary>Runs routines: resumes them once per frame after the frame callbacks.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();
    private readonly World world;

    public RoutineRunner(World world) => this.world = world;

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAllOn(GameObject gameObject)
    {
        foreach (Routine r in routines)
        {
            if (r.Owner.GameObject == gameObject)
            {
                r.Finished = true;
            }
        }
    }

    public void ResumeAll()
    {
        double now = world.Clock.GameTime;
        long frame = world.Clock.FrameCount;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = routines[i];
            if (r.Finished || r.Owner.Dead)
            {
                r.Finished = true;
                continue;
            }

            if (frame < r.ResumeFrame || now + 1e-9 < r.WaitUntil)
            {
                continue;
            }

            Advance(r);
        }

        routines.RemoveAll(static r => r.Finished);
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            world.Log.Exception(e, r.Owner.GameObject.Name);
            more = false;
        }

        if (!more)
        {
            r.Finished = true;
            return;
        }

        // A frame wait started between frames resumes in the coming frame.
        r.ResumeFrame = world.Clock.InFrame ? world.Clock.FrameCount + 1 : world.Clock.FrameCount;
        r.WaitUntil = r.Steps.Current is WaitSeconds w ? world.Clock.GameTime + w.Seconds : double.NegativeInfinity;
    }
}
