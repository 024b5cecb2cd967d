using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline;

/// <summary>
/// The track asset every custom track kind derives from. A new clip is 1 second long, and each clip asset of
/// the library learns its timeline clip when the track makes the clip's playable.
/// </summary>
/// <remarks>
/// A track kind's mixer creation makes a script playable of its mixer (derived from
/// <see cref="Utils.MixerBehaviourBase"/>) with one input per clip, sets the mixer's track, copies the track's
/// settings into it and resolves its bound object with <see cref="PlayableGraphExtensions.GetGenericBinding"/>;
/// a bound object of the wrong type counts as none, and a mixer without one changes nothing.
/// </remarks>
public abstract class TrackAssetBase : TrackAsset
{
    protected override void OnCreateClip(TimelineClip clip)
    {
        clip.Duration = 1.0;
        base.OnCreateClip(clip);
    }

    protected override Playable? CreateClipPlayable(PlayableGraph graph, GameObject? owner, TimelineClip clip)
    {
        if (clip.Asset is TimelineClipBase asset)
        {
            asset.parentClip = clip;
        }

        return base.CreateClipPlayable(graph, owner, clip);
    }

    /// <summary>A script playable of the mixer with one input per clip, already told its track.</summary>
    protected ScriptPlayable<T> CreateMixer<T>(PlayableGraph graph, int inputCount)
        where T : Utils.MixerBehaviourBase, new()
    {
        var mixer = ScriptPlayable<T>.Create(graph, inputCount);
        mixer.Behaviour.Track = this;
        return mixer;
    }
}
