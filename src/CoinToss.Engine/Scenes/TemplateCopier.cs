using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace CoinToss.Engine;

/// <summary>
/// Copies an object tree the way scene templates are expected to copy: every object and component is
/// duplicated; fields that refer to objects, transforms or components inside the copied tree are redirected
/// to the copies, references outside it stay as they are, and arrays and lists get their own container.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Copy(GameObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, map);
        foreach (var pair in map)
        {
            if (pair.Value is Component component)
            {
                Redirect(component, map);
                component.RunOnCloned();
            }
        }

        return copy;
    }

    private static GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name) { Layer = source.Layer, Tag = source.Tag };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parent is not null)
        {
            copy.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }

        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var clone = component.CloneShallow();
            clone.Awoken = false;
            clone.Started = false;
            clone.EnableNotified = false;
            clone.IsDestroyed = false;
            map[component] = clone;
            copy.Attach(clone);
        }

        foreach (var child in source.Transform.Children)
        {
            CopyTree(child.GameObject, copy, map);
        }

        return copy;
    }

    private static void Redirect(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value is null)
            {
                continue;
            }

            if (map.TryGetValue(value, out var replacement))
            {
                field.SetValue(component, replacement);
            }
            else if (value is Array array && !field.FieldType.GetElementType()!.IsValueType)
            {
                var fresh = (Array)array.Clone();
                for (var i = 0; i < fresh.Length; i++)
                {
                    var item = fresh.GetValue(i);
                    if (item is not null && map.TryGetValue(item, out var mapped))
                    {
                        fresh.SetValue(mapped, i);
                    }
                }

                field.SetValue(component, fresh);
            }
            else if (value is Array valueArray)
            {
                field.SetValue(component, valueArray.Clone());
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var fresh = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    fresh.Add(item is not null && map.TryGetValue(item, out var mapped) ? mapped : item);
                }

                field.SetValue(component, fresh);
            }
        }
    }

    /// <summary>Instance fields of the type and its bases up to (not including) <see cref="Component"/>.</summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only fields too: a shared readonly list would let copies write into each other.
                // Delegates are immutable, so copies keep the template's subscribers without sharing later ones.
                fields.Add(field);
            }
        }

        return fields.ToArray();
    });
}
