using Engine.Timeline;

namespace Zandrel.Timeline.Utils;

/// <summary>
/// The per-track mixer every custom track kind derives from. It saves its bound object's state before its
/// first change and restores it in <see cref="RevertChanges"/>: at graph stop when <see cref="StopBehaviour"/>
/// is Revert, and when its playable is destroyed when <see cref="DestroyBehaviour"/> is Revert.
/// </summary>
/// <remarks>
/// Under the library's player (<see cref="PlayableGraphController"/>) the two settings follow the player's from
/// each graph start on; under any other resolver (the engine's director, a binder) the mixer keeps its own,
/// so there it undoes its changes only when its playable is destroyed.
/// </remarks>
public abstract class MixerBehaviourBase : PlayableBehaviour
{
    public TrackAssetBase? Track;
    public StopPlaybackBehaviour StopBehaviour = StopPlaybackBehaviour.ForceFirstFrame;
    public DestroyPlaybackBehaviour DestroyBehaviour = DestroyPlaybackBehaviour.Revert;

    public override void OnGraphStart(Playable playable)
    {
        base.OnGraphStart(playable);
        if (playable.Graph.Resolver is PlayableGraphController player)
        {
            StopBehaviour = player.StopBehaviour;
            DestroyBehaviour = player.DestroyBehaviour;
        }
    }

    public override void OnGraphStop(Playable playable)
    {
        if (StopBehaviour == StopPlaybackBehaviour.Revert)
        {
            RevertChanges();
        }

        base.OnGraphStop(playable);
    }

    public override void OnDestroy(Playable playable)
    {
        if (DestroyBehaviour == DestroyPlaybackBehaviour.Revert)
        {
            RevertChanges();
        }

        base.OnDestroy(playable);
    }

    /// <summary>Undoes every change made to the bound object since its state was saved.</summary>
    public abstract void RevertChanges();
}
