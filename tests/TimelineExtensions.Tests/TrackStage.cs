using Engine;
using Engine.Timeline;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

/// <summary>
/// One timeline played by the library's player in manual mode, so each check evaluates the graph at a chosen
/// timeline time.
/// </summary>
internal sealed class TrackStage : IDisposable
{
    private PlayableGraphController? player;

    public TrackStage()
    {
        World = new World();
        World.MakeCurrent();
        Asset = new TimelineAsset("stage");
        Binder = new TimelineAssetBinder { timelineAsset = Asset };
    }

    public World World { get; }

    public TimelineAsset Asset { get; }

    public TimelineAssetBinder Binder { get; }

    public PlayableGraphController Player => player ?? throw new InvalidOperationException("Not playing.");

    public T Track<T>(EngineObject? binding = null) where T : TrackAsset, new()
    {
        var track = Asset.CreateTrack<T>(typeof(T).Name + Asset.RootTracks.Count);
        Binder.SetGenericBinding(track, binding);
        return track;
    }

    /// <summary>Appends a clip of <paramref name="asset"/> from <paramref name="start"/> for <paramref name="length"/> seconds.</summary>
    public static TimelineClip Clip(TrackAsset track, PlayableAsset asset, double start, double length = 1.0)
    {
        var clip = track.AddClip(asset);
        clip.Start = start;
        clip.Duration = length;
        return clip;
    }

    public GameObject Object(string name = "target") => World.CreateObject(name);

    /// <summary>Builds the player (in manual mode) and plays it: one evaluation at time 0.</summary>
    public PlayableGraphController Play(StopPlaybackBehaviour stop = StopPlaybackBehaviour.Revert)
    {
        player ??= new PlayableGraphController(Binder, World.CreateObject("owner"), TimelineUpdateMode.Manual)
        {
            WrapMode = TimelineWrapMode.Hold,
            StopBehaviour = stop,
        };
        player.Play();
        return player;
    }

    /// <summary>Evaluates the playing graph at timeline time <paramref name="time"/>.</summary>
    public void At(double time)
    {
        Player.SetTime(time);
        Player.Evaluate(0f);
    }

    public void Dispose()
    {
        player?.Dispose();
        ProbeMixer.Made.Clear();
    }
}
