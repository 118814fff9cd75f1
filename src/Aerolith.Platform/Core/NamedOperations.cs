using System.Collections.Concurrent;
using System.Reflection;

namespace Aerolith.Platform.Core;

/// <summary>Finds an operation of a behaviour by its name, as scheduled calls name them.</summary>
internal static class NamedOperations
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Cache = new();

    /// <summary>
    /// A call of the operation that takes the behaviour as its argument, made once per type and
    /// name, so scheduling allocates nothing per object. A virtual operation is called virtually:
    /// the override of the object's own class runs.
    /// </summary>
    public static Action<Behaviour> Bind(Behaviour target, string name)
    {
        Action<Behaviour>? call = Cache.GetOrAdd((target.GetType(), name), static key => Compile(key.Item1, key.Item2));
        return call ?? throw new MissingMethodException($"{target.GetType().Name} has no operation '{name}' without arguments.");
    }

    private static Action<Behaviour>? Compile(Type type, string name)
    {
        MethodInfo? method = Find(type, name);
        if (method is null)
        {
            return null;
        }

        // An open delegate over the declaring type, wrapped in a cast: code shared by every
        // behaviour type and compiled ahead of time, nothing generated while the game runs.
        Type owner = method.DeclaringType!;
        return typeof(Behaviour).IsAssignableFrom(owner)
            ? (Action<Behaviour>)WrapMethod.MakeGenericMethod(owner).Invoke(null, [method])!
            : method.CreateDelegate<Action<Behaviour>>();
    }

    private static readonly MethodInfo WrapMethod = typeof(NamedOperations).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Behaviour> Wrap<T>(MethodInfo method)
        where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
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
