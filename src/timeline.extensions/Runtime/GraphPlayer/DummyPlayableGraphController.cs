/*
 * Implements the director contract with empty methods, so a caller can drive it without checking
 * for a missing timeline. The settable properties keep what is written to them, but no method
 * reads or changes them.
 */
using Engine.Timeline;

namespace Zandrel.Timeline;

/// <summary>The player of a director without a timeline asset: always valid, does nothing, raises nothing.</summary>
public sealed class DummyPlayableGraphController : ITimelineDirector
{
    public PlayableGraph? Graph;

    /// <summary>
    /// The empty accessors discard the handler, so subscribing holds no reference to the subscriber
    /// and removing one that was never added does nothing.
    /// </summary>
    public event Action<ITimelineDirector>? Played { add { } remove { } }

    public event Action<ITimelineDirector>? Stopped { add { } remove { } }

    public event Action<ITimelineDirector>? Paused { add { } remove { } }

    public event Action<ITimelineDirector>? Completed { add { } remove { } }

    public event Action<TimelineBookmark>? BookmarkReached { add { } remove { } }

    public event Action<TimelineBookmark>? BookmarkPlayed { add { } remove { } }

    public StopPlaybackBehaviour StopBehaviour { get; set; }

    public DestroyPlaybackBehaviour DestroyBehaviour { get; set; }

    /// <summary>
    /// Starts as Stopped, the enum's zero value, and stays so through Play and Pause; only an
    /// assignment changes it.
    /// </summary>
    public GraphPlaybackState State { get; set; }

    public TimelineWrapMode WrapMode { get; set; }

    public TimelineUpdateMode TimeUpdateMode { get; set; }

    public TimelineAsset? TimelineAsset => null;

    public double Duration => 0;

    public bool IsValid => true;

    public bool IsNestedSequence { get; set; }

    public void Evaluate(float deltaTime)
    {
    }

    public void SetTime(double time)
    {
    }

    /// <summary>
    /// Still 0 after SetTime(5), and Duration is 0 too, so GetTime() / Duration gives NaN here.
    /// </summary>
    public double GetTime() => 0;

    public void Play()
    {
    }

    public void PlayFromStart()
    {
    }

    public void PlayWithDelay(float delay)
    {
    }

    public void SetInitialDelay(float delay)
    {
    }

    public void Stop()
    {
    }

    public void Pause()
    {
    }

    public void PlayBookmark(string bookmarkName)
    {
    }

    public void SetSpeed(float speed)
    {
    }

    /// <summary>
    /// Accepts null, where PlayableGraphController throws ArgumentNullException.
    /// </summary>
    public void PlayBookmark(TimelineBookmark bookmark)
    {
    }

    public void RefreshBindings()
    {
    }

    public void SetTrackMute(string trackName, bool isMute)
    {
    }

    public void Dispose()
    {
    }
}
