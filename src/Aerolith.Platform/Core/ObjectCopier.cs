using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Aerolith.Platform.Core;

/// <summary>
/// Copies an object tree (a template or a live object) into a new, dormant tree.
/// References that point into the copied tree (objects, transforms, components, and lists or
/// arrays of them, delegates bound to them) are pointed at the copies; all other references
/// (shared records, templates, sprites) are kept. Lists and arrays are always new, so two copies
/// never share one. The per-type field plans are computed once and cached.
/// A type's fields are copied by a routine compiled for it; until that routine is ready (it is
/// compiled on a pool thread the first time the type is copied, so a fresh process does not wait
/// for the compiler), they are copied field by field through reflection, to the same result.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, TypeCopier> Copiers = new();

    /// <summary>
    /// Has no initialiser because one on a thread-static field would run on a single thread only;
    /// `Copy` creates the table on each thread's first use.
    /// </summary>
    [ThreadStatic]
    private static Dictionary<object, object>? sharedMap;

    [ThreadStatic]
    private static List<(Component From, Component To)>? sharedPairs;

    private enum FieldKind
    {
        Plain,
        Reference,
        List,
        Array,
        Delegate,
    }

    public static GameObject Copy(GameObject source)
    {
        // The lookup tables are kept per thread and emptied after each copy, so a spawn only
        // allocates the objects it makes.
        Dictionary<object, object> map = sharedMap ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        List<(Component From, Component To)> pairs = sharedPairs ??= new List<(Component From, Component To)>();
        try
        {
            GameObject root = CopyTree(source, null, map, pairs);
            for (int i = 0; i < pairs.Count; i++)
            {
                (Component from, Component to) = pairs[i];
                CopierFor(from.GetType()).Copy(from, to, map);
            }

            return root;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
        }
    }

    /// <summary>
    /// Works parent first, then children in order. The top call passes a null parent, so the copy
    /// is a root even when its source sits under another object.
    /// </summary>
    private static GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActiveRaw(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        parent?.Transform.InsertChildRaw(copy.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        List<Component> components = source.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            // Needs a parameterless constructor, which may be private. Field initialisers run
            // here, and the second pass then overwrites the fields it covers.
            var made = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Cannot make a {c.GetType().Name} for '{source.Name}'."));
            made.Attach(copy);
            copy.ComponentList.Add(made);
            map[c] = made;
            pairs.Add((c, made));
        }

        IReadOnlyList<Transform> children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CopyTree(children[i].GameObject, copy, map, pairs);
        }

        return copy;
    }

    /// <summary>
    /// Matches by identity, not by `Equals`, because of the map's comparer. Null and anything
    /// outside the tree come back unchanged.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map) =>
        value is not null && map.TryGetValue(value, out object? copy) ? copy : value;

    private static IList? CopyList(IList? source, Dictionary<object, object> map)
    {
        if (source is null)
        {
            return null;
        }

        // The count is passed as the capacity. Elements are remapped one level deep: an element
        // that is itself a list is kept as the same object.
        var list = (IList)Activator.CreateInstance(source.GetType(), source.Count)!;
        for (int i = 0; i < source.Count; i++)
        {
            list.Add(Remap(source[i], map));
        }

        return list;
    }

    private static Array? CopyArray(Array? source, Dictionary<object, object> map)
    {
        if (source is null)
        {
            return null;
        }

        // Value elements have no identity to look up, so a plain clone is enough.
        if (source.GetType().GetElementType()!.IsValueType)
        {
            return (Array)source.Clone();
        }

        var array = Array.CreateInstance(source.GetType().GetElementType()!, source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            array.SetValue(Remap(source.GetValue(i), map), i);
        }

        return array;
    }

    private static Delegate? RemapDelegate(Delegate? source, Dictionary<object, object> map)
    {
        if (source is null)
        {
            return null;
        }

        Delegate? result = null;
        // Each handler is rebound on its own. With two handlers, one on a copied component and one
        // outside the tree, the result calls the copy for the first and the same outside target
        // for the second, in the same order. Static handlers have no target and are kept.
        foreach (Delegate d in source.GetInvocationList())
        {
            Delegate next = d.Target is not null && map.TryGetValue(d.Target, out object? target)
                ? Delegate.CreateDelegate(d.GetType(), target, d.Method)
                : d;
            result = Delegate.Combine(result, next);
        }

        return result;
    }

    /// <summary>How the copies of this thread copy fields; <see cref="CopyMode.AsReady"/> but in tests that compare the two ways.</summary>
    [ThreadStatic]
    internal static CopyMode Mode;

    internal enum CopyMode
    {
        /// <summary>The compiled routine once it is ready, reflection until then.</summary>
        AsReady,

        /// <summary>The compiled routine, waiting for it.</summary>
        Compiled,

        /// <summary>Reflection only.</summary>
        Reflection,
    }

    private static TypeCopier CopierFor(Type type) => Copiers.GetOrAdd(type, static t => new TypeCopier(t));

    /// <summary>One component type's fields to copy, and the routine compiled to copy them.</summary>
    private sealed class TypeCopier(Type type)
    {
        private readonly FieldPlan[] plan = BuildPlan(type);
        private readonly Lock gate = new();
        private volatile Action<object, object, Dictionary<object, object>>? compiled;
        private int compiling;
        private bool failed;

        public void Copy(object from, object to, Dictionary<object, object> map)
        {
            Action<object, object, Dictionary<object, object>>? routine = compiled;
            if (routine is null && Mode != CopyMode.Reflection)
            {
                if (Mode == CopyMode.Compiled)
                {
                    routine = CompileNow();
                }
                else if (Interlocked.Exchange(ref compiling, 1) == 0)
                {
                    ThreadPool.UnsafeQueueUserWorkItem(static c => c.CompileNow(), this, preferLocal: false);
                }
            }

            if (routine is not null)
            {
                routine(from, to, map);
            }
            else
            {
                CopyByReflection(plan, from, to, map);
            }
        }

        private Action<object, object, Dictionary<object, object>>? CompileNow()
        {
            lock (gate)
            {
                if (compiled is null && !failed)
                {
                    try
                    {
                        compiled = Compile(plan);
                    }
                    catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or MemberAccessException)
                    {
                        // The reflection copy gives the same result; it stays this type's way.
                        failed = true;
                    }
                }

                return compiled;
            }
        }
    }

    /// <summary>The compiled routine's work, one field at a time through reflection (value fields are boxed on the way).</summary>
    private static void CopyByReflection(FieldPlan[] plan, object from, object to, Dictionary<object, object> map)
    {
        foreach (FieldPlan p in plan)
        {
            FieldInfo f = p.Field;
            object? source = f.GetValue(from);
            f.SetValue(to, p.Kind switch
            {
                FieldKind.Plain => source,
                FieldKind.Reference => Remap(source, map),
                FieldKind.List => CopyList((IList?)source, map),
                FieldKind.Array => CopyArray((Array?)source, map),
                _ => RemapDelegate((Delegate?)source, map),
            });
        }
    }

    /// <summary>One compiled copy routine per component type: no reflection and no boxing per spawn.</summary>
    private static Action<object, object, Dictionary<object, object>> Compile(FieldPlan[] plans)
    {
        ParameterExpression from = Expression.Parameter(typeof(object), "from");
        ParameterExpression to = Expression.Parameter(typeof(object), "to");
        ParameterExpression map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var body = new List<Expression>();
        foreach (FieldPlan plan in plans)
        {
            FieldInfo f = plan.Field;
            Expression source = Expression.Field(Expression.Convert(from, f.DeclaringType!), f);
            Expression value = plan.Kind switch
            {
                FieldKind.Plain => source,
                FieldKind.Reference => Expression.Convert(Expression.Call(RemapMethod, source, map), f.FieldType),
                FieldKind.List => Expression.Convert(Expression.Call(CopyListMethod, Expression.Convert(source, typeof(IList)), map), f.FieldType),
                FieldKind.Array => Expression.Convert(Expression.Call(CopyArrayMethod, Expression.Convert(source, typeof(Array)), map), f.FieldType),
                _ => Expression.Convert(Expression.Call(RemapDelegateMethod, Expression.Convert(source, typeof(Delegate)), map), f.FieldType),
            };

            if (f.IsInitOnly)
            {
                // A read-only field can only be set through reflection.
                body.Add(Expression.Call(Expression.Constant(f), SetValueMethod, to, Expression.Convert(value, typeof(object))));
            }
            else
            {
                body.Add(Expression.Assign(Expression.Field(Expression.Convert(to, f.DeclaringType!), f), value));
            }
        }

        if (body.Count == 0)
        {
            return static (_, _, _) => { };
        }

        return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(Expression.Block(body), from, to, map).Compile();
    }

    /// <summary>
    /// These lookups go by name alone, so adding an overload of one of these helpers would make
    /// `GetMethod` throw.
    /// </summary>
    private static readonly MethodInfo RemapMethod = typeof(ObjectCopier).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyListMethod = typeof(ObjectCopier).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyArrayMethod = typeof(ObjectCopier).GetMethod(nameof(CopyArray), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo RemapDelegateMethod = typeof(ObjectCopier).GetMethod(nameof(RemapDelegate), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo SetValueMethod = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!;

    private static FieldPlan[] BuildPlan(Type type)
    {
        var plans = new List<FieldPlan>();
        // Climbs the base classes one at a time because reflection on a derived type leaves out
        // private base fields; `DeclaredOnly` keeps inherited fields from being listed twice.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Copying the marked fields would, for example, carry `Created` from a live
                // behaviour over to a copy that has not been created yet.
                if (f.IsDefined(typeof(NotCopiedAttribute)) || f.IsLiteral)
                {
                    continue;
                }

                plans.Add(new FieldPlan(f, Classify(f.FieldType)));
            }
        }

        return plans.ToArray();
    }

    /// <summary>
    /// Decides by the declared type, not the value held. A `List&lt;T&gt;` field gets a new list,
    /// but the same list held in an `IList&lt;T&gt;` field, or a dictionary, counts as a plain
    /// reference and stays shared.
    /// </summary>
    private static FieldKind Classify(Type type)
    {
        // A struct is copied whole, so references inside it are not remapped.
        if (type.IsValueType || type == typeof(string))
        {
            return FieldKind.Plain;
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return FieldKind.Delegate;
        }

        if (type.IsArray)
        {
            return FieldKind.Array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return FieldKind.List;
        }

        return FieldKind.Reference;
    }

    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind);
}
