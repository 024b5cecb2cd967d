/*
 * Covers particle tracks, particle markers and pooled attached effects. Tests about seeking drive
 * a TrackStage with At, while those that need consecutive frames build a PlayableGraphController
 * on the stage's binder and step the world by 0.1 s. The Particles helper sets a steady emission
 * so that the particle count tells how much time was simulated. The effect pools and the event bus
 * are reached through static instances, which a test must initialize before it uses them.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Zandrel.Timeline;

namespace TimelineExtensions.Tests;

public sealed class ParticleAndVfxTests
{
    /// <summary>
    /// At 20 particles per second with a 10 s lifetime, none die within these tests, so the count
    /// is about 20 times the simulated seconds.
    /// </summary>
    private static ParticleSystem Particles(GameObject host)
    {
        var p = host.AddComponent<ParticleSystem>();
        p.PlayOnEnable = false;
        p.Looping = true;
        p.EmissionRate = 20f;
        p.StartLifetimeMin = p.StartLifetimeMax = 10f;
        p.Stop(true, ParticleStopBehaviour.StopEmittingAndClear); // enabled before the settings above: it started
        p.Simulate(0.01f, true, false);
        return p;
    }

    /// <summary>
    /// Builds a new array, so a snapshot keeps its values while the system simulates on.
    /// </summary>
    private static Vector3[] Snapshot(ParticleSystem p) => [.. p.Particles.ToArray().Select(x => x.Position)];

    /// <summary>
    /// The route is 1.0, back to 0.5, then 1.0 again. Going back must shrink the normal system,
    /// while the one with dontReset stays as it was.
    /// </summary>
    [Fact]
    public void Seeking_re_simulates_from_the_clip_start_with_the_plays_seed_and_dont_reset_keeps_the_particles()
    {
        using var stage = new TrackStage();
        var particles = Particles(stage.Object("fx"));
        var keep = Particles(stage.Object("kept"));
        TrackStage.Clip(stage.Track<ParticleTrack>(particles), new ParticleClip(), 0.0, 2.0);
        TrackStage.Clip(stage.Track<ParticleTrack>(keep), new ParticleClip { dontReset = true }, 0.0, 2.0);

        stage.Play();
        stage.At(1.0);
        var first = Snapshot(particles);
        // About 20 are expected after one second; the range leaves room for rounding in the
        // emission.
        Assert.InRange(first.Length, 15, 25);
        int kept = keep.ParticleCount;
        stage.At(0.5);
        // Half a second gives about 10, which shows the system was simulated anew and not merely
        // left at 20.
        Assert.InRange(particles.ParticleCount, 5, 15);
        Assert.Equal(kept, keep.ParticleCount);
        stage.At(1.0);
        Assert.Equal(first, Snapshot(particles)); // the same seed within one play
        stage.At(2.5); // past the clip: stopped and cleared
        Assert.Equal(0, particles.ParticleCount);
    }

    /// <summary>
    /// The clips meet at 0.5. Eight steps of 0.1 s reach about 0.8, well inside the second clip, so
    /// the handover has already happened when the check begins.
    /// </summary>
    [Fact]
    public void Sequential_clips_go_on_simulating_instead_of_restarting_every_frame()
    {
        using var stage = new TrackStage();
        var particles = Particles(stage.Object("fx"));
        var track = stage.Track<ParticleTrack>(particles);
        TrackStage.Clip(track, new ParticleClip(), 0.0, 0.5);
        TrackStage.Clip(track, new ParticleClip(), 0.5, 2.0);
        // Real frames are needed here, since a seek may re-simulate and would hide an unwanted
        // restart.
        var player = new PlayableGraphController(stage.Binder, stage.Object("owner"), TimelineUpdateMode.GameTime);
        player.Play();
        for (int i = 0; i < 8; i++)
        {
            stage.World.Step(0.1f);
        }

        int before = particles.ParticleCount;
        particles.Emit(30); // a restart would throw these away
        stage.World.Step(0.1f);
        // The 30 extra particles exist only in the live system. Re-simulating 0.4 s of the second
        // clip would give about 8, far below this bound; ordinary emission can only add to it.
        Assert.True(particles.ParticleCount >= before + 30, $"{before} then {particles.ParticleCount}");
        player.Dispose();
    }

    /// <summary>
    /// The track has no clip, so only the marker at 0.5 can start the system.
    /// </summary>
    [Fact]
    public void In_manual_mode_a_marker_fires_when_passed_forwards_and_not_when_scrubbed_back_over()
    {
        using var stage = new TrackStage();
        var particles = Particles(stage.Object("fx"));
        var track = stage.Track<ParticleTrack>(particles);
        track.CreateMarker<ParticleEvent>(0.5);

        stage.Play();
        stage.At(0.4);
        Assert.False(particles.IsPlaying);
        stage.At(0.6);
        Assert.True(particles.IsPlaying);
        // Emission is ended by hand so that a marker firing on the way back would show up as
        // emission.
        particles.Stop(true, ParticleStopBehaviour.StopEmittingAndClear);
        particles.Simulate(1f, true, false); // runs out
        Assert.False(particles.IsEmitting);
        // Moving from 0.6 to 0.2 crosses the marker at 0.5 backwards.
        stage.At(0.2);
        Assert.False(particles.IsEmitting);
    }

    [Fact]
    public void Attached_effects_come_from_one_pool_report_on_the_bus_and_stop_by_the_post_playback_setting()
    {
        // Both instances must exist before the handlers are attached and the first marker plays.
        AttachedVfxPools.Initialize();
        AttachedVfxEventBus.Initialize();
        using var stage = new TrackStage();
        var template = GameObject.CreateTemplate("spark");
        template.AddComponent<ParticleSystem>().PlayOnEnable = false;
        var holder = stage.Object("holder").AddComponent<AttachedVfxParent>();
        holder.Prefab = template;
        var track = stage.Track<AttachedVfxTrack>(holder);
        track.PostPlayback = AttachedVfxTrack.PostPlaybackBehaviour.VfxStop;
        track.CreateMarker<AttachedVfxEvent>(0.2);
        track.CreateMarker<AttachedVfxEvent>(0.5);
        // Seven steps of 0.1 s end near 0.7, so this stop marker is not reached, and the final
        // stop must come from the PostPlayback setting.
        track.CreateMarker<AttachedVfxEvent>(2.0).EventAction = AttachedVfxEventAction.Stop;
        // The probe clip gives the timeline content up to 3.0, beyond the last marker.
        TrackStage.Clip(stage.Track<ProbeTrack>(), new ProbeClip(), 0.0, 3.0);
        var heard = new List<string>();
        var seen = new HashSet<AttachedVfx>();
        AttachedVfxEventBus.Instance.OnAttachedVfxPlayed += v => { heard.Add("played"); seen.Add(v); };
        AttachedVfxEventBus.Instance.OnAttachedVfxStopped += v => heard.Add("stopped");

        var player = new PlayableGraphController(stage.Binder, stage.Object("owner"), TimelineUpdateMode.GameTime) { StopBehaviour = StopPlaybackBehaviour.LeaveAsIs };
        player.Play();
        for (int i = 0; i < 7; i++)
        {
            stage.World.Step(0.1f);
        }

        var playing = Assert.Single(seen); // a pool of one hands the same effect back
        // The marker at 0.5 needs the effect still playing from 0.2, so that one is stopped before
        // it is played again.
        Assert.Equal(["played", "stopped", "played"], heard);
        Assert.Same(holder.Transform, playing.Transform.Parent);
        // The template carries only a particle system, so the attached-effect component was
        // supplied for it.
        Assert.IsType<AttachedParticleVfx>(playing);
        player.Stop();
        Assert.Equal(["played", "stopped", "played", "stopped"], heard);
        // Stopping detaches the effect from the holder and returns it to the pool, where it is
        // counted as inactive.
        Assert.Null(playing.Transform.Parent);
        Assert.True(AttachedVfxPools.Instance.TryGetPool(template, out var pool));
        Assert.Equal(1, pool!.CountInactive);
        player.Dispose();
    }

    /// <summary>
    /// Without prewarming, nothing is created until Get, so a template with no effect is accepted
    /// by AddPool and fails only there. A null template is refused at once.
    /// </summary>
    [Fact]
    public void A_template_without_an_effect_fails_with_a_clear_message_and_prewarming_fills_the_pool()
    {
        AttachedVfxPools.Initialize();
        using var stage = new TrackStage();
        var bare = GameObject.CreateTemplate("bare");
        var pool = AttachedVfxPools.Instance.AddPool(bare, 2, false);
        var e = Assert.Throws<ArgumentException>(() => pool.Get());
        Assert.Contains("no attached-effect component, particle system or TimelineDirector", e.Message);
        Assert.Throws<ArgumentNullException>(() => AttachedVfxPools.Instance.AddPool(null, 1, false));

        var fx = GameObject.CreateTemplate("fx");
        fx.AddComponent<ParticleSystem>();
        // Prewarming creates all 3 instances up front, and they wait as inactive.
        var warm = AttachedVfxPools.Instance.AddPool(fx, 3, true);
        Assert.Equal(3, warm.CountInactive);
    }
}
