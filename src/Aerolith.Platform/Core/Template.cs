namespace Aerolith.Platform.Core;

/// <summary>
/// An authored object tree that is never live itself; the game spawns copies of it.
/// Build the tree with plain <see cref="GameObject"/>s (not created through a world).
/// </summary>
public sealed class Template
{
    public Template(GameObject root)
    {
        if (root.World is not null)
        {
            throw new InvalidOperationException($"'{root.Name}' is live; a template is built from objects that are not in a world.");
        }

        Root = root;
    }

    /// <summary>Builds a template named <paramref name="name"/>, letting <paramref name="build"/> fill its root.</summary>
    public Template(string name, Action<GameObject> build)
        : this(new GameObject(name))
    {
        build(Root);
    }

    public GameObject Root { get; }

    public string Name => Root.Name;

    /// <summary>A dormant copy of the tree, to build a larger template from (it is never live either).</summary>
    public GameObject CopyTree() => ObjectCopier.Copy(Root);

    public T? GetComponent<T>()
        where T : class => Root.GetComponent<T>();

    public override string ToString() => Name;
}
