namespace Aerolith.Platform.Core;

/// <summary>
/// The live components of one kind, for the backend to draw or play. Inactive ones stay listed;
/// test <see cref="WorldComponent.IsShown"/>. Order is not creation order; sort by <see cref="WorldComponent.Order"/>.
/// </summary>
public sealed class ComponentList<T>
    where T : WorldComponent
{
    private readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    internal void Add(T item, World world)
    {
        item.CreationOrder = world.NextComponentOrder();
        item.WorldIndex = items.Count;
        items.Add(item);
    }

    internal void Remove(T item)
    {
        int index = item.WorldIndex;
        if (index < 0 || index >= items.Count || !ReferenceEquals(items[index], item))
        {
            return;
        }

        int last = items.Count - 1;
        items[index] = items[last];
        items[index].WorldIndex = index;
        items.RemoveAt(last);
        item.WorldIndex = -1;
    }

    internal void ForEachLive(Action<T> action)
    {
        for (int i = 0; i < items.Count; i++)
        {
            action(items[i]);
        }
    }
}
