using Engine;
using Engine.Timeline;

namespace Zandrel.Timeline;

/// <summary>Builds and binds playable graphs of timeline assets for the library's player.</summary>
public static partial class PlayableGraphExtensions
{
    /// <summary>
    /// A new graph named after the timeline, with the timeline's playable made in it (every track's mixer and
    /// clip resolve their bindings through <paramref name="resolver"/>) and its outputs bound; not started.
    /// </summary>
    public static PlayableGraph CreatePlayableGraph(TimelineAsset timelineAsset, IReferenceResolver resolver, GameObject? owner)
    {
        ArgumentNullException.ThrowIfNull(timelineAsset);
        var graph = PlayableGraph.Create(timelineAsset.Name, owner?.World);
        graph.Resolver = resolver;
        try
        {
            timelineAsset.CreatePlayable(graph, owner);
        }
        catch
        {
            // A track that cannot build leaves no half-made graph behind.
            graph.Destroy();
            throw;
        }

        UpdateBindings(graph, resolver);
        return graph;
    }

    public static PlayableGraph ExtractPlayableGraph(TimelineRunner director)
    {
        ArgumentNullException.ThrowIfNull(director);
        return CreatePlayableGraph(director.Asset!, director, director.GameObject);
    }

    public static PlayableGraph ExtractPlayableGraph(TimelineAssetBinder binder, GameObject? owner)
    {
        ArgumentNullException.ThrowIfNull(binder);
        return CreatePlayableGraph(binder.timelineAsset!, binder, owner);
    }

    /// <summary>
    /// Hands every output whose track is bound its bound object (an animation output's must be an animator)
    /// and adds a bound object that hears notifications to the output's receivers. Unbound outputs keep what
    /// they had.
    /// </summary>
    public static void UpdateBindings(PlayableGraph graph, IReferenceResolver? resolver)
    {
        ArgumentNullException.ThrowIfNull(graph);
        for (int i = 0; i < graph.OutputCount; i++)
        {
            var output = graph.GetOutput(i);
            if (!output.IsValid)
            {
                continue;
            }

            var bound = GetGenericBinding(resolver, output.ReferenceObject);
            if (bound is null)
            {
                continue;
            }

            if (output.Kind == PlayableOutputKind.Animation)
            {
                output.Target = (Animator)bound;
            }

            output.UserData = bound;
            if (bound is INotificationHandler receiver)
            {
                output.AddReceiver(receiver);
            }
        }
    }

    /// <summary>
    /// What <paramref name="track"/> is bound to under <paramref name="resolver"/>: a binder's entry, or the engine
    /// director's binding; nothing for any other resolver (the library's player included) or none.
    /// </summary>
    public static EngineObject? GetGenericBinding(IReferenceResolver? resolver, EngineObject? track) => resolver switch
    {
        TimelineAssetBinder binder => binder.GetGenericBinding(track),
        TimelineRunner director when track is TrackAsset t => director.GetBinding(t),
        _ => null,
    };
}
