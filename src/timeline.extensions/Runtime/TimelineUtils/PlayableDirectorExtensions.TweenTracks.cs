/*
 * Drives values held in code from tween tracks on a timeline. Each overload makes the tween whose
 * type fits its callback, binds it by track name and returns it, so the caller can set StartValue
 * and FinalValue, which hold the type's default until then.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline.Utils;

public static partial class PlayableDirectorExtensions
{
    public static FloatTweenTrack GetTweenTrack(this TimelineRunner director, string trackName, Action<float> callback) =>
        Bind(director, trackName, new FloatTweenTrack { UpdateDelegate = callback });

    public static ColorTweenTrack GetTweenTrack(this TimelineRunner director, string trackName, Action<Color> callback) =>
        Bind(director, trackName, new ColorTweenTrack { UpdateDelegate = callback });

    public static Vector2TweenTrack GetTweenTrack(this TimelineRunner director, string trackName, Action<Vector2> callback) =>
        Bind(director, trackName, new Vector2TweenTrack { UpdateDelegate = callback });

    public static Vector3TweenTrack GetTweenTrack(this TimelineRunner director, string trackName, Action<Vector3> callback) =>
        Bind(director, trackName, new Vector3TweenTrack { UpdateDelegate = callback });

    private static T Bind<T>(TimelineRunner director, string trackName, T tween) where T : TweenTrack
    {
        // Every output track of that name gets the tween; with no match it is returned unbound.
        director.SetBinding(trackName, tween);
        return tween;
    }
}
