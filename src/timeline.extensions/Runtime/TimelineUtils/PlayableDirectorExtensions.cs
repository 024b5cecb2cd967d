using System.Globalization;
using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline.Utils;

/// <summary>
/// Operations for timelines played by the engine's own director: find tracks and clips by name, bind, mute,
/// play from the start, after a delay or at a speed, pause at the end, stop. Where an operation needs the
/// director's graph, it builds it first when there is none.
/// </summary>
public static partial class PlayableDirectorExtensions
{
    private static readonly Action<TrackAsset> Mute = static t => t.Muted = true;
    private static readonly Action<TrackAsset> Unmute = static t => t.Muted = false;

    /// <summary>The first track named <paramref name="trackName"/>, nested ones included; none is a failure naming both.</summary>
    public static T GetTrack<T>(this TimelineRunner director, string trackName) where T : TrackAsset
    {
        ArgumentNullException.ThrowIfNull(director);
        var asset = director.Asset;
        if (asset is not null)
        {
            foreach (var track in asset.OutputTracks)
            {
                if (track is not null && GetTrackRecursive<T>(track, trackName) is { } found)
                {
                    return found;
                }
            }
        }

        throw new ArgumentNullException("Could not find the track " + trackName + " on " + asset?.Name);
    }

    /// <summary>The track itself or the first match among its child tracks; a match of another type is a cast failure.</summary>
    public static T? GetTrackRecursive<T>(TrackAsset trackAsset, string trackName) where T : TrackAsset
    {
        ArgumentNullException.ThrowIfNull(trackAsset);
        if (trackAsset.Name == trackName)
        {
            return (T)trackAsset;
        }

        foreach (var child in trackAsset.ChildTracks)
        {
            if (child is not null && GetTrackRecursive<T>(child, trackName) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The asset of the first clip named <paramref name="clipName"/> on the track; null when it is not a <typeparamref name="T"/>.</summary>
    public static T? GetClip<T>(this TimelineRunner director, string trackName, string clipName) where T : class
    {
        var track = director.GetTrack<TrackAsset>(trackName);
        foreach (var clip in track.Clips)
        {
            if (clip.DisplayName == clipName)
            {
                return clip.Asset as T;
            }
        }

        throw new ArgumentNullException(
            "Could not find clip [" + clipName + "] on [" + trackName + "] at [" + director.Asset?.Name + "] timeline.");
    }

    public static void StopAndReset(this TimelineRunner director)
    {
        director.Time = 0;
        director.InitialTime = 0;
        director.Evaluate();
        director.Stop();
    }

    public static void PlayFromStart(this TimelineRunner director, bool rebuildGraph)
    {
        if (rebuildGraph)
        {
            director.RebuildGraph();
        }

        director.InitialTime = 0;
        director.Time = 0;
        director.Play();
    }

    /// <summary>Points a control clip's exposed reference at <paramref name="sourceGameObject"/> through the director's values.</summary>
    public static void SetControlTrackSourceObject(this TimelineRunner director, string trackName, string clipName, GameObject? sourceGameObject)
    {
        var clip = director.GetClip<ControlPlayableAsset>(trackName, clipName)!;
        if (clip.SourceGameObject.Name.IsEmpty)
        {
            clip.SourceGameObject.Name = ExposedName.FromString(clip.InstanceId.ToString(CultureInfo.InvariantCulture));
        }

        director.SetReferenceValue(clip.SourceGameObject.Name, sourceGameObject);
    }

    public static void PlayWithSpeed(this TimelineRunner director, float speed)
    {
        var graph = GraphOf(director);
        foreach (var root in graph.RootPlayables.ToArray())
        {
            SetSpeed(root, speed);
        }

        director.Play();

        static void SetSpeed(Playable playable, float speed)
        {
            playable.Speed = speed;
            for (int i = 0; i < playable.OutputCount; i++)
            {
                if (playable.GetOutput(i) is { IsValid: true } next)
                {
                    SetSpeed(next, speed);
                }
            }
        }
    }

    public static void SetBinding(this TimelineRunner director, string trackName, EngineObject? value)
    {
        foreach (var track in director.Asset?.OutputTracks ?? [])
        {
            if (track.Name == trackName)
            {
                director.SetBinding(track, value);
            }
        }
    }

    /// <summary>Rebuilds the director's graph playing <paramref name="animationClip"/> in that clip; the asset keeps its own.</summary>
    public static void SetAnimationBinding(this TimelineRunner director, string trackName, string clipName, AnimationClip? animationClip)
    {
        var asset = director.GetClip<AnimationPlayableAsset>(trackName, clipName)!;
        var own = asset.Clip;
        asset.Clip = animationClip;
        try
        {
            director.RebuildGraph();
        }
        finally
        {
            asset.Clip = own;
        }
    }

    /// <summary>Runs <paramref name="trackAction"/> on every output track named <paramref name="trackName"/> and on such child tracks.</summary>
    public static void ForEachTrack(this TimelineRunner director, string trackName, Action<TrackAsset> trackAction)
    {
        foreach (var track in director.Asset?.OutputTracks ?? [])
        {
            if (track is not null)
            {
                Visit(track);
            }
        }

        void Visit(TrackAsset track)
        {
            if (track.Name == trackName)
            {
                trackAction(track);
            }

            foreach (var child in track.ChildTracks)
            {
                Visit(child);
            }
        }
    }

    /// <summary>Mutes the tracks named <paramref name="trackName"/> in the next graph the director builds.</summary>
    public static void MuteTrack(this TimelineRunner director, string trackName) => director.ForEachTrack(trackName, Mute);

    public static void UnmuteTrack(this TimelineRunner director, string trackName) => director.ForEachTrack(trackName, Unmute);

    public static void SetTrackMuteStatus(this TimelineRunner director, string trackName, bool muted)
    {
        if (muted)
        {
            director.MuteTrack(trackName);
        }
        else
        {
            director.UnmuteTrack(trackName);
        }
    }

    /// <summary>Plays with every other root of the graph held for <paramref name="delay"/> seconds of graph time.</summary>
    public static void PlayWithDelay(this TimelineRunner director, float delay)
    {
        var graph = GraphOf(director);
        var playable = ScriptPlayable<DelayPlayable>.Create(graph);
        playable.Duration = delay;
        graph.CreateOutput("DelayOutput", playable);
        director.Play();
    }

    public static void PlayFromStartWithDelay(this TimelineRunner director, float delay)
    {
        director.Time = 0;
        director.InitialTime = 0;
        director.Evaluate();
        director.PlayWithDelay(delay);
    }

    /// <summary>Makes the director pause on its last frame instead of stopping; the caller hears it through <see cref="IPausePlayable.OnPause"/>.</summary>
    public static IPausePlayable SetPauseOnComplete(this TimelineRunner director)
    {
        var graph = GraphOf(director);
        var playable = ScriptPlayable<PausePlayable>.Create(graph);
        playable.Duration = director.Duration;
        playable.Behaviour.Director = director;
        graph.CreateOutput("PauseOutput", playable);
        return playable.Behaviour;
    }

    public static void TryStop(this TimelineRunner director)
    {
        if (director.State == DirectorState.Playing)
        {
            director.Stop();
        }
    }

    private static PlayableGraph GraphOf(TimelineRunner director)
    {
        ArgumentNullException.ThrowIfNull(director);
        if (director.Graph is null)
        {
            director.RebuildGraph();
        }

        return director.Graph ?? throw new InvalidOperationException($"The director '{director.Name}' has no timeline to build a graph from.");
    }
}
