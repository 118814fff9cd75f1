using System.Collections.Concurrent;
using System.Reflection;

namespace Aerolith.Platform.Core;

/// <summary>Finds an operation of a behaviour by its name, as scheduled calls name them.</summary>
internal static class NamedOperations
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static Action Bind(Behaviour target, string name)
    {
        MethodInfo? method = Cache.GetOrAdd((target.GetType(), name), static key => Find(key.Item1, key.Item2));
        if (method is null)
        {
            throw new MissingMethodException($"{target.GetType().Name} has no operation '{name}' without arguments.");
        }

        // Bound to the instance, so an override in a subclass is the one that runs.
        return (Action)Delegate.CreateDelegate(typeof(Action), target, method);
    }

    private static MethodInfo? Find(Type type, string name)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(
                name,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null,
                types: Type.EmptyTypes,
                modifiers: null);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }

        return null;
    }
}
