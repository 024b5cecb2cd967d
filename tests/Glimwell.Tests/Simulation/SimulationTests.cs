/*
 * Steps a BoardRig frame by frame and reads back block states, capsule counts and the clock's time
 * scale. A test either steers the hose head through rig.Scene.Driver, which is asked for a target
 * as frames run, or skips the hose and parks blocks with Rest. Busy closes or frees the queued
 * capsules, so a test with parked blocks decides from which step they may leave. Frame counts in
 * the expectations assume 60 steps a second.
 */
using System.Numerics;
using Engine;
using Glimwell.Content.Templates;
using Glimwell.Data;
using Glimwell.Tests.Data;

namespace Glimwell.Tests.Simulation;

public class SimulationTests
{
    /// <summary>
    /// The chamber must be a name ChamberTemplates.Find knows, since the result is used without a
    /// null check.
    /// </summary>
    private static BoardRig Rig(Texture2D picture, string chamber = ChamberTemplates.SphereChamberName, float scale = 0.25f, float rate = 50f) =>
        BoardRig.Build(picture, ChamberTemplates.Find(chamber)!, scale, rate);

    private static Texture2D Row(char color, int count) => DataTestKit.Picture(new string(color, count));

    // Puts a board block at rest in the chamber, as the hose would, without the journey.
    private static void Rest(BoardRig rig, Pixel pixel)
    {
        rig.Board.SetPixelState(pixel, Pixel.State.SettlingInChamber);
        rig.Board.SetPixelState(pixel, Pixel.State.IdleInChamber);
    }

    /// <summary>
    /// Marks every queued capsule busy or free. The caches are rebuilt once at the end, after the
    /// whole change, so that the next step picks capsules by the new marks.
    /// </summary>
    private static void Busy(BoardRig rig, bool busy)
    {
        foreach (var queue in rig.Level.capsuleQueues)
        {
            foreach (var capsule in queue)
            {
                if (busy)
                {
                    rig.Level.busyCapsules.Add(capsule);
                }
                else
                {
                    rig.Level.busyCapsules.Remove(capsule);
                }
            }
        }

        rig.Level.RebuildCapsuleCaches();
    }

    [Fact]
    public void Suction_takes_at_most_five_blocks_in_a_frame_then_about_one_every_1_2_frames()
    {
        // Twelve blocks at a small scale, so that they all fit under a head held still over the
        // cluster.
        var rig = Rig(DataTestKit.Picture("rrrr", "rrrr", "rrrr"), scale: 0.1f, rate: 50f);
        var cluster = rig.Board.BoardBottomCenterPosition + new Vector3(0f, 0.5f, 0f);
        bool over = false;
        rig.Scene.Rig = rig;
        // The lambda reads the over flag at each call, so flipping it later moves the head from
        // far off the board onto the blocks.
        rig.Scene.Driver = _ => over ? new Vector2(cluster.X, cluster.Y) : new Vector2(50f, 50f);
        // Ten idle frames at 50 / 60 of a block each would earn 8.3 blocks, more than five. Taking
        // exactly five in the first frame therefore shows that the saved budget is capped.
        for (int i = 0; i < 10; i++)
        {
            rig.Step(); // budget saved while nothing is under the head
        }

        over = true;
        var taken = new List<int>();
        int before = rig.Board.RemainingBoardPixelCount;
        // The limit of 30 entries ends the loop if suction stalls, and the count check below then
        // fails.
        while (rig.Board.RemainingBoardPixelCount > 0 && taken.Count < 30)
        {
            rig.Step();
            taken.Add(before - rig.Board.RemainingBoardPixelCount);
            before = rig.Board.RemainingBoardPixelCount;
        }

        Assert.Equal(5, taken[0]);
        Assert.All(taken.Skip(1), n => Assert.InRange(n, 0, 1));
        // One frame for the first five plus 7 / 0.833 = 8.4 frames makes 9.4, so the last block
        // goes in the 9th or 10th frame, depending on the fraction of budget carried over.
        Assert.InRange(taken.Count, 9, 10); // the other 7 over 7 / (50 / 60) frames
    }

    [Fact]
    public void A_block_whose_capsule_has_room_goes_from_the_hose_straight_into_it_and_never_into_the_chamber()
    {
        var rig = Rig(Row('r', 3));
        var seen = new HashSet<Pixel.State>();
        rig.Scene.Rig = rig;
        rig.Scene.Driver = BoardRig.SeekNearestBoardBlock;
        for (int i = 0; i < 200 && !rig.Scene.Won; i++)
        {
            rig.Step();
            Assert.Equal(0, rig.Level.pixelsStored);
            foreach (var p in rig.Board.pixels)
            {
                // States are sampled after each step, so one entered and left within a single step
                // would not show up here. The pixelsStored check above covers the chamber from the
                // counting side.
                seen.Add(p.state);
            }
        }

        Assert.True(rig.Scene.Won);
        Assert.DoesNotContain(Pixel.State.SettlingInChamber, seen);
        Assert.DoesNotContain(Pixel.State.IdleInChamber, seen);
        Assert.Contains(Pixel.State.InHose, seen);
    }

    [Fact]
    public void The_capsule_closest_to_full_of_the_block_colour_gets_it_heads_before_deeper_capsules()
    {
        var rig = Rig(Row('r', 2));
        var block = rig.Board.pixels[0];
        Capsule C(Color color, int left) => new() { pixelColor = color, maxCapacity = 20, capacityLeft = left };
        var three = C(DataTestKit.Red, 3);
        var one = C(DataTestKit.Red, 1);
        var otherOne = C(DataTestKit.Red, 1);
        var blue = C(DataTestKit.Blue, 1);
        var full = C(DataTestKit.Red, 0);

        // Blue has one place left but the wrong colour, and full has no room. Of the red ones
        // left, 1 place beats 3, and the tie between one and otherOne goes to the earlier in the
        // list.
        Assert.Same(one, rig.Board.BestCapsuleFor(block, [blue, three, full, one, otherOne], -1f));
        Assert.Null(rig.Board.BestCapsuleFor(block, [blue, full], -1f));

        // A head with room wins over a deeper capsule closer to full.
        rig.Level.activeCapsules.Clear();
        // Only three is a head here, while both capsules can be filled. By room alone the block
        // would go to one, so the result depends on heads being tried first.
        rig.Level.activeCapsules.Add(three);
        rig.Level.fillableCapsules.Clear();
        rig.Level.fillableCapsules.AddRange([three, one]);
        Assert.True(rig.Board.TrySendToCapsule(block, -1f));
        Assert.Same(three, block.targetCapsule);
        // The place is reserved at launch and not on landing: capacityLeft drops from 3 to 2 while
        // pixelsIncoming rises from 0 to 1.
        Assert.Equal((2, 1), (three.capacityLeft, three.pixelsIncoming));
        Assert.Equal(Pixel.State.FlyingTowardsCapsule, block.state);
    }

    /// <summary>
    /// The zone reaches halfWidth to either side of the launch point, measured in rail parameter
    /// from 0 to 1, and is twice as wide during the speed-up.
    /// </summary>
    [Theory]
    [InlineData(false, 0.08f)]
    [InlineData(true, 0.16f)]
    public void A_resting_conveyor_block_leaves_only_inside_its_capsule_slot_launch_zone(bool speedup, float halfWidth)
    {
        var rig = Rig(Row('r', 2), ChamberTemplates.ConveyorChamberName);
        rig.Step();
        var block = rig.Board.pixels[0];
        var capsule = rig.Level.capsuleQueues[0][0];
        rig.Level.speedupActive = speedup;
        // Launch points are stored per queue, so they are worked out for this level's queue count
        // before the capsule's queueIndex is used to read one.
        rig.Chamber.RecomputeConveyorLaunchPoints(rig.Level.capsuleQueues.Count);
        float launch = rig.Chamber.ConveyorLaunchTs[capsule.queueIndex];

        // Start the block half a lap away from its slot; it rides until the zone comes by.
        Busy(rig, busy: true);
        Rest(rig, block);
        // The rail parameter is the fraction of stateProgress times the multiplier, so dividing by
        // it sets a chosen position. With a launch point of 0.7 the block starts at Frac(1.2) =
        // 0.2, as far away as the loop allows.
        block.stateProgress = Frac(launch + 0.5f) / PixelController.ConveyorSpeedMultiplier;
        Busy(rig, busy: false);
        // A launch resets the block's progress, so the rail parameter it left from is worked out from before.
        float railT = 0f;
        for (int i = 0; i < 600 && block.state == Pixel.State.IdleInChamber; i++)
        {
            // Works out where the coming step will carry the block, one frame further along and
            // wrapped to 0..1.
            railT = Frac((block.stateProgress + BoardRig.FrameTime) * PixelController.ConveyorSpeedMultiplier);
            rig.Step();
            if (block.state == Pixel.State.IdleInChamber)
            {
                Assert.True(Circular(railT, launch) > halfWidth, $"still resting at {railT} inside the zone of {launch}");
            }
        }

        Assert.Equal(Pixel.State.FlyingTowardsCapsule, block.state);
        // The block comes from outside, so it should leave just past the edge of the zone. The
        // 0.01 allows for one frame of travel and the 1e-4 for rounding: 0.07 to 0.0801 for a half
        // width of 0.08.
        Assert.InRange(Circular(railT, launch), halfWidth - 0.01f, halfWidth + 1e-4f);

        static float Frac(float x) => x - MathF.Floor(x);
        // Distance the short way round the loop: 0.95 and 0.05 are 0.9 apart directly but 0.1
        // across the wrap.
        static float Circular(float a, float b)
        {
            float d = MathF.Abs(a - b);
            return MathF.Min(d, 1f - d);
        }
    }

    /// <summary>
    /// One second is 60 frames. With the clock at 1.5 each frame counts for 0.025 s, so a third of
    /// a second takes 13.3 frames, rounded up to 14.
    /// </summary>
    [Theory]
    [InlineData(ChamberTemplates.SphereChamberName, false, 60)]
    [InlineData(ChamberTemplates.SphereChamberName, true, 14)]
    public void A_block_rests_a_second_in_a_swirling_chamber_and_a_third_of_one_once_the_board_is_empty(string chamber, bool speedup, int frames)
    {
        var rig = Rig(Row('r', 2), chamber);
        rig.Step();
        var block = rig.Board.pixels[0];
        if (speedup)
        {
            rig.Level.speedupActive = true;
            rig.World.Clock.TimeScale = 1.5f;
        }

        // No step runs between parking the block and freeing the capsules, so waited counts from
        // its first frame of rest.
        Busy(rig, busy: true);
        Rest(rig, block);
        Busy(rig, busy: false);
        int waited = 0;
        while (block.state == Pixel.State.IdleInChamber && waited < 200)
        {
            rig.Step();
            waited++;
        }

        Assert.Equal(Pixel.State.FlyingTowardsCapsule, block.state);
        // The extra frame absorbs rounding in the summed frame times.
        Assert.InRange(waited, frames, frames + 1);
    }

    [Fact]
    public void Empty_chamber_hides_the_resting_blocks_then_one_per_capsule_of_each_colour_comes_back_each_frame_and_flies_on()
    {
        var rig = Rig(DataTestKit.Picture("rrrrrrrrrrrrrrr", "bbbbbbbbbbbbbbb"));
        rig.Step();
        // With the capsules closed, the step below leaves all 30 parked blocks in the chamber.
        Busy(rig, busy: true);
        foreach (var p in rig.Board.pixels)
        {
            Rest(rig, p);
        }

        rig.Step();
        Assert.Equal(30, rig.Level.pixelsStored);
        rig.Board.EmptyChamber();
        Assert.Equal(0, rig.Level.pixelsStored);
        Assert.Equal(30, rig.Board.hiddenPixels.Count);
        // Hidden blocks leave simulatedPixels and their objects are switched off, but they stay in
        // the board's pixels list.
        Assert.Empty(rig.Board.simulatedPixels);
        Assert.All(rig.Board.pixels, p =>
        {
            Assert.Equal(Pixel.State.Hidden, p.state);
            Assert.False(p.transform.GameObject.ActiveSelf);
        });

        // Nothing comes back while no capsule of theirs can be filled.
        rig.Step();
        Assert.Equal(30, rig.Board.hiddenPixels.Count);

        Busy(rig, busy: false);
        rig.Step();
        // One red and one blue come back in this frame: 30 - 2 = 28.
        Assert.Equal(28, rig.Board.hiddenPixels.Count);
        var flying = rig.Board.pixels.Where(p => p.state == Pixel.State.FlyingTowardsCapsule).ToList();
        Assert.Equal(2, flying.Count);
        Assert.Equal([DataTestKit.Blue, DataTestKit.Red], flying.Select(p => p.color).OrderBy(c => c.R));
        Assert.All(flying, p => Assert.True(p.transform.GameObject.ActiveSelf));
        // The returning blocks go straight from hidden to flying, so they are not counted as
        // stored again.
        Assert.Equal(0, rig.Level.pixelsStored);
    }

    [Fact]
    public void Fill_capsule_launches_matching_board_blocks_a_stagger_apart_up_to_the_room_left()
    {
        var rig = Rig(DataTestKit.Picture("rrrrrrrrrr", "bbbbb....."));
        rig.Step();
        // Single also requires that the level has exactly one red capsule left.
        var red = rig.Level.capsulesLeft.Single(c => c.pixelColor == DataTestKit.Red);
        // Room for 7 against 10 red blocks on the board, so the capsule's room sets the limit and
        // not the supply.
        red.capacityLeft = 7;

        int launched = rig.Board.FillCapsuleFromBoard(red);

        Assert.Equal(7, launched);
        Assert.Equal(15 - 7, rig.Board.RemainingBoardPixelCount);
        Assert.Equal((0, 7), (red.capacityLeft, red.pixelsIncoming));
        var flights = rig.Board.pixels.Where(p => p.state == Pixel.State.FlyingTowardsCapsule).ToList();
        Assert.Equal(7, flights.Count);
        for (int n = 0; n < 7; n++)
        {
            // Progress is a fraction of the flight time, and a negative start is a delay. Block 3
            // begins 0.09 s worth of flight below zero.
            Assert.Equal(-(n * 0.03f) / PixelController.TimeFlyingToCapsule, flights[n].stateProgress, 5);
            Assert.Same(red, flights[n].targetCapsule);
        }

        // All the room is reserved by blocks still in the air, so a second call launches nothing.
        Assert.Equal(0, rig.Board.FillCapsuleFromBoard(red));
    }

    [Fact]
    public void A_block_that_lands_is_counted_reported_and_destroyed_and_its_trail_is_put_back()
    {
        var rig = Rig(Row('r', 2));
        rig.Step();
        var capsule = rig.Level.capsuleQueues[0][0];
        rig.Board.FillCapsuleFromBoard(capsule);
        var block = rig.Board.pixels[0];
        // Fetched while the block still exists, because landing destroys its object and moves the
        // trail elsewhere.
        var trail = block.transform.GetComponentInChildren<TrailRenderer>();
        Assert.NotNull(trail);
        int checks = rig.Scene.CheckCalls;

        for (int i = 0; i < 120 && !block.landed; i++)
        {
            rig.Step();
        }

        Assert.True(block.landed);
        Assert.True(block.transform.GameObject.IsDestroyed);
        Assert.DoesNotContain(block, rig.Board.pixels);
        Assert.DoesNotContain(block, rig.Board.simulatedPixels);
        Assert.True(rig.Scene.CheckCalls > checks);
        // The loop stops in the frame the first block lands. The second was launched 0.03 s later,
        // nearly two frames behind, so one block of two has landed.
        Assert.Equal(0.5f, rig.Board.CompletionLevel);
        Assert.False(trail!.IsDestroyed);
        Assert.False(trail.GameObject.ActiveSelf);
        Assert.True(trail.Transform.IsChildOf(rig.Board.Transform), "The trail is not back on the board.");
    }

    [Fact]
    public void The_speed_up_starts_in_the_frame_after_the_last_board_block_was_sucked()
    {
        var rig = Rig(Row('r', 3), scale: 0.1f);
        var middle = rig.Board.pixels[1].transform.Position;
        rig.Scene.Rig = rig;
        // Holds the head over the middle block until the board is empty, then gives no target.
        rig.Scene.Driver = _ => rig.Board.RemainingBoardPixelCount > 0 ? new Vector2(middle.X, middle.Y) : null;
        for (int i = 0; i < 10; i++)
        {
            rig.Step();
            if (rig.Board.RemainingBoardPixelCount == 0)
            {
                break;
            }
        }

        // The loop breaks right after the step that took the last block, so these checks see that
        // same frame, still at normal speed.
        Assert.Equal(0, rig.Board.RemainingBoardPixelCount);
        Assert.Equal(1f, rig.World.Clock.TimeScale);
        Assert.False(rig.Level.speedupActive);

        rig.Step();
        Assert.Equal(1.5f, rig.World.Clock.TimeScale);
        Assert.True(rig.Level.speedupActive);
        Assert.Equal(3, rig.Level.ReachableDepth);
    }
}
