namespace Engine.Timeline;

/// <summary>
/// Plays its bound particle system when a clip becomes active and stops its emission when none is, and
/// when the graph stops. Live particles finish on their own unless the clip asks to clear them.
/// </summary>
public sealed class ParticleControlTrack : TrackAsset
{
    protected internal override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount) =>
        ScriptPlayable<ParticleControlMixer>.Create(graph, inputCount);
}

public sealed class ParticleControlClip : PlayableAsset, IClipCapabilities
{
    /// <summary>Also play and stop the particle systems below the bound one.</summary>
    public bool WithChildren = true;

    /// <summary>Remove live particles when the clip stops the system.</summary>
    public bool ClearOnStop;

    public ClipCapabilities Capabilities => ClipCapabilities.None;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject? owner)
    {
        var p = ScriptPlayable<ParticleControlClipBehaviour>.Create(graph);
        p.Behaviour.Asset = this;
        return p;
    }
}

public sealed class ParticleControlClipBehaviour : ClipBehaviour
{
    public ParticleControlClip? Asset { get; set; }
}

public sealed class ParticleControlMixer : PlayableBehaviour
{
    private ParticleSystem? playing;
    private ParticleControlClip? playedBy;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        var ps = TrackTarget.Resolve<ParticleSystem>(playerData);
        if (ps != playing)
        {
            StopPlaying();
        }

        if (ps is null)
        {
            return;
        }

        ParticleControlClip? active = null;
        for (int i = 0; i < playable.InputCount && active is null; i++)
        {
            if (playable.GetInputWeight(i) > 0f && playable.GetInput(i)?.GetBehaviour() is ParticleControlClipBehaviour { Asset: { } clip })
            {
                active = clip;
            }
        }

        if (active is null)
        {
            StopPlaying();
        }
        else if (playing is null)
        {
            playing = ps;
            playedBy = active;
            ps.Play(active.WithChildren);
        }
    }

    public override void OnGraphStop(Playable playable) => StopPlaying();

    public override void OnDestroy(Playable playable) => StopPlaying();

    private void StopPlaying()
    {
        if (playing.Alive())
        {
            playing!.Stop(playedBy?.WithChildren ?? true, playedBy?.ClearOnStop ?? false);
        }

        playing = null;
        playedBy = null;
    }
}
