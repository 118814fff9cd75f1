using System.Numerics;
using Aerolith.Platform.Audio;
using Aerolith.Platform.Input;
using Aerolith.Platform.Physics;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.Storage;
using Aerolith.Platform.Time;
using Aerolith.Platform.UI;

namespace Aerolith.Platform.Core;

/// <summary>Everything a world is made with; tests replace what they need.</summary>
public sealed class WorldOptions
{
    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    public int Seed { get; init; } = 1;

    public GameLog? Log { get; init; }

    public AppFiles? Files { get; init; }

    public AppInfo? App { get; init; }

    /// <summary>The local date and time; tests replace it.</summary>
    public Func<DateTime>? Now { get; init; }

    /// <summary>The interface texts with their English versions; null starts with none (Chinese only).</summary>
    public TextTable? Translations { get; init; }
}

/// <summary>
/// The running game: objects, the frame loop, time, contacts, drawing models, widgets, input and audio.
/// A backend calls <see cref="Frame"/> once per displayed frame after filling <see cref="Input"/>,
/// then draws what the registries hold. Nothing here draws or makes a sound.
/// </summary>
public sealed class World
{
    // Async-local rather than thread-static: a test's set-up, body and clean-up may run on
    // different pool threads, and they must all see the world that test made.
    private static readonly AsyncLocal<World?> RunningWorld = new();

    // The world whose frame runs on this thread now (a frame never leaves its thread): the
    // singletons' accessors read it without the flow's own slot, which costs more in the hot loops.
    // It always agrees with the flow's slot while set: making another world running, or letting
    // the running one go, during a frame updates both.
    [ThreadStatic]
    private static World? framing;

    private readonly List<GameObject> objects = new();
    private readonly List<Behaviour> behaviours = new();

    // The behaviours whose type has a frame (or fixed-step) callback of its own, in creation order:
    // the others' callbacks do nothing, so the loops skip them.
    private readonly List<Behaviour> frameBehaviours = new();
    private readonly List<Behaviour> fixedBehaviours = new();
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<GameObject> destroyQueue = new();
    private long nextBehaviourOrder;
    private long nextComponentOrder;
    private bool behavioursDirty;
    private int deadBehaviours;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Log = options.Log ?? new GameLog();
        Random = new GameRandom(options.Seed);
        Files = options.Files ?? AppFiles.InTemporaryFolder();
        App = options.App ?? AppInfo.Default;
        Now = options.Now ?? (() => DateTime.Now);
        Translations = options.Translations ?? new TextTable();
        Clock = new FrameClock();
        Input = new InputState();
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Physics = new Physics2D(this);
        Ui = new UiSystem(this);
    }

    /// <summary>
    /// The world running in this flow of execution (a thread, or a test across its awaits): the
    /// last one whose singleton registered or that was framed holding singletons here. Worlds
    /// without singletons (a playback bar's) never become it. Null before any, and after
    /// <see cref="LeaveRunning"/>.
    /// </summary>
    public static World? Running => framing ?? RunningWorld.Value;

    /// <summary>The behaviours this world holds one of each kind (see <see cref="Singleton{T}"/>).</summary>
    public Singletons Singletons { get; } = new();

    public ScreenInfo Screen { get; }

    public FrameClock Clock { get; }

    public InputState Input { get; }

    public GameLog Log { get; }

    public GameRandom Random { get; }

    public AppFiles Files { get; }

    public AppInfo App { get; }

    public Func<DateTime> Now { get; }

    /// <summary>The interface texts in the chosen language.</summary>
    public TextTable Translations { get; }

    /// <summary>What the game wants of the window; the backend follows it.</summary>
    public WindowState Window { get; } = new();

    public SceneManager Scenes { get; }

    public Physics2D Physics { get; }

    public UiSystem Ui { get; }

    /// <summary>The camera the backend draws the world through (the last one activated).</summary>
    public Camera2D? MainCamera { get; internal set; }

    public ComponentList<SpriteDisplay> Sprites { get; } = new();

    public ComponentList<LineDisplay> Lines { get; } = new();

    public ComponentList<WorldText> Texts { get; } = new();

    public ComponentList<AudioPlayer> AudioPlayers { get; } = new();

    /// <summary>The game asked to end the program (the menu's quit control); the backend closes at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the backend to end the program the way closing the window does.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>One-shot sounds asked for in the last frame, for the mixer that follows the world.</summary>
    public AudioCues Audio { get; } = new();

    /// <summary>Number of live objects, children included.</summary>
    public int ObjectCount => objects.Count;

    public IReadOnlyList<GameObject> Objects => objects;

    internal Scheduler Scheduler { get; }

    internal RoutineRunner Routines { get; }

    /// <summary>Pending scheduled calls (for soak checks).</summary>
    public int ScheduledCallCount => Scheduler.PendingCount;

    public int RoutineCount => Routines.Count;

    /// <summary>Loads scene <paramref name="index"/> at once; used once at start-up.</summary>
    public void Start(int index)
    {
        Scenes.Load(index);
        Scenes.ProcessPending(immediate: true);
        ProcessDestroys();
    }

    /// <summary>
    /// One frame, in this order: input → pointer routing → first-frame callbacks of new behaviours →
    /// fixed steps (each: first-frame callbacks of behaviours created since, fixed-step callbacks,
    /// then contact detection and events) → first-frame callbacks → frame callbacks → due scheduled
    /// calls, then routine resumptions → audio bookkeeping → pending destroys and the scene switch.
    /// </summary>
    public void Frame(float realDeltaSeconds)
    {
        World? outer = framing;
        if (Singletons.Any)
        {
            MakeRunning();
            framing = this;
        }

        try
        {
            FrameSteps(realDeltaSeconds);
        }
        finally
        {
            // Back in the frame around this one (if any), the running world is whatever the flow's slot says now.
            framing = outer is null ? null : RunningWorld.Value;
        }
    }

    private void FrameSteps(float realDeltaSeconds)
    {
        Input.BeginFrame(Screen);
        Clock.BeginFrame(realDeltaSeconds);
        Audio.BeginFrame();
        Ui.ProcessPointer();
        Ui.Focus.Process();
        FlushStarts();

        while (Clock.TimeScale > 0f && Clock.TryTakeFixedStep())
        {
            FlushStarts();
            Clock.InFixedStep = true;
            try
            {
                RunFixedCallbacks();
                Physics.Step();
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }

        FlushStarts();
        RunFrameCallbacks();
        Scheduler.RunDue();
        Routines.ResumeAll();
        AudioPlayers.ForEachLive(static p => p.Advance());
        ProcessDestroys();
        if (Scenes.ProcessPending())
        {
            ProcessDestroys();
        }

        CompactBehaviours();
        Clock.EndFrame();
    }

    /// <summary>Runs frames of <paramref name="seconds"/> real time each, <paramref name="count"/> times.</summary>
    public void Run(int count, float seconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    /// <summary>A new, empty, active object in the active scene (or under <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var gameObject = new GameObject(name);
        if (parent is not null)
        {
            parent.InsertChildRaw(gameObject.Transform);
        }

        Adopt(gameObject, parent is null ? Scenes.Active : null);
        return gameObject;
    }

    /// <summary>Spawns a copy of <paramref name="template"/> at a world position and rotation.</summary>
    public GameObject Spawn(Template template, Vector3 position, float rotation = 0f, Scene? scene = null) =>
        Instantiate(template.Root, position, rotation, scene);

    /// <summary>Spawns a copy of <paramref name="template"/> as a child of <paramref name="parent"/>, at its authored local placement.</summary>
    public GameObject SpawnChild(Template template, Transform parent) => InstantiateChild(template.Root, parent);

    /// <summary>Spawns a copy of any object tree, live or template, at a world position and rotation.</summary>
    public GameObject Instantiate(GameObject source, Vector3 position, float rotation = 0f, Scene? scene = null)
    {
        GameObject copy = ObjectCopier.Copy(source);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        Adopt(copy, scene ?? Scenes.Active);
        return copy;
    }

    /// <summary>Spawns a copy of any object tree as a child of <paramref name="parent"/>, keeping its local placement.</summary>
    public GameObject InstantiateChild(GameObject source, Transform parent)
    {
        GameObject copy = ObjectCopier.Copy(source);
        parent.InsertChildRaw(copy.Transform);
        Adopt(copy, null);
        return copy;
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossScenes(GameObject gameObject)
    {
        GameObject root = gameObject.Root;
        root.OwnScene = Scenes.Persistent;
    }

    /// <summary>This flow of execution lets its running world go: the singletons' accessors read null until another registers.</summary>
    public static void LeaveRunning()
    {
        RunningWorld.Value = null;
        framing = null;
    }

    internal void MakeRunning()
    {
        if (RunningWorld.Value != this)
        {
            RunningWorld.Value = this;
        }

        if (framing is not null)
        {
            framing = this;
        }
    }

    /// <summary>Calls an operation, logging (not throwing) what it throws.</summary>
    internal void Invoke(Behaviour target, Action<Behaviour> call, string what)
    {
        try
        {
            call(target);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{target.GameObject.Name} ({target.GetType().Name}.{what})");
        }
    }

    internal void OnComponentAdded(GameObject gameObject, Component component)
    {
        RegisterComponent(component);
        if (gameObject.ActiveInHierarchy)
        {
            ActivateComponent(component);
        }
    }

    internal void OnObjectActivated(GameObject gameObject)
    {
        // Index loop: a callback may add components.
        List<Component> list = gameObject.ComponentList;
        for (int i = 0; i < list.Count && gameObject.ActiveInHierarchy; i++)
        {
            ActivateComponent(list[i]);
        }
    }

    internal void OnObjectDeactivated(GameObject gameObject)
    {
        Routines.StopAllOn(gameObject);
        List<Component> list = gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c is Behaviour b)
            {
                if (b.Created && !b.Dead)
                {
                    try
                    {
                        b.OnDeactivate();
                    }
                    catch (Exception e)
                    {
                        LogCallback(e, b, "OnDeactivate");
                    }
                }
            }
            else if (c is WorldComponent wc)
            {
                wc.OnDeactivated();
            }
        }
    }

    internal void QueueDestroy(GameObject gameObject) => destroyQueue.Add(gameObject);

    internal void UnloadScene(Scene old, Scene incoming)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject o = objects[i];
            if (o.Transform.Parent is null && o.OwnScene != Scenes.Persistent && o.OwnScene != incoming)
            {
                o.Destroy();
            }
        }

        ProcessDestroys();
    }

    internal long NextComponentOrder() => nextComponentOrder++;

    private void Adopt(GameObject root, Scene? scene)
    {
        if (scene is not null)
        {
            root.OwnScene = scene;
        }

        RegisterTree(root);
        root.PropagateActive();
    }

    private void RegisterTree(GameObject gameObject)
    {
        gameObject.AttachToWorld(this);
        gameObject.WorldIndex = objects.Count;
        objects.Add(gameObject);
        foreach (Component c in gameObject.ComponentList)
        {
            RegisterComponent(c);
        }

        IReadOnlyList<Transform> kids = gameObject.Transform.Children;
        for (int k = 0; k < kids.Count; k++)
        {
            Transform child = kids[k];
            RegisterTree(child.GameObject);
        }
    }

    private void RegisterComponent(Component component)
    {
        if (component is Behaviour b)
        {
            b.Order = nextBehaviourOrder++;
            behaviours.Add(b);
            (bool frame, bool fixedStep) = Behaviour.Callbacks(b.GetType());
            if (frame)
            {
                frameBehaviours.Add(b);
            }

            if (fixedStep)
            {
                fixedBehaviours.Add(b);
            }
        }

        component.Register(this);
    }

    private void ActivateComponent(Component component)
    {
        if (component is Behaviour b)
        {
            if (b.Dead)
            {
                return;
            }

            if (!b.Created)
            {
                b.Created = true;
                try
                {
                    b.OnCreate();
                }
                catch (Exception e)
                {
                    LogCallback(e, b, "OnCreate");
                }

                if (!b.GameObject.ActiveInHierarchy || b.Dead)
                {
                    return;
                }
            }

            try
            {
                b.OnActivate();
            }
            catch (Exception e)
            {
                LogCallback(e, b, "OnActivate");
            }

            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                pendingStarts.Add(b);
            }
        }
        else if (component is WorldComponent wc)
        {
            wc.OnActivated();
        }
    }

    private void FlushStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }

        // First-frame callbacks may create more behaviours; those start in the same flush.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            Behaviour b = pendingStarts[i];
            b.StartQueued = false;
            if (b.Dead || b.Started || b.GameObject.IsDestroying)
            {
                continue; // an object destroyed before its first frame never starts
            }

            if (!b.GameObject.ActiveInHierarchy)
            {
                continue; // queued again when the object is next activated
            }

            b.Started = true;
            try
            {
                b.OnFirstFrame();
            }
            catch (Exception e)
            {
                LogCallback(e, b, "OnFirstFrame");
            }
        }

        pendingStarts.Clear();
    }

    private void RunFixedCallbacks()
    {
        List<Behaviour> behaviours = fixedBehaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = behaviours[i];
            if (b.Started && !b.Dead && b.GameObject.ActiveInHierarchy)
            {
                try
                {
                    b.OnFixedStep();
                }
                catch (Exception e)
                {
                    LogCallback(e, b, "OnFixedStep");
                }
            }
        }
    }

    private void RunFrameCallbacks()
    {
        List<Behaviour> behaviours = frameBehaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = behaviours[i];
            if (b.Started && !b.Dead && b.GameObject.ActiveInHierarchy)
            {
                try
                {
                    b.OnFrame();
                }
                catch (Exception e)
                {
                    LogCallback(e, b, "OnFrame");
                }
            }
        }
    }

    /// <summary>Delivers a contact event to the behaviours on <paramref name="receiver"/>'s object.</summary>
    internal void DeliverContact(Collider2D receiver, Collider2D other, bool begin)
    {
        GameObject target = receiver.GameObject;
        if (target.World is null)
        {
            return;
        }

        // By index over the components there are now: one added by a handler hears the next contact.
        List<Component> components = target.ComponentList;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.Dead || !b.Created)
            {
                continue;
            }

            try
            {
                if (begin)
                {
                    b.OnContactBegin(other);
                }
                else
                {
                    b.OnContactEnd(other);
                }
            }
            catch (Exception e)
            {
                LogCallback(e, b, begin ? "OnContactBegin" : "OnContactEnd");
            }
        }
    }

    private void ProcessDestroys()
    {
        // Destroy callbacks may destroy more objects; keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            GameObject root = destroyQueue[i];
            if (root.Destroyed || root.World is null)
            {
                continue;
            }

            DestroyTree(root);
            if (root.Transform.Parent is { } parent && !parent.GameObject.IsDestroying)
            {
                root.Transform.RemoveFromParentRaw();
            }
        }

        destroyQueue.Clear();
    }

    private void DestroyTree(GameObject gameObject)
    {
        if (gameObject.Destroyed)
        {
            return;
        }

        if (gameObject.ActiveInHierarchy)
        {
            OnObjectDeactivated(gameObject);
        }

        Routines.StopAllOn(gameObject);
        List<Component> list = gameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c is Behaviour b && !b.Dead)
            {
                if (b.Created)
                {
                    try
                    {
                        b.OnDestroyed();
                    }
                    catch (Exception e)
                    {
                        LogCallback(e, b, "OnDestroyed");
                    }
                }

                b.Dead = true;
                Scheduler.CancelAll(b);
                behavioursDirty = true;
                deadBehaviours++;
            }

            c.Unregister(this);
        }

        // Children first lose their world, then the object itself.
        for (int i = gameObject.Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyTree(gameObject.Transform.Children[i].GameObject);
        }

        RemoveObject(gameObject);
        gameObject.MarkDestroyed();
    }

    private void RemoveObject(GameObject gameObject)
    {
        int index = gameObject.WorldIndex;
        if (index < 0 || index >= objects.Count || objects[index] != gameObject)
        {
            return;
        }

        int last = objects.Count - 1;
        objects[index] = objects[last];
        objects[index].WorldIndex = index;
        objects.RemoveAt(last);
        gameObject.WorldIndex = -1;
    }

    private void CompactBehaviours()
    {
        // The loops skip dead behaviours, so the lists are swept only once the dead are many.
        if (behavioursDirty && (deadBehaviours >= 256 || deadBehaviours * 8 >= behaviours.Count))
        {
            deadBehaviours = 0;
            behaviours.RemoveAll(static b => b.Dead);
            frameBehaviours.RemoveAll(static b => b.Dead);
            fixedBehaviours.RemoveAll(static b => b.Dead);
            behavioursDirty = false;
        }
    }

    private void LogCallback(Exception e, Behaviour b, string callback) =>
        Log.Exception(e, $"{b.GameObject.Name} ({b.GetType().Name}.{callback})");
}
