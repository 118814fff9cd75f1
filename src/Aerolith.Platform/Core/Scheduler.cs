namespace Aerolith.Platform.Core;

/// <summary>
/// Calls of a behaviour's operations by name, once after a delay or repeatedly, on game time.
/// Deactivation does not stop them; destroying the object does.
/// </summary>
/// <remarks>
/// The calls wait in a heap by due time (then by the order they were asked for), so a frame looks
/// only at the calls that come due; each behaviour keeps a chain of its own pending calls, so
/// cancelling or asking about them never looks at anyone else's. Entries are reused, so nothing is
/// allocated once the pool has grown to the most calls pending at once.
/// </remarks>
internal sealed class Scheduler
{
    private readonly PriorityQueue<Entry, (double Due, long Sequence)> waiting = new(DueOrder.Instance);
    private readonly List<Entry> again = new();
    private readonly Stack<Entry> pool = new();
    private readonly World world;
    private long nextSequence;

    public Scheduler(World world) => this.world = world;

    /// <summary>Calls asked for and neither run (for a single call), cancelled nor dropped with their object.</summary>
    public int PendingCount { get; private set; }

    public void Add(Behaviour target, string name, float delay, float period)
    {
        Action<Behaviour> call = target.ResolveNamedCall(name);
        Entry e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.Target = target;
        e.Name = name;
        e.Call = call;
        e.Due = world.Clock.GameTime + Math.Max(0f, delay);
        e.Period = period;
        e.Sequence = nextSequence++;
        e.Live = true;
        e.NextOfTarget = target.FirstScheduled;
        target.FirstScheduled = e;
        PendingCount++;
        waiting.Enqueue(e, (e.Due, e.Sequence));
    }

    public void CancelAll(Behaviour target)
    {
        for (Entry? e = target.FirstScheduled; e is not null; e = e.NextOfTarget)
        {
            e.Live = false;
            PendingCount--;
        }

        target.FirstScheduled = null;
    }

    public bool IsPending(Behaviour target, string name)
    {
        if (target.Dead)
        {
            return false;
        }

        for (Entry? e = target.FirstScheduled; e is not null; e = e.NextOfTarget)
        {
            if (e.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Runs every call that has come due, earliest first (calls due at the same time in the order
    /// they were asked for); each runs at most once per frame, and calls asked for while this runs
    /// wait for the next frame.
    /// </summary>
    public void RunDue()
    {
        double now = world.Clock.GameTime;
        long sequenceLimit = nextSequence;
        while (waiting.TryPeek(out Entry? e, out (double Due, long Sequence) key) && key.Due <= now + 1e-9)
        {
            waiting.Dequeue();
            if (!e.Live || e.Target.Dead)
            {
                Drop(e);
                continue;
            }

            if (key.Sequence >= sequenceLimit)
            {
                again.Add(e); // asked for by a call of this frame
                continue;
            }

            if (e.Period > 0f)
            {
                e.Due += e.Period;
                again.Add(e);
            }
            else
            {
                Unlink(e);
            }

            world.Invoke(e.Target, e.Call, e.Name);
            if (!e.Live && e.Period <= 0f)
            {
                Recycle(e);
            }
        }

        foreach (Entry e in again)
        {
            if (e.Live && !e.Target.Dead)
            {
                waiting.Enqueue(e, (e.Due, e.Sequence));
            }
            else
            {
                Drop(e);
            }
        }

        again.Clear();
    }

    /// <summary>Takes a call off its behaviour's chain: it will not run again.</summary>
    private void Unlink(Entry e)
    {
        if (!e.Live)
        {
            return;
        }

        e.Live = false;
        PendingCount--;
        Behaviour target = e.Target;
        if (target.FirstScheduled == e)
        {
            target.FirstScheduled = e.NextOfTarget;
            return;
        }

        for (Entry? p = target.FirstScheduled; p is not null; p = p.NextOfTarget)
        {
            if (p.NextOfTarget == e)
            {
                p.NextOfTarget = e.NextOfTarget;
                return;
            }
        }
    }

    /// <summary>A call leaving the heap for good: off its chain (its object is gone, or it was cancelled) and back in the pool.</summary>
    private void Drop(Entry e)
    {
        Unlink(e);
        Recycle(e);
    }

    private void Recycle(Entry e)
    {
        e.Target = null!;
        e.Call = null!;
        e.Name = string.Empty;
        e.NextOfTarget = null;
        pool.Push(e);
    }

    /// <summary>One pending call.</summary>
    internal sealed class Entry
    {
        public Behaviour Target = null!;
        public string Name = string.Empty;
        public Action<Behaviour> Call = null!;
        public double Due;
        public float Period;
        public long Sequence;

        /// <summary>On its behaviour's chain: not run (if single), not cancelled.</summary>
        public bool Live;

        /// <summary>The next call on the same behaviour's chain.</summary>
        public Entry? NextOfTarget;
    }

    private sealed class DueOrder : IComparer<(double Due, long Sequence)>
    {
        public static readonly DueOrder Instance = new();

        public int Compare((double Due, long Sequence) a, (double Due, long Sequence) b)
        {
            int c = a.Due.CompareTo(b.Due);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
