using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    /// <summary>
    /// The objects of a fresh clone of <paramref name="source"/>'s tree by their template objects, with a map
    /// taken from <paramref name="maps"/> (a world's own, as a world runs on one thread). Give it back with
    /// <see cref="Release"/> once the clone is set up.
    /// </summary>
    public static CloneMap CloneTree(GameObject source, Stack<CloneMap> maps)
    {
        var map = maps.Count > 0 ? maps.Pop() : new CloneMap();
        if (TreeShape.Of(source) is { } shape)
        {
            shape.Build(map);
            shape.Copy(map);
            return map;
        }

        Build(source, null, map);
        var pairs = map.Pairs;
        for (int i = 0; i < pairs.Count; i++)
        {
            var (src, dst, plan) = pairs[i];
            plan.Copy(src, dst, map);
        }

        return map;
    }

    public static void Release(CloneMap map, Stack<CloneMap> maps)
    {
        map.Clear();
        maps.Push(map);
    }

    /// <summary>
    /// Makes the clone plans of every component type in <paramref name="source"/>'s tree now, with their compiled
    /// code when <paramref name="compile"/> is set, as a template cloned in bulk ends up with. Safe on any thread, so
    /// the main thread's first clones can skip that work.
    /// </summary>
    public static void Prepare(GameObject source, bool compile)
    {
        PreparePlans(source, compile);
        if (compile)
        {
            TreeShape.Make(source);
        }
    }

    private static void PreparePlans(GameObject source, bool compile)
    {
        var components = source.ComponentSpan;
        for (int i = 0; i < components.Length; i++)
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

        var children = source.Transform.ChildSpan;
        for (int i = 0; i < children.Length; i++)
        {
            PreparePlans(children[i].GameObject, compile);
        }
    }

    private static void Build(GameObject src, GameObject? parent, CloneMap map)
    {
        var dst = CreateObject(src, parent);
        map.Add(src, dst);
        map.Add(src.Transform, dst.Transform);
        var components = src.ComponentSpan;
        for (int i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var plan = PlanOf(c);
            var copy = CreateComponent(c, plan, dst);
            map.Add(c, copy);
            map.Pairs.Add((c, copy, plan));
        }

        var children = src.Transform.ChildSpan;
        for (int i = 0; i < children.Length; i++)
        {
            Build(children[i].GameObject, dst, map);
        }
    }

    // A clone of one object of the tree without its components: its name, tag, layer, switch and pose, under
    // the clone of its parent. Its lists are made the size the template's are, as a clone rarely gains more.
    private static GameObject CreateObject(GameObject src, GameObject? parent)
    {
        var dst = GameObject.Create(src.Name, null, src.Transform is RectTransform, src.ComponentCount);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }

        dst.Transform.CopyFrom(src.Transform);
        dst.Transform.ReserveChildren(src.Transform.ChildCount);
        if (parent is not null)
        {
            dst.Transform.SetParent(parent.Transform);
        }

        return dst;
    }

    // A template is cloned many times over: its components keep their plan at hand.
    private static TypePlan PlanOf(Component c) => c.clonePlan as TypePlan ?? (TypePlan)(c.clonePlan = PlanFor(c.GetType()));

    private static Component CreateComponent(Component c, TypePlan plan, GameObject dst)
    {
        var copy = plan.Create();
        copy.lifecycleMask = plan.LifecycleMask;
        copy.SetEnabledSilently(c.Enabled);
        dst.Attach(copy, notify: false);
        return copy;
    }

    /// <summary>Makes a fresh clone part of <paramref name="world"/>: a root there, or under <paramref name="parent"/>.</summary>
    public static void Adopt(GameObject root, World world, Transform? parent)
    {
        if (parent is null)
        {
            SetWorld(root, world);
            world.AddRoot(root);
        }
        else
        {
            // Straight under its parent while it belongs to no world yet, so it never passes through the world's
            // roots; nothing in it is created yet, so joining the world afterwards wakes nothing.
            root.Transform.SetParent(parent);
            SetWorld(root, world);
        }

        static void SetWorld(GameObject go, World world)
        {
            go.World = world;
            var children = go.Transform.ChildSpan;
            for (int i = 0; i < children.Length; i++)
            {
                SetWorld(children[i].GameObject, world);
            }
        }
    }

    public static void NotifyCloned(CloneMap map)
    {
        if (map.Shape is { } shape)
        {
            shape.NotifyCloned(map);
            return;
        }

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
                return map.TryGet(obj, out var mapped) ? mapped : obj;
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

    private static EngineObject? MapObject(EngineObject? value, CloneMap map) =>
        value is not null && map.TryGet(value, out var mapped) ? mapped : value;

    private static IList CopyList<T>(IList source, CloneMap map)
    {
        var list = (List<T>)source;
        return FillList(list, new List<T>(list.Count), map);
    }

    // The mapped items of source appended to into.
    private static List<T> FillList<T>(List<T> source, List<T> into, CloneMap map)
    {
        if (Items<T>.Kept)
        {
            into.AddRange(CollectionsMarshal.AsSpan(source));
        }
        else
        {
            foreach (var item in source)
            {
                into.Add((T)MapValue(item, map)!);
            }
        }

        return into;
    }

    // Whether a list's items are copied as they are: values, and objects that no mapping ever changes (as
    // a renderer's materials), which need no look-up each.
    private static bool ItemsKept(Type item) => item.IsValueType || !NeedsMapping(item);

    private static class Items<T>
    {
        public static readonly bool Kept = ItemsKept(typeof(T));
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
        return FillList(source, fresh, map);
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

        // Only a tree's objects and components are ever remapped: a sealed kind of world object that is neither (a
        // material) is shared as is.
        if (typeof(EngineObject).IsAssignableFrom(fieldType))
        {
            return !fieldType.IsSealed || fieldType == typeof(GameObject) || typeof(Component).IsAssignableFrom(fieldType);
        }

        // A sealed class that is no template value, no array and no list is shared as is; anything else may hold
        // one of those at run time.
        return !fieldType.IsSealed || fieldType.IsArray ||
               (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>));
    }

    /// <summary>The clone map of one instantiation, and the component pairs whose fields are copied (the pairs of a
    /// tree cloned by its shape are the shape's).</summary>
    /// <remarks>
    /// A tree cloned the usual way fills a map from template objects to their clones; a tree with a
    /// <see cref="TreeShape"/> puts each clone in the template object's place in the shape's order instead.
    /// </remarks>
    internal sealed class CloneMap
    {
        private readonly Dictionary<EngineObject, EngineObject> objects = new(ReferenceEqualityComparer.Instance);
        private TreeShape? shape;

        /// <summary>The shape the tree is cloned by; null when it is cloned the usual way.</summary>
        public TreeShape? Shape => shape;

        /// <summary>The objects placed by <see cref="Shape"/>, in its order.</summary>
        public ReadOnlySpan<Placed> Placed => shape is null ? default : placed.AsSpan(0, shape.PlaceCount);
        // Wrapped, so putting an object in its place needs no check of the array's element type.
        private Placed[] placed = [];
        private Func<object?, object?>? remap;

        public readonly List<(Component Src, Component Dst, TypePlan Plan)> Pairs = [];

        public Func<object?, object?> Remap => remap ??= v => MapValue(v, this);

        public void Add(EngineObject source, EngineObject clone) => objects[source] = clone;

        /// <summary>The clone of a template object of the tree; false for objects outside it.</summary>
        public bool TryGet(EngineObject source, out EngineObject clone)
        {
            if (shape is null)
            {
                return objects.TryGetValue(source, out clone!);
            }

            if (shape.PlaceOf(source) is int at)
            {
                clone = placed[at].Object!;
                return true;
            }

            clone = null!;
            return false;
        }

        public EngineObject this[EngineObject source] =>
            TryGet(source, out var clone) ? clone : throw new KeyNotFoundException($"'{source.Name}' is not part of the cloned tree.");

        /// <summary>The clone of the tree's root.</summary>
        public GameObject Root(GameObject source) => shape is null ? (GameObject)objects[source] : (GameObject)placed[0].Object!;

        /// <summary>Starts a clone by <paramref name="treeShape"/>: the clones go in the places it gives.</summary>
        public Span<Placed> Place(TreeShape treeShape)
        {
            shape = treeShape;
            if (placed.Length < treeShape.PlaceCount)
            {
                placed = new Placed[treeShape.PlaceCount];
            }

            return placed.AsSpan(0, treeShape.PlaceCount);
        }

        public void Clear()
        {
            objects.Clear();
            Pairs.Clear();
            if (shape is not null)
            {
                // The clones are the world's now; the pooled map must not keep them alive.
                placed.AsSpan(0, shape.PlaceCount).Clear();
                shape = null;
            }
        }
    }

    /// <summary>
    /// The shape of a template tree cloned in bulk: its objects in the order a clone makes them (each object, its
    /// transform, its components, then its children), so a clone finds the copy of a template object by its place
    /// instead of filling a map of its own. The tree is checked against the shape before each clone, by reference
    /// and cheaply; a tree changed since is cloned the usual way until it has been cloned often enough again.
    /// </summary>
    /// <remarks>
    /// The shape is kept on the root's transform, whose plan slot is otherwise unused (transforms copy their pose
    /// themselves). A shape, once made, never changes, so one made on another thread may be read on any.
    /// </remarks>
    internal sealed class TreeShape
    {
        private readonly Node[] nodes;
        private readonly Dictionary<EngineObject, int> places;
        private readonly bool hearsCloned;

        private TreeShape(GameObject root)
        {
            var list = new List<Node>();
            places = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
            Walk(root, -1);
            nodes = [.. list];
            PlaceCount = places.Count;
            hearsCloned = list.Exists(n => Array.Exists(n.Plans, p => p.HearsCloned));

            void Walk(GameObject go, int parent)
            {
                int first = places.Count;
                places.Add(go, first);
                places.Add(go.Transform, first + 1);
                var components = new List<Component>();
                foreach (var c in go.ComponentSpan)
                {
                    if (c is not Transform && !c.IsDestroyed)
                    {
                        places.Add(c, places.Count);
                        components.Add(c);
                    }
                }

                var children = go.Transform.ChildSpan;
                int index = list.Count;
                list.Add(new Node(go, parent, first, children.Length, [.. components], components.ConvertAll(PlanOf).ToArray()));
                for (int i = 0; i < children.Length; i++)
                {
                    Walk(children[i].GameObject, index);
                }
            }
        }

        public int PlaceCount { get; }

        public int? PlaceOf(EngineObject source) => places.TryGetValue(source, out int at) ? at : null;

        /// <summary>The shape to clone <paramref name="root"/> by, once it is cloned in bulk and while the tree still has it.</summary>
        public static TreeShape? Of(GameObject root)
        {
            var holder = root.Transform;
            switch (holder.clonePlan)
            {
                case TreeShape shape when shape.Matches(root):
                    return shape;
                case TreeShape:
                    // The tree changed: count its clones again before shaping it anew.
                    holder.clonePlan = new CloneCount();
                    return null;
                case CloneCount count when ++count.Clones > TypePlan.ClonesBeforeCompiling:
                    return Make(root);
                case CloneCount:
                    return null;
                default:
                    holder.clonePlan = new CloneCount { Clones = 1 };
                    return null;
            }
        }

        public static TreeShape Make(GameObject root)
        {
            var shape = new TreeShape(root);
            root.Transform.clonePlan = shape;
            return shape;
        }

        /// <summary>Makes the tree's objects and components, without their fields, in the places of the shape.</summary>
        public void Build(CloneMap map)
        {
            var placed = map.Place(this);
            for (int n = 0; n < nodes.Length; n++)
            {
                ref readonly var node = ref nodes[n];
                var parent = node.Parent < 0 ? null : (GameObject)placed[nodes[node.Parent].FirstPlace].Object!;
                var dst = CreateObject(node.Source, parent);
                placed[node.FirstPlace].Object = dst;
                placed[node.FirstPlace + 1].Object = dst.Transform;
                var components = node.Components;
                for (int i = 0; i < components.Length; i++)
                {
                    placed[node.FirstPlace + 2 + i].Object = CreateComponent(components[i], node.Plans[i], dst);
                }
            }
        }

        /// <summary>Copies the fields of every component of the tree into its clone.</summary>
        public void Copy(CloneMap map)
        {
            var placed = map.Placed;
            for (int n = 0; n < nodes.Length; n++)
            {
                ref readonly var node = ref nodes[n];
                var components = node.Components;
                for (int i = 0; i < components.Length; i++)
                {
                    node.Plans[i].Copy(components[i], Unsafe.As<Component>(placed[node.FirstPlace + 2 + i].Object!), map);
                }
            }
        }

        /// <summary>Tells the clones that want to hear it what they were cloned from.</summary>
        public void NotifyCloned(CloneMap map)
        {
            if (!hearsCloned)
            {
                return;
            }

            var placed = map.Placed;
            for (int n = 0; n < nodes.Length; n++)
            {
                ref readonly var node = ref nodes[n];
                var components = node.Components;
                for (int i = 0; i < components.Length; i++)
                {
                    if (node.Plans[i].HearsCloned)
                    {
                        World.Invoke(Unsafe.As<Component>(placed[node.FirstPlace + 2 + i].Object!), components[i], static (x, source) => x.OnCloned(source));
                    }
                }
            }
        }

        // Whether the tree still holds the same objects and components, in the same order, as when it was shaped.
        private bool Matches(GameObject root)
        {
            int next = 0;
            return Matches(root, ref next) && next == nodes.Length;
        }

        private bool Matches(GameObject go, ref int next)
        {
            if (next >= nodes.Length)
            {
                return false;
            }

            ref readonly var node = ref nodes[next++];
            if (!ReferenceEquals(node.Source, go))
            {
                return false;
            }

            var components = go.ComponentSpan;
            var expected = node.Components;
            var children = go.Transform.ChildSpan;
            if (children.Length != node.ChildCount)
            {
                return false;
            }

            if (!SameComponents(go, components, expected))
            {
                return false;
            }

            for (int i = 0; i < children.Length; i++)
            {
                if (!Matches(children[i].GameObject, ref next))
                {
                    return false;
                }
            }

            return true;
        }

        // The object's components are its transform and then the shape's, none destroyed, as they nearly always
        // are; otherwise they are compared the way a clone picks them.
        private static bool SameComponents(GameObject go, ReadOnlySpan<Component> components, Component[] expected)
        {
            if (components.Length == expected.Length + 1 && ReferenceEquals(components[0], go.Transform))
            {
                int i = 0;
                while (i < expected.Length && ReferenceEquals(components[i + 1], expected[i]) && !expected[i].IsDestroyed)
                {
                    i++;
                }

                if (i == expected.Length)
                {
                    return true;
                }
            }

            int k = 0;
            for (int i = 0; i < components.Length; i++)
            {
                var c = components[i];
                if (c is Transform || c.IsDestroyed)
                {
                    continue;
                }

                if (k == expected.Length || !ReferenceEquals(expected[k], c))
                {
                    return false;
                }

                k++;
            }

            return k == expected.Length;
        }

        private readonly record struct Node(GameObject Source, int Parent, int FirstPlace, int ChildCount, Component[] Components, TypePlan[] Plans);
    }

    internal struct Placed
    {
        public EngineObject? Object;
    }

    /// <summary>Clones made of a tree not yet shaped.</summary>
    private sealed class CloneCount
    {
        public int Clones;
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
                    var item = f.FieldType.GetGenericArguments()[0];
                    var copyList = typeof(Cloner).GetMethod(nameof(CopyListField), BindingFlags.NonPublic | BindingFlags.Static)!
                        .MakeGenericMethod(item);
                    value = Expression.Call(copyList, value, Expression.Field(typedDst, f), map);
                }
                else if (f.FieldType.IsSealed && typeof(EngineObject).IsAssignableFrom(f.FieldType) && NeedsMapping(f.FieldType))
                {
                    // One object of the tree, or one outside it: a look-up and nothing else, as MapValue would give.
                    var mapObject = typeof(Cloner).GetMethod(nameof(MapObject), BindingFlags.NonPublic | BindingFlags.Static)!;
                    value = Expression.Convert(Expression.Call(mapObject, value, map), f.FieldType);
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
