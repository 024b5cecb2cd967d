/*
 * Tests the playable graph beneath the timeline: callback order, propagation of time through
 * inputs, the clock behind each update mode, notifications and connection rules. Graphs are built
 * by hand from playables and outputs, then driven by World.Step while playing or by Evaluate
 * directly. RecordingBehaviour logs callbacks as strings, so call order can be compared as a list.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class GraphTests
{
    [Fact]
    public void A_script_playable_hears_its_callbacks_in_order_over_one_play()
    {
        var world = new World();
        var graph = PlayableGraph.Create("g");
        var p = ScriptPlayable<RecordingBehaviour>.Create(graph);
        var log = p.Behaviour.Log;
        // The output's UserData arrives in ProcessFrame as playerData, which gives the "process
        // target" entry.
        graph.CreateOutput("out", p).UserData = "target";

        graph.Play();
        world.Step(0.25f);
        graph.Stop();
        graph.Destroy();

        Assert.Equal(["create", "graph start", "play", "prepare", "process target", "pause", "graph stop", "destroy"], log);
        // Destroying the graph invalidates its playables; a handle kept afterwards reports IsValid
        // false and throws when its time is read.
        Assert.False(p.IsValid);
        Assert.Throws<InvalidOperationException>(() => p.Time);
    }

    [Fact]
    public void Outputs_pull_their_trees_prepare_pass_first_parents_before_inputs_and_a_paused_parent_freezes_its_inputs()
    {
        var world = new World();
        var graph = PlayableGraph.Create("g");
        var order = new List<string>();
        var mixer = ScriptPlayable<RecordingBehaviour>.Create(graph, 1);
        var clip = ScriptPlayable<RecordingBehaviour>.Create(graph);
        mixer.Behaviour.Log = order;
        clip.Behaviour.Log = order;
        mixer.ConnectInput(0, clip, 0.5f);
        var lone = ScriptPlayable<RecordingBehaviour>.Create(graph);
        lone.Behaviour.Log = order;
        graph.CreateOutput("a", mixer).UserData = "a";
        graph.CreateOutput("b", lone).UserData = "b";
        // The roots are the mixer and the lone playable. The clip is not one, because it feeds the
        // mixer.
        Assert.Equal(2, graph.RootPlayableCount);

        graph.Play();
        // Drops the entries logged by starting the graph, leaving only what the next frame adds.
        order.Clear();
        world.Step(0.25f);
        // All three playables are prepared before any is processed. Processing then follows the
        // outputs: the mixer and its clip receive "a", the lone playable "b".
        Assert.Equal(["prepare", "prepare", "prepare", "process a", "process a", "process b"], order);
        Assert.Equal(0.25, clip.Time, 6);

        // At double speed the next frame adds 0.5 s, taking the clip from 0.25 to 0.75.
        clip.Speed = 2;
        world.Step(0.25f);
        Assert.Equal(0.75, clip.Time, 6);
        mixer.Pause();
        world.Step(0.25f);
        Assert.Equal(0.75, clip.Time, 6);
        Assert.Contains("pause", order);
    }

    /// <summary>
    /// Game time gives 4 × 0.25 × 0.5 = 0.5, unscaled time 4 × 0.25 = 1.0 and the audio clock 4 ×
    /// 0.1 = 0.4. Manual ignores frames and stays at 0.
    /// </summary>
    public static TheoryData<TimelineUpdateMode, double> UpdateModes => new()
    {
        // Four frames of 0.25 s at time scale 0.5, while the audio clock moves 0.1 s a frame.
        { TimelineUpdateMode.GameTime, 0.5 },
        { TimelineUpdateMode.UnscaledGameTime, 1.0 },
        { TimelineUpdateMode.AudioClock, 0.4 },
        { TimelineUpdateMode.Manual, 0.0 },
    };

    [Theory]
    [MemberData(nameof(UpdateModes))]
    public void A_playing_graph_advances_on_the_clock_of_its_update_mode(TimelineUpdateMode mode, double expected)
    {
        var world = new World();
        // Starting away from zero shows that the graph follows the change in the audio clock, 5.0
        // to 5.4, and not its absolute reading.
        double audio = 5.0;
        Engine.AudioSystem.Of(world).SilentClock = () => audio;
        world.Clock.TimeScale = 0.5f;
        var graph = PlayableGraph.Create("g");
        var p = Playable.Create(graph);
        graph.UpdateMode = mode;
        graph.Play();
        for (int i = 0; i < 4; i++)
        {
            audio += 0.1;
            world.Step(0.25f);
        }

        Assert.Equal(expected, p.Time, 6);
        // An explicit evaluation adds its full 0.5 s in every mode, untouched by the time scale;
        // with the audio clock the total is 0.9.
        graph.Evaluate(0.5f);
        Assert.Equal(expected + 0.5, p.Time, 6);
    }

    [Fact]
    public void Notifications_reach_the_output_receivers_after_the_frame_and_a_stopped_graph_no_longer_ticks()
    {
        var world = new World();
        var graph = PlayableGraph.Create("g");
        var p = Playable.Create(graph);
        p.Duration = 0.5;
        var output = graph.CreateOutput("out", p);
        var receiver = world.CreateObject("r").AddComponent<NotificationLog>();
        output.AddReceiver(receiver);
        var marker = new SignalMarker { Name = "m" };
        // The graph is not playing yet, and the receiver hears the marker without any world step.
        output.PushNotification(p, marker);
        Assert.Equal(["m"], receiver.Heard);

        graph.Play();
        TimelineTest.Run(world, 2);
        Assert.True(p.IsDone);
        graph.Stop();
        // The graph has left the list of playing graphs, so these frames leave the playable at 0.5
        // s.
        TimelineTest.Run(world, 2);
        Assert.Equal(0.5, p.Time, 6);
        Assert.Empty(TimelineSystem.Of(world).Playing);
    }

    [Fact]
    public void Connecting_a_cycle_or_a_foreign_playable_fails()
    {
        _ = new World();
        var graph = PlayableGraph.Create("g");
        var a = Playable.Create(graph, 1);
        var b = Playable.Create(graph, 1);
        a.ConnectInput(0, b);
        // b already feeds a, so making a an input of b would close a loop.
        Assert.Throws<ArgumentException>(() => b.ConnectInput(0, a));
        Assert.Throws<ArgumentException>(() => a.ConnectInput(0, Playable.Create(PlayableGraph.Create("other"))));
        // The two refused connections leave the first one intact.
        Assert.Same(a, b.GetOutput(0));
    }
}
