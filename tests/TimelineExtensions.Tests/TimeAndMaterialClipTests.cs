/*
 * Checks clips that act on the timeline's own clock, by looping or pausing it, and clips that swap
 * or append renderer materials. The clock tests build their own player in game time and step the
 * world, because a loop or pause only shows when time runs by itself. The material tests use the
 * stage's manual player and seek. Their clips find renderers and materials by name in the binder,
 * so those values are set before Play.
 */
using Engine;
using Engine.Timeline;
using Zandrel.Timeline;
using Zandrel.Timeline.PlayableTracks.ChangeMaterial;
using Zandrel.Timeline.PlayableTracks.PauseTimeline;

namespace TimelineExtensions.Tests;

public sealed class TimeAndMaterialClipTests
{
    /// <summary>Plays in game time, stepping 0.1 s per frame, and notes each frame's timeline time.</summary>
    private static List<double> Run(TrackStage stage, int frames)
    {
        // Built from the stage's binder, so tracks and clips must be in place before this is
        // called. The stage's own manual player is not used.
        var player = new PlayableGraphController(stage.Binder, stage.Object("owner"), TimelineUpdateMode.GameTime);
        var times = new List<double>();
        player.Play();
        for (int i = 0; i < frames; i++)
        {
            stage.World.Step(0.1f);
            // Rounding keeps the small errors of adding 0.1 as a float out of the comparisons.
            times.Add(Math.Round(player.GetTime(), 3));
        }

        player.Dispose();
        return times;
    }

    /// <summary>
    /// Counts the frames whose time is lower than the frame before, that is, the jumps back. The
    /// times 0.3, 0.4, 0, 0.1 hold one; an empty or single-entry list gives 0.
    /// </summary>
    private static int Loops(List<double> times)
    {
        int jumps = 0;
        for (int i = 1; i < times.Count; i++)
        {
            jumps += times[i] < times[i - 1] ? 1 : 0;
        }

        return jumps;
    }

    [Fact]
    public void Each_loop_clip_makes_its_own_repeats_and_then_lets_the_timeline_go_on()
    {
        using var stage = new TrackStage();
        var track = stage.Track<LoopTrack>();
        TrackStage.Clip(track, new LoopTrackClip { repeat = 2 }, 0.0, 0.5);
        TrackStage.Clip(track, new LoopTrackClip { repeat = 1 }, 1.0, 0.5);
        var filler = stage.Track<ProbeTrack>();
        // Reaches 3 s, well past the last loop clip's end at 1.5, so the play head has somewhere
        // to go once the loops are used up.
        TrackStage.Clip(filler, new ProbeClip(), 0.0, 3.0);

        var times = Run(stage, 40);
        Assert.Equal(3, Loops(times)); // two jumps back to 0, one back to 1
        // 40 steps are 4 s of play; three repeats of about 0.5 s use up 1.5 s of them, which
        // leaves the play head near 2.5.
        Assert.True(times[^1] > 2.0);
    }

    [Fact]
    public void An_endless_loop_clip_keeps_the_play_head_inside_it()
    {
        using var stage = new TrackStage();
        TrackStage.Clip(stage.Track<LoopTrack>(), new LoopTrackClip { repeat = -1 }, 0.0, 0.5);
        TrackStage.Clip(stage.Track<ProbeTrack>(), new ProbeClip(), 0.0, 3.0);
        var times = Run(stage, 40);
        // 4 s of play over a 0.5 s clip make eight passes.
        Assert.True(Loops(times) >= 8);
        Assert.All(times, t => Assert.True(t < 0.5));
    }

    [Fact]
    public void A_pause_clip_stops_the_graph_once_and_again_only_after_being_played_through()
    {
        using var stage = new TrackStage();
        var pauses = stage.Track<PlayableTrack>();
        TrackStage.Clip(pauses, new PauseTimelineAsset(), 0.5, 0.5);
        TrackStage.Clip(stage.Track<ProbeTrack>(), new ProbeClip(), 0.0, 3.0);
        var player = new PlayableGraphController(stage.Binder, stage.Object("owner"), TimelineUpdateMode.GameTime);
        player.Play();
        // Eight steps would reach 0.8, so a time still between 0.5 and 0.6 shows that the clip
        // stopped the clock on entry.
        for (int i = 0; i < 8; i++)
        {
            stage.World.Step(0.1f);
        }

        Assert.False(player.Graph.IsPlaying);
        Assert.InRange(player.GetTime(), 0.5, 0.6);
        player.SetTime(0.6);
        player.Play(); // resumed inside the clip: passes through
        // Six steps from 0.6 reach about 1.2, past the clip's end at 1.0; leaving the clip is what
        // arms it again.
        for (int i = 0; i < 6; i++)
        {
            stage.World.Step(0.1f);
        }

        Assert.True(player.Graph.IsPlaying);
        // Back before the clip's start, so that the next steps enter it afresh instead of resuming
        // inside it.
        player.SetTime(0.4);
        for (int i = 0; i < 3; i++)
        {
            stage.World.Step(0.1f);
        }

        Assert.False(player.Graph.IsPlaying); // re-armed by the full pass
        player.Dispose();
    }

    /// <summary>
    /// The clips overlap from 0.5 to 1.0 and the first ends while the second's material is last in
    /// the list. Removing simply the last entry would take off the wrong one at 1.25.
    /// </summary>
    [Fact]
    public void Appended_materials_come_off_by_their_own_clip_whatever_is_last()
    {
        using var stage = new TrackStage();
        var renderer = stage.Object().AddComponent<MeshRenderer>();
        var baseMaterial = new Material(name: "base");
        renderer.SharedMaterial = baseMaterial;
        var first = new Material(name: "first");
        var second = new Material(name: "second");
        var track = stage.Track<PlayableTrack>();
        var a = new MaterialAppendAsset { renderer = new("r"), materialToAppend = new("first") };
        var b = new MaterialAppendAsset { renderer = new("r"), materialToAppend = new("second") };
        TrackStage.Clip(track, a, 0.0, 1.0);
        TrackStage.Clip(track, b, 0.5, 1.0);
        stage.Binder.SetReferenceValue("r", renderer);
        stage.Binder.SetReferenceValue("first", first);
        stage.Binder.SetReferenceValue("second", second);

        stage.Play();
        stage.At(0.75);
        Assert.Equal([baseMaterial, first, second], renderer.SharedMaterials);
        stage.At(1.25);
        Assert.Equal([baseMaterial, second], renderer.SharedMaterials);
        stage.At(2.0);
        Assert.Equal([baseMaterial], renderer.SharedMaterials);
    }

    [Fact]
    public void A_material_change_puts_the_renderers_own_material_back_and_unnamed_references_use_fixed_names()
    {
        using var stage = new TrackStage();
        var renderer = stage.Object().AddComponent<MeshRenderer>();
        var shared = new Material(name: "shared");
        renderer.SharedMaterial = shared;
        var own = renderer.Material; // the renderer already has its own copy
        var swapped = new Material(name: "swapped");
        // The asset's references are left unnamed, so they are looked up under the fixed names
        // target and newMaterial that are set just below.
        TrackStage.Clip(stage.Track<PlayableTrack>(), new ChangeMaterialAsset(), 0.5, 1.0);
        stage.Binder.SetReferenceValue("target", renderer);
        stage.Binder.SetReferenceValue("newMaterial", swapped);

        stage.Play();
        stage.At(1.0);
        Assert.Same(swapped, renderer.SharedMaterial);
        stage.At(2.0);
        // The instance has to come back, not the shared material it was made from; the names show
        // that neither was renamed on the way.
        Assert.Same(own, renderer.SharedMaterial);
        Assert.Equal("shared (Instance)", own.Name);
        Assert.Equal("shared", shared.Name);
    }
}
