/*
 * Steps a world in short frames and checks the values, callbacks and live counts of tweens and
 * sequences. No tween call takes the world, so each test creates its World first and then starts
 * tweens through the static Tweening class; stepping that world through Run advances them.
 * Callbacks are counted or logged in locals, which shows both how often and in which order they
 * ran. Tests of an ending run more frames than the tween needs, so that a second completion or a
 * late change would show up.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Advances the world by whole frames, 0.1 s each unless told otherwise. Sums of 0.1 are not
    /// exact in floating point, so values read in mid-tween are compared with a tolerance.
    /// </summary>
    private static void Run(World world, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Step(dt);
        }
    }

    [Fact]
    public void Move_reaches_its_target_on_scaled_time_and_completes_once()
    {
        var world = new World();
        var t = world.CreateObject("a").Transform;
        int completed = 0;
        Tweening.Move(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Run(world, 5);
        Assert.Equal(5f, t.Position.X, 3);
        // At time scale 0 the next five frames must add nothing: x stays at 5, the halfway value,
        // instead of reaching 10.
        world.Clock.TimeScale = 0;
        Run(world, 5);
        Assert.Equal(5f, t.Position.X, 3);
        world.Clock.TimeScale = 1;
        // Only 0.5 s is left, so half of these ten frames run after the end and would reveal a
        // repeated completion.
        Run(world, 10);
        Assert.Equal(10f, t.Position.X, 3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Kill_by_target_stops_without_completing_and_a_destroyed_target_ends_its_tween()
    {
        var world = new World();
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b").Transform;
        bool done = false;
        Tweening.Move(a, Vector3.One, 1f).OnComplete(() => done = true);
        Tweening.Move(b, Vector3.One, 1f);
        Run(world, 2);
        // Kill returns how many tweens it ended; a has one. Called without asking for completion,
        // it must not run OnComplete.
        Assert.Equal(1, Tweening.Kill(a));
        // Nobody kills b's tween. It has to leave the system because its target is gone, which the
        // final count of 0 checks.
        world.Destroy(b.GameObject);
        Run(world, 20);
        Assert.False(done);
        Assert.NotEqual(Vector3.One, a.Position);
        Assert.Equal(0, Tweening.System.Count);
    }

    [Fact]
    public void Sequence_runs_appended_joined_inserted_steps_and_callbacks_in_time_order()
    {
        var world = new World();
        var log = new List<string>();
        float x = 0, y = 0;
        var seq = Tweening.Sequence();
        // On the sequence's time line x runs 0..0.5, y is joined at the same start and runs
        // 0..0.25, the interval fills 0.5..1.0, and "cb" falls at 1.0.
        seq.Append(Tweening.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("x")));
        seq.Join(Tweening.To(() => y, v => y = v, 1f, 0.25f).OnComplete(() => log.Add("y")));
        seq.AppendInterval(0.5f);
        seq.AppendCallback(() => log.Add("cb"));
        // Added after "cb" but placed at 0.3, so the log shows that steps run by time and not by
        // the order of the calls.
        seq.InsertCallback(0.3f, () => log.Add("at0.3"));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(1f, seq.Duration, 4);
        // Three frames reach 0.3: y ended at 0.25, the inserted callback is due, and x is at 0.3 /
        // 0.5 = 0.6.
        Run(world, 3);
        Assert.Equal(["y", "at0.3"], log);
        Assert.Equal(0.6f, x, 3);
        Run(world, 10);
        Assert.Equal(["y", "at0.3", "x", "cb", "done"], log);
    }

    /// <summary>
    /// A yoyo turns round on every second pass, so an even number of loops ends at the start value
    /// and an odd one at the target. Restart begins each pass anew and so ends at the target. The
    /// longest row lasts 3 * 0.5 = 1.5 s, well within the 4 s that are run.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Restart, 2, 1f)]
    public void Loops_end_where_their_type_says(LoopType type, int loops, float expected)
    {
        var world = new World();
        float v = 0;
        Tweening.To(() => v, n => v = n, 1f, 0.5f).SetLoops(loops, type);
        Run(world, 40);
        Assert.Equal(expected, v, 4);
    }

    [Fact]
    public void An_endless_zero_length_tween_never_spins_and_from_applies_its_start_at_once()
    {
        var world = new World();
        float v = 5, w = 3;
        // A pass of no length uses up no time, so looping until the frame's time is spent would
        // never return. That the steps below return at all is the main check.
        Tweening.To(() => v, n => v = n, 1f, 0f).SetLoops(-1);
        Tweening.To(() => w, n => w = n, 10f, 1f).From(0f);
        // No frame has run yet: From itself must have written 0 over the 3.
        Assert.Equal(0f, w);
        Run(world, 3);
        Assert.Equal(1f, v);
        // Both tweens are still alive: the endless one, and the 1 s one after 0.3 s.
        Assert.Equal(1, Tweening.System.Count - 1);
    }

    [Fact]
    public void A_linked_tween_dies_with_its_object()
    {
        var world = new World();
        var owner = world.CreateObject("owner");
        float v = 0;
        // The tween animates a local through delegates, so it has no object of its own to follow;
        // the link is what ties its life to the owner.
        Tweening.To(() => v, n => v = n, 1f, 1f).SetLink(owner);
        Run(world, 2);
        world.Destroy(owner);
        // The value is sampled after the destruction has had frames to take effect. Ten more
        // frames would carry a living tween to 1.
        Run(world, 2);
        float frozen = v;
        Run(world, 10);
        Assert.Equal(frozen, v);
    }

    [Fact]
    public void A_start_from_tween_applies_its_start_now_and_keeps_its_own_end()
    {
        var world = new World();
        var t = world.CreateObject("a").Transform;
        t.LocalScale = new Vector3(1.2f);
        Tweening.Scale(t, 1f, 0.3f).StartFrom(new Vector3(1.5f)).SetEase(Ease.OutCubic);
        Assert.Equal(new Vector3(1.5f), t.LocalScale);
        Run(world, 5);
        // Compared without tolerance, so the last frame must write the exact end value. The scale
        // of 1.2 the object had before plays no part.
        Assert.Equal(new Vector3(1f), t.LocalScale);
    }

    [Fact]
    public void A_kept_paused_sequence_waits_plays_to_its_end_stays_and_replays_on_restart()
    {
        var world = new World();
        float v = 0;
        int completed = 0, killed = 0, calls = 0;
        var seq = Tweening.Sequence();
        seq.AppendCallback(() => calls++);
        seq.Append(Tweening.To(() => v, n => v = n, 1f, 0.5f).StartFrom(0f).SetEase(Ease.Linear));
        // Without auto-kill the sequence outlives its end, which Restart relies on further down.
        seq.SetAutoKill(false).OnComplete(() => completed++).OnKill(() => killed++);
        // Paused before any frame has run, so even the callback at time 0 must wait.
        seq.Pause();
        Run(world, 3);
        Assert.Equal((0f, 0), (v, calls));

        seq.Play();
        Run(world, 10);
        Assert.Equal((1f, 1, 1, 0), (v, calls, completed, killed));
        Assert.True(seq.IsActive && seq.IsComplete);
        Run(world, 5);
        Assert.Equal(1, completed); // a kept sequence does not complete again by itself

        seq.Restart();
        // Two frames are 0.2 of 0.5 s, hence 0.4, counted from the StartFrom value 0 although v
        // had been left at 1.
        Run(world, 2);
        Assert.Equal(0.4f, v, 3); // the inner tween starts again from its own start
        Run(world, 10);
        Assert.Equal((2, 2, 0), (calls, completed, killed));
        seq.Kill();
        Assert.Equal(1, killed);
        // The count is read after one more frame; OnKill, in contrast, has already run inside
        // Kill.
        Run(world, 1);
        Assert.Equal(0, Tweening.System.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sequence_killed_from_its_own_callbacks_ends_once_and_completes_no_further(bool autoKill)
    {
        var world = new World();
        int completed = 0, killed = 0, after = 0;
        Sequence seq = null!;
        seq = Tweening.Sequence();
        // Both callbacks fall at 0.2, the kill first. The second must be skipped even though it is
        // due in the same frame.
        seq.AppendInterval(0.2f).AppendCallback(() => seq.Kill()).AppendCallback(() => after++);
        seq.SetAutoKill(autoKill).OnKill(() => killed++).OnComplete(() => completed++);
        Run(world, 5);
        Assert.Equal((0, 1, 0), (completed, killed, after));

        // Killing (and completing) a sequence from inside its own completion is harmless too.
        Sequence other = null!;
        other = Tweening.Sequence();
        // The counters carry on from the first sequence, so one completion and one kill here make
        // (1, 2) in total.
        other.AppendInterval(0.1f).SetAutoKill(autoKill).OnKill(() => killed++).OnComplete(() =>
        {
            completed++;
            // Asks for completion while completing. If that ran OnComplete again, completed would
            // pass 1 and the callback would call itself over and over.
            other.Kill(complete: true);
        });
        Run(world, 3);
        Assert.Equal((1, 2), (completed, killed));
        Assert.Equal(0, Tweening.System.Count);
    }

    [Fact]
    public void An_endless_empty_sequence_plays_its_callbacks_once_a_frame()
    {
        var world = new World();
        int calls = 0;
        // With just a callback the sequence has zero length, so an endless loop must be held to
        // one pass a frame: four frames, four calls.
        Tweening.Sequence().AppendCallback(() => calls++).SetLoops(-1);
        Run(world, 4);
        Assert.Equal(4, calls);
    }

    [Fact]
    public void Insert_places_tweens_and_callbacks_at_a_time_over_what_is_there()
    {
        var world = new World();
        var log = new List<string>();
        float x = 0, y = 0;
        var seq = Tweening.Sequence();
        seq.AppendInterval(1f);
        seq.Insert(0.2f, Tweening.To(() => x, n => x = n, 1f, 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("x")));
        seq.InsertCallback(0.5f, () => log.Add("cb"));
        // Running 0..2, this outlasts the 1 s interval and stretches the sequence to 2 s.
        seq.Insert(0f, Tweening.To(() => y, n => y = n, 1f, 2f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(2f, seq.Duration, 4);
        // At 0.3 the inserted tween, running 0.2..0.4, is halfway, and neither its end nor the
        // callback at 0.5 has come.
        Run(world, 3);
        Assert.Equal(0.5f, x, 3);
        Assert.Empty(log);
        Run(world, 3);
        Assert.Equal(["x", "cb"], log);
        Run(world, 20);
        Assert.Equal(["x", "cb", "done"], log);
        Assert.Equal(1f, y, 3);
    }
}
