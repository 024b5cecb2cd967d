/*
 * Binds a callback to timeline tracks by name: each overload wraps it in a new tween object of the
 * matching value type, which Bind stores in the director's binder and returns.
 */
using System.Numerics;
using Engine;

namespace Zandrel.Timeline;

public static partial class PlayableGraphExtensions
{
    public static FloatTweenTrack GetTweenTrack(this TimelineDirector director, string trackName, Action<float> callback) =>
        Bind(director, trackName, new FloatTweenTrack { UpdateDelegate = callback });

    public static ColorTweenTrack GetTweenTrack(this TimelineDirector director, string trackName, Action<Color> callback) =>
        Bind(director, trackName, new ColorTweenTrack { UpdateDelegate = callback });

    public static Vector2TweenTrack GetTweenTrack(this TimelineDirector director, string trackName, Action<Vector2> callback) =>
        Bind(director, trackName, new Vector2TweenTrack { UpdateDelegate = callback });

    public static Vector3TweenTrack GetTweenTrack(this TimelineDirector director, string trackName, Action<Vector3> callback) =>
        Bind(director, trackName, new Vector3TweenTrack { UpdateDelegate = callback });

    private static T Bind<T>(TimelineDirector director, string trackName, T tween) where T : TweenTrack
    {
        // Throws without a timeline asset; tracks sharing the name all get this one tween,
        // replacing earlier bindings.
        director.SetTrackBinding(trackName, tween);
        // Must follow the binding, which a built player sees only on refresh; builds the player if
        // there is none.
        director.RefreshBindings();
        return tween;
    }
}
