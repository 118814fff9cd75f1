/*
 * Keeps delayed and repeating calls in one list and runs the due ones when World.Frame calls
 * RunDue, after the frame callbacks and before routines resume. Add appends, CancelAll only marks,
 * and RunDue removes entries at its end, so list positions stay valid while the called operations
 * add or cancel entries.
 */
namespace Aerolith.Platform.Core;

/// <summary>
/// Calls of a behaviour's operations by name, once after a delay or repeatedly, on game time.
/// Deactivation does not stop them; destroying the object does.
/// </summary>
internal sealed class Scheduler
{
    private readonly List<Entry> entries = new();
    private readonly List<int> due = new();
    private readonly World world;
    private long nextSequence;

    private readonly Comparison<int> compareDue;

    public Scheduler(World world)
    {
        this.world = world;
        compareDue = CompareDue;
    }

    /// <summary>
    /// Still counts cancelled entries until the next RunDue drops them.
    /// </summary>
    public int PendingCount => entries.Count;

    public void Add(Behaviour target, string name, float delay, float period)
    {
        Action<Behaviour> call = target.ResolveNamedCall(name);
        // A negative delay counts as zero. A zero-delay call added in a frame callback runs that
        // same frame; one added by a scheduled call waits for the next.
        entries.Add(new Entry(target, name, call, world.Clock.GameTime + Math.Max(0f, delay), period, nextSequence++));
    }

    public void CancelAll(Behaviour target)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Target == target)
            {
                entries[i] = entries[i] with { Cancelled = true };
            }
        }
    }

    public bool IsPending(Behaviour target, string name)
    {
        foreach (Entry e in entries)
        {
            if (!e.Cancelled && !e.Target.Dead && e.Target == target && e.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs every call that has come due, earliest first; each entry runs at most once per frame.</summary>
    public void RunDue()
    {
        double now = world.Clock.GameTime;
        long sequenceLimit = nextSequence;
        due.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (!e.Cancelled && e.Sequence < sequenceLimit && e.Due <= now + 1e-9)
            {
                due.Add(i);
            }
        }

        if (due.Count > 1)
        {
            due.Sort(compareDue);
        }

        foreach (int index in due)
        {
            Entry e = entries[index];
            // Checked again, since a call made earlier in this pass may have cancelled this entry.
            if (e.Cancelled || e.Target.Dead)
            {
                continue;
            }

            if (e.Period > 0f)
            {
                // Stepped from the old due time, so lateness does not build up: due 1.0 with
                // period 0.5, run at 1.2, is next due at 1.5. Stored before the call, so a
                // CancelAll made inside it is not overwritten.
                entries[index] = e with { Due = e.Due + e.Period };
            }
            else
            {
                entries[index] = e with { Cancelled = true };
            }

            world.Invoke(e.Target, e.Call, e.Name);
        }

        entries.RemoveAll(static e => e.Cancelled || e.Target.Dead);
    }

    private int CompareDue(int a, int b)
    {
        int c = entries[a].Due.CompareTo(entries[b].Due);
        // List.Sort is not stable, so equal due times fall back to the order of adding.
        return c != 0 ? c : entries[a].Sequence.CompareTo(entries[b].Sequence);
    }

    private readonly record struct Entry(Behaviour Target, string Name, Action<Behaviour> Call, double Due, float Period, long Sequence)
    {
        public bool Cancelled { get; init; }
    }
}
