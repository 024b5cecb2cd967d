/*
 * Drives a world through a headless host for a set number of frames and checks what its components
 * saw. Small private components record calls, pointer state or the steps of an await, mostly with
 * the frame counter, and the tests compare these records after the run. Pointer scripts supply the
 * input, one snapshot per frame.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class HeadlessHostTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = [];

        protected override void OnFirstFrame() => Calls.Add($"first@{Clock.FrameCount}");

        protected override void OnFrame() => Calls.Add($"frame@{Clock.FrameCount}");

        protected override void OnDrawImmediate() => Calls.Add($"draw@{Clock.FrameCount}");
    }

    private sealed class PointerWatcher : Component
    {
        /// <summary>
        /// Held is already true in the frame of the press and already false in that of the release.
        /// </summary>
        public readonly List<(bool Pressed, bool Held, bool Released, Vector2 Position)> Frames = [];

        protected override void OnFrame() =>
            Frames.Add((Input.PointerPressed, Input.PointerHeld, Input.PointerReleased, Input.PointerPosition));
    }

    private sealed class Awaiter : Component
    {
        public readonly List<string> Steps = [];

        protected override async void OnFirstFrame()
        {
            Steps.Add($"before@{Clock.FrameCount}");
            // Yield posts the rest of the method to the current synchronization context. That is
            // the world's main thread object here, so the rest waits for the next frame instead of
            // running on a pool thread.
            await Task.Yield();
            Steps.Add($"after@{Clock.FrameCount} main={World.Current.MainThread.IsMainThread}");
        }
    }

    private sealed class Quitter : Component
    {
        protected override void OnFrame()
        {
            // The counter starts at 0, so this is the third frame. It still completes, and a run
            // of 10 frames returns 3.
            if (Clock.FrameCount == 2)
            {
                World.Current.Screen.RequestQuit();
            }
        }
    }

    [Fact]
    public void Runs_frames_with_a_fixed_time_first_frame_steps_before_per_frame_ones()
    {
        using var host = new HeadlessHost(0.25f);
        var recorder = host.World.CreateObject("r").AddComponent<Recorder>();

        Assert.Equal(3, host.RunFrames(3));

        // Drawing follows the frame's end, when the frame counter has already moved on.
        Assert.Equal(["first@0", "frame@0", "draw@1", "frame@1", "draw@2", "frame@2", "draw@3"], recorder.Calls);
        Assert.Equal(3, host.FramesRun);
        Assert.Equal(3, host.World.Clock.FrameCount);
        Assert.Equal(0.75, host.World.Clock.UnscaledTime, 6);
        // This clock follows the fixed step too, 3 × 0.25 = 0.75, so the result does not depend on
        // how long the test takes.
        Assert.Equal(0.75, host.World.Clock.RealTimeSinceStartup, 6);
    }

    [Fact]
    public void Screen_size_is_settable_and_a_quit_request_ends_the_run()
    {
        using var host = new HeadlessHost();
        host.SetScreenSize(1080, 1920);
        host.World.CreateObject("q").AddComponent<Quitter>();

        Assert.Equal(3, host.RunFrames(10));
        Assert.Equal((1080, 1920), (host.World.Screen.Width, host.World.Screen.Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.FrameTime = 0f);
    }

    [Fact]
    public void Awaits_in_game_code_resume_on_the_frame_loop_at_the_next_frame()
    {
        // Kept for the last assertion: the host puts its own context on this thread, and disposing
        // it must bring this one back.
        var before = SynchronizationContext.Current;
        var host = new HeadlessHost();
        var awaiter = host.World.CreateObject("a").AddComponent<Awaiter>();

        host.RunFrames(1);
        Assert.Same(host.World.MainThread, SynchronizationContext.Current);
        Assert.Equal(["before@0"], awaiter.Steps);
        host.RunFrames(1);
        Assert.Equal(["before@0", "after@1 main=True"], awaiter.Steps);

        host.Dispose();
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void Scripted_pointer_presses_drags_along_points_and_releases()
    {
        using var host = new HeadlessHost();
        var watcher = host.World.CreateObject("w").AddComponent<PointerWatcher>();
        var pointer = new ScriptedPointer()
            .MoveTo(new Vector2(5, 5))
            .Press(new Vector2(10, 10), frames: 2)
            .DragAlong([new Vector2(20, 10), new Vector2(20, 30)], framesPerSegment: 2)
            .Release();

        // Length counts frames: 1 for the move, 2 for the press, 2 segments of 2 for the drag and
        // 1 for the release.
        Assert.Equal(8, pointer.Length);
        // The extra frame shows what follows the script: the pointer rests at its last point with
        // nothing held.
        host.RunFrames(pointer.Length + 1, pointer.Snapshot);

        // Each drag segment ends exactly on its point: from (10, 10) to (20, 10) in two frames
        // gives (15, 10), then (20, 10).
        Assert.Equal(
            [
                (false, false, false, new Vector2(5, 5)),
                (true, true, false, new Vector2(10, 10)),
                (false, true, false, new Vector2(10, 10)),
                (false, true, false, new Vector2(15, 10)),
                (false, true, false, new Vector2(20, 10)),
                (false, true, false, new Vector2(20, 20)),
                (false, true, false, new Vector2(20, 30)),
                (false, false, true, new Vector2(20, 30)),
                (false, false, false, new Vector2(20, 30)),
            ],
            watcher.Frames);
    }

    [Fact]
    public void Scripted_pointer_refuses_steps_that_need_the_other_state()
    {
        // A new script starts with the pointer up, so dragging and releasing are refused until it
        // is pressed.
        var pointer = new ScriptedPointer();
        Assert.Throws<InvalidOperationException>(() => pointer.DragTo(Vector2.One));
        Assert.Throws<InvalidOperationException>(() => pointer.Release());
        pointer.Press(Vector2.Zero);
        Assert.Throws<InvalidOperationException>(() => pointer.Press(Vector2.One));
    }
}
