/*
 * Plays one pooled effect at a time for a track, driven by the Play and Stop markers on it. When
 * the graph starts, the mixer registers itself on the track's output to receive those markers; its
 * frame processing picks up the binding and the pool for the bound template, and markers are
 * ignored until that has happened. A Play marker borrows an effect and parents it to the bound
 * object. A Stop marker, the effect's own end or, if the track asks for it, a revert sends it
 * back. Starts and stops are also reported on a shared event bus.
 */
using System.Globalization;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>Starts and stops pooled effects from its markers, parented to the bound object while they play.</summary>
public sealed class AttachedVfxTrack : TrackAssetBase
{
    public PostPlaybackBehaviour postPlayback = PostPlaybackBehaviour.Nothing;

    public enum PostPlaybackBehaviour
    {
        /// <summary>A revert leaves a running effect alone.</summary>
        Nothing = 0,

        /// <summary>A revert stops it and returns it to the pool.</summary>
        VfxStop = 1,
    }

    public PostPlaybackBehaviour PostPlayback { get => postPlayback; set => postPlayback = value; }

    public override bool CanCreateTrackMixer() => true;

    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = ScriptPlayable<AttachedVfxMixerBehaviour>.Create(graph, inputCount);
        mixer.Behaviour.Track = this;
        return mixer;
    }
}

/// <summary>The binding of an attached-effect track: the effect's template, and the parent it plays under.</summary>
public sealed class AttachedVfxParent : Component
{
    public GameObject? _prefab;

    public GameObject? Prefab { get => _prefab; set => _prefab = value; }
}

public enum AttachedVfxEventAction
{
    Play = 0,
    Stop = 1,
}

public sealed class AttachedVfxEvent : Marker, ITimelineNotification
{
    public AttachedVfxEventAction _eventAction = AttachedVfxEventAction.Play;
    /// <summary>
    /// Drawn once when the marker is constructed and stored as culture-independent text, so the id
    /// reads the same on every machine.
    /// </summary>
    public ExposedName id = ExposedName.FromString(
        GameRandom.Range(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture));

    public AttachedVfxEventAction EventAction { get => _eventAction; set => _eventAction = value; }

    public ExposedName Id => id;

    public NotificationFlags flags => NotificationFlags.EditorPreview | NotificationFlags.Retroactive;

    NotificationFlags ITimelineNotification.Flags => flags;

    /// <summary>
    /// The mixer compares this with its own track and ignores markers that belong to another one.
    /// </summary>
    public TrackAsset? SourceTrack => Track;
}

/// <summary>An effect that an attached-effect track plays; it reports when it has finished by itself.</summary>
public abstract class AttachedVfx : Component
{
    /// <summary>
    /// The mixer subscribes when it borrows the effect and unsubscribes when it returns it, so it
    /// hears only the effect it currently holds.
    /// </summary>
    public Action? OnStoppedPlaying;

    public Transform? Parent { get; private set; }

    public abstract void Play();

    public abstract void Stop();

    protected internal abstract void OnInitialize();

    public void Initialize() => OnInitialize();

    /// <summary>Re-parents without keeping the world pose: the local pose now counts from the new parent.</summary>
    public void ParentTo(Transform? parent)
    {
        Parent = parent;
        Transform.SetParent(parent);
    }

    protected void RaiseStopped() => OnStoppedPlaying?.Invoke();
}

/// <summary>
/// Plays a particle system together with its children. Without a particle system assigned, every
/// operation does nothing.
/// </summary>
public sealed class AttachedParticleVfx : AttachedVfx
{
    public bool _clearParticlesOnStop;
    public ParticleSystem? _particleSystem;

    public override void Play() => _particleSystem?.Play(true);

    public override void Stop()
    {
        if (_particleSystem is null)
        {
            return;
        }

        // Only emission ends here, so particles already alive live on unless the clear below
        // removes them.
        _particleSystem.Stop(true, ParticleStopBehaviour.StopEmitting);
        if (_clearParticlesOnStop)
        {
            _particleSystem.Clear(true);
        }
    }

    protected internal override void OnInitialize()
    {
        if (_particleSystem is null)
        {
            return;
        }

        // The callback is how a particle system that runs out by itself reaches RaiseStopped, and
        // through it the mixer that returns the effect to its pool.
        _particleSystem.StopAction = ParticleStopAction.Callback;
        _particleSystem.OnStopped = RaiseStopped;
    }
}

public sealed class AttachedTimelineDirectorVfx : AttachedVfx
{
    public TimelineDirector? _timelineDirector;

    public override void Play() => _timelineDirector?.Player.PlayFromStart();

    public override void Stop() => _timelineDirector?.Player.Stop();

    protected internal override void OnInitialize()
    {
        if (_timelineDirector is not null)
        {
            // This adds a handler on each call, unlike the particle version, which assigns its
            // own. Initialise an instance once, as the pool's factory does, or one completion is
            // reported several times.
            _timelineDirector.Player.Completed += _ => RaiseStopped();
        }
    }
}

/// <summary>One pool of effects per template, for the whole run.</summary>
public sealed class AttachedVfxPools
{
    private readonly Dictionary<GameObject, ObjectPool<AttachedVfx>> _pools = new(16);
    private readonly List<AttachedVfx> _prewarmBuffer = new(16);

    public static AttachedVfxPools Instance { get; private set; } = new();

    /// <summary>
    /// Starts over with no pools. A mixer that has already fetched its pool keeps that reference
    /// and goes on using it.
    /// </summary>
    public static void Initialize() => Instance = new AttachedVfxPools();

    public bool TryGetPool(GameObject? prefab, out ObjectPool<AttachedVfx>? pool)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        bool found = _pools.TryGetValue(prefab, out var p);
        pool = p;
        return found;
    }

    /// <summary>
    /// Registers a new pool for the template. A template that already has one makes the dictionary
    /// throw, so use GetOrAddPool when that is not known.
    /// </summary>
    public ObjectPool<AttachedVfx> AddPool(GameObject? prefab, int poolSize, bool prewarm)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        var pool = new ObjectPool<AttachedVfx>(
            () =>
            {
                // The factory runs whenever the pool needs a new instance, possibly long after
                // this method returned, so the template may have been destroyed in the meantime.
                if (!prefab.Alive())
                {
                    throw new ArgumentNullException(nameof(prefab));
                }

                var instance = World.Current.Instantiate(prefab);
                var attachedVfxComponent = GetOrAddAttachedVfx(instance) ?? throw new ArgumentNullException("attachedVfxComponent");
                // Initialising here hooks up the end-of-play report once per instance, not once
                // per borrowing.
                attachedVfxComponent.OnInitialize();
                return attachedVfxComponent;
            },
            onDestroy: vfx => vfx.GameObject.World?.Destroy(vfx.GameObject),
            maxIdle: poolSize);
        if (prewarm)
        {
            PrewarmPool(pool, poolSize);
        }

        _pools.Add(prefab, pool);
        return pool;
    }

    /// <summary>
    /// A pool made on demand keeps at most one idle effect and creates none ahead of time; call
    /// AddPool first for a larger or prewarmed one.
    /// </summary>
    public ObjectPool<AttachedVfx> GetOrAddPool(GameObject prefab) =>
        TryGetPool(prefab, out var pool) ? pool! : AddPool(prefab, 1, false);

    public void PrewarmPool(ObjectPool<AttachedVfx> pool, int poolSize)
    {
        _prewarmBuffer.Clear();
        for (int i = 0; i < poolSize; i++)
        {
            // All instances are taken before any is returned. Releasing each one straight away
            // would let the next Get hand back the same instance, so a poolSize of 3 would create
            // one effect instead of three.
            _prewarmBuffer.Add(pool.Get());
        }

        foreach (var vfx in _prewarmBuffer)
        {
            pool.Release(vfx);
        }

        _prewarmBuffer.Clear();
    }

    public bool RemovePool(GameObject prefab) => _pools.Remove(prefab);

    /// <summary>The effect component on the root of a new instance, added for a particle system or a director when missing.</summary>
    public static AttachedVfx GetOrAddAttachedVfx(GameObject instance)
    {
        // The order decides when a root has several candidates: an existing effect component wins,
        // then a particle system, then a director. A root with both a particle system and a
        // director is therefore played through its particles.
        if (instance.GetComponent<AttachedVfx>() is { } vfx)
        {
            return vfx;
        }

        if (instance.GetComponent<ParticleSystem>() is { } particles)
        {
            var added = instance.AddComponent<AttachedParticleVfx>();
            added._particleSystem = particles;
            return added;
        }

        if (instance.GetComponent<TimelineDirector>() is { } director)
        {
            var added = instance.AddComponent<AttachedTimelineDirectorVfx>();
            added._timelineDirector = director;
            return added;
        }

        throw new ArgumentException(
            $"'{instance.Name}' has no attached-effect component, particle system or TimelineDirector on its root; add one of these to the template's root.",
            nameof(instance));
    }
}

/// <summary>Reports every attached effect that starts or stops, to whoever listens.</summary>
public sealed class AttachedVfxEventBus
{
    public Action<AttachedVfx>? OnAttachedVfxPlayed;
    public Action<AttachedVfx>? OnAttachedVfxStopped;

    public static AttachedVfxEventBus Instance { get; private set; } = new();

    public static void Initialize() => Instance = new AttachedVfxEventBus();
}

public sealed class AttachedVfxMixerBehaviour : MixerBehaviourBase, INotificationHandler
{
    private ObjectPool<AttachedVfx>? _pool;
    private bool _initialized;
    private bool _isReceivingNotifications;
    private AttachedVfx? _attachedVfx;
    private AttachedVfxParent? _attachedVfxParent;

    public AttachedVfxTrack? AttachedVfxTrack => Track as AttachedVfxTrack;

    /// <summary>The effect playing now, if any.</summary>
    public AttachedVfx? Playing => _attachedVfx;

    public override void OnGraphStart(Playable playable)
    {
        base.OnGraphStart(playable);
        // A graph can start more than once; the flag keeps the mixer from registering twice and
        // handling each marker twice.
        if (_isReceivingNotifications)
        {
            return;
        }

        _isReceivingNotifications = true;
        var graph = playable.Graph;
        for (int i = 0; i < graph.OutputCount; i++)
        {
            if (graph.GetOutput(i).ReferenceObject == Track)
            {
                graph.GetOutput(i).AddReceiver(this);
                break;
            }
        }
    }

    public override void OnGraphStop(Playable playable)
    {
        base.OnGraphStop(playable);
        RevertChanges();
    }

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        // A bound object of another type fails this cast, while null passes and leaves the mixer
        // idle.
        var binding = (AttachedVfxParent?)playerData;
        // The first living binding with a living template is kept for the mixer's lifetime;
        // changing the binding or its Prefab afterwards does not change the pool used.
        if (!_initialized && binding.Alive() && binding!.Prefab.Alive())
        {
            _attachedVfxParent = binding;
            _pool = AttachedVfxPools.Instance.GetOrAddPool(binding.Prefab!);
            _initialized = true;
        }
    }

    public void OnNotify(Playable origin, ITimelineNotification notification, object? context)
    {
        if (notification is not AttachedVfxEvent e || e.SourceTrack != Track || !_initialized)
        {
            return;
        }

        switch (e.EventAction)
        {
            case AttachedVfxEventAction.Stop:
                StopPlaying();
                break;
            case AttachedVfxEventAction.Play:
                StartPlaying();
                break;
            default:
                throw new NotImplementedException();
        }
    }

    private void StartPlaying()
    {
        // The mixer holds one effect, so a second Play marker first stops and returns the running
        // one, then starts afresh.
        StopPlaying();
        _attachedVfx = GetAttachedVfxFromPool();
        _attachedVfx.Play();
        AttachedVfxEventBus.Instance.OnAttachedVfxPlayed?.Invoke(_attachedVfx);
    }

    private AttachedVfx GetAttachedVfxFromPool()
    {
        var vfx = _pool!.Get();
        // The parent is checked at each start because it can be destroyed after the binding was
        // picked up; the effect then plays without a parent.
        vfx.ParentTo(_attachedVfxParent.Alive() ? _attachedVfxParent!.Transform : null);
        vfx.OnStoppedPlaying += OnStoppedPlaying;
        return vfx;
    }

    private void StopPlaying()
    {
        if (_attachedVfx is null)
        {
            return;
        }

        _attachedVfx.Stop();
        // Listeners are told before the release, while the effect is still parented to the bound
        // object.
        AttachedVfxEventBus.Instance.OnAttachedVfxStopped?.Invoke(_attachedVfx);
        ReleaseAttachedVfxToPool();
    }

    private void ReleaseAttachedVfxToPool()
    {
        var vfx = _attachedVfx!;
        _pool!.Release(vfx);
        vfx.OnStoppedPlaying -= OnStoppedPlaying;
        // Detaching keeps the idle effect from being destroyed along with the bound object.
        vfx.ParentTo(null);
        _attachedVfx = null;
    }

    /// <summary>
    /// An effect that ends by itself takes the same path as a Stop marker, including the bus report
    /// and the return to the pool.
    /// </summary>
    private void OnStoppedPlaying() => StopPlaying();

    /// <summary>
    /// With the Nothing setting a running effect outlives the graph; the mixer stays subscribed, so
    /// the effect still returns to the pool when it ends.
    /// </summary>
    public override void RevertChanges()
    {
        if (AttachedVfxTrack?.PostPlayback == AttachedVfxTrack.PostPlaybackBehaviour.VfxStop)
        {
            StopPlaying();
        }
    }
}
