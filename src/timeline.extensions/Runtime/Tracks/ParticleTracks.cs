/*
 * Drives particle systems from timeline time in two ways. ParticleTrack simulates the system bound
 * to it: its mixer steps forward on normal frames, rebuilds the picture after a jump, and obeys
 * play and stop markers, which reach it as notifications or, in manual mode, through its own scan
 * of the track. AttachedParticleTrack binds a transform instead; its mixer borrows a particle
 * system from the active clip, places it at that transform every frame, and hands it back to the
 * same clip when that clip ends or another takes over.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline.Utils;

namespace Zandrel.Timeline;

/// <summary>Simulates its bound particle system from the timeline, with one seed per play, so seeking shows the same particles.</summary>
public sealed class ParticleTrack : TrackAssetBase
{
    /// <summary>Its markers need a mixer even without clips.</summary>
    public override bool CanCreateTrackMixer() => true;

    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        return CreateMixer<ParticleMixerBehaviour>(graph, inputCount);
    }
}

public sealed class ParticleClip : TimelineClipBase
{
    /// <summary>
    /// When set, a jump while this clip is active keeps the existing particles instead of
    /// simulating again from the clip's start.
    /// </summary>
    public bool dontReset;

    public override ClipCapabilities clipCaps => ClipCapabilities.None;

    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<ParticleBehaviour>.Create(graph);
        playable.Behaviour.DontResetOnSeek = dontReset;
        return playable;
    }
}

public sealed class ParticleBehaviour : PlayableBehaviourBase
{
    public bool DontResetOnSeek { get; set; }
}

public enum ParticleEventAction
{
    Play = 0,
    Stop = 1,
}

/// <summary>A marker that plays or stops the particle system of the track it lies on.</summary>
public sealed class ParticleEvent : Marker, ITimelineNotification
{
    public ParticleEventAction eventAction = ParticleEventAction.Play;
    public ParticleStopBehaviour stopBehaviour = ParticleStopBehaviour.StopEmitting;
    /// <summary>
    /// The random number gives each new marker its own id, and the invariant culture keeps its text
    /// the same on every machine.
    /// </summary>
    public ExposedName id = ExposedName.FromString(
        GameRandom.Range(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture));

    public ExposedName Id => id;

    /// <summary>Retroactive and also in tools' previews.</summary>
    public NotificationFlags flags => NotificationFlags.EditorPreview | NotificationFlags.Retroactive;

    NotificationFlags ITimelineNotification.Flags => flags;

    public TrackAsset? sourceTrack => Track;
}

public sealed class ParticleMixerBehaviour : MixerBehaviourBase, INotificationHandler
{
    public ParticleSystem? particle;
    /// <summary>
    /// Asks the next processed frame to restart the simulation from zero before anything else is
    /// simulated.
    /// </summary>
    public bool forceStart;
    /// <summary>
    /// Chosen once per play and reused after every stop within it, so a rebuilt picture matches the
    /// earlier one.
    /// </summary>
    public int currentSeed;
    /// <summary>
    /// False means the seed still has to be applied to the particle system.
    /// </summary>
    public bool isInitialized;
    public bool isReceivingNotifications;
    /// <summary>
    /// Lower bound of the next marker scan in manual mode.
    /// </summary>
    public double previousTime;

    /// <summary>Last evaluated local time per input, so one clip's time never reads as a step back for the next.</summary>
    private readonly List<float> lastEvaluatedTimes = [];
    /// <summary>
    /// Null before the first frame, so that frame is never taken for a seek.
    /// </summary>
    private double? lastMixerTime;
    private Playable? mixerPlayable;

    public bool IsManualMode { get; private set; }

    public float lastEvaluatedTime => lastEvaluatedTimes.Count > 0 ? lastEvaluatedTimes[^1] : float.MinValue;

    public override void OnPlaying(Playable playable, FrameInfo info)
    {
        base.OnPlaying(playable, info);
        mixerPlayable = playable;
        forceStart = true;
        currentSeed = Clock.FrameCount;
        isInitialized = false;
        UpdateTimeMode(playable.Graph);
        RegisterNotificationReceiver(playable.Graph);
    }

    /// <summary>
    /// A nested player counts as manual whatever its own update mode. A resolver of any other kind,
    /// null included, throws.
    /// </summary>
    public void UpdateTimeMode(PlayableGraph graph) => IsManualMode = graph.Resolver switch
    {
        PlayableGraphController player => player.Graph.UpdateMode == TimelineUpdateMode.Manual || player.IsNestedSequence,
        TimelineAssetBinder => false,
        TimelineRunner director => director.UpdateMode == TimelineUpdateMode.Manual,
        _ => throw new ArgumentOutOfRangeException(nameof(graph), graph.Resolver, "The graph's resolver is of an unknown kind."),
    };

    public void RegisterNotificationReceiver(PlayableGraph graph)
    {
        // Playing again must not add this mixer as a receiver twice, or each marker would be
        // handled twice.
        if (isReceivingNotifications)
        {
            return;
        }

        isReceivingNotifications = true;
        for (int i = 0; i < graph.OutputCount; i++)
        {
            var output = graph.GetOutput(i);
            if (output.ReferenceObject == Track)
            {
                output.AddReceiver(this);
                return;
            }
        }
    }

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        mixerPlayable = playable;
        particle = playerData as ParticleSystem;
        if (particle is null)
        {
            return;
        }

        // At zero or negative speed the frame ends before any time is recorded or anything is
        // simulated.
        double speed = playable.OutputCount > 0 ? playable.GetOutput(0).Speed : 1.0;
        if (speed <= 0)
        {
            return;
        }

        double mixerTime = playable.Time;
        // With a last time of 2.0 and a step of 0.1 the expected time is 2.1, so 2.1 is normal
        // playback and 5.0 is a seek. The tolerance absorbs rounding.
        bool seek = lastMixerTime is { } last && Math.Abs(mixerTime - (last + info.DeltaTime)) > 1e-6;
        lastMixerTime = mixerTime;
        // Runs before the check for inputs, so markers also work on a track without clips.
        if (IsManualMode)
        {
            ProcessEvents(playable, mixerTime);
        }

        if (playable.InputCount == 0)
        {
            return;
        }

        while (lastEvaluatedTimes.Count < playable.InputCount)
        {
            lastEvaluatedTimes.Add(float.MinValue);
        }

        float sum = 0f;
        for (int i = 0; i < playable.InputCount; i++)
        {
            // The system is stopped and cleared before it gets the seed, so no particles from an
            // earlier seed remain.
            if (!isInitialized)
            {
                particle.Stop(true, ParticleStopBehaviour.StopEmittingAndClear);
                particle.RandomSeed = unchecked((uint)currentSeed);
                isInitialized = true;
            }

            if (forceStart)
            {
                particle.Simulate(0f, true, true);
                forceStart = false;
            }

            float w = playable.GetInputWeight(i);
            var input = playable.GetInput(i)!;
            float c = (float)input.Time;
            // A frame without a time step, a seek, or a clip time that went back, such as from 1.5
            // to 0.2, cannot be reached by stepping forward. The initial float.MinValue never
            // reads as a step back.
            bool reset = info.DeltaTime <= 0f || seek || c < lastEvaluatedTimes[i];
            lastEvaluatedTimes[i] = c;
            if (w > 0f)
            {
                if (!reset)
                {
                    // Normal playback adds only this frame's step: speed 2 with a step of 0.02
                    // simulates 0.04 seconds.
                    particle.Simulate((float)(speed * info.DeltaTime), true, false);
                }
                else if (input.GetBehaviour() is ParticleBehaviour { DontResetOnSeek: true })
                {
                    // A zero-length step without a restart leaves the existing particles as they
                    // are.
                    particle.Simulate(0f, true, false);
                }
                else
                {
                    // Restarts and simulates up to the clip's local time in one go. A seek to 1.5
                    // seconds into the clip simulates 1.5 seconds from zero with the same seed.
                    particle.Simulate(c, true, true);
                }
            }

            sum += w;
        }

        // No clip is active, so the particles vanish at once, and the next active clip begins with
        // a fresh restart.
        if (sum <= 0f)
        {
            StopParticle();
        }
    }

    public void StopParticle()
    {
        if (!particle.Alive())
        {
            return;
        }

        particle!.Stop(true, ParticleStopBehaviour.StopEmittingAndClear);
        particle.Time = 0f;
        forceStart = true;
        // Forgets the clip times, so a later start at a lower time is not read as a step back.
        for (int i = 0; i < lastEvaluatedTimes.Count; i++)
        {
            lastEvaluatedTimes[i] = float.MinValue;
        }

        isInitialized = false;
    }

    public override void RevertChanges() => StopParticle();

    public void OnNotify(Playable origin, ITimelineNotification notification, object? context)
    {
        // The particle system is known only after a frame has been processed with one bound;
        // markers arriving earlier are dropped.
        if (notification is not ParticleEvent e || e.sourceTrack != Track || !particle.Alive())
        {
            return;
        }

        // Ignores markers still ahead, allowing a millisecond of slack: with a marker at 2.0, an
        // origin time of 1.9995 passes and 1.99 does not.
        if (e.Time > origin.Time + 0.001)
        {
            return;
        }

        switch (e.eventAction)
        {
            case ParticleEventAction.Stop:
                particle!.Stop(true, e.stopBehaviour);
                break;
            case ParticleEventAction.Play:
                particle!.Play(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(notification), e.eventAction, null);
        }
    }

    /// <summary>Manual evaluation announces no markers: pass those between the last time and this one by hand.</summary>
    public void ProcessEvents(Playable mixer, double currentTime)
    {
        if (Track is not null)
        {
            foreach (var m in Track.Markers)
            {
                // The window includes its start and excludes its end, so neighbouring frames never
                // share a marker. With frames at 1.9, 2.0 and 2.1, a marker at 2.0 is passed on
                // only by the last. After a jump back the window is empty, and markers ahead can
                // be raised again.
                if (m is ParticleEvent e && previousTime <= e.Time && e.Time < currentTime)
                {
                    OnNotify(mixer, e, null);
                }
            }
        }

        previousTime = currentTime;
    }
}

public interface IAttachedParticleClip
{
    ParticleSystem? GetParticle(IReferenceResolver? resolver);

    Vector3 ParticleOffset { get; }

    /// <summary>
    /// Counterpart of GetParticle: the clip that supplied the system decides whether it must be
    /// destroyed.
    /// </summary>
    void DisposeParticle(IReferenceResolver? resolver, ParticleSystem? particle);
}

/// <summary>Keeps a clip's particle system (a scene one, or a copy of a template) at its bound transform while the clip plays.</summary>
public sealed class AttachedParticleTrack : TrackAssetBase
{
    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        return CreateMixer<AttachedParticleMixerBehaviour>(graph, inputCount);
    }
}

public sealed class AttachedParticleClip : TimelineClipBase, IAttachedParticleClip
{
    // Stored data under the older name "prefab" is read into this field too.
    private ExposedReference<ParticleSystem> particleReference;
    private Vector3 Offset;
    private ExposedReference<Transform> parent;

    public ExposedReference<ParticleSystem> ParticleReference { get => particleReference; set => particleReference = value; }

    public ExposedReference<Transform> Parent { get => parent; set => parent = value; }

    public Vector3 ParticleOffset { get => Offset; set => Offset = value; }

    public override ClipCapabilities clipCaps => ClipCapabilities.None;

    public override Playable CreateScriptPlayable(PlayableGraph graph) => ScriptPlayable<PlayableBehaviourBase>.Create(graph);

    public ParticleSystem? GetParticle(IReferenceResolver? resolver)
    {
        var resolved = particleReference.Resolve(resolver);
        if (resolved is null)
        {
            return null;
        }

        // A scene system is used directly; only a template is copied.
        if (!resolved.GameObject.IsTemplate)
        {
            return resolved;
        }

        var parentTransform = GetParticlesParent(resolver);
        // Without a parent the copy goes into the current world.
        var world = parentTransform?.GameObject.World ?? World.Current;
        var copy = world!.Instantiate(resolved.GameObject, parentTransform);
        return copy.GetComponent<ParticleSystem>();
    }

    public Transform? GetParticlesParent(IReferenceResolver? resolver) => parent.Resolve(resolver);

    public void DisposeParticle(IReferenceResolver? resolver, ParticleSystem? particle)
    {
        // The referenced scene system is not the mixer's to destroy; only a copy differs from the
        // resolved reference and goes on to be destroyed.
        if (particle is null || particle == particleReference.Resolve(resolver))
        {
            return;
        }

        particle.GameObject.World?.Destroy(particle.GameObject);
    }
}

public sealed class AttachedParticleMixerBehaviour : MixerBehaviourBase
{
    /// <summary>
    /// At most one system is held at a time, and particleOwner is the clip it came from.
    /// </summary>
    public ParticleSystem? particle;
    public Playable? rootPlayable;
    public IAttachedParticleClip? particleOwner;
    public IReferenceResolver? resolver;

    public override void OnGraphStart(Playable playable)
    {
        rootPlayable = playable.Graph.GetRootPlayable(0);
        resolver = playable.Graph.Resolver;
        base.OnGraphStart(playable);
    }

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        var binding = playerData as Transform;
        if (playable.InputCount == 0)
        {
            DestroyObsoleteParticle();
            return;
        }

        float sum = 0f;
        for (int i = 0; i < playable.InputCount; i++)
        {
            float w = playable.GetInputWeight(i);
            sum += w;
            var input = playable.GetInput(i);
            if (input?.GetBehaviour() is not PlayableBehaviourBase { ClipReference: { } clipAsset })
            {
                continue;
            }

            // Every clip on this track has to implement the interface, inactive ones too, because
            // the cast comes before the weight check.
            var clip = (IAttachedParticleClip)clipAsset;
            if (w <= 0f)
            {
                continue;
            }

            // The old system must go back before particleOwner changes, since only its own clip
            // can tell a copy from a scene system.
            if (clip != particleOwner)
            {
                DestroyObsoleteParticle();
            }

            // Also true when the held system was destroyed elsewhere, in which case the clip is
            // asked for another.
            if (!particle.Alive())
            {
                particleOwner = clip;
                particle = clip.GetParticle(resolver);
                // The field stays null, so the clip is asked again on the next frame.
                if (particle is null)
                {
                    continue;
                }

                particle.Clear(true);
                particle.Stop(true, ParticleStopBehaviour.StopEmitting);
                // A constant seed makes the particles repeat from one play to the next.
                particle.RandomSeed = 0;
                particle.Play(true);
            }

            // Written every frame so the particles follow the transform. The offset is added
            // without rotation: a binding at (1, 0, 0) with offset (0, 2, 0) gives (1, 2, 0).
            // Without a binding the offset counts from the origin.
            particle!.Transform.Position = (binding.Alive() ? binding!.Position : Vector3.Zero) + clip.ParticleOffset;
            double speed = rootPlayable?.Speed ?? 1.0;
            if (info.DeltaTime > 0f)
            {
                particle.Simulate((float)(speed * info.DeltaTime), true, false);
            }
            else
            {
                // With no time step the picture is rebuilt from zero to the clip's local time.
                particle.Simulate((float)input!.Time, true, true);
            }

            // The first active clip in input order wins; an overlapping later one waits until the
            // weight of the first is zero.
            break;
        }

        if (sum <= 0f)
        {
            DestroyObsoleteParticle();
        }
    }

    public void DestroyObsoleteParticle()
    {
        // A copy is destroyed by its clip, while a scene system stays in the scene and therefore
        // has to be stopped and cleared below.
        particleOwner?.DisposeParticle(resolver, particle);
        if (particle.Alive())
        {
            particle!.Stop(true, ParticleStopBehaviour.StopEmitting);
            particle.Clear(true);
        }

        // With the field empty, further calls have nothing left to release.
        particle = null;
    }

    public override void RevertChanges() => DestroyObsoleteParticle();
}
