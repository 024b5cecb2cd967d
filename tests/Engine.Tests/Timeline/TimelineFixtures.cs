/*
 * Shared helpers for the timeline tests: behaviours and components that record what they hear, a
 * minimal clip asset, and builders for a director and a one-clip timeline. A typical test creates
 * the asset with Activation, hands it to Director, calls Play itself and then advances the world
 * with Run.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

/// <summary>Writes every callback it hears into <see cref="Log"/>.</summary>
public sealed class RecordingBehaviour : PlayableBehaviour
{
    /// <summary>
    /// Can be replaced, so several behaviours may write into one list and show their relative
    /// order. "create" is logged during creation, before a test can swap the list.
    /// </summary>
    public List<string> Log = [];

    public override void OnGraphStart(Playable playable) => Log.Add("graph start");

    public override void OnGraphStop(Playable playable) => Log.Add("graph stop");

    public override void OnCreate(Playable playable) => Log.Add("create");

    public override void OnDestroy(Playable playable) => Log.Add("destroy");

    public override void OnPlaying(Playable playable, FrameInfo info) => Log.Add("play");

    public override void OnPaused(Playable playable, FrameInfo info) => Log.Add("pause");

    public override void PrepareFrame(Playable playable, FrameInfo info) => Log.Add("prepare");

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData) => Log.Add("process " + playerData);
}

/// <summary>A clip asset whose playable only knows its clip.</summary>
public sealed class ProbeClip : PlayableAsset
{
    /// <summary>
    /// The owner is ignored; the new playable belongs to the graph passed in.
    /// </summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner) => ScriptPlayable<ClipBehaviour>.Create(graph);
}

/// <summary>Counts notifications by marker name.</summary>
public sealed class NotificationLog : Component, INotificationHandler
{
    public List<string> Heard = [];

    public void OnNotify(Playable origin, ITimelineNotification notification, object? context) =>
        Heard.Add(((Marker)notification).Name);
}

internal static class TimelineTest
{
    public static void Run(World world, int frames, float dt = 0.25f)
    {
        // Steps are separate frames, so 5 frames of 0.25 s are not the same as one of 1.25 s:
        // wrapping and markers are handled per step.
        for (int i = 0; i < frames; i++)
        {
            world.Step(dt);
        }
    }

    /// <summary>A director on a new object playing <paramref name="asset"/>.</summary>
    public static TimelineRunner Director(World world, TimelineAsset asset, TimelineWrapMode wrap = TimelineWrapMode.Hold)
    {
        // Nothing plays yet; the caller can still set bindings and subscribe to events before
        // calling Play.
        var director = world.CreateObject("director").AddComponent<TimelineRunner>();
        director.Asset = asset;
        director.WrapMode = wrap;
        return director;
    }

    /// <summary>A timeline with one activation track holding a clip from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static (TimelineAsset Asset, ActivationTrack Track) Activation(double start = 0, double end = 1)
    {
        var asset = new TimelineAsset("activation");
        var track = asset.CreateTrack<ActivationTrack>("Active");
        var clip = track.CreateClip<ActivationClip>();
        clip.Start = start;
        // Clips store a length rather than an end, so 0.5 to 1 becomes start 0.5, duration 0.5.
        // Equal start and end give a zero-length clip.
        clip.Duration = end - start;
        return (asset, track);
    }
}
