/*
 * Checks the debug overlay that draws a reach ring and text labels over a level. The text and
 * ring-axis helpers are tested directly; the rest opens a real level through Overlaid, flips the
 * debug switches and steps the rig before looking at the scene. The ring and the label root are
 * found by object name, including while inactive, because the overlay hides them rather than
 * removing them. The switches are static, so these tests share a collection with others that touch
 * static state.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Glimwell.Data;
using Glimwell.DevMenu;
using Glimwell.Tests.GameScene;
using Tuning = Glimwell.DevMenu.GlimwellDebugSettings;

namespace Glimwell.Tests.DevMenu;

/// <summary>The debug overlay over a running level: its ring, its labels and their texts.</summary>
[Collection("Statics")]
public sealed class DebugOverlayTests
{
    /// <summary>
    /// The label holds one letter for the size, the scale with two decimals, and blocks left over
    /// the total.
    /// </summary>
    [Theory]
    [InlineData(LevelSizePreset.Big, 0.15f, 40, 200, "BOARD B 0.15 40/200")]
    [InlineData(LevelSizePreset.Small, 0.75f, 0, 12, "BOARD S 0.75 0/12")]
    [InlineData(LevelSizePreset.Medium, 0.25f, 7, 7, "BOARD M 0.25 7/7")]
    [InlineData((LevelSizePreset)9, 1f, 1, 2, "BOARD M 1.00 1/2")] // any other preset reads as Medium
    public void The_board_label_names_the_size_scale_and_blocks_left(LevelSizePreset size, float scale, int left, int all, string text) =>
        Assert.Equal(text, GlimwellDebugOverlay.BoardText(size, scale, left, all));

    [Fact]
    public void The_chamber_and_capsule_labels_count_against_capacity()
    {
        Assert.Equal("CHAMBER 37/150", GlimwellDebugOverlay.ChamberText(37, 150));
        Assert.Equal("3/20", GlimwellDebugOverlay.CapsuleText(3, 20));
    }

    [Theory]
    [InlineData(0f, 0f, true)]   // straight along the board's normal: the camera's right serves
    [InlineData(30f, 0f, true)]  // tilted: the cross product
    [InlineData(90f, 0f, false)] // edge-on: no ring
    public void The_ring_has_axes_unless_the_view_is_edge_on(float pitch, float yaw, bool hasRing)
    {
        _ = new World();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // The call takes yaw before pitch, the reverse of the test's parameters. At a pitch of 90
        // degrees the camera looks along the board's plane, and no usable axis is left.
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, pitch * MathUtil.Deg2Rad, 0f);

        Assert.Equal(hasRing, GlimwellDebugOverlay.TryRingAxes(camera, out _, out var u));
        if (hasRing)
        {
            // The axis must have length 1, or the ring would be scaled, and no Z part, or it would
            // tilt out of the board's plane.
            Assert.Equal(1f, u.Length(), 4);
            Assert.Equal(0f, u.Z, 5);
        }
    }

    [Fact]
    public void The_ring_is_a_circle_of_the_suction_reach_around_the_head_on_the_board()
    {
        using var rig = Overlaid(ring: true);
        var ring = Ring(rig)!;
        Assert.True(ring.GameObject.ActiveInHierarchy);
        Assert.Equal(GlimwellDebugOverlay.InteractionRadiusSegments, ring.PositionCount);

        // The points are spread evenly round the ring, so their mean is its centre.
        var centre = ring.Points.Aggregate(Vector3.Zero, (a, p) => a + p) / ring.PositionCount;
        float boardZ = rig.Board.PixelParent!.Position.Z;
        // Takes the largest distance as the radius; the loop below then holds each point to it,
        // which is what makes the shape a circle.
        float radii = ring.Points.Max(p => Vector2.Distance(new(p.X, p.Y), new(centre.X, centre.Y)));
        // The ring must reach further than VacuumInteractionRadius alone, so drawing just that
        // constant would fail.
        Assert.True(radii > PixelController.VacuumInteractionRadius, $"ring radius {radii}");
        Assert.All(ring.Points, p =>
        {
            Assert.Equal(radii, Vector2.Distance(new(p.X, p.Y), new(centre.X, centre.Y)), 3);
            Assert.Equal(boardZ - 0.02f, p.Z, 3); // just in front of the board, towards the camera
        });
    }

    [Fact]
    public void Hiding_the_debug_interface_hides_everything()
    {
        using var rig = Overlaid(ring: true, chamber: true, board: true, capsules: true);
        Tuning.SetDebugUiVisible(false);
        // The overlay picks up a changed switch on a step, so checking straight after the setter
        // would see the old state.
        rig.Step();

        Assert.False(Ring(rig)!.GameObject.ActiveInHierarchy);
        Assert.False(LabelRoot(rig)!.ActiveInHierarchy);
    }

    [Fact]
    public void Each_label_switch_shows_only_its_labels()
    {
        using var rig = Overlaid(board: true);
        Assert.Equal(["Board"], ShownLabels(rig));
        // Compares just the first seven characters, since the scale and counts after them depend
        // on the level that was opened.
        Assert.Equal("BOARD S", Label(rig, "Board")[..7]);

        Tuning.SetBoardLabelEnabled(false);
        rig.Step();
        // With its last label switched off the whole label root goes inactive, not just the one
        // label.
        Assert.False(LabelRoot(rig)!.ActiveInHierarchy);

        Tuning.SetCapsuleLabelEnabled(true);
        Tuning.SetChamberLabelEnabled(true);
        rig.Step();
        Assert.Equal(["Capsule", "Capsule", "Capsule", "Chamber"], ShownLabels(rig)); // three colours, three queues
        Assert.Equal("CHAMBER 0/100", Label(rig, "Chamber"));
        Assert.Equal("0/10", Label(rig, "Capsule"));
    }

    [Fact]
    public void A_chamber_without_a_gauge_skips_its_label_and_keeps_the_others()
    {
        using var rig = Overlaid(chamber: true, board: true);
        // The gauge is taken away while the overlay is already running, so its update has to cope
        // with a null here.
        rig.Level.chamberRoot!.chamberFullProgressBar = null;
        // Started after the level has opened, so it catches what the three steps below log.
        using var log = new LogCapture();
        rig.Step(3);

        Assert.Equal(["Board"], ShownLabels(rig));
        Assert.Empty(log.Of(LogType.Exception));
    }

    // A small level of three colours with the master switch and the chosen aids on, a frame after it opens.
    private static GameRig Overlaid(bool ring = false, bool chamber = false, bool board = false, bool capsules = false)
    {
        var rig = new GameRig();
        rig.Open(GameRig.Bands(GameRig.Colours[..3], 10));
        Tuning.SetUseCachedChanges(true);
        Tuning.SetInteractionRadiusEnabled(ring);
        Tuning.SetChamberLabelEnabled(chamber);
        Tuning.SetBoardLabelEnabled(board);
        Tuning.SetCapsuleLabelEnabled(capsules);
        rig.Step(2);
        // Nothing here adds the overlay by hand. Failing at this point is clearer than a null from
        // one of the lookups below.
        Assert.NotNull(rig.Board.GetComponent<GlimwellDebugOverlay>());
        return rig;
    }

    /// <summary>
    /// Inactive objects are included so that a hidden ring can be told from a missing one: missing
    /// gives null, and two rings of that name would throw.
    /// </summary>
    private static LineRenderer? Ring(GameRig rig) =>
        rig.Board.GameObject.GetComponentsInChildren<LineRenderer>(includeInactive: true).SingleOrDefault(l => l.Name == "DBG Interaction Radius");

    private static GameObject? LabelRoot(GameRig rig) =>
        rig.Board.GameObject.GetComponentsInChildren<Canvas>(includeInactive: true).SingleOrDefault(c => c.Name == "DBG Labels")?.GameObject;

    /// <summary>
    /// Leaves inactive objects out, which is what makes the result the labels on show. Sorting by
    /// name keeps the order in the hierarchy from mattering.
    /// </summary>
    private static string[] ShownLabels(GameRig rig) =>
        [.. LabelRoot(rig)!.GetComponentsInChildren<Image>().Select(i => i.Name).Order(StringComparer.Ordinal)];

    /// <summary>
    /// With several capsule labels this reads the first one. It throws if no active label has the
    /// name, so switch the label on and step before calling.
    /// </summary>
    private static string Label(GameRig rig, string name) =>
        LabelRoot(rig)!.GetComponentsInChildren<Image>().First(i => i.Name == name).GetComponentInChildren<Text>()!.Content;
}
