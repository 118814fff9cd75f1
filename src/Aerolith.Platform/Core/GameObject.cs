namespace Aerolith.Platform.Core;

/// <summary>
/// A thing in the game: a name, a tag, a layer, a transform, components and children.
/// An object is either part of a template (dormant, never live) or live in a <see cref="Core.World"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;

    public GameObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>A label the rules test, such as "Player" or "Enemy".</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The contact layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The world the object is live in; null for template objects and destroyed ones.</summary>
    public World? World { get; private set; }

    public GameObject Root
    {
        get
        {
            Transform t = Transform;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t.GameObject;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its parents are active (always false on templates).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True from the moment the object is live until its destruction takes effect at the end of a frame.</summary>
    public bool Exists => World is not null && !Destroyed;

    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; private set; }

    internal bool Destroyed { get; private set; }

    internal Scene? OwnScene { get; set; }

    internal int WorldIndex { get; set; } = -1;

    /// <summary>True when <paramref name="gameObject"/> is set and still exists.</summary>
    public static bool Alive(GameObject? gameObject) => gameObject is { Exists: true };

    public T AddComponent<T>(T component)
        where T : Component
    {
        component.Attach(this);
        components.Add(component);
        World?.OnComponentAdded(this, component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true)
        where T : class
    {
        if (includeInactive || activeInHierarchy || World is null)
        {
            T? own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        IReadOnlyList<Transform> kids = Transform.Children;
        for (int k = 0; k < kids.Count; k++)
        {
            Transform child = kids[k];
            T? found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into)
        where T : class
    {
        GetComponents(into);
        IReadOnlyList<Transform> kids = Transform.Children;
        for (int k = 0; k < kids.Count; k++)
        {
            Transform child = kids[k];
            child.GameObject.GetComponentsInChildren(into);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        bool was = activeInHierarchy;
        activeSelf = value;
        OnHierarchyChanged(was);
    }

    /// <summary>Destroys the object and its children at the end of the frame. A second call does nothing.</summary>
    public void Destroy()
    {
        if (IsDestroying || Destroyed)
        {
            return;
        }

        MarkDestroying();
        World?.QueueDestroy(this);
    }

    public override string ToString() => Name;

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        bool now = World is not null && activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.activeInHierarchy);
        if (now == wasActiveInHierarchy && now == activeInHierarchy)
        {
            return;
        }

        PropagateActive();
    }

    /// <summary>Recomputes the active flag down the tree and tells the world about every change.</summary>
    internal void PropagateActive()
    {
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject.activeInHierarchy;
        bool now = World is not null && !Destroyed && activeSelf && parentActive;
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            if (now)
            {
                World!.OnObjectActivated(this);
            }
            else
            {
                World?.OnObjectDeactivated(this);
            }
        }

        IReadOnlyList<Transform> kids = Transform.Children;
        for (int k = 0; k < kids.Count; k++)
        {
            Transform child = kids[k];
            child.GameObject.PropagateActive();
        }
    }

    internal void SetActiveRaw(bool value) => activeSelf = value;

    internal void AttachToWorld(World world) => World = world;

    internal void MarkDestroying()
    {
        IsDestroying = true;
        IReadOnlyList<Transform> kids = Transform.Children;
        for (int k = 0; k < kids.Count; k++)
        {
            Transform child = kids[k];
            child.GameObject.MarkDestroying();
        }
    }

    internal void MarkDestroyed()
    {
        Destroyed = true;
        activeInHierarchy = false;
        World = null;
    }

    internal List<Component> ComponentList => components;
}
