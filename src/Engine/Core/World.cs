using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Something the world steps once per frame after the per-frame steps of components. Lower <see cref="Order"/>
/// runs first; <see cref="WorldSystemOrder"/> names the places.
/// </summary>
public interface IWorldSystem
{
    int Order { get; }

    void Tick(World world);
}

/// <summary>
/// Where each world system ticks within <see cref="World.Step"/>: tweens first, so timelines and particles see
/// this frame's tweened values; audio last of the engine's, so it starts what the others scheduled this frame; a
/// program's own systems after all of them.
/// </summary>
public static class WorldSystemOrder
{
    public const int Tweens = 0;
    public const int Timelines = 5;
    public const int Particles = 10;
    public const int Audio = 100;

    /// <summary>The first place after the engine's systems; a program numbers its own from here.</summary>
    public const int Program = 1000;
}

/// <summary>
/// Owns the objects, clock, input and main-thread queue of one running game. The desktop host and the
/// headless host both drive it through <see cref="Step"/>; tests make a fresh one each.
/// </summary>
/// <remarks>
/// One frame: input snapshot, main-thread queue, first-frame steps of new components, per-frame steps,
/// world systems (in <see cref="WorldSystemOrder"/>), after-frame steps, end-of-frame destroys, then the
/// interface layout. The layout runs once a frame, last, so the host draws exactly what the frame left, and
/// the next frame's pointer is tested against what the player saw.
/// </remarks>
public sealed class World
{
    // Flows with the execution context, so tests on parallel threads each see their own world.
    private static readonly AsyncLocal<World?> current = new();

    private readonly List<GameObject> roots = [];
    private readonly List<Component> pendingFirstFrame = [];
    private readonly CallbackList frameList = new();
    private readonly CallbackList afterFrameList = new();
    private readonly CallbackList drawList = new();

    // Live canvases, so finding the root ones each frame does not walk the whole world for a handful of them.
    private readonly LiveList<UI.Canvas> liveCanvases = new();

    // The root canvases the last layout found, kept from frame to frame.
    private readonly List<UI.Canvas> rootCanvases = [];

    // Likewise the live renderers, which the renderer wants every frame; a board holds thousands of them.
    private readonly LiveList<RendererComponent> liveRenderers = new();
    private readonly LiveList<Camera> liveCameras = new();
    private readonly List<EngineObject> destroyQueue = [];
    private readonly HashSet<EngineObject> destroyQueued = [];
    private readonly List<IWorldSystem> systems = [];
    private IWorldSystem[]? systemsSnapshot;
    private readonly Dictionary<Type, object> services = [];

    // The cloner's maps, kept for the next instantiation (one per clone in progress: a clone's callbacks may clone).
    private readonly Stack<Cloner.CloneMap> cloneMaps = new();

    public World(Func<double>? realTime = null)
    {
        Clock = new GameClock(realTime);
        MainThread = new MainThreadContext();
        current.Value = this;
    }

    /// <summary>The world engine statics read; the last world made (or <see cref="MakeCurrent"/>) wins.</summary>
    public static World Current => current.Value ?? throw new InvalidOperationException("No world is running.");

    public static bool HasCurrent => current.Value is not null;

    public GameClock Clock { get; }

    public InputState Input { get; } = new();

    public ScreenState Screen { get; } = new();

    public MainThreadContext MainThread { get; }

    public IReadOnlyList<GameObject> Roots => roots;

    public bool IsQuitting { get; private set; }

    public void MakeCurrent() => current.Value = this;

    // ---- services -------------------------------------------------------------------------------

    public void SetService<T>(T service) where T : class
    {
        services[typeof(T)] = service;
        if (typeof(T) == typeof(PhysicsScene))
        {
            Physics = (PhysicsScene)(object)service;
        }
    }

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void RemoveService<T>() where T : class
    {
        services.Remove(typeof(T));
        if (typeof(T) == typeof(PhysicsScene))
        {
            Physics = null;
        }
    }

    // The physics service, kept at hand as well: every collider switched on asks for it, a board's by the thousand.
    internal PhysicsScene? Physics { get; private set; }

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public void AddSystem(IWorldSystem system)
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        systemsSnapshot = null;
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    // ---- frame ----------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> unscaled seconds.</summary>
    public void Step(float deltaTime, in InputSnapshot input = default)
    {
        current.Value = this;
        Clock.BeginFrame(deltaTime);
        Input.Apply(input);
        MainThread.Pump();
        RunFirstFrames();
        frameList.Run(static c => c.OnFrame());
        // A system added while the others tick (one made on first use) waits for the next frame.
        systemsSnapshot ??= [.. systems];
        foreach (var system in systemsSnapshot)
        {
            try
            {
                system.Tick(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        afterFrameList.Run(static c => c.OnAfterFrame());
        FlushDestroyQueue();
        try
        {
            UI.Canvas.RefreshAll(this, rootCanvases);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Clock.EndFrame();
    }

    /// <summary>The active root canvases in scene order, as laid out at the end of the last frame.</summary>
    public IReadOnlyList<UI.Canvas> RootCanvases => rootCanvases;

    /// <summary>Immediate-mode drawing, called by the host while it draws the frame.</summary>
    public void DrawImmediate() => drawList.Run(static c => c.OnDrawImmediate(), requireStarted: false);

    /// <summary>The application lost (true) or regained (false) the player's attention.</summary>
    public void Pause(bool paused)
    {
        foreach (var c in LiveComponents())
        {
            Invoke(c, paused, static (x, p) => x.OnPause(p));
        }
    }

    /// <summary>The application is closing: every live component hears it once.</summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        foreach (var c in LiveComponents())
        {
            Invoke(c, 0, static (x, _) => x.OnQuit());
        }
    }

    private List<Component> LiveComponents()
    {
        var result = new List<Component>();
        foreach (var root in roots.ToArray())
        {
            Collect(root.Transform);
        }

        return result;

        void Collect(Transform t)
        {
            foreach (var c in t.GameObject.ComponentSpan)
            {
                if (c.live && !c.IsDestroyed)
                {
                    result.Add(c);
                }
            }

            foreach (var child in t.ChildSpan)
            {
                Collect(child);
            }
        }
    }

    private void RunFirstFrames()
    {
        // Components enabled during a first-frame step join the same pass.
        for (int i = 0; i < pendingFirstFrame.Count; i++)
        {
            var c = pendingFirstFrame[i];
            if (c.IsDestroyed || !c.live || c.started)
            {
                continue;
            }

            c.started = true;
            Invoke(c, 0, static (x, _) => x.OnFirstFrame());
        }

        pendingFirstFrame.Clear();
    }

    // ---- objects --------------------------------------------------------------------------------

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    public GameObject CreateObject(string name, Transform? parent = null, bool ui = false)
    {
        var go = GameObject.Create(name, this, ui);
        if (parent is not null)
        {
            go.Transform.SetParent(parent);
        }

        return go;
    }

    /// <summary>Clones a template (or a live object) into this world under <paramref name="parent"/>.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}.", nameof(original)),
        };

        var map = Cloner.CloneTree(sourceRoot, cloneMaps);
        var root = map.Root(sourceRoot);
        var result = ReferenceEquals(original, sourceRoot) ? (T)(EngineObject)root : (T)map[original];
        Cloner.Adopt(root, this, parent);

        try
        {
            Cloner.NotifyCloned(map);
        }
        finally
        {
            Cloner.Release(map, cloneMaps);
        }

        RefreshTree(root);
        return result;
    }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || !destroyQueued.Add(obj))
        {
            return;
        }

        destroyQueue.Add(obj);
    }

    /// <summary>Destroys the object now.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed without its object.");
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void FlushDestroyQueue()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            DestroyImmediate(destroyQueue[i]);
        }

        destroyQueue.Clear();
        destroyQueued.Clear();
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        // Callbacks first, while the object still sits in its place; then unhook it.
        Teardown(go);
        go.Transform.DetachFromParent();
        roots.Remove(go);
    }

    private void Teardown(GameObject go)
    {
        int depth = scratchDepth++;
        int componentCount = go.ComponentCount, childCount = go.Transform.ChildCount;
        try
        {
            foreach (var c in CopyInto(componentScratch, depth, go.ComponentSpan))
            {
                StopComponent(c);
            }

            foreach (var child in CopyInto(childScratch, depth, go.Transform.ChildSpan))
            {
                Teardown(child.GameObject);
            }
        }
        finally
        {
            scratchDepth--;
            ReleaseScratch(depth, componentCount, childCount);
        }

        var components = go.ComponentSpan;
        for (int i = 0; i < components.Length; i++)
        {
            components[i].IsDestroyed = true;
        }

        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        StopComponent(c);
        c.GameObject.Detach(c);
        c.IsDestroyed = true;
    }

    private void StopComponent(Component c)
    {
        if (c.live)
        {
            c.live = false;
            Unregister(c);
            if (Has(c, Phase.Disable))
            {
                Invoke(c, 0, static (x, _) => x.OnDisable());
            }
        }

        if (c.created && !c.IsDestroyed)
        {
            c.created = false;
            if (Has(c, Phase.Destroyed))
            {
                Invoke(c, 0, static (x, _) => x.OnDestroyed());
            }
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result, includeInactive);
        return result;
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/>, into <paramref name="results"/> (cleared first).</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var root in roots)
        {
            GameObject.CollectInChildren(root, results, includeInactive);
        }
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    internal void RefreshTree(GameObject go) => RefreshTree(go, go.ActiveInHierarchy);

    // What the walk knows of an object's activity holds until a callback changes the tree; only then is it
    // looked up again, so a tree is not walked up to its root for each of its components.
    private void RefreshTree(GameObject go, bool active)
    {
        int depth = scratchDepth++;
        int componentCount = go.ComponentCount, childCount = go.Transform.ChildCount;
        int known = GameObject.HierarchyVersion;
        try
        {
            foreach (var c in CopyInto(componentScratch, depth, go.ComponentSpan))
            {
                if (known != GameObject.HierarchyVersion)
                {
                    active = go.ActiveInHierarchy;
                    known = GameObject.HierarchyVersion;
                }

                RefreshComponent(c, active);
            }

            foreach (var child in CopyInto(childScratch, depth, go.Transform.ChildSpan))
            {
                var childObject = child.GameObject;
                RefreshTree(childObject, known == GameObject.HierarchyVersion ? active && childObject.ActiveSelf : childObject.ActiveInHierarchy);
            }
        }
        finally
        {
            scratchDepth--;
            ReleaseScratch(depth, componentCount, childCount);
        }
    }

    // Walking the components or children of an object while callbacks may change them needs a copy; the copies
    // go in scratch arrays kept per nesting level (a callback that refreshes or destroys another tree nests one
    // level deeper), since objects are activated, deactivated and destroyed all through play.
    private readonly List<Component[]> componentScratch = [];
    private readonly List<Transform[]> childScratch = [];
    private int scratchDepth;

    // One bulk copy into an array of exactly the element type: no check of each entry against it.
    private static ReadOnlySpan<T> CopyInto<T>(List<T[]> scratch, int depth, ReadOnlySpan<T> list)
    {
        while (scratch.Count <= depth)
        {
            scratch.Add([]);
        }

        var buffer = scratch[depth];
        if (buffer.Length < list.Length)
        {
            buffer = new T[Math.Max(list.Length, Math.Max(4, buffer.Length * 2))];
            scratch[depth] = buffer;
        }

        list.CopyTo(buffer);
        return buffer.AsSpan(0, list.Length);
    }

    // Drops the references the copies held, so destroyed objects are not kept alive by a scratch array.
    private void ReleaseScratch(int depth, int componentCount, int childCount)
    {
        if (depth < componentScratch.Count)
        {
            var c = componentScratch[depth];
            c.AsSpan(0, Math.Min(componentCount, c.Length)).Clear();
        }

        if (depth < childScratch.Count)
        {
            var t = childScratch[depth];
            t.AsSpan(0, Math.Min(childCount, t.Length)).Clear();
        }
    }

    internal void RefreshComponent(Component c)
    {
        if (!c.IsDestroyed)
        {
            RefreshComponent(c, c.GameObject.ActiveInHierarchy);
        }
    }

    // With whether the component's object is active in the hierarchy, as of now.
    private void RefreshComponent(Component c, bool active)
    {
        if (c.IsDestroyed || c.GameObject.World != this || c.GameObject.IsDestroyed)
        {
            return;
        }

        if (active && !c.created)
        {
            c.created = true;
            if (Has(c, Phase.Create))
            {
                Invoke(c, 0, static (x, _) => x.OnCreate());
                if (c.IsDestroyed)
                {
                    return;
                }

                active = c.GameObject.ActiveInHierarchy;
            }
        }

        bool shouldLive = active && c.Enabled && c.created;
        if (shouldLive && !c.live)
        {
            c.live = true;
            Register(c);
            if (Has(c, Phase.Enable))
            {
                Invoke(c, 0, static (x, _) => x.OnEnable());
            }
        }
        else if (!shouldLive && c.live)
        {
            c.live = false;
            Unregister(c);
            if (Has(c, Phase.Disable))
            {
                Invoke(c, 0, static (x, _) => x.OnDisable());
            }
        }
    }

    /// <summary>The canvases active in the hierarchy and enabled, in the order they last came alive.</summary>
    internal IReadOnlyList<UI.Canvas> LiveCanvases => liveCanvases;

    /// <summary>The renderers active in the hierarchy and enabled, in the order they last came alive.</summary>
    public IReadOnlyList<RendererComponent> LiveRenderers => liveRenderers;

    /// <summary>The cameras active in the hierarchy and enabled, in the order they last came alive.</summary>
    internal IReadOnlyList<Camera> LiveCameras => liveCameras;

    // The kinds the renderer and the interface look up every frame keep a list of the live ones. Which kind a
    // component is, if any, is part of its steps, known once for its type.
    private void TrackLive(Component c, bool live)
    {
        var phases = PhasesOf(c);
        if ((phases & Phase.Tracked) == 0)
        {
            return;
        }

        if ((phases & Phase.Canvas) != 0)
        {
            Track(liveCanvases, (UI.Canvas)c, live);
        }
        else if ((phases & Phase.Renderer) != 0)
        {
            Track(liveRenderers, (RendererComponent)c, live);
        }
        else
        {
            Track(liveCameras, (Camera)c, live);
        }

        static void Track<T>(LiveList<T> list, T item, bool add) where T : Component
        {
            if (add)
            {
                list.Add(item);
            }
            else
            {
                list.Remove(item);
            }
        }
    }

    private void Register(Component c)
    {
        TrackLive(c, live: true);

        var phases = PhasesOf(c);
        if (!c.started)
        {
            if ((phases & (Phase.FirstFrame | Phase.Frame)) != 0)
            {
                pendingFirstFrame.Add(c);
            }
            else
            {
                c.started = true;
            }
        }

        if ((phases & Phase.Frame) != 0)
        {
            frameList.Add(c);
        }

        if ((phases & Phase.AfterFrame) != 0)
        {
            afterFrameList.Add(c);
        }

        if ((phases & Phase.DrawImmediate) != 0)
        {
            drawList.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        TrackLive(c, live: false);

        // Only the lists the type joined: switching colliders and renderers off is common in play.
        var phases = PhasesOf(c);
        if ((phases & Phase.Frame) != 0)
        {
            frameList.Remove(c);
        }

        if ((phases & Phase.AfterFrame) != 0)
        {
            afterFrameList.Remove(c);
        }

        if ((phases & Phase.DrawImmediate) != 0)
        {
            drawList.Remove(c);
        }
    }

    internal static void Invoke<TArg>(Component c, TArg arg, Action<Component, TArg> step)
    {
        try
        {
            step(c, arg);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    [Flags]
    private enum Phase
    {
        None = 0,
        FirstFrame = 1,
        Frame = 2,
        AfterFrame = 4,
        DrawImmediate = 8,
        Create = 16,
        Enable = 32,
        Disable = 64,
        Destroyed = 128,

        // Not steps: the live list the type belongs in.
        Canvas = 256,
        Renderer = 512,
        Camera = 1024,
        Tracked = Canvas | Renderer | Camera,
    }

    // Which steps a component's type overrides, kept on the component: only those are called.
    private static Phase PhasesOf(Component c)
    {
        if (c.lifecycleMask < 0)
        {
            c.lifecycleMask = (int)Phases.Of(c.GetType());
        }

        return (Phase)c.lifecycleMask;
    }

    private static bool Has(Component c, Phase phase) => (PhasesOf(c) & phase) != 0;

    /// <summary>The lifecycle mask of a component type, for components made without a world lookup (clones).</summary>
    internal static int LifecycleMaskOf(Type type) => (int)Phases.Of(type);

    private static class Phases
    {
        private static readonly ConcurrentDictionary<Type, Phase> Cache = new();

        public static Phase Of(Type type) => Cache.GetOrAdd(type, Compute);

        private static Phase Compute(Type type)
        {
            var p = Phase.None;
            if (typeof(UI.Canvas).IsAssignableFrom(type))
            {
                p |= Phase.Canvas;
            }
            else if (typeof(RendererComponent).IsAssignableFrom(type))
            {
                p |= Phase.Renderer;
            }
            else if (typeof(Camera).IsAssignableFrom(type))
            {
                p |= Phase.Camera;
            }

            if (Overrides(type, nameof(Component.OnCreate)))
            {
                p |= Phase.Create;
            }

            if (Overrides(type, nameof(Component.OnEnable)))
            {
                p |= Phase.Enable;
            }

            if (Overrides(type, nameof(Component.OnDisable)))
            {
                p |= Phase.Disable;
            }

            if (Overrides(type, nameof(Component.OnDestroyed)))
            {
                p |= Phase.Destroyed;
            }

            if (Overrides(type, nameof(Component.OnFirstFrame)))
            {
                p |= Phase.FirstFrame;
            }

            if (Overrides(type, nameof(Component.OnFrame)))
            {
                p |= Phase.Frame;
            }

            if (Overrides(type, nameof(Component.OnAfterFrame)))
            {
                p |= Phase.AfterFrame;
            }

            if (Overrides(type, nameof(Component.OnDrawImmediate)))
            {
                p |= Phase.DrawImmediate;
            }

            return p;
        }

        private static bool Overrides(Type type, string method)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }

    /// <summary>Components that want one step, in registration order; removals leave holes until the pass ends.</summary>
    private sealed class CallbackList
    {
        private readonly List<Component?> items = [];
        private readonly Dictionary<Component, int> index = [];
        private int holes;
        private int running;

        public void Add(Component c)
        {
            if (index.ContainsKey(c))
            {
                return;
            }

            index[c] = items.Count;
            items.Add(c);
        }

        public void Remove(Component c)
        {
            if (!index.Remove(c, out int i))
            {
                return;
            }

            items[i] = null;
            holes++;
        }

        public void Run(Action<Component> step, bool requireStarted = true)
        {
            if (running == 0)
            {
                Compact();
            }

            running++;
            try
            {
                int count = items.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = items[i];
                    if (c is null || !c.live || (requireStarted && !c.started))
                    {
                        continue;
                    }

                    try
                    {
                        step(c);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }
            }
            finally
            {
                running--;
            }
        }

        private void Compact()
        {
            if (holes == 0)
            {
                return;
            }

            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c is null)
                {
                    continue;
                }

                items[w] = c;
                index[c] = w;
                w++;
            }

            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }
}
