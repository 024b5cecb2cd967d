/*
 * Plays the game scene from entry to win or loss through a GameRig, which opens levels, sends
 * pointer input and steps frames. Tests look at three places that must agree: the runtime level
 * (rig.Level), the board (rig.Board) and the scene with its UI. Several levels get a tiny chamber
 * capacity so that a short drag is enough to reach the flash or overflow limits. The clock's
 * TimeScale is shared by pausing, losing and the speed-up, so tests that need movement after a
 * loss set it back to 1 themselves.
 */
using System.Numerics;
using Engine;
using Engine.Services;
using Engine.UI;
using Glimwell.Data;
using Glimwell.Scenes;

namespace Glimwell.Tests.GameScene;

/// <summary>Entering a level, the drag, the overflow rule and the end of a level, on the real scene.</summary>
[Collection("Statics")]
public sealed class SceneTests
{
    private static readonly Color Red = GameRig.Colours[0];
    private static readonly Color Blue = GameRig.Colours[1];

    /// <summary>
    /// Without the override flag the size decides, 100, 150 or 200, and the override value of 150
    /// in those rows has no effect.
    /// </summary>
    [Theory]
    [InlineData(LevelSizePreset.Small, false, 150, 100, false)]
    [InlineData(LevelSizePreset.Medium, false, 150, 150, false)]
    [InlineData(LevelSizePreset.Big, false, 150, 200, false)]
    [InlineData(LevelSizePreset.Small, true, 40, 40, true)]
    [InlineData(LevelSizePreset.Big, true, 0, 200, false)]   // a capacity of nothing is refused
    [InlineData(LevelSizePreset.Medium, true, -5, 150, false)]
    public void Entering_sets_the_chamber_capacity_from_the_size_or_a_valid_override(
        LevelSizePreset size, bool overridden, int overrideValue, int capacity, bool keptOverride)
    {
        // The log capture is opened before the rig, so messages from entering the level are caught
        // too.
        using var log = new LogCapture();
        using var rig = new GameRig();
        var level = GameRig.Bands([Red, Blue], 10);
        level.sizePreset = size;
        level.overrideChamberCapacity = overridden;
        level.chamberCapacityOverride = overrideValue;
        rig.Open(level);

        Assert.Equal(capacity, rig.Level.chamberCapacity);
        // A refused override also clears the runtime flag, so later code sees the preset capacity
        // as the only one.
        Assert.Equal(keptOverride, rig.Level.chamberCapacityOverridden);
        Assert.Equal(size, rig.Level.sizePreset);
        // An error is logged once, and only when the flag is on with a value of zero or less; a
        // value that is not in use is not reported.
        Assert.Equal(overridden && overrideValue <= 0 ? 1 : 0, log.Of(LogType.Error).Count());
    }

    [Fact]
    public void Entering_builds_the_board_chamber_hose_and_queues_and_reports_the_start()
    {
        using var rig = new GameRig();
        var scene = rig.Open(GameRig.Bands([Red, Blue, GameRig.Colours[2]], 10), counter: 6);

        Assert.Equal(30, rig.Board.TotalLevelPixelCount);
        Assert.Equal(3, rig.Level.capsuleQueues.Count);
        Assert.Equal(3, scene.CapsuleVisuals.Count);
        Assert.NotNull(rig.Level.chamberRoot);
        Assert.Same(scene.Transform, rig.Level.chamberRoot!.Transform.Parent);
        // Knot 0 of the hose spline is its fixed end at the chamber; knot 1 is the end that
        // follows the head.
        Assert.Equal(rig.Level.chamberRoot.hoseConnectionPoint!.Position, scene.hoseSpline!.Spline.Knots[0].Position);
        Assert.Equal(scene.maxIncomingCapsulesShown, rig.Level.visibleCapsuleDepth);
        Assert.Equal("Level 7", rig.Ui.levelDisplayText!.Content);

        // A level outside the playable list counts as the start of the pass: counter 6 is in the first pass.
        var start = rig.Events.Events.Last(e => e.Kind == "progression");
        Assert.Equal("Start", start.Fields["status"]);
        Assert.Equal("level0", start.Fields["progression"]);
    }

    [Fact]
    public void Without_a_level_the_scene_plays_its_fallback_level()
    {
        using var rig = new GameRig();
        // The argument is a string where a level is expected, so the scene has to fall back and
        // not fail. Opening takes effect over the following step.
        ManagerSystem.SceneManager.OpenScene("GameScene", "not a level");
        rig.Step();
        Assert.Same(rig.Scene.fallbackLevel, rig.Scene.CurrentLevel);
        Assert.Same(rig.Progression.GetLevel(0), rig.Scene.CurrentLevel);
        // The first level of the list is reported as level1, so the reported number is one-based.
        Assert.Equal("level1", rig.Events.Events.Last(e => e.Kind == "progression").Fields["progression"]);
    }

    [Fact]
    public void A_drag_over_the_board_moves_the_head_and_the_hose_end_and_sucks_up_what_it_touches()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands([Red, Blue], 20), counter: 3);
        var red = rig.OnBoard(Red);
        // The position is read before the drag, because the pixel itself moves once it is sucked
        // up.
        var at = red[7].transform.Position;
        rig.DragHeadOver([at], framesEach: 10);

        var head = rig.Scene.HoseHead!.Position;
        Assert.Equal(at.X, head.X, 3);
        Assert.Equal(at.Y, head.Y, 3);
        // Only x and y follow the finger; z stays on the hose plane, behind the board as seen from
        // the camera.
        Assert.Equal(GameSceneRules.HoseDepth(rig.Scene.MainCamera), head.Z, 4);
        Assert.Equal(head, rig.Scene.hoseSpline!.Spline.Knots[1].Position);
        Assert.NotEqual(Pixel.State.Inactive, red[7].state);
        // The board started with two bands of 20, so fewer than 40 means that pixels have left it.
        Assert.True(rig.Board.RemainingBoardPixelCount < 40);
        Assert.True(rig.Scene.vacuumSwirlVfx!.EmissionEnabled);

        // The swirl is tied to the press: it runs while the finger is down and stops on release,
        // even with pixels still on the board.
        rig.Release();
        Assert.False(rig.Scene.vacuumSwirlVfx.EmissionEnabled);
    }

    [Fact]
    public void The_hose_mesh_follows_its_spline_with_a_whole_number_of_tiles()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands([Red, Blue], 20), counter: 3);
        var tiler = rig.Scene.hoseRenderer!.GetComponent<SplineMeshTiler>()!;
        var spline = rig.Scene.hoseSpline!.Spline;
        // Checked once on the hose as it lies at the start, so a failure after the drag points to
        // the rebuild.
        AssertTiles();

        // The drag bends the hose to the head: the mesh is rebuilt for the new length.
        float before = spline.Length;
        rig.DragHeadOver([rig.OnBoard(Red)[0].transform.Position], framesEach: 2);
        // Guards the test itself: if the drag left the length as it was, the second check would
        // prove nothing new.
        Assert.NotEqual(before, spline.Length);
        AssertTiles();
        Assert.Same(tiler.OutputMesh, rig.Scene.hoseRenderer.Mesh);

        void AssertTiles()
        {
            float tile = tiler.sourceMesh!.Bounds.Size.Z;
            // The count is the length divided by the tile, rounded, and at least 1 so that a very
            // short hose still has a mesh. A length of 5.2 with tiles of 1 gives 5 tiles.
            int n = Math.Max((int)Math.Round(spline.Length / tile, MidpointRounding.ToEven), 1);
            Assert.Equal(n, tiler.TileCount);
            // The tiles are stretched or squeezed to fill the length exactly: 5 tiles over 5.2 are
            // laid at 1.04 each, with no gap or cut tile at the end.
            Assert.Equal(spline.Length / n, tiler.LaidTileLength, 4);
            // Each tile brings its own full set of vertices; neighbours share none.
            Assert.Equal(n * tiler.sourceMesh.Vertices.Length, tiler.OutputMesh!.Vertices.Length);
        }
    }

    [Fact]
    public void A_press_that_begins_on_a_button_never_moves_the_hose_even_when_the_finger_leaves_it()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands([Red, Blue], 20), counter: 3);
        var head = rig.Scene.HoseHead!.Position;
        var pause = rig.Button("PauseButton");
        var from = GameRig.CentreOf(pause);
        // The press starts on the button, and that first frame decides who owns it.
        rig.Step(new InputSnapshot { PointerPosition = from, PointerDown = true });
        for (int i = 1; i <= 20; i++)
        {
            // PointerDown stays true, so this is one long press that ends 200 by 400 away from the
            // button, well outside it. A release in between would start a new press that could
            // drag the hose.
            rig.Step(new InputSnapshot { PointerPosition = from - new Vector2(10 * i, 20 * i), PointerDown = true });
        }

        Assert.Equal(head, rig.Scene.HoseHead.Position);
        // All 40 pixels are still there, so the head did not move and come back in between either.
        Assert.Equal(40, rig.Board.RemainingBoardPixelCount);
    }

    [Fact]
    public void On_the_first_level_the_tutorial_shows_and_a_press_on_it_still_drags_the_hose_and_hides_it()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands([Red, Blue], 20), counter: 0);
        var tutorial = rig.Ui.tutorialPopup!;
        Assert.True(tutorial.ActiveSelf);
        var hand = rig.Ui.tutorialHand!;
        var before = hand.LocalPosition;
        rig.Step(30);
        // The hand moves by itself, with no input, as the frames pass.
        Assert.NotEqual(before, hand.LocalPosition);

        var head = rig.Scene.HoseHead!.Position;
        var target = rig.OnBoard(Red)[3].transform.Position;
        // The tutorial must not swallow the press: the same touch closes it and already drags the
        // hose.
        rig.DragHeadOver([target], framesEach: 3);
        Assert.False(tutorial.ActiveSelf);
        Assert.NotEqual(head, rig.Scene.HoseHead.Position);
    }

    [Fact]
    public void Over_capacity_the_grace_starts_once_and_past_the_hard_limit_the_level_is_lost_with_a_truthful_count()
    {
        using var log = new LogCapture();
        using var rig = new GameRig();
        var level = GameRig.Bands([Red, Blue, GameRig.Colours[2], GameRig.Colours[3], GameRig.Colours[4]], 20);
        level.overrideChamberCapacity = true;
        // With a capacity of 5 the hard limit is 1.2 x 5 = 6, so the seventh stored pixel loses
        // the level without waiting for the grace to run out.
        level.chamberCapacityOverride = 5;
        rig.Open(level, counter: 3);

        // The top band's colour comes last and waits behind the first head: all of it goes to the chamber.
        var waiting = rig.OnBoard(Red).Select(p => p.transform.Position).ToList();
        rig.DragHeadOver(waiting, framesEach: 2);
        rig.Release();
        rig.Step(120);

        Assert.True(rig.Scene.LevelFinished);
        Assert.True(rig.Ui.levelFailedPopup!.ActiveSelf);
        Assert.Equal(0f, rig.World.Clock.TimeScale);
        // Single fails on no match as well as on two, so the timer must have started exactly once
        // although many frames were over capacity.
        Assert.Single(log.Of(LogType.Info), m => m == "Starting overflow timer.");
        Assert.Single(log.Of(LogType.Info), m => m == "Failed due to chamber overcapacity.");
        Assert.Equal("Fail", rig.Events.Events.Last(e => e.Kind == "progression").Fields["status"]);

        // The chamber still shows what it holds, and the rule is quiet from now on.
        int stored = rig.Level.pixelsStored;
        Assert.True(stored > 6, "stored " + stored);
        // The label shows the true count even above capacity, while the bar beside it stops at 1.
        Assert.Equal(stored + "/5", rig.Level.chamberRoot!.chamberFullProgressText!.Content);
        Assert.Equal(1f, rig.Level.chamberRoot.chamberFullProgressBar!.Value);
        Assert.Equal(-1f, rig.Level.overflowGraceTimer);
        // The loss froze the clock. With time running again, 400 frames would be enough to restart
        // the timer if the rule were still active on the full chamber.
        rig.World.Clock.TimeScale = 1f;
        rig.Step(400);
        Assert.Equal(-1f, rig.Level.overflowGraceTimer);
        Assert.Single(log.Of(LogType.Info), m => m == "Starting overflow timer.");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_pop_ups_are_modal_nothing_under_them_reacts(bool won)
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands([Red, Blue], 20), counter: 3);
        // A balance of 2 makes the booster usable, so an unchanged balance later shows that the
        // tap was blocked and not merely unaffordable.
        rig.SetBalance(CurrencyType.BoosterEmptyChamber, 2);
        if (won)
        {
            rig.Scene.LevelCompleted();
        }
        else
        {
            rig.Scene.LevelFailed();
        }

        rig.Step();
        // A win leaves the clock running and a loss stops it; the checks below compare against
        // this value to see that nothing changes it.
        float timeScale = won ? 1f : 0f;
        Assert.Equal(timeScale, rig.World.Clock.TimeScale);
        rig.Tap(rig.Button("PauseButton"));
        Assert.False(rig.Ui.levelPausedPopup!.ActiveSelf);
        Assert.Equal(timeScale, rig.World.Clock.TimeScale);

        // Even a call straight to the handlers leaves the ended level as it is: a lost level stays lost.
        rig.Ui.SetGamePaused(true);
        rig.Ui.SetGamePaused(false);
        Assert.Equal(timeScale, rig.World.Clock.TimeScale);
        Assert.False(rig.Ui.levelPausedPopup.ActiveSelf);

        rig.Tap(rig.Button("Unlocked", under: "BoosterEmptyChamberButton"));
        // The handler is also called directly, past the pop-up that covers the button, so the
        // scene has to refuse it on its own.
        rig.Scene.ActivateEmptyChamberBooster();
        Assert.Equal(2, rig.Balance(CurrencyType.BoosterEmptyChamber));

        var head = rig.Scene.HoseHead!.Position;
        // Without this the lost case would pass for the wrong reason, since a stopped clock keeps
        // the head still anyway.
        rig.World.Clock.TimeScale = 1f;
        rig.DragHeadOver([rig.OnBoard(Red)[0].transform.Position], framesEach: 5);
        Assert.Equal(head, rig.Scene.HoseHead.Position);
    }

    [Fact]
    public void Pausing_stops_time_and_resuming_during_the_speed_up_leaves_it_at_one()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands([Red, Blue], 20), counter: 3);
        // Stands in for the board-clear speed-up, so the pause begins from a speed other than 1.
        rig.World.Clock.TimeScale = 1.5f;
        rig.Tap(rig.Button("PauseButton"));
        Assert.True(rig.Ui.levelPausedPopup!.ActiveSelf);
        Assert.Equal(0f, rig.World.Clock.TimeScale);

        rig.Tap(rig.Button("ResumeButton"));
        Assert.False(rig.Ui.levelPausedPopup.ActiveSelf);
        // Resuming does not bring back the 1.5 from before the pause; it sets normal speed.
        Assert.Equal(1f, rig.World.Clock.TimeScale);
    }

    [Fact]
    public void Near_capacity_the_chamber_and_hose_flash_and_the_liquid_settles_towards_the_fill()
    {
        using var rig = new GameRig();
        var level = GameRig.Bands([Red, Blue, GameRig.Colours[2], GameRig.Colours[3], GameRig.Colours[4]], 20);
        level.overrideChamberCapacity = true;
        // The flash starts at 80 %, which is 16 of 20 here.
        level.chamberCapacityOverride = 20;
        rig.Open(level, counter: 3);
        var hoseFlash = rig.Scene.hoseRenderer!.SharedMaterials[1];
        // The resting colour is noted before anything flashes, to compare with later.
        var hoseBase = hoseFlash.Color;
        var liquid = rig.Level.chamberRoot!.chamberLiquidRenderer!.Material;

        // Seventeen pixels are enough to reach 16 but stay within the capacity of 20, so the level
        // is not lost on the way.
        var waiting = rig.OnBoard(Red).Take(17).Select(p => p.transform.Position).ToList();
        rig.DragHeadOver(waiting, framesEach: 2);
        rig.Release();
        // Stops as soon as the sixteenth pixel is stored; the 120 frames only limit the wait, and
        // the range check below fails if they run out.
        for (int i = 0; i < 120 && rig.Level.pixelsStored < 16; i++)
        {
            rig.Step();
        }

        Assert.InRange(rig.Level.pixelsStored, 16, 20);
        // The flash needs a few frames to build up before its amount and colour can be told from
        // the resting state.
        rig.Step(9);
        Assert.True(rig.Scene.ChamberFlashAmount > 0f);
        Assert.NotEqual(hoseBase, hoseFlash.Color);

        // The fill moves 0.5 % of the way each frame, whatever the frame time.
        float before = liquid.GetFloat(Material.FillAmountName);
        rig.Step();
        // The fill level is not used directly: the chamber's curve maps the stored fraction to the
        // amount the liquid material should show.
        float target = rig.Level.chamberRoot.chamberLiquidCurve.Evaluate(rig.Level.pixelsStored / 20f);
        // From 0.2 towards 0.8, one frame gives 0.2 + 0.6 x 0.005 = 0.203, so the liquid creeps
        // and does not jump to its target.
        Assert.Equal(before + ((target - before) * 0.005f), liquid.GetFloat(Material.FillAmountName), 5);
    }
}
