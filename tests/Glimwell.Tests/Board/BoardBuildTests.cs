/*
 * Builds boards from small pictures through BoardFixture and checks the blocks that
 * PixelController leaves in its pixels list: scale, position, colour, ids, seeds and offsets,
 * together with the counts and capsule queues derived from them. A test normally makes its own
 * fixture, calls Build once and then reads f.Board; nothing can be read before that call. Expected
 * numbers follow from the fixture's view, 10 units high and 5.625 wide. The second class turns on
 * two static switches of PixelController and must put them back afterwards.
 */
using System.Numerics;
using Engine;
using Glimwell.Content.Templates;
using Glimwell.Data;
using Glimwell.Tests.Data;
using Glimwell.Tests.Simulation;

namespace Glimwell.Tests.Board;

public class BoardBuildTests
{
    /// <summary>
    /// Positions pass through the fit, the centring and the parent's transform, so they are
    /// compared within this margin instead of exactly.
    /// </summary>
    private const float Tolerance = 1e-4f;

    [Theory]
    [InlineData(false, false, 3f)]
    [InlineData(true, false, 3f)]
    [InlineData(false, true, 0f)]
    [InlineData(true, true, 0f)]
    public void A_board_is_fitted_and_centred_on_x_0_and_its_anchor_wherever_its_parent_stands(bool perspective, bool centerOnFullView, float anchorY)
    {
        // The parent is moved off centre on purpose: the blocks must still end up around x 0, so
        // the build has to cancel the parent's own position.
        var f = new BoardFixture(perspective, scaleFactor: 0.25f, parentAt: new Vector3(1.5f, -2f, 0f));
        f.Build(DataTestKit.Picture("rgb", "ywr"), centerOnFullView);

        Assert.Equal(6, f.Board.pixels.Count);
        // Extent spans block centres, not outer edges, so two rows give a single step of 0.25.
        var (center, size) = f.Extent();
        Assert.Equal(0f, center.X, Tolerance);
        Assert.Equal(anchorY, center.Y, Tolerance);
        Assert.Equal(0.5f, size.X, Tolerance); // 3 columns, 0.25 apart
        Assert.Equal(0.25f, size.Y, Tolerance);
        Assert.All(f.Board.pixels, p => Assert.Equal(new Vector3(0.25f), p.transform.LocalScale));
        Assert.All(f.Board.pixels, p => Assert.Equal(0f, p.transform.Position.Z, Tolerance));
    }

    /// <summary>
    /// The scale is the smallest of three limits: the scale factor, 5.625 over the columns and 5
    /// over the rows. For 4 by 4 these are 1, 1.406 and 1.25, so the scale factor wins.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 0.125f)]      // half the view height over 40 rows
    [InlineData(100, 1, 0.05625f)]   // the view width over 100 columns
    [InlineData(4, 4, 1f)]           // small enough: the scale factor itself
    public void The_board_never_exceeds_the_view_width_or_half_its_height(int width, int height, float scale)
    {
        // Both projections must give the same scale, because the fixture picks a field of view
        // that shows the same 10 units at the board's distance.
        foreach (bool perspective in new[] { false, true })
        {
            var f = new BoardFixture(perspective, scaleFactor: 1f);
            var picture = new Texture2D(width, height);
            // Every texel is made opaque, since clear ones would not count towards the fit.
            picture.MutablePixels.Fill(DataTestKit.Red);
            f.Build(picture);
            Assert.Equal(scale, f.Board.pixels[0].transform.LocalScale.X, Tolerance);
        }
    }

    [Fact]
    public void Transparent_margins_count_neither_for_the_fit_nor_for_the_centring()
    {
        // A scale factor of 10 is too large to win, so the fit decides. The opaque 2 by 2 part
        // allows min(5.625 / 2, 5 / 2) = 2.5; counting the whole 10 by 5 picture would give
        // 0.5625.
        var f = new BoardFixture(scaleFactor: 10f);
        f.Build(DataTestKit.Picture(
            "..........",
            "..........",
            ".......rg.",
            ".......bb.",
            ".........."));

        Assert.Equal(4, f.Board.pixels.Count);
        var (center, size) = f.Extent();
        Assert.Equal(2.5f, f.Board.pixels[0].transform.LocalScale.X, Tolerance); // half of 10 units over 2 rows
        Assert.Equal(new Vector2(0f, 3f), center);
        Assert.Equal(new Vector2(2.5f, 2.5f), size);
    }

    [Fact]
    public void Blocks_carry_their_colour_rank_and_seeds_from_a_top_down_scan_with_colour_ids_by_24_bit_colour()
    {
        var f = new BoardFixture();
        // SetPixel counts rows from the bottom, while ranks and colour ids are handed out from the
        // top row down. The bottom right texel stays clear and makes no block.
        var picture = new Texture2D(2, 2);
        var faintRed = DataTestKit.Red.WithAlpha(0.5f);
        picture.SetPixel(0, 1, DataTestKit.Blue);  // top left: rank 0, colour id 0
        picture.SetPixel(1, 1, DataTestKit.Red);   // top right: rank 1, colour id 1
        picture.SetPixel(0, 0, faintRed);          // bottom left: rank 2, same 24-bit colour as red
        var level = f.Build(picture);

        // Blocks are made bottom to top: the faint red first.
        var faint = f.Board.pixels[0];
        // The list runs bottom row first, so it holds faint red, blue, red, while their ranks are
        // 2, 0, 1. List index and particleId must not be mixed up.
        var red = f.Board.pixels[2];
        Assert.Equal(faintRed, faint.color);
        Assert.Equal(2, faint.particleId);
        Assert.Equal(0, f.Board.pixels[1].particleId);
        Assert.Equal(1, red.particleId);

        // Row counts from the top (+3), column from the left (+3); the faint red shares red's colour id 1.
        Assert.Equal(PixelController.StableNoise(1 - 0 + 3 + 7, 0 + 3 + 11, 1 + 13), faint.chamberSpinSeed);
        // Each seed adds its own three offsets to the same row, column and colour id, so one block
        // gets separate inputs for spin, radius, depth and phase. Here the inputs are 1 + 3 + 17 =
        // 21, 0 + 3 + 19 = 22 and 1 + 23 = 24.
        Assert.Equal(PixelController.StableNoise(1 - 0 + 3 + 17, 0 + 3 + 19, 1 + 23), faint.chamberRadiusSeed);
        Assert.Equal(PixelController.StableNoise(1 - 0 + 3 + 29, 0 + 3 + 31, 1 + 37), faint.chamberDepthSeed);
        Assert.Equal(PixelController.StableNoise(1 - 0 + 3 + 41, 0 + 3 + 43, 1 + 47), faint.chamberPhaseSeed);
        // Red is in the top row and second column, so its inputs are 10, 15 and 14 against 11, 14
        // and 14 for the faint red.
        Assert.Equal(PixelController.StableNoise(1 - 1 + 3 + 7, 1 + 3 + 11, 1 + 13), red.chamberSpinSeed);

        // ... but the two alphas are different capsule colours.
        Assert.Equal(3, level.capsulesLeft.Count);
        // The component on a block must refer to the very Pixel in the list, not to an equal one,
        // or a change of state would be seen on one side only.
        Assert.All(f.Board.pixels, p => Assert.Same(p, p.transform.GameObject.GetComponent<PixelComponent>()!.pixel));
        Assert.Equal(red.color, ((MeshRenderer)red.transform.GameObject.GetComponent<MeshRenderer>()!).SharedMaterial!.Color);
    }

    [Theory]
    [InlineData(10, 14, 13, 0.4253065884113312)]
    [InlineData(7, 11, 13, 0.2285352498292923)]
    [InlineData(-5, 3, 100, 0.5927963852882385)]
    [InlineData(0, 0, 0, 0.0)]
    public void Stable_noise_is_the_fraction_of_a_scaled_sine_in_double_precision(int a, int b, int c, double expected)
    {
        // The expected value is narrowed to float only here and compared without tolerance, so
        // rounding to single precision earlier in the calculation could make this fail.
        Assert.Equal((float)expected, PixelController.StableNoise(a, b, c));
    }

    [Fact]
    public void Without_jitter_the_offset_is_zero_and_with_it_the_offset_is_along_the_block_forward_but_not_shown()
    {
        var flat = new BoardFixture();
        flat.Board.pixelNoiseFrequency = 0f;
        flat.Build(DataTestKit.Picture("rr"));
        Assert.All(flat.Board.pixels, p => Assert.Equal(Vector3.Zero, p.randomMapOffset));

        var jittered = new BoardFixture();
        jittered.Build(DataTestKit.Picture("rr"));
        // The offset is worked out and stored even while RandomPixelOffsetEnabled is off; only the
        // shown position leaves it out. That lets the switch be turned on later without building
        // the board again.
        Assert.All(jittered.Board.pixels, p =>
        {
            Assert.Equal(new Vector3(0f, 0f, 0.2f), p.randomMapOffset);
            Assert.Equal(p.mapLocalPosition, p.transform.LocalPosition);
            Assert.Equal(Quaternion.Identity, p.transform.LocalRotation);
        });
    }

    [Fact]
    public void Counts_and_the_point_under_the_board_are_set_when_it_is_built()
    {
        var f = new BoardFixture(scaleFactor: 0.1f);
        f.Build(DataTestKit.Picture("rrrr", "gggg"));
        Assert.Equal(8, f.Board.TotalLevelPixelCount);
        Assert.Equal(8, f.Board.RemainingBoardPixelCount);
        Assert.Equal(0f, f.Board.CompletionLevel);

        var (center, size) = f.Extent();
        // The point hangs below the lowest row of block centres. Here the rows lie at 3.05 and
        // 2.95, so the point is at 2.95 - 0.4 = 2.55.
        var bottom = f.Board.BoardBottomCenterPosition;
        Assert.Equal(center.X, bottom.X, Tolerance);
        Assert.Equal(center.Y - (size.Y / 2f) - 0.4f, bottom.Y, Tolerance); // max(2 x 0.1, 0.4)
    }

    [Theory]
    [InlineData(LevelSizePreset.Small, 0.75f)]
    [InlineData(LevelSizePreset.Medium, 0.25f)]
    [InlineData(LevelSizePreset.Big, 0.15f)]
    public void Board_scale_follows_the_size_preset(LevelSizePreset preset, float scale) =>
        Assert.Equal(scale, PixelController.BoardScaleFor(preset));

    [Fact]
    public void A_catalogue_level_builds_into_the_same_board_and_capsule_queues_on_every_run()
    {
        // Joins the blocks in list order, so a changed order fails as well as a changed value.
        // Numbers are rounded and formatted independently of the machine's culture.
        string Snapshot(BoardRig rig) =>
            string.Join(";", rig.Board.pixels.Select(p => FormattableString.Invariant(
                $"{p.transform.Position.X:0.####},{p.transform.Position.Y:0.####},{p.color},{p.particleId},{p.chamberSpinSeed:0.######}")))
            + "|" + DataTestKit.DescribeQueues(rig.Level) + "|" + string.Join(" ", rig.Level.capsuleQueues.Select(q => string.Join(",", q.Select(c => c.maxCapacity))));

        foreach (int index in new[] { 0, 3, 7 })
        {
            var level = SweepTests.CatalogLevel(index);
            var first = BoardRig.Build(level);
            var second = BoardRig.Build(level);
            Assert.True(first.Total > 0);
            Assert.Equal(Snapshot(first), Snapshot(second));
            // Capsule capacity must equal the number of blocks exactly; otherwise blocks would be
            // left over or a capsule could never fill.
            Assert.Equal(first.Total, first.Level.capsulesLeft.Sum(c => c.maxCapacity));
            Assert.InRange(first.Level.capsuleQueues.Count, 1, 4);
        }
    }

    [Fact]
    public void A_picture_without_an_opaque_texel_makes_no_blocks_and_no_capsules()
    {
        var f = new BoardFixture();
        var level = f.Build(new Texture2D(3, 3));
        Assert.Empty(f.Board.pixels);
        Assert.Empty(level.capsulesLeft);
        // With zero blocks the completion must still read 0, not a NaN from dividing by the count.
        Assert.Equal(0f, f.Board.CompletionLevel);
    }
}

/// <summary>
/// The switches are static and so shared by every board in the process; xUnit runs the tests of one
/// collection one after another.
/// </summary>
[Collection("Statics")]
public class BoardVisualSwitchTests
{
    [Fact]
    public void Switching_tilt_and_jitter_on_later_moves_and_tilts_only_blocks_still_on_the_board()
    {
        // The tilt belongs to the template, and the blocks are expected to take exactly this
        // rotation once tilting is on.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var template = BlockTemplate.Build();
        template.Transform.LocalRotation = tilt;
        var f = new BoardFixture(template: template);
        f.Build(DataTestKit.Picture("rrr"));
        var left = f.Board.pixels[0];
        f.Board.SetPixelState(left, Pixel.State.BeingVacuumed);
        // The pose is taken after the state change, so the later comparison shows only what
        // ApplyMapPixelVisuals does to a block that has left.
        var leftPose = (left.transform.LocalPosition, left.transform.LocalRotation);

        try
        {
            PixelController.TiltPixelsEnabled = true;
            PixelController.RandomPixelOffsetEnabled = true;
            f.Board.ApplyMapPixelVisuals();
            foreach (var p in f.Board.pixels.Skip(1))
            {
                Assert.Equal(tilt, p.transform.LocalRotation);
                Assert.Equal(p.mapLocalPosition + p.randomMapOffset, p.transform.LocalPosition);
                // With a zero offset the position check above would pass even if the jitter were
                // ignored.
                Assert.NotEqual(Vector3.Zero, p.randomMapOffset);
            }

            Assert.Equal(leftPose, (left.transform.LocalPosition, left.transform.LocalRotation));
        }
        finally
        {
            PixelController.TiltPixelsEnabled = false;
            PixelController.RandomPixelOffsetEnabled = false;
        }
    }
}
