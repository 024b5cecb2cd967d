/*
 * Builds the stage on which the player tests run. The probe clip, track and mixer turn timeline
 * time into an x position, so a test can read from one number which frame was last evaluated. Rig
 * puts that track on an asset, binds it to a target and hands out players whose events go into one
 * shared log; a test plays, calls Step to advance the world, then reads X and TakeEvents.
 * ProbeMixer.Made is static and shared by all rigs, so tests must not overlap, and disposing a rig
 * empties it.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline;
using Zandrel.Timeline.Utils;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace TimelineExtensions.Tests;

/// <summary>A clip that puts its object at x = <see cref="Offset"/> + the clip's local time.</summary>
public sealed class ProbeClip : TimelineClipBase
{
    public float Offset;

    /// <summary>
    /// Offset is copied when the playable is created, so changing the clip afterwards does not
    /// reach a graph already built.
    /// </summary>
    public override Playable CreateScriptPlayable(PlayableGraph graph)
    {
        var playable = ScriptPlayable<ProbeBehaviour>.Create(graph);
        playable.Behaviour.Offset = Offset;
        return playable;
    }
}

public sealed class ProbeBehaviour : PlayableBehaviourBase
{
    public float Offset;
}

/// <summary>Moves its bound object along x; saves the position before its first change and restores it on revert.</summary>
public sealed class ProbeTrack : TrackAssetBase
{
    protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
    {
        var mixer = ScriptPlayable<ProbeMixer>.Create(graph, inputCount);
        mixer.Behaviour.Track = this;
        mixer.Behaviour.Target = PlayableGraphExtensions.GetGenericBinding(graph.Resolver, this) as GameObject;
        return mixer;
    }
}

public sealed class ProbeMixer : MixerBehaviourBase
{
    /// <summary>
    /// Each mixer adds itself on construction. Tests that call Single on this list rely on exactly
    /// one track having been built since the last clear.
    /// </summary>
    public static readonly List<ProbeMixer> Made = [];
    public GameObject? Target;
    public int Reverts;
    /// <summary>
    /// Null means nothing has been moved since the last revert.
    /// </summary>
    private Vector3? saved;

    public ProbeMixer()
    {
        Made.Add(this);
    }

    /// <summary>
    /// Inputs are not blended: when several have weight, the last one in input order decides the
    /// position.
    /// </summary>
    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        var target = playerData as GameObject ?? Target;
        if (!target.Alive())
        {
            return;
        }

        // RevertChanges receives no player data, so the object moved here has to be remembered for
        // it.
        Target = target;
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInputWeight(i) > 0f && playable.GetInput(i) is { } clip && clip.GetBehaviour() is ProbeBehaviour b)
            {
                // Only the first write saves. Saving on each frame would replace the rig's
                // starting -1 with an already moved position such as 10.25.
                saved ??= target!.Transform.LocalPosition;
                target!.Transform.LocalPosition = new Vector3(b.Offset + (float)clip.Time, 0, 0);
            }
        }
    }

    public override void RevertChanges()
    {
        // Counted even when there is nothing to restore, so tests can tell how often a revert was
        // asked for.
        Reverts++;
        if (saved is { } s && Target.Alive())
        {
            Target!.Transform.LocalPosition = s;
        }

        saved = null;
    }
}

/// <summary>A timeline of one probe track bound to <see cref="Target"/>, with bookmarks on the timeline itself.</summary>
internal sealed class Rig : IDisposable
{
    public Rig(double length = 1.0, params (string Name, double Time, BookmarkOnReachBehaviour OnReach)[] bookmarks)
    {
        World = new World();
        World.MakeCurrent();
        Asset = new TimelineAsset("rig");
        Track = Asset.CreateTrack<ProbeTrack>("probe");
        var clip = Track.AddClip(new ProbeClip { Offset = 10 });
        clip.Duration = length;
        foreach (var (name, time, onReach) in bookmarks)
        {
            // Markers are created in the order given, not by time, so a test can make list order
            // and time order differ.
            var b = Asset.CreateMarker<TimelineBookmark>(time);
            b.Name = name;
            b.onReach = onReach;
        }

        Target = World.CreateObject("target");
        // Probe times give x of 10 or more, so -1 can only mean untouched or reverted.
        Target.Transform.LocalPosition = new Vector3(-1, 0, 0);
        Binder = new TimelineAssetBinder { timelineAsset = Asset };
        Binder.SetGenericBinding(Track, Target);
    }

    public World World { get; }

    public TimelineAsset Asset { get; }

    public ProbeTrack Track { get; }

    public GameObject Target { get; }

    public TimelineAssetBinder Binder { get; }

    public float X => Target.Transform.LocalPosition.X;

    public List<string> Events { get; } = [];

    /// <summary>A player on the binder whose events are written into <see cref="Events"/>.</summary>
    public PlayableGraphController Player(
        TimelineWrapMode wrap = TimelineWrapMode.None,
        StopPlaybackBehaviour stop = StopPlaybackBehaviour.ForceFirstFrame,
        TimelineUpdateMode mode = TimelineUpdateMode.GameTime)
    {
        var player = new PlayableGraphController(Binder, World.CreateObject("owner"), mode) { WrapMode = wrap, StopBehaviour = stop };
        Listen(player);
        return player;
    }

    /// <summary>
    /// Each call subscribes again, so listening twice to one player would log its events twice.
    /// </summary>
    public void Listen(ITimelineDirector player)
    {
        player.Played += _ => Events.Add("played");
        player.Paused += _ => Events.Add("paused");
        player.Stopped += _ => Events.Add("stopped");
        player.Completed += _ => Events.Add("completed");
        player.BookmarkReached += b => Events.Add("reached " + b.Name);
        player.BookmarkPlayed += b => Events.Add("played " + b.Name);
    }

    /// <summary>
    /// The default 0.25 is exact in binary, so summed times can be compared for equality.
    /// </summary>
    public void Step(int frames = 1, float dt = 0.25f)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>
    /// Emptying the log means each check sees only what happened since the previous one.
    /// </summary>
    public string TakeEvents()
    {
        string s = string.Join(", ", Events);
        Events.Clear();
        return s;
    }

    public void Dispose() => ProbeMixer.Made.Clear();
}
