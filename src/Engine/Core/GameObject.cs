using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A named node of the scene tree holding components. An object built while no world is current (or
/// under a template) is a template: it never runs, but code may read its fields and
/// <see cref="World.Instantiate{T}(T, Transform?)"/> clones it into a world.
/// </summary>
public sealed class GameObject : EngineObject
{
    // The lifecycle steps of the two transform kinds, known ahead for the transform every object is made with.
    private static readonly int TransformSteps = World.LifecycleMaskOf(typeof(Transform));
    private static readonly int RectTransformSteps = World.LifecycleMaskOf(typeof(RectTransform));

    // Bumped whenever an object is switched on or off or moves in the tree, so a walk over a tree can tell
    // whether what it learnt of the tree's activity still holds after running a callback.
    private static int hierarchyVersion;

    // The components, the transform first, in an array of the object's own rather than a list: a list object more
    // for each object adds up over a board's thousands. Code outside the engine sees them through a view.
    private Component[] components;
    private int componentCount;
    private ComponentList? componentView;
    private bool activeSelf = true;
    private string name;

    public GameObject(string name, GameObject? parent = null, bool ui = false)
        : this(name, parent?.World ?? (parent is null ? World.Current : null), ui)
    {
        if (parent is not null)
        {
            Transform.SetParent(parent.Transform);
        }
    }

    private GameObject(string name, World? world, bool ui, int componentCapacity = 4)
    {
        this.name = name;
        components = new Component[componentCapacity];
        Transform = ui ? new RectTransform() { lifecycleMask = RectTransformSteps } : new Transform() { lifecycleMask = TransformSteps };
        Transform.GameObject = this;
        components.AsSpan()[0] = Transform;
        componentCount = 1;
        World = world;
        world?.AddRoot(this);
    }

    /// <summary>Builds a template root: it belongs to no world, whatever world is current.</summary>
    public static GameObject CreateTemplate(string name, bool ui = false) => new(name, (World?)null, ui);

    /// <summary>Builds an object in a given world (or a template with null).</summary>
    public static GameObject Create(string name, World? world, bool ui = false) => new(name, world, ui);

    /// <summary>An object with room for <paramref name="componentCapacity"/> components, its transform included.</summary>
    internal static GameObject Create(string name, World? world, bool ui, int componentCapacity) =>
        new(name, world, ui, Math.Max(componentCapacity, 1));

    /// <summary>
    /// Makes ready now, on any thread, what this template's first clones would otherwise work out on the main thread:
    /// how to copy each of its component types, and with <paramref name="bulk"/> (a template cloned by the thousand)
    /// the compiled code that copies them fast.
    /// </summary>
    public void PrepareClones(bool bulk = false) => Cloner.Prepare(this, bulk);

    public override string Name
    {
        get => name;
        set => name = value;
    }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; internal set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The world this object runs in; null for templates.</summary>
    public World? World { get; internal set; }

    public bool IsTemplate => World is null;

    /// <summary>The components in order, the transform first, as a view that follows later changes.</summary>
    public IReadOnlyList<Component> Components => componentView ??= new ComponentList(this);

    /// <summary>The components as they are now, for the engine's own walks.</summary>
    internal ReadOnlySpan<Component> ComponentSpan => new(components, 0, componentCount);

    /// <summary>How many components the object has now, for walks that must see components added on the way.</summary>
    internal int ComponentCount => componentCount;

    internal Component ComponentAt(int index) => components[index];

    public bool ActiveSelf => activeSelf;

    internal static int HierarchyVersion => hierarchyVersion;

    internal static void HierarchyChanged() => hierarchyVersion++;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        hierarchyVersion++;
        World?.RefreshTree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    internal void Attach(Component component, bool notify = true)
    {
        component.GameObject = this;
        if (componentCount == components.Length)
        {
            Array.Resize(ref components, components.Length * 2);
        }

        // Through a span: no check of the array's element type for each component.
        components.AsSpan()[componentCount++] = component;
        if (notify)
        {
            World?.RefreshComponent(component);
        }
    }

    internal void Detach(Component component)
    {
        int at = Array.IndexOf(components, component, 0, componentCount);
        if (at >= 0)
        {
            Array.Copy(components, at + 1, components, at, componentCount - at - 1);
            components[--componentCount] = null!;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        var span = ComponentSpan;
        if (Kind<T>.IsSealed)
        {
            // A sealed kind is found by its type alone, without a cast test for each component passed over.
            var type = typeof(T);
            foreach (var c in span)
            {
                if (c.GetType() == type && !c.IsDestroyed)
                {
                    return Unsafe.As<T>(c);
                }
            }

            return null;
        }

        foreach (var c in span)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    private static class Kind<T>
    {
        public static readonly bool IsSealed = typeof(T).IsSealed;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in ComponentSpan)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        return result;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildSpan)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(this, result, includeInactive);
        return result;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into <paramref name="results"/> (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(this, results, includeInactive);
    }

    // Walks a whole subtree (the whole world, for FindObjectsOfType) into the caller's list: no list per object.
    internal static void CollectInChildren<T>(GameObject go, List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelf)
        {
            return;
        }

        var own = go.ComponentSpan;
        for (int i = 0; i < own.Length; i++)
        {
            if (own[i] is T t && !own[i].IsDestroyed)
            {
                into.Add(t);
            }
        }

        var children = go.Transform.ChildSpan;
        for (int i = 0; i < children.Length; i++)
        {
            CollectInChildren(children[i].GameObject, into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var child in current.Transform.ChildSpan)
            {
                if (child.GameObject.Name == part)
                {
                    next = child.GameObject;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }
}

/// <summary>The components of an object as code outside the engine reads them: a live view of the object's own array.</summary>
internal sealed class ComponentList(GameObject owner) : IReadOnlyList<Component>
{
    public int Count => owner.ComponentCount;

    public Component this[int index] =>
        (uint)index < (uint)owner.ComponentCount ? owner.ComponentAt(index) : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<Component> GetEnumerator()
    {
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            yield return owner.ComponentAt(i);
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
