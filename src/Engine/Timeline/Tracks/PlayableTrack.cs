namespace Engine.Timeline;

/// <summary>
/// A track for clips of any playable asset whose behaviours do their own work: its mixer is a plain playable
/// with one input per clip, and its output hands on whatever the track is bound to (often nothing).
/// </summary>
public sealed class PlayableTrack : TrackAsset;
