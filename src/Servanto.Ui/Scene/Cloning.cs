/*
 * Deep-copies a node subtree together with its components. Instantiate first has CopyTree
 * duplicate the whole tree and record each original and its copy in two maps, then has Retarget
 * rewrite the copied components' fields through those maps. Copying has to finish before
 * retargeting begins, because a component may refer to a node or component that comes later in the
 * tree. Only then is the copy attached to the parent and its components woken.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Servanto.Ui;

/// <summary>Deep copies of subtrees, with references inside the subtree moved to the copy.</summary>
internal static class Cloning
{
    /// <summary>
    /// Keyed by the component's runtime type, so the reflection walk in FieldsOf is not repeated
    /// for every copy.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    public static Node Instantiate(Node template, Node? parent)
    {
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"Template '{template.Name}' is destroyed.");
        }

        var nodes = new Dictionary<Node, Node>();
        var components = new Dictionary<Component, Component>();
        var copy = CopyTree(template, nodes, components);

        // Components outside the template map to themselves, so events keep pointing at them.
        Component MapComponent(Component c) => components.TryGetValue(c, out var m) ? m : c;

        // OnCloned follows its own component's retargeting directly, so other components of the
        // copy may still hold references to the template at that moment.
        foreach (var (original, clone) in components)
        {
            Retarget(clone, nodes, components, MapComponent);
            clone.OnCloned(original);
        }

        // Attaching comes before Awake so that Awake can already reach the ancestors and the root.
        if (parent != null)
        {
            copy.SetParent(parent);
        }

        foreach (var clone in components.Values)
        {
            try
            {
                clone.Awake();
            }
            catch (Exception e)
            {
                // With a root, the failure is reported and the remaining components still wake; a
                // detached copy has nowhere to report, so the exception ends the call.
                var root = copy.Root;
                if (root == null)
                {
                    throw;
                }

                root.ReportError(e);
            }
        }

        return copy;
    }

    private static Node CopyTree(Node source, Dictionary<Node, Node> nodes, Dictionary<Component, Component> components)
    {
        var n = source.CloneShallow();
        nodes[source] = n;
        foreach (var c in source.ComponentList)
        {
            var cc = c.CloneRaw();
            // CloneRaw is a memberwise copy that still names the source's node; this sets the new
            // one, without the Awake call that Attach would make.
            n.AttachClone(cc);
            components[c] = cc;
        }

        foreach (var child in source.Children)
        {
            n.AppendChildForClone(CopyTree(child, nodes, components));
        }

        return n;
    }

    private static void Retarget(Component clone, Dictionary<Node, Node> nodes, Dictionary<Component, Component> components,
        Func<Component, Component> map)
    {
        foreach (var f in FieldsOf(clone.GetType()))
        {
            var value = f.GetValue(clone);
            // Matches the value held, not the declared type. Null matches no case, and a node or
            // component outside the template falls through to CopyCollection, which returns null,
            // so the field stays as it is.
            switch (value)
            {
                case Node node when nodes.TryGetValue(node, out var mappedNode):
                    f.SetValue(clone, mappedNode);
                    break;
                case Component comp when components.TryGetValue(comp, out var mappedComp):
                    f.SetValue(clone, mappedComp);
                    break;
                case UiEventBase ev:
                    f.SetValue(clone, ev.CloneRetargeted(map));
                    break;
                case not null when CopyCollection(value, nodes, components) is { } copied:
                    // A copy never shares a mutable collection with its original.
                    f.SetValue(clone, copied);
                    break;
            }
        }
    }

    /// <summary>
    /// Returns null for anything but a one-dimensional array, List, Dictionary or HashSet, which
    /// tells Retarget to leave the field alone.
    /// </summary>
    private static object? CopyCollection(object value, Dictionary<Node, Node> nodes, Dictionary<Component, Component> components)
    {
        object Map(object? o) => o switch
        {
            Node n when nodes.TryGetValue(n, out var mn) => mn,
            Component c when components.TryGetValue(c, out var mc) => mc,
            _ => o!,
        };

        var type = value.GetType();
        if (value is Array { Rank: 1 } array)
        {
            var copy = (Array)array.Clone();
            if (!type.GetElementType()!.IsValueType)
            {
                // For a Node array holding a (inside the template) and x (outside), the copy holds
                // a's counterpart and x itself.
                for (int i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Map(copy.GetValue(i)), i);
                }
            }

            return copy;
        }

        if (!type.IsGenericType)
        {
            return null;
        }

        // The exact generic definition is compared, so a class derived from List is not copied.
        var definition = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        if (definition == typeof(List<>))
        {
            var copy = (System.Collections.IList)Activator.CreateInstance(type, value)!;
            if (!args[0].IsValueType)
            {
                for (int i = 0; i < copy.Count; i++)
                {
                    copy[i] = Map(copy[i]);
                }
            }

            return copy;
        }

        if (definition == typeof(Dictionary<,>))
        {
            // The comparer is carried over so that lookups in the copy match keys by the same
            // rule, such as ignoring case.
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var ctor = type.GetConstructor([typeof(IDictionary<,>).MakeGenericType(args), typeof(IEqualityComparer<>).MakeGenericType(args[0])])!;
            return ctor.Invoke([value, comparer]);
        }

        if (definition == typeof(HashSet<>))
        {
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var ctor = type.GetConstructor([typeof(IEnumerable<>).MakeGenericType(args), typeof(IEqualityComparer<>).MakeGenericType(args)])!;
            return ctor.Invoke([value, comparer]);
        }

        return null;
    }

    /// <summary>
    /// Must admit the same collection kinds as CopyCollection; a kind missing here is filtered out
    /// when it is the field's declared type.
    /// </summary>
    private static bool MayHoldCollection(Type t) =>
        t.IsArray || t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>)
                                         || t.GetGenericTypeDefinition() == typeof(HashSet<>));

    private static FieldInfo[] FieldsOf(Type type) => ReferenceFields.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            // Reflection does not return a base class's private fields from a derived type, hence
            // the climb with DeclaredOnly at each level.
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // AttachClone has already set the Node property behind this field.
                if (f.Name == "<Node>k__BackingField")
                {
                    continue;
                }

                var ft = f.FieldType;
                // Interface and object fields are kept because their declared type does not reveal
                // whether they hold a node, component or collection.
                if (typeof(Node).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) || typeof(UiEventBase).IsAssignableFrom(ft)
                    || ft.IsInterface || ft == typeof(object) || MayHoldCollection(ft))
                {
                    list.Add(f);
                }
            }
        }

        return list.ToArray();
    });
}
