/*
 * Covers edge cases of the board simulation: a frozen clock, a pixel count at or below zero, a
 * foreign object in the hose's way, blocks landing during their own update pass, and the sound
 * throttle. The board tests build a rig from a small picture whose letters stand for block colours
 * and advance it with Step, some with a Driver that steers the hose. The other two work on the
 * level data or on a bare world directly.
 */
using System.Numerics;
using Engine;
using Glimwell.Content.Templates;
using Glimwell.Data;
using Glimwell.Tests.Data;

namespace Glimwell.Tests.Simulation;

public class FaultTests
{
    private static BoardRig Rig(Texture2D picture, float scale = 0.1f) =>
        BoardRig.Build(picture, ChamberTemplates.Find(ChamberTemplates.SphereChamberName)!, scale, 50f);

    [Fact]
    public void The_board_clear_speed_up_leaves_a_frozen_level_frozen_but_still_opens_the_deeper_capsules()
    {
        // Five colours make five capsules in four queues: one waits behind a head.
        var rig = Rig(DataTestKit.Picture("rrggbbyyww"));
        rig.Scene.Rig = rig;
        rig.Scene.Driver = BoardRig.SeekNearestBoardBlock;
        // The limit of 100 steps makes a board that never empties fail the check below instead of
        // hanging the test.
        for (int i = 0; i < 100 && rig.Board.RemainingBoardPixelCount > 0; i++)
        {
            rig.Step();
        }

        Assert.Equal(0, rig.Board.RemainingBoardPixelCount);
        // The board became empty in the last step, yet the fifth capsule is still closed: the
        // speed-up comes in the step after.
        Assert.Equal(4, rig.Level.fillableCapsules.Count);
        rig.World.Clock.TimeScale = 0f; // the level was lost (or paused) in the same frame

        rig.Step();

        // The speed-up may open capsules and mark itself active, but writing its own time scale
        // here would set a lost or paused level running again.
        Assert.Equal(0f, rig.World.Clock.TimeScale);
        Assert.True(rig.Level.speedupActive);
        Assert.Equal(5, rig.Level.fillableCapsules.Count);
    }

    [Fact]
    public void The_chamber_mean_colour_stays_a_number_when_the_count_is_at_zero_or_below()
    {
        var level = new LevelData();
        level.AddChamberPixel(DataTestKit.Red);
        level.AddChamberPixel(DataTestKit.Blue);
        // The mean of red (1, 0, 0) and blue (0, 0, 1) is (0.5, 0, 0.5).
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), level.ChamberPixelColor);

        // A level lost by overcapacity marks its count -1; a block arriving then makes it 0.
        level.pixelsStored = -1;
        level.AddChamberPixel(DataTestKit.Red);
        Assert.Equal(0, level.pixelsStored);
        // The count is 0 here, and a plain division of the sum by it could give a value that is
        // not a number.
        Assert.False(float.IsNaN(level.ChamberPixelColor.R));

        level.RemoveChamberPixel(DataTestKit.Red);
        level.RemoveChamberPixel(DataTestKit.Red);
        // Two removals take the count from 0 to -2: it is not held at zero, and the colour falls
        // back to clear.
        Assert.Equal(-2, level.pixelsStored);
        Assert.Equal(Color.Clear, level.ChamberPixelColor);
    }

    [Fact]
    public void A_cast_hit_on_the_block_layers_that_is_no_block_is_skipped_and_the_blocks_behind_it_are_sucked()
    {
        var rig = Rig(DataTestKit.Picture("rrr"));
        var middle = rig.Board.pixels[1].transform.Position;
        var stray = rig.World.CreateObject("stray");
        // The layer lets the hose's casts find this object, although it carries no block
        // component.
        stray.Layer = BlockTemplate.BlockLayer;
        stray.Transform.Position = new Vector3(middle.X, middle.Y, 0.6f); // between the hose plane and the board
        stray.AddComponent<BoxCollider>();

        using var log = new LogCapture();
        rig.Scene.Rig = rig;
        // The hose stays over the middle block, right behind the stray, so emptying the board
        // needs the casts to see past it.
        rig.Scene.Driver = _ => new Vector2(middle.X, middle.Y);
        for (int i = 0; i < 10; i++)
        {
            rig.Step();
        }

        Assert.Empty(log.Of(LogType.Exception));
        Assert.Equal(0, rig.Board.RemainingBoardPixelCount);
    }

    [Fact]
    public void Blocks_landing_and_completing_capsules_in_their_own_pass_never_make_the_pass_skip_a_block()
    {
        var rig = Rig(DataTestKit.Picture("rrrbbb"));
        rig.Step();
        var red = rig.Level.capsulesLeft.Single(c => c.pixelColor == DataTestKit.Red);
        var blue = rig.Level.capsulesLeft.Single(c => c.pixelColor == DataTestKit.Blue);
        rig.Board.FillCapsuleFromBoard(red);
        rig.Board.FillCapsuleFromBoard(blue);
        // A copy is needed, because the board's own list shrinks as blocks land and the indexes
        // must keep matching the expected values.
        var flights = rig.Board.pixels.ToList();

        // Each block must advance exactly once per frame, the same way whatever lands before it in the list
        // (the board is empty now, so the speed-up sets the pace after the first frame).
        var expected = flights.Select(p => p.stateProgress).ToArray();
        for (int frame = 0; frame < 80 && rig.Board.pixels.Count > 0; frame++)
        {
            rig.Step();
            // Read after Step, so it is the length of the frame just played, including any
            // speed-up.
            float step = rig.World.Clock.DeltaTime / PixelController.TimeFlyingToCapsule;
            for (int i = 0; i < flights.Count; i++)
            {
                if (flights[i].landed)
                {
                    continue;
                }

                expected[i] += step;
                // Exact equality holds because the same steps are added in the same order. A block
                // skipped once would lag by one step, and one moved twice would be a step ahead.
                Assert.Equal(expected[i], flights[i].stateProgress);
            }
        }

        Assert.All(flights, p => Assert.True(p.landed));
        Assert.Equal(2, rig.Scene.CompletedCapsules);
        Assert.True(rig.Scene.Won);
    }

    [Fact]
    public void A_throttled_sound_plays_at_most_once_per_0_06_s_of_unscaled_time_through_the_same_time_field()
    {
        // Both clocks stand still at 0, so real time plays no part and only the amounts given to
        // Step move the world on.
        var world = new World(() => 0d);
        AudioSystem.Of(world).SilentClock = () => 0d;
        var source = world.CreateObject("sfx").AddComponent<AudioSource>();
        source.Clip = new AudioClip("click", "", 1f);
        float last = 0f;
        world.Clock.TimeScale = 0f; // the throttle runs on unscaled time

        world.Step(0.05f);
        PixelController.PlayThrottled(source, ref last);
        // At 0.05 s less than 0.06 s has passed since 0, so nothing plays and the time field is
        // left alone.
        Assert.Equal(0f, last);
        Assert.False(source.IsPlaying);

        world.Step(0.05f);
        PixelController.PlayThrottled(source, ref last);
        // At 0.10 s the gap is wide enough: the sound plays and the field takes the current time.
        Assert.Equal(0.1f, last, 5);
        Assert.True(source.IsPlaying);

        world.Step(0.05f);
        PixelController.PlayThrottled(source, ref last);
        // At 0.15 s only 0.05 s has passed since the last play, so the field keeps 0.1.
        Assert.Equal(0.1f, last, 5);

        // A missing source is accepted without an exception and does not touch the time field.
        PixelController.PlayThrottled(null, ref last);
        Assert.Equal(0.1f, last, 5);
    }
}
