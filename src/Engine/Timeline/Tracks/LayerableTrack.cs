namespace Engine.Timeline;

/// <summary>
/// A track whose child tracks are layers over its own clips: the timeline builds each of them (the track
/// first) and feeds their mixers, in order, into the mixer <see cref="CreateLayerMixer"/> makes, on the
/// track's one output. The child tracks get no output of their own.
/// </summary>
public interface ILayerableTrack
{
    /// <summary>The mixer of the layers, with <paramref name="inputCount"/> inputs; the weights it sets are kept.</summary>
    Playable CreateLayerMixer(PlayableGraph graph, GameObject? go, int inputCount);
}
