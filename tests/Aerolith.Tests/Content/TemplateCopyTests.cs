/*
 * Copies each reachable template twice, once by reflection and once by the compiled routines, and
 * compares both copies with the source. ReachableTemplates searches the loaded content for
 * templates, CopyWith makes a copy in a chosen mode, and Items flattens each tree into a list in
 * the same order. That order carries the whole comparison: an object and its two copies stand at
 * the same index in the three lists, so Same can tell where a reference should point.
 */
using System.Collections;
using System.Reflection;
using Aerolith.Content;
using Aerolith.Platform.Core;

namespace Aerolith.Tests.Content;

/// <summary>
/// A spawn copies its template's fields through a routine compiled for each component type, and
/// through reflection until that routine is ready: for every template the game can reach, both ways
/// must give the same tree, field for field (references into the tree pointing at the same place in
/// the copy, references out of it kept, lists and arrays new).
/// </summary>
public sealed class TemplateCopyTests
{
    [Fact]
    public void Every_template_copies_to_the_same_tree_by_reflection_as_by_the_compiled_routines()
    {
        GameContent content = GameContent.LoadHeadless(null, 1080, 1920);
        List<GameObject> templates = ReachableTemplates(content);
        // The search goes by reflection and would quietly find less if the content were held in
        // another way, so a floor on the count keeps the test from passing on almost nothing.
        Assert.True(templates.Count > 50, $"only {templates.Count} templates found");

        var types = new HashSet<Type>();
        foreach (GameObject root in templates)
        {
            GameObject byReflection = CopyWith(root, ObjectCopier.CopyMode.Reflection);
            GameObject compiled = CopyWith(root, ObjectCopier.CopyMode.Compiled);
            List<object> source = Items(root), a = Items(byReflection), b = Items(compiled);
            // The counts must agree before the loop, which pairs objects by index and would
            // otherwise compare unrelated ones.
            Assert.Equal(source.Count, a.Count);
            Assert.Equal(source.Count, b.Count);
            for (int i = 0; i < source.Count; i++)
            {
                // Game objects and transforms hold places in the lists so that references to them
                // can be found, but only components have their fields compared.
                if (source[i] is Component c)
                {
                    types.Add(c.GetType());
                    foreach (FieldInfo f in Fields(c.GetType()))
                    {
                        string where = $"{root.Name}: {c.GetType().Name}.{f.Name}";
                        if (f.IsDefined(typeof(NotCopiedAttribute)))
                        {
                            // Not copied: each copy has the value its constructor gave it.
                            Assert.True(!f.FieldType.IsValueType || Equals(f.GetValue(a[i]), f.GetValue(b[i])), $"{where}: the copies' own values differ");
                            // A field with the attribute may differ from the template, so Same is
                            // skipped. For reference types nothing is compared, since each
                            // constructor may have made an object of its own.
                            continue;
                        }

                        Same(where, f.FieldType, f.GetValue(c), f.GetValue(a[i]), f.GetValue(b[i]), source, a, b);
                    }
                }
            }
        }

        Assert.True(types.Count > 100, $"only {types.Count} component types copied");
    }

    private static GameObject CopyWith(GameObject root, ObjectCopier.CopyMode mode)
    {
        // The mode is static and outlasts the call, so it is put back even when the copy throws;
        // otherwise later copies would run in the wrong mode.
        ObjectCopier.CopyMode before = ObjectCopier.Mode;
        ObjectCopier.Mode = mode;
        try
        {
            return ObjectCopier.Copy(root);
        }
        finally
        {
            ObjectCopier.Mode = before;
        }
    }

    /// <summary>The two copies' values of one field (declared as <paramref name="declared"/>) agree with each other, judged against the source's.</summary>
    private static void Same(string where, Type declared, object? source, object? a, object? b, List<object> tree, List<object> treeA, List<object> treeB)
    {
        switch (source)
        {
            case null:
                Assert.True(a is null && b is null, $"{where}: null in the template, not in a copy");
                return;
            case Delegate d:
                // A delegate may hold several calls, so they are compared one by one, in order.
                Delegate[] list = d.GetInvocationList(), listA = ((Delegate)a!).GetInvocationList(), listB = ((Delegate)b!).GetInvocationList();
                Assert.True(list.Length == listA.Length && list.Length == listB.Length, $"{where}: the delegates differ in length");
                for (int i = 0; i < list.Length; i++)
                {
                    Assert.True(list[i].Method == listA[i].Method && list[i].Method == listB[i].Method, $"{where}: a delegate calls another method");
                    // The target follows the rules for any reference: one inside the tree must
                    // become the copy's own, and one outside must be kept. A static method has no
                    // target, which the null case handles.
                    Same($"{where} (target {i})", typeof(object), list[i].Target, listA[i].Target, listB[i].Target, tree, treeA, treeB);
                }

                return;
            // The declared type decides, not the type of the value. A field declared as an array
            // or a List must get a new one, while a list held in a field of another type is judged
            // as a plain reference.
            case IList items when declared.IsArray || (declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>)):
                var itemsA = (IList)a!;
                var itemsB = (IList)b!;
                Assert.True(!ReferenceEquals(items, itemsA) && !ReferenceEquals(items, itemsB) && !ReferenceEquals(itemsA, itemsB), $"{where}: a copy shares the template's list");
                Assert.True(items.Count == itemsA.Count && items.Count == itemsB.Count, $"{where}: the lists differ in length");
                for (int i = 0; i < items.Count; i++)
                {
                    // Items are passed as declared object, so a list inside a list is not opened:
                    // it must be the same instance as in the template, like other references out
                    // of the tree.
                    Same($"{where}[{i}]", typeof(object), items[i], itemsA[i], itemsB[i], tree, treeA, treeB);
                }

                return;
        }

        // Reflection boxes value types, so their references always differ and only Equals can
        // compare them. Strings are compared by content as well.
        if (source.GetType().IsValueType || source is string)
        {
            Assert.True(Equals(source, a) && Equals(source, b), $"{where}: {source} in the template, {a} and {b} in the copies");
            return;
        }

        // The search is by reference, because Equals could match another object with the same
        // content. If a field points at the root's transform, at is 1 and the copies must point at
        // treeA[1] and treeB[1].
        int at = tree.FindIndex(x => ReferenceEquals(x, source));
        if (at >= 0)
        {
            Assert.True(ReferenceEquals(a, treeA[at]) && ReferenceEquals(b, treeB[at]), $"{where}: a reference into the tree does not point at the copy's own");
        }
        else
        {
            Assert.True(ReferenceEquals(a, source) && ReferenceEquals(b, source), $"{where}: a reference out of the tree was not kept");
        }
    }

    /// <summary>The tree's objects, transforms and components in one fixed order.</summary>
    private static List<object> Items(GameObject root)
    {
        var items = new List<object>();
        void Walk(GameObject o)
        {
            // Each object is followed by its transform, its components and then its children,
            // depth first. Any order would do as long as it is the same for a template and its
            // copies.
            items.Add(o);
            items.Add(o.Transform);
            items.AddRange(o.ComponentList);
            foreach (Transform child in o.Transform.Children)
            {
                Walk(child.GameObject);
            }
        }

        Walk(root);
        return items;
    }

    /// <summary>
    /// GetFields on a derived type leaves out the private fields of its base types, so each level
    /// is asked in turn. DeclaredOnly keeps an inherited field from being returned twice.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields(Type type)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return f;
            }
        }
    }

    /// <summary>The content's templates and every template reachable from their components, through fields, lists, arrays, dictionaries and the game's own records.</summary>
    private static List<GameObject> ReachableTemplates(GameContent content)
    {
        var found = new List<GameObject>();
        // Compares by reference, so that cycles end while two equal but separate records are both
        // searched.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        void Offer(object? value)
        {
            // Add comes last and does two jobs: it marks the value as seen and returns false if it
            // already was. Strings, primitives and enums cannot lead to a template and are dropped
            // first.
            if (value is null || value is string || value.GetType().IsPrimitive || value.GetType().IsEnum || !seen.Add(value))
            {
                return;
            }

            switch (value)
            {
                case Template t:
                    Offer(t.Root);
                    break;
                // A template is a root that is in no world. A child fails this test and is dropped
                // in the default case; its components are reached through its root.
                case GameObject o when o.World is null && o.Transform.Parent is null:
                    found.Add(o);
                    queue.Enqueue(o);
                    break;
                // This must stand before the IEnumerable case, which a dictionary also matches:
                // that one would offer key and value pairs, which are dropped for their System
                // namespace. Keys are not followed.
                case IDictionary map:
                    foreach (object? item in map.Values)
                    {
                        Offer(item);
                    }

                    break;
                case IEnumerable many:
                    foreach (object? item in many)
                    {
                        Offer(item);
                    }

                    break;
                default:
                    // Only the game's own types are searched further, which keeps the walk out of
                    // the runtime's objects.
                    if (value.GetType().Namespace?.StartsWith("Aerolith", StringComparison.Ordinal) == true && value is not GameObject and not Transform)
                    {
                        queue.Enqueue(value);
                    }

                    break;
            }
        }

        // These properties are only the starting points; templates held by other templates are
        // found through the queue.
        foreach (PropertyInfo p in typeof(GameContent).GetProperties().Where(p => p.PropertyType == typeof(Template)))
        {
            Offer(p.GetValue(content));
        }

        while (queue.Count > 0)
        {
            object next = queue.Dequeue();
            // A template stands for the components of its whole tree, and any other object is
            // searched itself. What their fields hold goes back to Offer, which may lengthen the
            // queue, until nothing new turns up.
            IEnumerable<object> holders = next is GameObject root ? Items(root).OfType<Component>() : [next];
            foreach (object holder in holders)
            {
                foreach (FieldInfo f in Fields(holder.GetType()))
                {
                    Offer(f.GetValue(holder));
                }
            }
        }

        return found;
    }
}
