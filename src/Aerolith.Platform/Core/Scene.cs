namespace Aerolith.Platform.Core;

/// <summary>A loaded scene: the objects its builder made and those spawned into it.</summary>
public sealed class Scene
{
    internal Scene(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }

    public string Name { get; }

    public override string ToString() => $"{Name} ({Index})";
}

/// <summary>A scene being loaded in the background.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(Scene scene, long requestedFrame)
    {
        Scene = scene;
        RequestedFrame = requestedFrame;
    }

    /// <summary>The scene that will replace the current one; objects may be spawned into it before it is active.</summary>
    public Scene Scene { get; }

    /// <summary>While false the load waits, finished but not switched in.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True once the scene has replaced the previous one.</summary>
    public bool IsDone { get; internal set; }

    internal long RequestedFrame { get; }

    internal bool Immediate { get; set; }
}

/// <summary>Scenes by index, each made by a builder that the content registers.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<int, (string Name, Action<World, Scene> Build)> builders = new();
    private readonly World world;
    private SceneLoad? pending;

    internal SceneManager(World world)
    {
        this.world = world;
        Active = new Scene(-1, "Empty");
    }

    /// <summary>The scene that new objects join by default.</summary>
    public Scene Active { get; private set; }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene Persistent { get; } = new(-2, "Persistent");

    public void Register(int index, string name, Action<World, Scene> build) => builders[index] = (name, build);

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public SceneLoad Load(int index)
    {
        SceneLoad load = LoadInBackground(index);
        load.AllowActivation = true;
        load.Immediate = true;
        return load;
    }

    /// <summary>
    /// Starts loading a scene. It replaces the current one at the end of the first frame after this one
    /// in which <see cref="SceneLoad.AllowActivation"/> is true. A newer request replaces an older one.
    /// </summary>
    public SceneLoad LoadInBackground(int index)
    {
        if (!builders.TryGetValue(index, out var entry))
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene is registered with index {index}.");
        }

        pending = new SceneLoad(new Scene(index, entry.Name), world.Clock.FrameCount);
        return pending;
    }

    /// <summary>Switches to the pending scene if it may; returns true when a switch happened.</summary>
    internal bool ProcessPending(bool immediate = false)
    {
        if (pending is null || !pending.AllowActivation || (!immediate && !pending.Immediate && pending.RequestedFrame >= world.Clock.FrameCount))
        {
            return false;
        }

        SceneLoad load = pending;
        pending = null;
        Scene old = Active;
        world.UnloadScene(old, load.Scene);
        Active = load.Scene;
        builders[load.Scene.Index].Build(world, load.Scene);
        load.IsDone = true;
        world.Log.Info($"Scene loaded: {load.Scene}");
        return true;
    }
}
