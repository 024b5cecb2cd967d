/*
 * Checks GameSceneRules call by call with plain numbers instead of a running game scene. The
 * overflow tests pass a LevelData through StepOverflow, which keeps its timer in the level between
 * calls, so earlier frames decide what the next one returns. The drag tests cover the way from
 * finger to hose: a screen point becomes a point on the board plane, that gives a target clamped
 * to an area, and the head moves towards it. The camera tests create a World and a Camera first,
 * because the area and the hose depth depend on the view.
 */
using System.Numerics;
using Engine;
using Glimwell.Data;
using Glimwell.Scenes;

namespace Glimwell.Tests.GameScene;

/// <summary>
/// StepOverflow is a small state machine whose only memory is overflowGraceTimer: -1 is idle, 5 is
/// a fresh grace, and a value in between is the time left.
/// </summary>
public sealed class OverflowRuleTests
{
    /// <summary>
    /// The default timer of -1 gives a level with no grace running; another value puts it in the
    /// middle of one.
    /// </summary>
    private static LevelData Level(int capacity, int stored, float timer = -1f) =>
        new() { chamberCapacity = capacity, pixelsStored = stored, overflowGraceTimer = timer };

    /// <summary>
    /// At or under capacity the timer goes back to -1. Over capacity, an idle timer is started, and
    /// a running one loses past the hard limit or once it is used up, and otherwise shrinks by the
    /// frame time.
    /// </summary>
    [Theory]
    [InlineData(150, 150, -1f, OverflowOutcome.None, -1f)]        // exactly full never starts the timer
    [InlineData(150, 151, -1f, OverflowOutcome.TimerStarted, 5f)] // one more starts the full grace
    [InlineData(150, 151, 5f, OverflowOutcome.None, 4.9f)]        // then it counts down
    [InlineData(150, 180, 2f, OverflowOutcome.None, 1.9f)]        // 1.2 x 150 = 180 waits for the timer
    [InlineData(150, 181, 2f, OverflowOutcome.Overcapacity, -1f)] // 181 is past the hard limit
    [InlineData(150, 181, -1f, OverflowOutcome.TimerStarted, 5f)] // the first frame over only starts the timer
    [InlineData(150, 151, 0f, OverflowOutcome.GraceExpired, -1f)] // run out while still over
    [InlineData(150, 151, 0.05f, OverflowOutcome.None, -0.05f)]   // the frame that runs it out does not lose yet
    [InlineData(150, 140, 3f, OverflowOutcome.None, -1f)]         // back under capacity resets
    [InlineData(150, 150, 3f, OverflowOutcome.None, -1f)]         // back at capacity resets too
    public void One_frame_of_the_rule(int capacity, int stored, float timer, OverflowOutcome outcome, float timerAfter)
    {
        var level = Level(capacity, stored, timer);
        Assert.Equal(outcome, GameSceneRules.StepOverflow(level, 0.1f));
        Assert.Equal(timerAfter, level.overflowGraceTimer, 4);
        // The rule only reads the fill; the stored count must come out unchanged in every outcome.
        Assert.Equal(stored, level.pixelsStored);
    }

    [Theory]
    [InlineData(1f, 42)]   // start, 40 frames of counting down to 0, the frame that finds it run out
    [InlineData(1.5f, 29)] // in the board-clear speed-up the same 5 s pass 1.5 times faster in real time
    public void The_grace_runs_on_scaled_time(float timeScale, int expectedFrames)
    {
        // Eight frames a second of real time; the scaled frame time carries the speed-up.
        var level = Level(100, 101);
        // At 1.5 this is 0.1875 s. Both frame times are exact in binary, so the countdown gathers
        // no rounding error and the frame counts are exact.
        float dt = 0.125f * timeScale;
        int frames = 0;
        OverflowOutcome outcome;
        // The limit of 1000 frames ends the loop if the grace never expires, and the count below
        // then fails instead of the test hanging.
        do
        {
            outcome = GameSceneRules.StepOverflow(level, dt);
            frames++;
        }
        while (outcome != OverflowOutcome.GraceExpired && frames < 1000);

        // At 1.5 the timer needs 27 frames to fall from 5 to -0.0625; with the starting and the
        // expiring frame that makes 29. A slightly negative timer therefore has to count as run
        // out and not as the idle -1.
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Going_over_again_after_a_reset_restarts_the_full_grace()
    {
        var level = Level(100, 101);
        GameSceneRules.StepOverflow(level, 0.1f);
        // One frame started the grace and these 20 take off 2 s, leaving about 3 s, so a timer
        // that merely resumed would be told apart from a fresh one.
        for (int i = 0; i < 20; i++)
        {
            GameSceneRules.StepOverflow(level, 0.1f);
        }

        // One frame under capacity is enough to drop the remaining time.
        level.pixelsStored = 99;
        GameSceneRules.StepOverflow(level, 0.1f);
        level.pixelsStored = 101;
        Assert.Equal(OverflowOutcome.TimerStarted, GameSceneRules.StepOverflow(level, 0.1f));
        Assert.Equal(5f, level.overflowGraceTimer);
    }

    /// <summary>
    /// The limit is inclusive: 0.8 x 150 = 120 flashes and 119 does not. Above capacity the
    /// flashing goes on.
    /// </summary>
    [Theory]
    [InlineData(119, 150, false)]
    [InlineData(120, 150, true)]
    [InlineData(80, 100, true)]
    [InlineData(79, 100, false)]
    [InlineData(300, 150, true)]
    public void The_chamber_flashes_from_eighty_percent(int stored, int capacity, bool flashes) =>
        Assert.Equal(flashes, GameSceneRules.ShouldFlash(stored, capacity));

    /// <summary>
    /// Capacity grows by half. Only the row for 103 tells the rounding modes apart: rounding halves
    /// away from zero would give 155 there, while the other rows come out the same either way.
    /// </summary>
    [Theory]
    [InlineData(150, 225)]
    [InlineData(101, 152)] // 151.5, halves to even
    [InlineData(103, 154)] // 154.5, halves to even
    [InlineData(225, 338)] // 337.5: a second use multiplies again
    [InlineData(1, 2)]     // 1.5
    public void Expand_chamber_capacity_rounds_halves_to_even(int capacity, int expanded) =>
        Assert.Equal(expanded, GameSceneRules.ExpandedCapacity(capacity));
}

/// <summary>
/// DragTarget works with a reference point, the place the finger is measured from, passed by ref so
/// that it can shift during a drag.
/// </summary>
public sealed class HoseDragTests
{
    private static readonly Rect Area = new(-3f, 1f, 6f, 5f); // x -3..3, y 1..6

    [Fact]
    public void The_target_is_the_head_at_the_press_moved_by_the_finger()
    {
        var reference = new Vector3(0.5f, 2f, 0f);
        // The finger moved by (1, 0.5) from the reference, so the head goes from (1, 3) to (2,
        // 3.5). Inside the area the reference stays put.
        var target = GameSceneRules.DragTarget(new Vector3(1f, 3f, 1.2f), new Vector3(1.5f, 2.5f, 0f), ref reference, Area);
        Assert.Equal(new Vector2(2f, 3.5f), target);
        Assert.Equal(new Vector3(0.5f, 2f, 0f), reference);
    }

    [Fact]
    public void Past_an_edge_the_reference_moves_with_the_finger_so_turning_back_leaves_the_edge_at_once()
    {
        // The head starts at the right edge; the finger goes 2 past it, then 1 back.
        var head = new Vector3(3f, 3f, 1.2f);
        var reference = new Vector3(0f, 0f, 0f);
        // The wanted x is 3 + 2 = 5, clamped to 3; the 2 that were cut off are added to the
        // reference.
        var atEdge = GameSceneRules.DragTarget(head, new Vector3(2f, 0f, 0f), ref reference, Area);
        Assert.Equal(new Vector2(3f, 3f), atEdge);
        Assert.Equal(2f, reference.X, 5);

        // Now 3 + (1 - 2) = 2. With the old reference of 0 it would be 4, clamped to 3, and the
        // head would stick to the edge.
        var back = GameSceneRules.DragTarget(head, new Vector3(1f, 0f, 0f), ref reference, Area);
        Assert.Equal(2f, back.X, 5); // one unit inside the edge
    }

    [Fact]
    public void Both_axes_clamp_into_the_area()
    {
        var reference = Vector3.Zero;
        // The wanted point is (-10, -8). Clamping to (-3, 1) cuts off -7 and -9, and that becomes
        // the reference, each axis on its own.
        var target = GameSceneRules.DragTarget(new Vector3(0f, 2f, 0f), new Vector3(-10f, -10f, 0f), ref reference, Area);
        Assert.Equal(new Vector2(-3f, 1f), target);
        Assert.Equal(new Vector3(-7f, -9f, 0f), reference);
    }

    [Theory]
    [InlineData(60f, 1f / 60f, 1f)]   // reaches its target in the same frame
    [InlineData(60f, 1f / 120f, 0.5f)] // half the remaining distance
    [InlineData(60f, 1f, 1f)]          // never past the target
    [InlineData(60f, 0f, 0f)]          // a paused frame does not move it
    public void The_head_follows_by_a_fraction_of_the_way(float speed, float dt, float fraction)
    {
        var head = new Vector3(0f, 0f, 1.2f);
        var target = new Vector3(4f, -2f, 1.2f);
        var moved = GameSceneRules.Follow(head, target, speed, dt);
        // The fraction is speed times frame time, capped at 1: 60 x 1/120 = 0.5, while 60 x 1
        // would overshoot without the cap.
        Assert.Equal(head + ((target - head) * fraction), moved);
    }

    [Theory]
    [InlineData(-10f, 1.2f)]
    [InlineData(10f, -1.2f)]
    public void The_hose_plane_lies_beyond_the_board_as_the_camera_sees_it(float cameraZ, float depth)
    {
        _ = new World();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, cameraZ);
        // The depth takes the opposite sign to the camera's z, so the board at z 0 lies between
        // the two.
        Assert.Equal(depth, GameSceneRules.HoseDepth(cam));
    }

    [Fact]
    public void The_hose_area_is_the_view_at_the_hose_plane_above_its_bottom()
    {
        _ = new World();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var area = GameSceneRules.HoseArea(cam, 1f);
        // An orthographic size is half the view's height, so the view spans y -5 to 5. From the
        // bottom of 1 that leaves a height of 4.
        float halfWidth = 5f * cam.Aspect;
        Assert.Equal(-halfWidth, area.X, 4);
        Assert.Equal(1f, area.Y);
        Assert.Equal(2f * halfWidth, area.Width, 4);
        Assert.Equal(4f, area.Height, 4);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(338, 600)]
    public void A_head_at_any_corner_of_its_area_shows_its_whole_ring_and_touches_the_edge(int width, int height)
    {
        const float radius = 0.45f, nearOffset = 1.68f;
        var world = new World();
        world.Screen.Width = width;
        world.Screen.Height = height;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.Transform.Position = new Vector3(0f, -0.05f, -17.17f);
        var area = GameSceneRules.HoseArea(cam, 0.4f, radius, nearOffset);
        // The ring sits 1.68 nearer the camera than the head's plane. In a perspective view nearer
        // things look larger, so the area has to be narrowed for the ring's depth, not the head's.
        float ringZ = GameSceneRules.HoseDepth(cam) - nearOffset;

        foreach (var x in new[] { area.X, area.X + area.Width })
        {
            // The camera is centred on x 0, so the sign of x tells the left corner from the right
            // and moves the radius outwards.
            float side = x < 0 ? -radius : radius;
            var edge = cam.WorldToScreenPoint(new Vector3(x + side, area.Y + area.Height, ringZ));
            var top = cam.WorldToScreenPoint(new Vector3(x, area.Y + area.Height + radius, ringZ));
            Assert.InRange(edge.X, -0.01f, width + 0.01f);
            Assert.InRange(top.Y, 0f, height + 0.01f);
            // Staying on screen is not enough, as an area that is far too small would pass that
            // too; the ring must also come within half a pixel of the edge.
            Assert.True(MathF.Min(edge.X, width - edge.X) < 0.5f, "The ring stops short of the side: " + edge.X);
            Assert.True(height - top.Y < 0.5f, "The ring stops short of the top: " + top.Y);
        }
    }

    [Fact]
    public void The_finger_is_where_its_ray_meets_the_board_plane()
    {
        _ = new World();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.Transform.Position = new Vector3(0f, 1f, -15f);
        // The ray through the middle of the screen runs straight along the view, so it meets z 0
        // at the camera's own x and y, here (0, 1).
        var centre = GameSceneRules.BoardPlanePoint(cam, new Vector2(cam.PixelWidth / 2f, cam.PixelHeight / 2f));
        Assert.Equal(0f, centre.X, 4);
        Assert.Equal(1f, centre.Y, 4);
        Assert.Equal(0f, centre.Z, 4);
        Assert.Equal(new Vector3(0f, 0f, -1f), GameSceneRules.TowardsCamera(cam));
    }
}
