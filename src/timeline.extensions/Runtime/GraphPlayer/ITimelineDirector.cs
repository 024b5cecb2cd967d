/*
 * Lets callers control playback and hear of its progress without knowing whether a real graph runs
 * behind it. The behaviour and mode properties configure a play, the methods drive it, and the
 * events report back.
 */
using Engine.Timeline;

namespace Zandrel.Timeline;

/// <summary>A player of one timeline asset: the library's own (<see cref="PlayableGraphController"/>) or its stand-in.</summary>
public interface ITimelineDirector : IDisposable
{
    event Action<ITimelineDirector>? Played;

    event Action<ITimelineDirector>? Stopped;

    event Action<ITimelineDirector>? Paused;

    event Action<ITimelineDirector>? Completed;

    event Action<TimelineBookmark>? BookmarkReached;

    event Action<TimelineBookmark>? BookmarkPlayed;

    StopPlaybackBehaviour StopBehaviour { get; set; }

    DestroyPlaybackBehaviour DestroyBehaviour { get; set; }

    GraphPlaybackState State { get; }

    /// <summary>
    /// PlayableGraphController hands this to its driver in Play, so a change made during a play
    /// takes effect at the next Play call.
    /// </summary>
    TimelineWrapMode WrapMode { get; set; }

    TimelineUpdateMode TimeUpdateMode { get; set; }

    TimelineAsset? TimelineAsset { get; }

    double Duration { get; }

    bool IsValid { get; }

    bool IsNestedSequence { get; set; }

    void Evaluate(float deltaTime);

    void SetTime(double time);

    double GetTime();

    void Play();

    void PlayFromStart();

    void PlayWithDelay(float delay);

    /// <summary>
    /// Only stores the delay in PlayableGraphController; a following Play counts it down, while
    /// PlayFromStart clears it first.
    /// </summary>
    void SetInitialDelay(float delay);

    void Stop();

    void Pause();

    void PlayBookmark(string bookmarkName);

    void SetSpeed(float speed);

    void PlayBookmark(TimelineBookmark bookmark);

    void RefreshBindings();

    void SetTrackMute(string trackName, bool isMute);
}
