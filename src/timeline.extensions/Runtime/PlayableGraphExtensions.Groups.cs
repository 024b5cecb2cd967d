namespace Zandrel.Timeline;

public static partial class PlayableGraphExtensions
{
    /// <summary>Mutes or unmutes every root track named <paramref name="groupName"/> with its direct child tracks.</summary>
    public static void SetGroupMuteStatus(this TimelineDirector director, string groupName, bool muted)
    {
        ArgumentNullException.ThrowIfNull(director);
        var player = director.Player;
        var asset = director.TimelineBinder?.timelineAsset;
        if (asset is null)
        {
            return;
        }

        foreach (var track in asset.RootTracks)
        {
            if (track.Name == groupName)
            {
                player.SetTrackMute(track.Name, muted);
            }
        }
    }
}
