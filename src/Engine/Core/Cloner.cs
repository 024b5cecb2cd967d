using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A configured value that needs more than a shared reference when its template is cloned (events with
/// listeners on the template's own objects, records holding object references).
/// </summary>
public interface ITemplateValue
{
    /// <summary>A copy for the clone; <paramref name="remap"/> turns template objects into clone objects.</summary>
    object CloneForInstance(Func<object?, object?> remap);
}

/// <summary>
/// Deep-clones object trees. Configuration (public fields, and private ones marked
/// <see cref="ConfiguredAttribute"/>) is copied; references into the cloned tree are remapped to the
/// clone, references outside it are kept; lists and arrays are copied; other objects are shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static Dictionary<EngineObject, EngineObject> CloneTree(GameObject source)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        Build(source, null, map, pairs);
        object? Remap(object? v) => MapValue(v, map);
        foreach (var (src, dst) in pairs)
        {
            CopyFields(src, dst, Remap);
        }

        return map;
    }

    private static void Build(
        GameObject src,
        GameObject? parent,
        Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var dst = GameObject.Create(src.Name, null, src.Transform is RectTransform);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }

        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyFrom(src.Transform);
        if (parent is not null)
        {
            dst.Transform.SetParent(parent.Transform);
        }

        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.SetEnabledSilently(c.Enabled);
            dst.Attach(copy, notify: false);
            map[c] = copy;
            pairs.Add((c, copy));
        }

        foreach (var child in src.Transform.Children)
        {
            Build(child.GameObject, dst, map, pairs);
        }
    }

    public static void Adopt(GameObject root, World world)
    {
        SetWorld(root, world);
        world.AddRoot(root);

        static void SetWorld(GameObject go, World world)
        {
            go.World = world;
            foreach (var child in go.Transform.Children)
            {
                SetWorld(child.GameObject, world);
            }
        }
    }

    public static void NotifyCloned(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (src, dst) in map)
        {
            if (dst is Component c && src is Component s)
            {
                World.Invoke(c, s, static (x, source) => x.OnCloned((Component)source));
            }
        }
    }

    private static void CopyFields(Component src, Component dst, Func<object?, object?> remap)
    {
        foreach (var field in FieldsOf(src.GetType()))
        {
            field.SetValue(dst, remap(field.GetValue(src)));
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(Transform); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.IsDefined(typeof(ConfiguredAttribute)))
                {
                    continue;
                }

                bool configured = f.IsDefined(typeof(ConfiguredAttribute)) ||
                                  (f.IsPublic && !f.IsDefined(typeof(RuntimeOnlyAttribute)));
                if (configured && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    result.Add(f);
                }
            }
        }

        return [.. result];
    });

    internal static object? MapValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case ITemplateValue tv:
                return tv.CloneForInstance(v => MapValue(v, map));
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(MapValue(copy.GetValue(i), map), i);
                    }
                }

                return copy;
            }

            case IList list when value.GetType().IsGenericType &&
                                 value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool values = value.GetType().GetGenericArguments()[0].IsValueType;
                foreach (var item in list)
                {
                    copy.Add(values ? item : MapValue(item, map));
                }

                return copy;
            }

            default:
                return value;
        }
    }
}
