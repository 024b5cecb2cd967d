using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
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
/// <remarks>
/// Boards instantiate thousands of templates at once, so each component type gets a compiled constructor and
/// a compiled copier on first use: plain values and references that can never need remapping are assigned
/// directly, everything else goes through <see cref="MapValue"/>. The clone map is pooled.
/// </remarks>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, TypePlan> Plans = new();
    private static readonly ConcurrentDictionary<Type, Func<IList, CloneMap, IList>> ListCopiers = new();

    [ThreadStatic]
    private static Stack<CloneMap>? pool;

    /// <summary>
    /// The objects of a fresh clone of <paramref name="source"/>'s tree by their template objects. Give it back
    /// with <see cref="Release"/> once the clone is set up.
    /// </summary>
    public static CloneMap CloneTree(GameObject source)
    {
        pool ??= new Stack<CloneMap>();
        var map = pool.Count > 0 ? pool.Pop() : new CloneMap();
        Build(source, null, map);
        var pairs = map.Pairs;
        for (int i = 0; i < pairs.Count; i++)
        {
            var (src, dst, plan) = pairs[i];
            plan.Copy(src, dst, map);
        }

        return map;
    }

    public static void Release(CloneMap map)
    {
        map.Clear();
        pool ??= new Stack<CloneMap>();
        pool.Push(map);
    }

    /// <summary>
    /// Makes the clone plans of every component type in <paramref name="source"/>'s tree now, with their compiled
    /// code when <paramref name="compile"/> is set, as a template cloned in bulk ends up with. Safe on any thread, so
    /// the main thread's first clones can skip that work.
    /// </summary>
    public static void Prepare(GameObject source, bool compile)
    {
        var components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Transform)
            {
                var plan = PlanFor(components[i].GetType());
                if (compile)
                {
                    plan.Compile();
                }
            }
        }

        var children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Prepare(children[i].GameObject, compile);
        }
    }

    private static void Build(GameObject src, GameObject? parent, CloneMap map)
    {
        var dst = GameObject.Create(src.Name, null, src.Transform is RectTransform);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }

        map.Objects[src] = dst;
        map.Objects[src.Transform] = dst.Transform;
        dst.Transform.CopyFrom(src.Transform);
        if (parent is not null)
        {
            dst.Transform.SetParent(parent.Transform);
        }

        var components = src.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            // A template is cloned many times over: its components keep their plan at hand.
            var plan = c.clonePlan as TypePlan ?? (TypePlan)(c.clonePlan = PlanFor(c.GetType()));
            var copy = plan.Create();
            copy.lifecycleMask = plan.LifecycleMask;
            copy.SetEnabledSilently(c.Enabled);
            dst.Attach(copy, notify: false);
            map.Objects[c] = copy;
            map.Pairs.Add((c, copy, plan));
        }

        var children = src.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Build(children[i].GameObject, dst, map);
        }
    }

    /// <summary>Makes a fresh clone part of <paramref name="world"/>: a root there, or under <paramref name="parent"/>.</summary>
    public static void Adopt(GameObject root, World world, Transform? parent)
    {
        SetWorld(root, world);
        if (parent is null)
        {
            world.AddRoot(root);
        }
        else
        {
            // Straight under its parent, without passing through the world's roots.
            root.Transform.SetParent(parent);
        }

        static void SetWorld(GameObject go, World world)
        {
            go.World = world;
            var children = go.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                SetWorld(children[i].GameObject, world);
            }
        }
    }

    public static void NotifyCloned(CloneMap map)
    {
        var pairs = map.Pairs;
        for (int i = 0; i < pairs.Count; i++)
        {
            var (src, dst, plan) = pairs[i];
            if (plan.HearsCloned)
            {
                World.Invoke(dst, src, static (x, source) => x.OnCloned((Component)source));
            }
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

    internal static object? MapValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject obj:
                return map.Objects.TryGetValue(obj, out var mapped) ? mapped : obj;
            case ITemplateValue tv:
                return tv.CloneForInstance(map.Remap);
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
                return ListCopiers.GetOrAdd(value.GetType(), static t =>
                    typeof(Cloner).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!
                        .MakeGenericMethod(t.GetGenericArguments()[0])
                        .CreateDelegate<Func<IList, CloneMap, IList>>())(list, map);

            default:
                return value;
        }
    }

    private static IList CopyList<T>(IList source, CloneMap map)
    {
        var list = (List<T>)source;
        var copy = new List<T>(list.Count);
        if (typeof(T).IsValueType)
        {
            copy.AddRange(list);
        }
        else
        {
            foreach (var item in list)
            {
                copy.Add((T)MapValue(item, map)!);
            }
        }

        return copy;
    }

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    // What the plain copy gives a list field (a new list of the mapped items; a list of a derived type is shared
    // as MapValue shares it), only the clone's own empty list is filled instead of replaced, so cloning a
    // renderer makes one list less.
    private static List<T>? CopyListField<T>(List<T>? source, List<T>? fresh, CloneMap map)
    {
        if (source is null || source.GetType() != typeof(List<T>))
        {
            return (List<T>?)MapValue(source, map);
        }

        if (fresh is null || fresh.Count != 0 || ReferenceEquals(fresh, source) || fresh.GetType() != typeof(List<T>))
        {
            return (List<T>)CopyList<T>(source, map);
        }

        fresh.Capacity = source.Count;
        if (typeof(T).IsValueType)
        {
            fresh.AddRange(source);
        }
        else
        {
            foreach (var item in source)
            {
                fresh.Add((T)MapValue(item, map)!);
            }
        }

        return fresh;
    }

    private static TypePlan PlanFor(Type type) => Plans.GetOrAdd(type, static t => new TypePlan(t, FieldsOf(t)));

    /// <summary>Whether a field's value may ever need more than a plain copy (remapping, or a copy of its own).</summary>
    private static bool NeedsMapping(Type fieldType)
    {
        if (typeof(ITemplateValue).IsAssignableFrom(fieldType))
        {
            return true;
        }

        if (fieldType.IsValueType || fieldType == typeof(string))
        {
            return false;
        }

        // A sealed class that is no object of the world, no template value, no array and no list is shared as is;
        // anything else may hold one of those at run time.
        return !fieldType.IsSealed || fieldType.IsArray || typeof(EngineObject).IsAssignableFrom(fieldType) ||
               (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>));
    }

    /// <summary>The clone map of one instantiation, and the component pairs whose fields are copied.</summary>
    internal sealed class CloneMap
    {
        public readonly Dictionary<EngineObject, EngineObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component Src, Component Dst, TypePlan Plan)> Pairs = [];
        private Func<object?, object?>? remap;

        public Func<object?, object?> Remap => remap ??= v => MapValue(v, this);

        public void Clear()
        {
            Objects.Clear();
            Pairs.Clear();
        }
    }

    // How to make and fill a clone of one component type. The first few clones of a type go through reflection;
    // a type cloned more often than that gets compiled code. Compiling costs far more than one reflective copy, and
    // most types are cloned a handful of times while the game starts, a few (the blocks) thousands of times.
    internal sealed class TypePlan
    {
        /// <summary>Clones made by reflection before a type's compiled code is built.</summary>
        public const int ClonesBeforeCompiling = 16;

        /// <summary>The type overrides <see cref="Component.OnCloned"/>.</summary>
        public readonly bool HearsCloned;

        /// <summary>The world's lifecycle mask of the type, so clones need no lookup of their own.</summary>
        public readonly int LifecycleMask;

        private readonly Type type;
        private readonly FieldInfo[] fields;
        private readonly bool[] mapped;
        private readonly ConstructorInfo? ctor;
        private Func<Component>? compiledCreate;
        private Action<Component, Component, CloneMap>? compiledCopy;
        private int creates;
        private int copies;

        public TypePlan(Type type, FieldInfo[] fields)
        {
            this.type = type;
            this.fields = fields;
            mapped = Array.ConvertAll(fields, f => NeedsMapping(f.FieldType));
            LifecycleMask = World.LifecycleMaskOf(type);
            var onCloned = type.GetMethod(nameof(Component.OnCloned), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Component)]);
            HearsCloned = onCloned is not null && onCloned.DeclaringType != typeof(Component);
            ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        }

        /// <summary>Builds the compiled code now, whatever the count of clones so far.</summary>
        public void Compile()
        {
            if (ctor is not null)
            {
                compiledCreate ??= CompileCreate();
            }

            compiledCopy ??= CompileCopy();
        }

        public Component Create()
        {
            if (compiledCreate is { } create)
            {
                return create();
            }

            if (ctor is not null && ++creates > ClonesBeforeCompiling)
            {
                compiledCreate = CompileCreate();
                return compiledCreate();
            }

            try
            {
                return ctor is null
                    ? (Component)Activator.CreateInstance(type, nonPublic: true)!
                    : (Component)ctor.Invoke(null);
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                // A constructor's own failure, as the compiled path would throw it.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
                throw;
            }
        }

        public void Copy(Component src, Component dst, CloneMap map)
        {
            if (compiledCopy is { } copy)
            {
                copy(src, dst, map);
                return;
            }

            if (++copies > ClonesBeforeCompiling)
            {
                compiledCopy = CompileCopy();
                compiledCopy(src, dst, map);
                return;
            }

            for (int i = 0; i < fields.Length; i++)
            {
                var value = fields[i].GetValue(src);
                fields[i].SetValue(dst, mapped[i] ? MapValue(value, map) : value);
            }
        }

        private Func<Component> CompileCreate() => Expression.Lambda<Func<Component>>(Expression.New(ctor!)).Compile();

        private Action<Component, Component, CloneMap> CompileCopy()
        {
            var src = Expression.Parameter(typeof(Component), "src");
            var dst = Expression.Parameter(typeof(Component), "dst");
            var map = Expression.Parameter(typeof(CloneMap), "map");
            var typedSrc = Expression.Variable(type, "s");
            var typedDst = Expression.Variable(type, "d");
            var body = new List<Expression>
            {
                Expression.Assign(typedSrc, Expression.Convert(src, type)),
                Expression.Assign(typedDst, Expression.Convert(dst, type)),
            };

            var mapValue = typeof(Cloner).GetMethod(nameof(MapValue), BindingFlags.NonPublic | BindingFlags.Static)!;
            var slow = new List<FieldInfo>();
            foreach (var f in fields)
            {
                if (f.IsInitOnly)
                {
                    // Compiled code cannot write a read-only field; reflection can.
                    slow.Add(f);
                    continue;
                }

                Expression value = Expression.Field(typedSrc, f);
                if (IsList(f.FieldType))
                {
                    // Lists copy through typed code, into the list the clone's constructor made when it is still empty.
                    var copyList = typeof(Cloner).GetMethod(nameof(CopyListField), BindingFlags.NonPublic | BindingFlags.Static)!
                        .MakeGenericMethod(f.FieldType.GetGenericArguments()[0]);
                    value = Expression.Call(copyList, value, Expression.Field(typedDst, f), map);
                }
                else if (NeedsMapping(f.FieldType))
                {
                    value = Expression.Convert(Expression.Call(mapValue, Expression.Convert(value, typeof(object)), map), f.FieldType);
                }

                body.Add(Expression.Assign(Expression.Field(typedDst, f), value));
            }

            var compiled = Expression.Lambda<Action<Component, Component, CloneMap>>(
                Expression.Block([typedSrc, typedDst], body), src, dst, map).Compile();
            if (slow.Count == 0)
            {
                return compiled;
            }

            var readOnly = slow.ToArray();
            return (s, d, m) =>
            {
                compiled(s, d, m);
                foreach (var f in readOnly)
                {
                    f.SetValue(d, MapValue(f.GetValue(s), m));
                }
            };
        }
    }
}
