using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Aerolith.Platform.Core;

/// <summary>
/// Copies an object tree (a template or a live object) into a new, dormant tree.
/// References that point into the copied tree (objects, transforms, components, and lists or
/// arrays of them, delegates bound to them) are pointed at the copies; all other references
/// (shared records, templates, sprites) are kept. Lists and arrays are always new, so two copies
/// never share one. The per-type field plans are computed once and cached.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();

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
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        GameObject root = CopyTree(source, null, map, pairs);
        foreach ((Component from, Component to) in pairs)
        {
            CopyFields(from, to, map);
        }

        return root;
    }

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

        foreach (Component c in source.Components)
        {
            var made = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Cannot make a {c.GetType().Name} for '{source.Name}'."));
            made.Attach(copy);
            copy.ComponentList.Add(made);
            map[c] = made;
            pairs.Add((c, made));
        }

        foreach (Transform child in source.Transform.Children)
        {
            CopyTree(child.GameObject, copy, map, pairs);
        }

        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (FieldPlan plan in PlanFor(from.GetType()))
        {
            object? value = plan.Field.GetValue(from);
            switch (plan.Kind)
            {
                case FieldKind.Plain:
                    plan.Field.SetValue(to, value);
                    break;
                case FieldKind.Reference:
                    plan.Field.SetValue(to, Remap(value, map));
                    break;
                case FieldKind.List:
                    plan.Field.SetValue(to, value is null ? null : CopyList((IList)value, map));
                    break;
                case FieldKind.Array:
                    plan.Field.SetValue(to, value is null ? null : CopyArray((Array)value, map));
                    break;
                case FieldKind.Delegate:
                    plan.Field.SetValue(to, value is null ? null : RemapDelegate((Delegate)value, map));
                    break;
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map) =>
        value is not null && map.TryGetValue(value, out object? copy) ? copy : value;

    private static IList CopyList(IList source, Dictionary<object, object> map)
    {
        var list = (IList)Activator.CreateInstance(source.GetType(), source.Count)!;
        foreach (object? item in source)
        {
            list.Add(Remap(item, map));
        }

        return list;
    }

    private static Array CopyArray(Array source, Dictionary<object, object> map)
    {
        var array = Array.CreateInstance(source.GetType().GetElementType()!, source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            array.SetValue(Remap(source.GetValue(i), map), i);
        }

        return array;
    }

    private static Delegate? RemapDelegate(Delegate source, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (Delegate d in source.GetInvocationList())
        {
            Delegate next = d.Target is not null && map.TryGetValue(d.Target, out object? target)
                ? Delegate.CreateDelegate(d.GetType(), target, d.Method)
                : d;
            result = Delegate.Combine(result, next);
        }

        return result;
    }

    private static FieldPlan[] PlanFor(Type type) => Plans.GetOrAdd(type, static t => BuildPlan(t));

    private static FieldPlan[] BuildPlan(Type type)
    {
        var plans = new List<FieldPlan>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute)) || f.IsLiteral)
                {
                    continue;
                }

                plans.Add(new FieldPlan(f, Classify(f.FieldType)));
            }
        }

        return plans.ToArray();
    }

    private static FieldKind Classify(Type type)
    {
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
