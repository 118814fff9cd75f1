/*
 * Pins down what one World.Frame call does and in which order: fixed steps, frame callbacks,
 * scheduled calls, routines and destruction, along with time scale, stalls, exceptions and scene
 * loads. Each test makes its own World. To observe order, a test hands a string list to small
 * behaviours and routines, which append a word when they run, then advances the world by chosen
 * seconds and inspects the list. Entries made during setup have to be cleared or allowed for
 * before the part that is measured.
 */
using System.Collections;
using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Time;

namespace Aerolith.Tests.Platform;

public class FrameLoopTests
{
    private const float Step = FrameClock.FixedStep;

    [Fact]
    public void A_frame_runs_first_frame_then_fixed_steps_then_frame_callbacks_then_scheduled_calls_then_routines_then_destroys()
    {
        var world = new World();
        var trace = new List<string>();
        var probe = world.CreateObject("probe").AddComponent(new Probe(trace));
        probe.Schedule(nameof(Probe.Tick), 0f);
        probe.StartRoutine(Waiter(trace));
        trace.Clear(); // the routine's first step ran at once

        // The probe destroys itself inside its frame callback, yet its scheduled call and its
        // routine still run afterwards in the same frame: destruction waits for the end, and
        // deactivation comes just before it.
        probe.DestroyAtEnd = true;
        world.Frame(Step);

        Assert.Equal(new[] { "first", "fixed", "frame", "scheduled", "routine", "deactivate", "destroyed" }, trace);
    }

    [Fact]
    public void A_behaviour_spawned_during_a_fixed_step_gets_its_first_frame_callback_before_its_first_fixed_step()
    {
        var world = new World();
        var trace = new List<string>();
        var spawner = world.CreateObject("spawner").AddComponent(new Spawner(trace));
        // Two fixed steps' worth of time in one frame: the spawner creates the child in a fixed
        // step, and there is still a fixed step left for the child to run before the frame ends.
        world.Frame(Step * 2);

        Assert.Equal("child first", trace[trace.IndexOf("spawned") + 1]);
        Assert.Equal("child fixed", trace[trace.IndexOf("child first") + 1]);
        Assert.NotNull(spawner);
    }

    [Fact]
    public void Time_scale_zero_freezes_fixed_steps_frame_time_scheduled_calls_and_waits()
    {
        var world = new World();
        var trace = new List<string>();
        var probe = world.CreateObject("probe").AddComponent(new Probe(trace));
        world.Frame(Step);
        probe.Schedule(nameof(Probe.Tick), 0.05f);
        probe.StartRoutine(WaitThenMark(trace, 0.05f));
        trace.Clear();

        world.Clock.TimeScale = 0f;
        double before = world.Clock.GameTime;
        // Sixty frames are one real second, twenty times the 0.05 second waits, so anything still
        // running on real time would show up in the trace.
        for (int i = 0; i < 60; i++)
        {
            world.Frame(1f / 60f);
        }

        Assert.DoesNotContain("fixed", trace);
        Assert.DoesNotContain("scheduled", trace);
        Assert.DoesNotContain("waited", trace);
        Assert.Equal(0f, probe.DeltaSeen);
        Assert.Equal(before, world.Clock.GameTime);

        world.Clock.TimeScale = 1f;
        // Six frames of 1/60 add 0.1 game seconds, enough for both waits to finish from where they
        // were held.
        world.Run(6, 1f / 60f);
        Assert.Contains("scheduled", trace);
        Assert.Contains("waited", trace);
    }

    [Fact]
    public void Frame_and_fixed_step_callbacks_reach_every_type_that_has_them_in_creation_order_whatever_it_inherits()
    {
        var world = new World();
        var trace = new List<string>();
        world.CreateObject("a").AddComponent(new FrameOnly { Trace = trace, Tag = "a" });
        world.CreateObject("b").AddComponent(new Quiet());
        world.CreateObject("c").AddComponent(new FrameThenFixed { Trace = trace, Tag = "c" });
        world.CreateObject("d").AddComponent(new FrameOnly { Trace = trace, Tag = "d" });

        world.Frame(Step);

        // The fixed step comes first although c was created third; within the frame callbacks
        // creation order decides, and Quiet, which has no callbacks, leaves no entry.
        Assert.Equal(new[] { "c fixed", "a frame", "c frame", "d frame" }, trace);
    }

    [Fact]
    public void A_long_stall_adds_at_most_the_capped_frame_time()
    {
        var world = new World();
        var trace = new List<string>();
        world.CreateObject("probe").AddComponent(new Probe(trace));
        world.Frame(Step);
        trace.Clear();

        world.Frame(3f);

        // Frame(3f) may spend only MaxFrameTime on fixed steps, so the count is that cap divided
        // by the step; Math.Round keeps a quotient just under a whole number from being cut down
        // by the cast.
        Assert.Equal((int)Math.Round(FrameClock.MaxFrameTime / Step), trace.Count(t => t == "fixed"));
    }

    [Fact]
    public void A_call_scheduled_by_name_reaches_the_subclass_override_and_dies_with_its_object()
    {
        var world = new World();
        var trace = new List<string>();
        var derived = world.CreateObject("derived").AddComponent(new DerivedProbe(trace));
        derived.Schedule(nameof(Probe.Tick), 0.1f);
        // The repeating call first comes due after 0.5 seconds, beyond the ten steps run next, so
        // a single tick is expected; it is still pending when the object is destroyed, which gives
        // the destruction a call to drop.
        derived.ScheduleRepeating(nameof(Probe.Tick), 0.5f, 0.5f);
        world.Run(10, Step);
        Assert.Equal(new[] { "derived tick" }, trace.Where(t => t.Contains("tick")).ToArray());

        derived.GameObject.Destroy();
        world.Frame(Step);
        Assert.False(derived.IsScheduled(nameof(Probe.Tick)));
        // DerivedProbe silences the first, fixed and frame callbacks but inherits the deactivate
        // and destroyed entries, so the trace is emptied here before the check that nothing more
        // runs.
        trace.Clear();
        world.Run(60, Step);
        Assert.Empty(trace);
    }

    [Fact]
    public void Deactivation_abandons_routines_but_not_scheduled_calls()
    {
        var world = new World();
        var trace = new List<string>();
        var probe = world.CreateObject("probe").AddComponent(new Probe(trace));
        probe.Schedule(nameof(Probe.Tick), 0.1f);
        probe.StartRoutine(WaitThenMark(trace, 0.1f));
        // The object is switched off before any frame has run and stays off, so the scheduled call
        // has to fire on an inactive object, while the routine is dropped.
        probe.GameObject.SetActive(false);

        world.Run(20, Step);

        Assert.Contains("scheduled", trace);
        Assert.DoesNotContain("waited", trace);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_a_second_destroy_does_nothing()
    {
        var world = new World();
        var trace = new List<string>();
        var probe = world.CreateObject("probe").AddComponent(new Probe(trace));
        var child = world.CreateObject("child", probe.Transform);
        world.Frame(Step);

        probe.GameObject.Destroy();
        // Destroy only marks the object: it exists until the frame ends, and the child then goes
        // with its parent without a Destroy call of its own.
        Assert.True(probe.GameObject.Exists);
        probe.GameObject.Destroy();
        world.Frame(Step);

        Assert.False(probe.GameObject.Exists);
        Assert.False(child.Exists);
        Assert.Equal(1, trace.Count(t => t == "destroyed"));
        Assert.Equal(0, world.ObjectCount);
    }

    [Fact]
    public void A_routine_waits_game_seconds_and_a_frame_wait_resumes_next_frame()
    {
        var world = new World();
        var trace = new List<string>();
        var probe = world.CreateObject("probe").AddComponent(new Probe(trace));
        probe.StartRoutine(OneFrame(trace));
        // StartRoutine runs the routine up to its first yield before it returns, so "before" is
        // there without a frame and ahead of the probe's own first-frame entry.
        Assert.Equal(new[] { "before" }, trace.ToArray());

        world.Frame(Step);
        Assert.Equal(new[] { "before", "first", "fixed", "frame", "after" }, trace.ToArray());
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_with_the_object_name_and_the_others_still_run()
    {
        var world = new World();
        var trace = new List<string>();
        // Created first, so its exception is thrown before the probe's turn among the frame
        // callbacks; the probe's entry proves that the pass goes on.
        world.CreateObject("faulty").AddComponent(new Faulty());
        world.CreateObject("probe").AddComponent(new Probe(trace));

        world.Frame(Step);

        Assert.Contains("frame", trace);
        Assert.Equal(1, world.Log.ExceptionCount);
        Assert.Contains("faulty (Faulty.OnFrame)", world.Log.FirstException);
    }

    [Fact]
    public void A_background_scene_load_waits_for_permission_and_keeps_objects_spawned_into_it()
    {
        var world = new World();
        world.Scenes.Register(0, "Start", (w, _) => w.CreateObject("menu"));
        world.Scenes.Register(1, "Battle", (w, _) => w.CreateObject("battle"));
        world.Start(0);
        GameObject keeper = world.CreateObject("keeper");
        world.KeepAcrossScenes(keeper);

        SceneLoad load = world.Scenes.LoadInBackground(1);
        // Holding back activation keeps the load unfinished through the three frames below, while
        // load.Scene already accepts the ship.
        load.AllowActivation = false;
        GameObject ship = world.Instantiate(new GameObject("ship"), Vector3.Zero, 0f, load.Scene);
        world.Run(3, Step);
        Assert.False(load.IsDone);

        load.AllowActivation = true;
        world.Frame(Step);

        Assert.True(load.IsDone);
        // The menu belongs to the replaced scene and is gone, the keeper was marked to survive and
        // the ship was spawned straight into the new scene; sorting by name keeps the check
        // independent of creation order.
        Assert.Equal(new[] { "battle", "keeper", "ship" }, world.Objects.Select(o => o.Name).Order().ToArray());
        Assert.True(ship.Exists);
    }

    private static IEnumerator Waiter(List<string> trace)
    {
        yield return null;
        trace.Add("routine");
    }

    private static IEnumerator WaitThenMark(List<string> trace, float seconds)
    {
        yield return new WaitSeconds(seconds);
        trace.Add("waited");
    }

    private static IEnumerator OneFrame(List<string> trace)
    {
        trace.Add("before");
        yield return null;
        trace.Add("after");
    }

    private class FrameOnly : Behaviour
    {
        public List<string> Trace { get; set; } = new();

        public string Tag { get; set; } = string.Empty;

        protected internal override void OnFrame() => Trace.Add(Tag + " frame");
    }

    /// <summary>Inherits its frame callback and adds a fixed-step one.</summary>
    private sealed class FrameThenFixed : FrameOnly
    {
        protected internal override void OnFixedStep() => Trace.Add(Tag + " fixed");
    }

    private sealed class Quiet : Behaviour
    {
    }

    private class Probe : Behaviour
    {
        private readonly List<string> trace;

        public Probe(List<string> trace) => this.trace = trace;

        public Probe()
            : this(new List<string>())
        {
        }

        public bool DestroyAtEnd { get; set; }

        /// <summary>
        /// Taken from Time.DeltaTime in each frame callback, so it shows the game time the last
        /// frame gave: 0 under a zero time scale.
        /// </summary>
        public float DeltaSeen { get; private set; }

        public virtual void Tick() => trace.Add("scheduled");

        protected internal override void OnFirstFrame() => trace.Add("first");

        protected internal override void OnFixedStep() => trace.Add("fixed");

        protected internal override void OnFrame()
        {
            trace.Add("frame");
            DeltaSeen = Time.DeltaTime;
            if (DestroyAtEnd)
            {
                GameObject.Destroy();
            }
        }

        protected internal override void OnDeactivate() => trace.Add("deactivate");

        protected internal override void OnDestroyed() => trace.Add("destroyed");

        /// <summary>
        /// The trace field is private to this class, so a subclass writes through here.
        /// </summary>
        protected void Add(string s) => trace.Add(s);
    }

    private sealed class DerivedProbe : Probe
    {
        public DerivedProbe(List<string> trace)
            : base(trace)
        {
        }

        public DerivedProbe()
        {
        }

        public override void Tick() => Add("derived tick");

        protected internal override void OnFixedStep()
        {
        }

        protected internal override void OnFrame()
        {
        }

        protected internal override void OnFirstFrame()
        {
        }
    }

    private sealed class Spawner : Behaviour
    {
        private readonly List<string> trace;
        /// <summary>
        /// Limits the spawner to one child although a frame can hold several fixed steps.
        /// </summary>
        private bool done;

        public Spawner(List<string> trace) => this.trace = trace;

        public Spawner()
            : this(new List<string>())
        {
        }

        protected internal override void OnFixedStep()
        {
            if (done)
            {
                return;
            }

            done = true;
            Live.CreateObject("child").AddComponent(new Child(trace));
            // Added after the child is attached, so a first-frame callback run from inside
            // AddComponent would land ahead of this entry and fail the test.
            trace.Add("spawned");
        }
    }

    private sealed class Child : Behaviour
    {
        private readonly List<string> trace;

        public Child(List<string> trace) => this.trace = trace;

        public Child()
            : this(new List<string>())
        {
        }

        protected internal override void OnFirstFrame() => trace.Add("child first");

        protected internal override void OnFixedStep() => trace.Add("child fixed");
    }

    private sealed class Faulty : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("broken on purpose");
    }
}
