/*
 * Exercises the static GlimwellDebugSettings against a headless game. Each test builds a GameRig
 * first, calls setters, then compares three views: the cached value, the value that
 * PixelController, GameScene or an open level uses, and the list of changes. A setter clamps and
 * caches its value; for ordinary rows that value reaches the game while the master switch is on
 * and the row's key is not disabled. Because the settings and the game's tuned values are static,
 * the class belongs to the "Statics" collection, whose tests xUnit does not run in parallel with
 * one another.
 */
using Glimwell.Data;
using Glimwell.DevMenu;
using Glimwell.Scenes;
using Glimwell.Tests.GameScene;
using Tuning = Glimwell.DevMenu.GlimwellDebugSettings;

namespace Glimwell.Tests.DevMenu;

/// <summary>The tuning registry: defaults and clamps, what is in force, the change list and its report.</summary>
[Collection("Statics")]
public sealed class DebugSettingsTests
{
    /// <summary>
    /// The registry starts with the swirl width cached at 1.11 against a default of 1.10, with no
    /// setter called. Exact comparisons of the change list therefore have to include this line
    /// until ResetToDefaults has run.
    /// </summary>
    private const string SeededWidthLine = "Swirl Width Size: 1.11 (default 1.10)";

    [Fact]
    public void The_shipped_values_give_the_one_seeded_change_and_a_four_line_report()
    {
        using var rig = new GameRig();
        Tuning.Initialize();

        Assert.Equal([SeededWidthLine], Tuning.GetChangesFromDefaults());
        Assert.Equal("set as defaults:\n{\n  \"swirlWidthSize\": 1.11\n}", Tuning.GetChangesReport());

        // Nothing is in force yet: the game keeps its own value, and the Medium preset is the template board's.
        Assert.Equal(1.1f, PixelController.ChamberSwirlVolumeWidth);
        Assert.Equal(0.25f, PixelController.MediumBoardScaleFactor);
        Assert.False(Tuning.UseCachedChanges);
    }

    /// <summary>
    /// The default is reported as the template has it, 1.00, while the cached value is clamped to
    /// 0.80. The two now differ, so a line appears although nobody moved the setting. The scale has
    /// to be changed before Initialize for the registry to pick it up.
    /// </summary>
    [Fact]
    public void A_template_board_outside_the_scale_range_adds_a_clamped_medium_line()
    {
        using var rig = new GameRig();
        var template = ManagerSystem.SceneManager.Scenes.OfType<Scenes.GameScene>().First();
        template.GetComponentInChildren<PixelController>(includeInactive: true)!.scaleFactor = 1f;
        Tuning.Initialize();

        // The comparison covers order too: the medium scale row comes before the swirl width row.
        Assert.Equal(["Medium Board Scale: 0.80 (default 1.00)", SeededWidthLine], Tuning.GetChangesFromDefaults());
    }

    /// <summary>
    /// Each row gives a setter call, a reader for the cached value and the expected result. The
    /// calls are wrapped in delegates so that the static settings are not touched until the test
    /// has built its rig. Rows go past either the lower bound (5 becomes 10) or the upper one (5000
    /// becomes 1000), and the last stays in range to show that a fraction is not rounded.
    /// </summary>
    public static TheoryData<Action, Func<float>, float> Clamps => new()
    {
        { () => Tuning.SetSmallChamberCapacity(5), () => Tuning.CachedSmallChamberCapacity, 10 },
        { () => Tuning.SetBigChamberCapacity(5000), () => Tuning.CachedBigChamberCapacity, 1000 },
        { () => Tuning.SetMediumSuckRate(500), () => Tuning.CachedMediumSuckRate, 200 },
        { () => Tuning.SetBoardSuckDuration(0), () => Tuning.CachedBoardSuckDuration, 0.05f },
        { () => Tuning.SetEncouragementTextY(-900), () => Tuning.CachedEncouragementTextY, -800 },
        { () => Tuning.SetChamberLiquidFillSpeed(1), () => Tuning.CachedChamberLiquidFillSpeed, 0.03f },
        { () => Tuning.SetCapsuleFillRangeMax(0.2f), () => Tuning.CachedCapsuleFillRangeMax, 0.5f },
        { () => Tuning.SetChamberSwirlLocalZOffset(-3), () => Tuning.CachedChamberSwirlLocalZOffset, -1 },
        { () => Tuning.SetBoardClearSpeedup(0.5f), () => Tuning.CachedBoardClearSpeedup, 1 },
        { () => Tuning.SetHoseFollowSpeed(60.5f), () => Tuning.CachedHoseFollowSpeed, 60.5f }, // inside: kept as given
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void Setters_clamp_to_the_row_range(Action set, Func<float> cached, float expected)
    {
        using var rig = new GameRig();
        set();
        // Reads the cached value rather than the one in the game, so the result does not depend on
        // the master switch.
        Assert.Equal(expected, cached());
    }

    [Theory]
    [InlineData(false, false, 0.3f)] // master off: the default
    [InlineData(false, true, 0.3f)]
    [InlineData(true, false, 0.5f)]  // on and not disabled: the cached value
    [InlineData(true, true, 0.3f)]   // disabled: the default, though the value stays cached
    public void A_change_is_in_force_only_with_the_master_switch_and_not_disabled(bool master, bool disabled, float inGame)
    {
        using var rig = new GameRig();
        Tuning.SetBoardSuckDuration(0.5f);
        // The parameter means enabled, hence the negation. The key must match the row's own key,
        // which the last assertion reads back from the change.
        Tuning.SetChangeTemporarilyEnabled("glimwell-dbg-board-suck-duration", !disabled);
        Tuning.SetUseCachedChanges(master);

        Assert.Equal(inGame, PixelController.TimeBeingVacuumed);
        Assert.Equal(0.5f, Tuning.CachedBoardSuckDuration);
        // A disabled change stays in the list with its flag cleared, so it can still be shown and
        // enabled again. Assert.Single also proves that the row is listed once.
        var change = Assert.Single(Tuning.GetSettingChanges(), c => c.Name == "Board-to-Hose Duration");
        Assert.Equal(!disabled, change.TemporarilyEnabled);
        Assert.Equal("0.50s", change.Value);
        Assert.Equal("glimwell-dbg-board-suck-duration", change.Key);
    }

    [Theory]
    [InlineData(false, false, true)] // the speed-keys flag ignores the master switch
    [InlineData(true, false, true)]
    [InlineData(false, true, false)] // but not the disabled set
    [InlineData(true, true, false)]
    public void The_speed_keys_flag_follows_only_the_disabled_set(bool master, bool disabled, bool live)
    {
        using var rig = new GameRig();
        Tuning.SetAlternateSpeedKeysEnabled(true);
        // The radius flag is the control case: it is an ordinary row that is never disabled here,
        // so it must equal the master switch in all four cases, while the speed keys flag must not
        // depend on it.
        Tuning.SetInteractionRadiusEnabled(true);
        Tuning.SetChangeTemporarilyEnabled("glimwell-dbg-alternate-speed-keys", !disabled);
        Tuning.SetUseCachedChanges(master);

        Assert.Equal(live, Tuning.AlternateSpeedKeysEnabled);
        Assert.Equal(master, Tuning.InteractionRadiusEnabled);
    }

    /// <summary>
    /// Each row pairs the readable line with its report entry. Both use the same number of
    /// decimals, which differs by row (0.010 against 2.0), but the units "s" and "x" appear in the
    /// line alone, and On or Off turns into true or false in the report.
    /// </summary>
    public static TheoryData<Action, string, string> Lines => new()
    {
        { () => Tuning.SetBoardSuckDuration(0.5f), "Board-to-Hose Duration: 0.50s (default 0.30s)", "\"boardToHoseDuration\": 0.50" },
        { () => Tuning.SetBoardClearSpeedup(2f), "Board Clear Speedup: 2.0x (default 1.5x)", "\"boardClearSpeedup\": 2.0" },
        { () => Tuning.SetMediumChamberCapacity(300), "Medium Chamber Capacity: 300 (default 150)", "\"mediumChamberCapacity\": 300" },
        { () => Tuning.SetRotateDuringBoardSuck(true), "Random Suck Rotation: On (default Off)", "\"randomSuckRotation\": true" },
        { () => Tuning.SetFillAllCapsulesWithBooster(false), "Magnet Fills All Capsules: Off (default On)", "\"magnetFillsAllCapsules\": false" },
        { () => Tuning.SetInteractionRadiusEnabled(true), "Show Suck Radius: On (default Off)", "\"showSuckRadius\": true" },
        { () => Tuning.SetChamberLiquidFillSpeed(0.01f), "Liquid Graphics Fill Speed: 0.010 (default 0.005)", "\"liquidGraphicsFillSpeed\": 0.010" },
        { () => Tuning.SetBoardSuckMaxAngle(90f), "Random Rotation Max Angle: 90 (default 45)", "\"randomRotationMaxAngle\": 90" },
        { () => Tuning.SetPixelBlendedChamberLiquidColorEnabled(true), "Pixel-Blended Liquid Color: On (default Off)", "\"pixelBlendedLiquidColor\": true" },
        { () => Tuning.SetEncouragementTextY(-120f), "Celebration Text Y: -120 (default 95)", "\"celebrationTextY\": -120" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_kind_of_row_prints_its_line_and_report_entry(Action set, string line, string entry)
    {
        using var rig = new GameRig();
        set();

        Assert.Contains(line, Tuning.GetChangesFromDefaults());
        var report = Tuning.GetChangesReport().Split('\n');
        // Entries are indented by two spaces and separated by commas. The seeded width is in the
        // report as well, so the entry under test may or may not be the last; trimming the comma
        // makes the match independent of its position.
        Assert.Contains(report, l => l.TrimEnd(',') == "  " + entry);
    }

    [Fact]
    public void A_float_within_the_tolerance_of_its_default_gives_no_line()
    {
        using var rig = new GameRig();
        // As a float, 60.00001 really differs from 60, since neighbouring values there are about
        // 0.000004 apart. An exact comparison would list it as a change, so this fails if the
        // tolerance is dropped.
        Tuning.SetHoseFollowSpeed(60.00001f);
        Tuning.SetSuckRadius(0.25f);
        Assert.Equal([SeededWidthLine], Tuning.GetChangesFromDefaults());
    }

    [Fact]
    public void Switching_the_master_on_applies_every_enabled_change_at_once()
    {
        using var rig = new GameRig();
        Tuning.SetHoseFollowSpeed(90f);
        Tuning.SetCapsuleCloseDelay(0.5f);
        // The 90 is cached but not in force while the master switch is off, so the game still runs
        // at 60.
        Assert.Equal(60f, Scenes.GameScene.HoseFollowSpeed);

        Tuning.SetUseCachedChanges(true);

        Assert.Equal(90f, Scenes.GameScene.HoseFollowSpeed);
        Assert.Equal(0.5f, Scenes.GameScene.CapsuleCloseDelay);
        Assert.Equal(1.11f, PixelController.ChamberSwirlVolumeWidth); // the seeded width too
    }

    [Fact]
    public void Resetting_one_change_restarts_everything_and_resetting_all_keeps_the_master()
    {
        using var rig = new GameRig();
        Tuning.SetHoseFollowSpeed(90f);
        Tuning.SetUseCachedChanges(true);

        // Resetting a single key also turns the master switch off and brings the registry back to
        // its starting state, which includes the seeded width.
        Tuning.ResetChangeToDefault("glimwell-dbg-hose-follow-speed");
        Assert.False(Tuning.UseCachedChanges);
        Assert.Equal([SeededWidthLine], Tuning.GetChangesFromDefaults());
        Assert.Equal(60f, Scenes.GameScene.HoseFollowSpeed);

        // The single reset left the switch off, so it must be turned on again to show that
        // ResetToDefaults does not touch it.
        Tuning.SetUseCachedChanges(true);
        Tuning.SetHoseFollowSpeed(90f);
        Tuning.ResetToDefaults();
        Assert.True(Tuning.UseCachedChanges);
        // Unlike the single reset, this one clears the seeded width too. The list is empty and the
        // game is back at 1.1 even with the master switch on.
        Assert.Empty(Tuning.GetChangesFromDefaults());
        Assert.Equal(1.1f, PixelController.ChamberSwirlVolumeWidth);
    }

    [Fact]
    public void A_medium_scale_that_was_in_force_becomes_the_default_after_a_reset()
    {
        using var rig = new GameRig();
        Tuning.SetMediumBoardScaleFactor(0.4f);
        Tuning.SetUseCachedChanges(true);
        Assert.Equal(0.4f, PixelController.MediumBoardScaleFactor);

        // The key belongs to another row on purpose. The restart takes the medium scale's default
        // from the value the game holds at that moment, 0.4, so the row no longer counts as
        // changed and the board keeps 0.4. Had the change not been in force, the game would have
        // held its own scale instead.
        Tuning.ResetChangeToDefault("glimwell-dbg-hose-follow-speed");

        Assert.DoesNotContain(Tuning.GetChangesFromDefaults(), l => l.StartsWith("Medium Board Scale", StringComparison.Ordinal));
        Assert.Equal(0.4f, PixelController.MediumBoardScaleFactor);
    }

    [Fact]
    public void The_level_size_reaches_a_running_level_at_once()
    {
        using var rig = new GameRig();
        var level = GameRig.Bands(GameRig.Colours[..2], 10);
        // The size preset decides which rows apply to the level, so the Big setters below are the
        // ones that reach it.
        level.sizePreset = LevelSizePreset.Big;
        rig.Open(level);
        rig.Level.chamberCapacity = 300; // as the Expand Chamber booster leaves it

        // Even with the master switch off, the setter writes the capacity in force back to the
        // open level. The 400 is cached, but the level gets the preset's 200 and loses the
        // booster's 300.
        Tuning.SetBigChamberCapacity(400);
        Assert.Equal(200, rig.Level.chamberCapacity); // master off: back to the preset in force

        Tuning.SetBigSuckRate(120f);
        // Turning the switch on pushes both cached values, 400 and 120, into the level that is
        // already open, without a reload.
        Tuning.SetUseCachedChanges(true);
        Assert.Equal(400, rig.Level.chamberCapacity);
        Assert.Equal(120f, rig.Board.PixelsPerSecond);
    }

    [Fact]
    public void A_board_gets_one_overlay_once_an_overlay_switch_is_live()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands(GameRig.Colours[..2], 10));
        // No overlay switch is live yet, so the call must leave the board without the component.
        Tuning.EnsureDebugOverlays();
        Assert.Null(rig.Board.GetComponent<GlimwellDebugOverlay>());

        Tuning.SetUseCachedChanges(true);
        Tuning.SetBoardLabelEnabled(true);
        Tuning.EnsureDebugOverlays();
        // The second call must find the overlay already there and add nothing, which makes the
        // method fit for repeated calls.
        Tuning.EnsureDebugOverlays();

        Assert.Single(rig.Board.GameObject.GetComponents<GlimwellDebugOverlay>());
    }
}
