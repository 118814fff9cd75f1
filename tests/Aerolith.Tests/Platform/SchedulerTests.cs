/*
 * Runs the world's scheduler and a small model side by side on one random script and demands equal
 * pending answers after each operation, and equal traces and counts after each frame. The test
 * applies each drawn operation to an Agent and to the Model; running calls then add or cancel
 * calls themselves, which both sides decide through Model.Reaction from the length of their trace.
 * The world's frame goes first, because the model needs the clock's new time. A separate test
 * covers how a name is resolved to a method.
 */
using Aerolith.Platform.Core;
using Aerolith.Platform.Time;

namespace Aerolith.Tests.Platform;

/// <summary>
/// Scheduled calls against a plain model of their rules: every frame, the calls due run earliest
/// first (equal times in the order asked), each at most once a frame, calls asked for by a running
/// call wait for the next frame, cancelling and destroying drop an object's calls at once. Random
/// scripts of asking, cancelling and destroying (from outside and from inside the calls) must give
/// the same calls in the same order as the model, and the same answers to "is it pending".
/// </summary>
public sealed class SchedulerTests
{
    private const float Step = FrameClock.FixedStep;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Random_scripts_call_the_same_operations_in_the_same_order_as_the_model(int seed)
    {
        var world = new World();
        var model = new Model();
        var random = new Random(seed);
        var real = new List<string>();
        var agents = new List<Agent>();
        for (int i = 0; i < 12; i++)
        {
            // Each agent gets the same trace and the same list, which is still filling here;
            // neighbours are looked up only when a call runs, by which time all 12 are in it.
            agents.Add(world.CreateObject("agent" + i).AddComponent(new Agent(i, real, agents)));
        }

        model.Agents = agents.Count;
        string[] names = [nameof(Agent.Tick), nameof(Agent.Tock)];
        // Zero and 0.1 stand here twice and are drawn twice as often, so calls with equal due
        // times are frequent and the tie rule is put to use.
        float[] delays = [0f, 0f, Step, 0.05f, 0.1f, 0.1f, 0.3f];
        float[] periods = [Step, 0.05f, 0.1f, 0.3f];
        for (int frame = 0; frame < 400; frame++)
        {
            for (int k = random.Next(4); k > 0; k--)
            {
                int who = random.Next(agents.Count);
                string name = names[random.Next(names.Length)];
                int op = random.Next(10);
                if (agents[who].Gone)
                {
                    continue;
                }

                // Of the ten values, 0 to 5 ask for one call, 6 and 7 for a repeating one, 8
                // cancels, and 9 destroys, but only in frames divisible by 7, which makes agents
                // disappear slowly.
                if (op < 6)
                {
                    float delay = delays[random.Next(delays.Length)];
                    agents[who].Schedule(name, delay);
                    model.Add(who, name, world.Clock.GameTime, delay, 0f);
                }
                else if (op < 8)
                {
                    float period = periods[random.Next(periods.Length)];
                    agents[who].ScheduleRepeating(name, period, period);
                    model.Add(who, name, world.Clock.GameTime, period, period);
                }
                else if (op < 9)
                {
                    agents[who].CancelScheduled();
                    model.CancelAll(who);
                }
                else if (frame % 7 == 0)
                {
                    // Read by a neighbour in Ran, which leaves a gone agent's calls alone. Those
                    // calls still run in the coming frame, since destruction takes effect at the
                    // end of it.
                    agents[who].Gone = true;
                    agents[who].GameObject.Destroy();
                    model.Destroyed(who);
                }

                Assert.Equal(model.IsPending(who, name), agents[who].IsScheduled(name));
            }

            world.Frame(Step);
            model.Frame(world.Clock.GameTime);
            Assert.Equal(model.Trace, real);
            Assert.True(model.PendingCount == world.ScheduledCallCount, $"frame {frame}: model {model.PendingCount}, real {world.ScheduledCallCount}; last calls {string.Join(", ", real.TakeLast(5))}");
        }

        // Guards against a script that agrees only because hardly anything ran.
        Assert.True(real.Count > 200, $"only {real.Count} calls ran");
    }

    [Fact]
    public void A_named_call_runs_the_objects_own_override_and_finds_private_operations_of_its_base_classes()
    {
        var world = new World();
        var trace = new List<string>();
        Derived derived = world.CreateObject("derived").AddComponent(new Derived(trace));
        Based based = world.CreateObject("based").AddComponent(new Based(trace));
        derived.Schedule("Act", 0f);
        based.Schedule("Act", 0f);
        derived.Schedule("Hidden", 0f);
        world.Run(2, Step);
        // Equal due times keep the order of asking. The third entry names derived although the
        // method is private to Based, so the search by name has to walk up the base classes.
        Assert.Equal(["derived act", "base act", "hidden of derived"], trace);
        // A name without a method, or whose method takes a parameter, is refused when the call is
        // asked for rather than when it comes due.
        Assert.Throws<MissingMethodException>(() => derived.Schedule("Nothing", 0f));
        Assert.Throws<MissingMethodException>(() => derived.Schedule("WithArgument", 0f));
    }

    private class Based(List<string> trace) : Behaviour
    {
        public Based()
            : this(new List<string>())
        {
        }

        protected List<string> Trace => trace;

        public virtual void Act() => trace.Add("base act");

        public void WithArgument(int value) => trace.Add("argument " + value);

        private void Hidden() => trace.Add("hidden of " + GameObject.Name);
    }

    private sealed class Derived(List<string> trace) : Based(trace)
    {
        public Derived()
            : this(new List<string>())
        {
        }

        public override void Act() => Trace.Add("derived act");
    }

    /// <summary>
    /// A behaviour whose calls act on the schedule themselves, decided by how many calls have run so
    /// far: some ask for another call (at once or later), some cancel a neighbour's calls or their own.
    /// </summary>
    private sealed class Agent(int index, List<string> trace, List<Agent> all) : Behaviour
    {
        public Agent()
            : this(0, new List<string>(), new List<Agent>())
        {
        }

        public bool Gone { get; set; }

        public void Tick() => Ran(nameof(Tick));

        public void Tock() => Ran(nameof(Tock));

        private void Ran(string name)
        {
            trace.Add($"{Time.GameTime:0.000} {index} {name}");
            // The entry is added first, so the count includes the running call, just as in
            // Model.Frame; moving either one would shift the reactions of that side.
            switch (Model.Reaction(trace.Count))
            {
                case Model.Act.AskAtOnce:
                    Schedule(nameof(Tick), 0f);
                    break;
                case Model.Act.AskLater:
                    Schedule(nameof(Tock), 0.04f);
                    break;
                case Model.Act.CancelNeighbour:
                    if (!all[(index + 1) % all.Count].Gone)
                    {
                        all[(index + 1) % all.Count].CancelScheduled();
                    }

                    break;
                case Model.Act.CancelOwn:
                    CancelScheduled();
                    break;
            }
        }
    }

    /// <summary>The rules written out plainly: a list scanned in full every frame.</summary>
    private sealed class Model
    {
        private readonly List<Call> calls = new();
        private readonly HashSet<int> destroyed = new();
        /// <summary>
        /// Agents asked to be destroyed; they enter the destroyed set at the end of Frame, and
        /// until then their calls run and count as pending.
        /// </summary>
        private readonly HashSet<int> gone = new();
        private long sequence;
        private double now;

        public enum Act
        {
            Nothing,
            AskAtOnce,
            AskLater,
            CancelNeighbour,
            CancelOwn,
        }

        public int Agents { get; set; }

        public List<string> Trace { get; } = new();

        public int PendingCount => calls.Count(c => !c.Cancelled && !destroyed.Contains(c.Who));

        /// <summary>What the call that made the trace <paramref name="length"/> long does.</summary>
        public static Act Reaction(int length) => (length * 7919 % 23) switch
        {
            0 or 1 or 2 => Act.AskAtOnce,
            3 or 4 => Act.AskLater,
            5 => Act.CancelNeighbour,
            6 => Act.CancelOwn,
            _ => Act.Nothing,
        };

        public void Add(int who, string name, double at, float delay, float period) =>
            calls.Add(new Call { Who = who, Name = name, Due = at + Math.Max(0f, delay), Period = period, Sequence = sequence++ });

        public void CancelAll(int who) => calls.ForEach(c => c.Cancelled |= c.Who == who);

        /// <summary>Asked to be destroyed: that takes effect at the end of the frame.</summary>
        public void Destroyed(int who) => gone.Add(who);

        public bool IsPending(int who, string name) => !destroyed.Contains(who) && calls.Any(c => !c.Cancelled && c.Who == who && c.Name == name);

        public void Frame(double gameTime)
        {
            now = gameTime;
            long limit = sequence;
            // ToList fixes the list before any call runs, so one added by a reaction waits for the
            // next frame even at delay 0. The 1e-9 lets a call count as due when rounding in the
            // sums of seconds leaves its time a hair late.
            List<Call> due = calls.Where(c => !c.Cancelled && c.Sequence < limit && c.Due <= now + 1e-9).OrderBy(c => c.Due).ThenBy(c => c.Sequence).ToList();
            foreach (Call c in due)
            {
                // An earlier call in this frame may have cancelled this one after the list was
                // taken.
                if (c.Cancelled || destroyed.Contains(c.Who))
                {
                    continue;
                }

                // Settled before the reaction, so that CancelOwn also ends a repeating call. The
                // next time counts from the due time, not from now: due at 0.05 with period 0.05
                // gives 0.10 even if the frame came late.
                if (c.Period > 0f)
                {
                    c.Due += c.Period;
                }
                else
                {
                    c.Cancelled = true;
                }

                Trace.Add($"{now:0.000} {c.Who} {c.Name}");
                // With a trace of 4, 4 * 7919 = 31676 leaves 5 when divided by 23, so the fourth
                // call cancels its neighbour's calls. Of any 23 successive lengths, three ask at
                // once, two ask later, one cancels a neighbour's calls, one its own, and 16 do
                // nothing.
                switch (Reaction(Trace.Count))
                {
                    case Act.AskAtOnce:
                        Add(c.Who, "Tick", now, 0f, 0f);
                        break;
                    case Act.AskLater:
                        Add(c.Who, "Tock", now, 0.04f, 0f);
                        break;
                    case Act.CancelNeighbour:
                        if (!gone.Contains((c.Who + 1) % Agents))
                        {
                            CancelAll((c.Who + 1) % Agents);
                        }

                        break;
                    case Act.CancelOwn:
                        CancelAll(c.Who);
                        break;
                }
            }

            // Only now do the agents asked to be destroyed lose their calls, including those their
            // last reactions added.
            destroyed.UnionWith(gone);
            calls.RemoveAll(c => c.Cancelled || destroyed.Contains(c.Who));
        }

        private sealed class Call
        {
            public int Who;
            public string Name = string.Empty;
            public double Due;
            public float Period;
            public long Sequence;
            public bool Cancelled;
        }
    }
}
