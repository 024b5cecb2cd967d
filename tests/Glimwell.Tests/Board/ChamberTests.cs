/*
 * Checks the chamber that takes in the blocks: where its capsule slots and launch zones lie, what
 * expanding it swaps, and how high the liquid stands and how blocks swirl in it. Pure geometry is
 * tested on a bare ChamberRoot with its fields set by hand, while tests that need rails, renderers
 * or tweens instantiate a named template in a world. The liquid and swirl formulas are
 * PixelController's and are called directly, without building a board.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Glimwell.Content.Templates;

namespace Glimwell.Tests.Board;

public class ChamberTests
{
    /// <summary>
    /// Instantiates the named template and steps one frame, so callers see the chamber as it stands
    /// after its first update. The world is returned too, because tweens advance only when it is
    /// stepped.
    /// </summary>
    private static (World World, ChamberRoot Chamber) Chamber(string name)
    {
        var world = new World(() => 0d);
        var chamber = world.Instantiate(ChamberTemplates.Find(name)!).GetComponent<ChamberRoot>()!;
        world.Step(1f / 60f);
        return (world, chamber);
    }

    /// <summary>
    /// Slot i lies at -width / 2 + i * width / (slots - 1): four slots over 5 units are 1.6667
    /// apart. A single slot would make that divisor zero, so its expected place is pinned
    /// separately.
    /// </summary>
    [Theory]
    [InlineData(4, 5f, new[] { -2.5f, -0.8333f, 0.8333f, 2.5f })]
    [InlineData(2, 5f, new[] { -2.5f, 2.5f })]
    [InlineData(1, 5f, new[] { -2.5f })]
    [InlineData(3, 4.2f, new[] { -2.1f, 0f, 2.1f })]
    public void Capsule_slots_spread_over_the_total_width_with_one_slot_at_its_left_end(int slots, float width, float[] xs)
    {
        var chamber = GameObject.CreateTemplate("c").AddComponent<ChamberRoot>();
        chamber.capsuleTotalWidth = width;
        for (int i = 0; i < slots; i++)
        {
            var p = chamber.CapsuleSlotLocalPosition(i, slots);
            Assert.Equal(xs[i], p.X, 4);
            Assert.Equal(0f, p.Y);
            Assert.Equal(0f, p.Z);
        }
    }

    /// <summary>
    /// The distance is the shorter way round a loop of length 1: 0.98 and 0.03 are 0.95 apart
    /// directly but 0.05 across the seam. The half width is 0.08 times the multiplier, edge
    /// included, so 0.12 is outside at 1 and inside at 2, where the limit is 0.16.
    /// </summary>
    [Theory]
    [InlineData(0.98f, 0.03f, 1f, true)]  // 0.05 apart across the loop's seam
    [InlineData(0.03f, 0.98f, 1f, true)]
    [InlineData(0.5f, 0.58f, 1f, true)]   // on the zone's edge
    [InlineData(0.5f, 0.62f, 1f, false)]
    [InlineData(0.5f, 0.62f, 2f, true)]   // twice as wide during the speed-up
    [InlineData(0.1f, 0.9f, 2f, false)]
    public void A_rail_parameter_is_in_a_slot_launch_zone_by_its_distance_around_the_loop(float launch, float t, float multiplier, bool inside)
    {
        var chamber = GameObject.CreateTemplate("c").AddComponent<ChamberRoot>();
        // Setting the points by hand avoids the need for a rail. The number of entries has to
        // match the slot count passed in, as the -1 for two slots shows below.
        chamber.conveyorLaunchTs = [launch];
        Assert.Equal(inside, chamber.IsInConveyorLaunchZone(0, 1, t, multiplier));

        // The zones of every slot at once agree slot by slot, and say nothing before the points are laid out
        // for a count.
        Assert.Equal(inside ? 1 : 0, chamber.ConveyorLaunchZones(1, t, multiplier));
        Assert.Equal(-1, chamber.ConveyorLaunchZones(2, t, multiplier));
        // The launch point under test now sits in slot 1, between two others, so a mix-up of bit
        // positions would show. Bit i of the result stands for slot i.
        chamber.conveyorLaunchTs = [0.5f, launch, 1f - launch];
        int zones = chamber.ConveyorLaunchZones(3, t, multiplier);
        for (int slot = 0; slot < 3; slot++)
        {
            Assert.Equal(chamber.IsInConveyorLaunchZone(slot, 3, t, multiplier), (zones & (1 << slot)) != 0);
        }

        Assert.Equal(inside, (zones & 2) != 0);
    }

    [Fact]
    public void Launch_points_are_the_rail_points_nearest_the_slots_and_follow_the_expanded_rail()
    {
        var (_, chamber) = Chamber(ChamberTemplates.ConveyorChamberName);
        Assert.False(chamber.expandedConveyorSpline!.GameObject.ActiveSelf);
        Assert.False(chamber.IsInConveyorLaunchZone(5, 4, 0f, 1f)); // works the points out for four slots
        AssertNearest(chamber, 4);

        // Expanding replaces the rail, so points worked out for the old one would be wrong; the
        // second check fails if they are kept.
        chamber.ExpandChamber();
        Assert.Same(chamber.expandedConveyorSpline, chamber.conveyorSpline);
        AssertNearest(chamber, 4);

        static void AssertNearest(ChamberRoot chamber, int slots)
        {
            var rail = chamber.conveyorSpline!;
            Assert.Equal(slots, chamber.ConveyorLaunchTs.Count);
            for (int i = 0; i < slots; i++)
            {
                var slot = chamber.capsuleParent!.TransformPoint(chamber.CapsuleSlotLocalPosition(i, slots));
                float best = float.MaxValue;
                // Samples 2001 points along the rail as an independent search. Distances are
                // compared instead of parameters, to two decimals, because the sampling only comes
                // close to the true nearest point.
                for (int k = 0; k <= 2000; k++)
                {
                    best = MathF.Min(best, Vector3.Distance(rail.EvaluatePosition(k / 2000f), slot));
                }

                Assert.Equal(best, Vector3.Distance(rail.EvaluatePosition(chamber.ConveyorLaunchTs[i]), slot), 2);
            }
        }
    }

    [Fact]
    public void Expanding_a_spherical_chamber_swaps_body_and_liquid_and_widens_the_gauge()
    {
        var (world, chamber) = Chamber(ChamberTemplates.SphereChamberName);
        Assert.False(chamber.expandedChamberRenderer!.ActiveSelf);
        Assert.True(chamber.chamberRenderer!.ActiveSelf);
        var gauge = world.CreateObject("Gauge", ui: true).RectTransform!;
        gauge.SizeDelta = new Vector2(2f, 0.3f);
        chamber.progressBarCanvas = gauge;
        // Expanding reassigns chamberLiquidRenderer, so the expected renderer is remembered
        // beforehand.
        var expandedLiquid = chamber.expandedChamberLiquidRenderer;

        chamber.ExpandChamber();
        chamber.expandChamberVfx!.Play();
        Assert.False(chamber.chamberRenderer.ActiveSelf);
        Assert.True(chamber.expandedChamberRenderer.ActiveSelf);
        Assert.Same(expandedLiquid, chamber.chamberLiquidRenderer);
        world.Step(1f / 60f);
        Assert.True(chamber.expandedChamberRenderer.Transform.LocalScale.X < 0.95f); // the pop starts small
        // Forty more frames, about two thirds of a second, let the pop and the gauge tween run
        // out; the final count of zero shows that none is left running.
        for (int i = 0; i < 40; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.Equal(new Vector2(4f, 0.3f), gauge.SizeDelta);
        Assert.Equal(1f, chamber.expandedChamberRenderer.Transform.LocalScale.X, 3);
        Assert.Equal(0, TweenSystem.Of(world).Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void The_liquid_surface_rises_with_the_fill_but_never_below_the_swirl_floor(float fill)
    {
        var bounds = new Bounds(new Vector3(0f, 1f, 0f), new Vector3(2f));
        float floor = 1f - (1f * 1.11f * (1f - 0.24f));
        float top = PixelController.LiquidTopY(bounds, fill, 1.11f, 0.1f, 0.24f);
        // The bounds reach from y 0 to 2 and the floor is 1 - 1.11 * 0.76 = 0.1564. Fill 0 gives
        // -0.111 and is lifted to the floor, 0.5 gives 0.889, and 3 is clamped to 1 and gives
        // 1.889.
        float expected = MathF.Max(floor, 1f - 1f + (2f * Math.Clamp(fill, 0f, 1f)) - (1.11f * 0.1f));
        Assert.Equal(expected, top, 5);
        if (fill == 0f)
        {
            Assert.Equal(floor, top, 5);
        }
    }

    [Fact]
    public void A_block_enters_the_swirl_on_the_surface_sinks_to_its_depth_and_its_orbit_stays_in_bounds()
    {
        var (world, _) = Chamber(ChamberTemplates.SphereChamberName);
        var board = world.CreateObject("board").AddComponent<PixelController>();
        var liquid = world.CreateObject("liquid").Transform;
        var bounds = new Bounds(Vector3.Zero, Vector3.One);
        float floorY = -(1f - 0.24f) * 1.11f * 0.5f;
        float surface = PixelController.LiquidTopY(bounds, 0.7f, 1.11f, 0.1f, 0.24f);
        var pixel = new Pixel { transform = world.CreateObject("block").Transform, chamberDepthSeed = 0.5f, chamberRadiusSeed = 0.5f, particleId = 100 };
        PixelController.InitializeChamberSwirl(pixel);

        // The second argument is how long the block has been in the swirl: at 0 it is on the
        // surface, and by 1 it has reached its depth, so 5 gives the same position.
        var entering = board.ChamberSwirlPosition(pixel, 0f, liquid, bounds, surface, 1.11f, 1.1f, 0.1f, 0.24f, 0f);
        Assert.Equal(surface, entering.Y, 5);
        var settled = board.ChamberSwirlPosition(pixel, 1f, liquid, bounds, surface, 1.11f, 1.1f, 0.1f, 0.24f, 0f);
        Assert.InRange(settled.Y, floorY, surface - 0.01f);
        Assert.Equal(settled, board.ChamberSwirlPosition(pixel, 5f, liquid, bounds, surface, 1.11f, 1.1f, 0.1f, 0.24f, 0f));

        // particleId 100 makes the drift negative: the radius stops at its lower bound.
        pixel.chamberOrbitRadius = 12f / 63.36f;
        // The radius already stands on the bound, so any inward drift that was not clamped would
        // change it and fail the exact comparison.
        board.UpdateChamberSwirl(pixel, 2f, liquid, bounds, surface, 1.11f, 1.1f, 0.1f, 0.24f, 0f);
        Assert.Equal(12f / 63.36f, pixel.chamberOrbitRadius);
    }

    /// <summary>
    /// Seeds 0 and 1 give the ends of each range: speed 0.008 to 0.026, radius about 0.284 to
    /// 0.811, bob phase 0 to 16. The smallest starting radius is above the lower bound of 12 /
    /// 63.36, so a block has room to drift inwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f)]
    public void A_swirl_starts_from_the_block_seeds(float phase, float spin, float radius, float depth)
    {
        var pixel = new Pixel { chamberPhaseSeed = phase, chamberSpinSeed = spin, chamberRadiusSeed = radius, chamberDepthSeed = depth };
        PixelController.InitializeChamberSwirl(pixel);
        Assert.Equal(2f * MathF.PI * phase, pixel.chamberAngle);
        Assert.Equal(0.008f + (0.018f * spin), pixel.chamberAngularSpeedPerFrame);
        Assert.Equal(((33.36f * radius) + 18f) / 63.36f, pixel.chamberOrbitRadius);
        Assert.Equal(16f * depth, pixel.chamberBobPhase);
    }
}
