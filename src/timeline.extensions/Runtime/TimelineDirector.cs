using Engine;
using Engine.Timeline;
using TimelineUtils;

namespace Zandrel.Timeline;

/// <summary>What disabling a <see cref="TimelineDirector"/> does to its player. Stored by value.</summary>
public enum DisableTimelineBehaviour
{
    LeaveAsIs = 0,
    Pause = 1,
    Stop = 2,
}

/// <summary>
/// The library's director component: holds a timeline asset with its bindings, builds the library's player on
/// first use (a stand-in that does nothing when there is no asset), plays it at creation when asked to, and
/// applies its wrap, update, stop, destroy and disable settings. The settings are copied into a player when it
/// is built; later changes reach the next one. The player's graph is destroyed with the component.
/// </summary>
public sealed class TimelineDirector : Component
{
    public TimelineAssetBinder timelineBinder = new();
    public TimelineUpdateMode updateMode = TimelineUpdateMode.GameTime;
    public TimelineWrapMode wrapMode = TimelineWrapMode.None;
    public StopPlaybackBehaviour stopBehaviour = StopPlaybackBehaviour.ForceFirstFrame;
    public DestroyPlaybackBehaviour destroyBehaviour = DestroyPlaybackBehaviour.Revert;
    public DisableTimelineBehaviour disableBehaviour = DisableTimelineBehaviour.LeaveAsIs;
    public bool playOnAwake;

    /// <summary>Seconds, drawn uniformly with both ends included, before the play at creation.</summary>
    public FloatRange playOnAwakeDelay;

    private ITimelineDirector? cachedPlayer;

    public event Action<ITimelineDirector>? OnPlayerCreated;

    public event Action<ITimelineDirector>? OnPlayerDestroyed;

    /// <summary>The player; built first when there is none.</summary>
    public ITimelineDirector Player => cachedPlayer ?? BuildPlayer();

    public TimelineAssetBinder TimelineBinder => timelineBinder;

    public bool IsPlayerValid => cachedPlayer is { IsValid: true };

    public TimelineWrapMode WrapMode => wrapMode;

    public bool PlayOnAwake => playOnAwake;

    /// <summary>A fresh player (and graph) from the binder as it is now; the old one is disposed first.</summary>
    public ITimelineDirector BuildPlayer()
    {
        if (cachedPlayer is { } old)
        {
            cachedPlayer = null;
            old.Dispose();
            OnPlayerDestroyed?.Invoke(old);
        }

        ITimelineDirector player;
        if (timelineBinder?.timelineAsset is null)
        {
            Log.Warning("Cannot build player with a null timeline asset");
            player = new DummyPlayableGraphController();
        }
        else
        {
            player = new PlayableGraphController(timelineBinder, GameObject, updateMode);
        }

        cachedPlayer = player;
        player.WrapMode = wrapMode;
        player.TimeUpdateMode = updateMode;
        player.StopBehaviour = stopBehaviour;
        player.DestroyBehaviour = destroyBehaviour;
        OnPlayerCreated?.Invoke(player);
        return player;
    }

    /// <summary>Binds every output track named <paramref name="trackName"/>; a built player sees it at its next refresh.</summary>
    public void SetTrackBinding(string trackName, EngineObject? obj)
    {
        var asset = timelineBinder?.timelineAsset ?? throw new NullReferenceException("Cannot set binding without a timeline asset");
        foreach (var track in asset.OutputTracks)
        {
            if (track.Name == trackName)
            {
                timelineBinder.SetGenericBinding(track, obj);
            }
        }
    }

    public void RefreshBindings() => Player.RefreshBindings();

    public void DestroyPlayer()
    {
        if (cachedPlayer is not { } player)
        {
            return;
        }

        cachedPlayer = null;
        player.Dispose();
        OnPlayerDestroyed?.Invoke(player);
    }

    protected override void OnCreate()
    {
        if (!playOnAwake)
        {
            return;
        }

        if (playOnAwakeDelay.min <= 0f && playOnAwakeDelay.max <= 0f)
        {
            Player.Play();
        }
        else
        {
            Player.PlayWithDelay(GameRandom.Range(playOnAwakeDelay.min, playOnAwakeDelay.max));
        }
    }

    protected override void OnDisable()
    {
        switch (disableBehaviour)
        {
            case DisableTimelineBehaviour.LeaveAsIs:
                break;
            case DisableTimelineBehaviour.Pause:
                cachedPlayer?.Pause();
                break;
            case DisableTimelineBehaviour.Stop:
                cachedPlayer?.Stop();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(disableBehaviour), disableBehaviour, null);
        }
    }

    protected override void OnDestroyed() => DestroyPlayer();
}
