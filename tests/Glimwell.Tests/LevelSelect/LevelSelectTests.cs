/*
 * Exercises the level-select scene by booting the real configuration on a headless host, reading
 * its labels, preview board and music, and tapping its buttons. Each test gets a fresh rig, whose
 * constructor resets preferences and static state, so a test that needs stored data writes it
 * before booting. Booting creates the managers and runs the frames that open the scene; later
 * steps advance frames or the fake clock. Scenes reached from here are replaced by recording
 * templates, added once the managers exist and before the tap that opens them.
 */
using System.Globalization;
using Engine;
using Engine.Services;
using Engine.Tweens;
using Glimwell.Data;
using Glimwell.Managers;
using Glimwell.Scenes;

namespace Glimwell.Tests.LevelSelect;

[Collection("Statics")]
public sealed class LevelSelectTests : IDisposable
{
    private readonly LevelSelectRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Zero and below read "Full"; anything above is rounded up to a whole second and then split
    /// into minutes and seconds. So 61.2 becomes 62 and reads "01:02", 0.01 still reads "00:01"
    /// rather than a zero timer, and 899.5 becomes 900, "15:00".
    /// </summary>
    [Theory]
    [InlineData(0f, "Full")]
    [InlineData(-3f, "Full")]
    [InlineData(61.2f, "01:02")]
    [InlineData(60f, "01:00")]
    [InlineData(0.01f, "00:01")]
    [InlineData(899.5f, "15:00")]
    public void The_hearts_timer_reads_full_or_the_whole_seconds_left_rounded_up(float seconds, string expected)
    {
        // The culture outlives the test on its thread, so the finally block puts it back even when
        // the assertion throws.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture with another time separator must not leak into the label.
            CultureInfo.CurrentCulture = new CultureInfo("fi-FI");
            Assert.Equal(expected, LevelSelectSceneUi.HeartTimerLabel(seconds));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_first_run_shows_level_1_unlimited_hearts_a_full_timer_and_no_coins()
    {
        rig.Boot();

        Assert.Equal("LevelSelectScene", rig.Scenes.GetCurrentSceneName());
        var ui = rig.Ui;
        Assert.Equal("LEVEL 1", ui.levelText.Content);
        Assert.Equal("\u221E", ui.heartAmountText.Content);
        Assert.Equal("Full", ui.heartTimerText.Content);
        Assert.Equal("Full", ui.heartOverlayTimerText.Content);
        Assert.Equal("0", ui.coinsAmountText.Content);
    }

    [Fact]
    public void The_stored_level_counter_and_coins_are_shown()
    {
        // The stored index counts from 0 and the label from 1, so 3 reads "LEVEL 4". Both values
        // must be in the store before Boot, because the managers load them while starting.
        Prefs.SetInt(ProgressionManager.SaveKeyCurrentIndex, 3);
        LevelSelectRig.StoreBalance(CurrencyType.Coins, 1260);
        rig.Boot();

        Assert.Equal("LEVEL 4", rig.Ui.levelText.Content);
        Assert.Equal("1260", rig.Ui.coinsAmountText.Content);
    }

    [Fact]
    public void A_heart_on_its_way_shows_its_time_left_until_it_arrives()
    {
        // Four hearts is one short of the maximum, so a single regeneration interval is pending
        // and its full length shows first.
        LevelSelectRig.StoreBalance(CurrencyType.Heart, 4);
        rig.Boot();
        Assert.Equal("15:00", rig.Ui.heartTimerText.Content);

        // Leaves exactly 61.2 s of the interval, which the label rounds up to 62 s. A frame has to
        // run afterwards for the labels to pick up the new time.
        rig.Clock.Advance(HeartManager.RegenInterval - TimeSpan.FromSeconds(61.2));
        rig.Host.Step();
        Assert.Equal("01:02", rig.Ui.heartTimerText.Content);
        Assert.Equal("01:02", rig.Ui.heartOverlayTimerText.Content);
        Assert.Equal("\u221E", rig.Ui.heartAmountText.Content);

        // Uses up the rest of the interval, so the fifth heart arrives and the timer has nothing
        // left to count.
        rig.Clock.Advance(TimeSpan.FromSeconds(61.2));
        rig.Host.RunFrames(2);
        Assert.Equal(HeartManager.MaxHearts, ManagerSystem.HeartManager.Hearts);
        Assert.Equal("Full", rig.Ui.heartTimerText.Content);
    }

    [Fact]
    public void Lives_never_block_play()
    {
        rig.Boot();
        var ui = rig.Ui;
        // Both widgets are forced into the blocked state by hand; one frame must undo that, which
        // shows the scene rewrites them while running and not only on entry.
        ui.outOfHeartsOverlay.SetActive(true);
        ui.playButton.Interactable = false;

        rig.Host.Step();

        Assert.False(ui.outOfHeartsOverlay.ActiveSelf);
        Assert.True(ui.playButton.Interactable);
    }

    [Fact]
    public void The_play_button_opens_the_game_scene_with_the_current_level()
    {
        Prefs.SetInt(ProgressionManager.SaveKeyCurrentIndex, 2);
        rig.Boot();
        var entered = rig.RecordGameScene();

        rig.Tap(rig.Ui.playButton.GameObject);

        Assert.Equal("GameScene", rig.Scenes.GetCurrentSceneName());
        var level = Assert.IsType<Level>(Assert.Single(entered.Data));
        // Index 2 is the third level. The scene must receive the very object the progression
        // manager holds, not an equal copy.
        Assert.Same(ManagerSystem.ProgressionManager.GetLevel(2), level);
    }

    [Fact]
    public void The_first_level_is_previewed_and_after_a_win_the_next_one_with_its_number_and_the_coins_won()
    {
        rig.Boot();
        var progression = ManagerSystem.ProgressionManager;
        var first = progression.GetLevel(0);
        Assert.Equal(LevelSelectRig.BlockCount(first), rig.Scene.pixelController.pixels.Count);

        rig.RecordGameScene();
        rig.Tap(rig.Ui.playButton.GameObject);
        // The recording scene plays nothing, so the win is reported directly. It moves the index
        // from 0 to 1, and the coins go from the first run's 0 to 20.
        progression.MarkLevelWon(first);
        rig.Scenes.OpenScene("LevelSelectScene", null);
        rig.Host.Step();

        Assert.Equal("LEVEL 2", rig.Ui.levelText.Content);
        Assert.Equal("20", rig.Ui.coinsAmountText.Content);
        var second = progression.GetLevel(1);
        // Guards the next assertion: if both pictures had the same number of blocks, a preview
        // still showing the first level would pass.
        Assert.NotEqual(LevelSelectRig.BlockCount(first), LevelSelectRig.BlockCount(second));
        Assert.Equal(LevelSelectRig.BlockCount(second), rig.Scene.pixelController.pixels.Count);
        Assert.All(rig.Scene.pixelController.pixels, p => Assert.Equal(Pixel.State.Inactive, p.state));
    }

    [Theory]
    [InlineData(false, LevelSizePreset.Small, 11f)]
    [InlineData(false, LevelSizePreset.Medium, 22f)]
    [InlineData(false, LevelSizePreset.Big, 5.5f)]
    [InlineData(true, LevelSizePreset.Small, 22f)]
    public void The_preview_scale_is_the_level_scale_times_the_camera_ratio(bool overrideScale, LevelSizePreset preset, float gameCameraSize)
    {
        // Only creates the objects, because the level and the scene template must be changed
        // before the first frames open the scene and build its preview.
        rig.Create();
        var level = ManagerSystem.ProgressionManager.GetLevel(0);
        level.sizePreset = preset;
        level.overrideBoardScale = overrideScale;
        // Set in every row, so the rows with the flag off also show that the override value is
        // then ignored.
        level.boardScaleOverride = 0.2f;
        rig.Template.gameSceneCameraSize = gameCameraSize;
        rig.Host.RunFrames(2);

        float levelScale = overrideScale ? 0.2f : PixelController.BoardScaleFor(preset);
        // A preview camera showing less height than the game camera needs a proportionally smaller
        // board. Raising the game size from 11 to 22 halves the ratio, and with it the expected
        // scale.
        float ratio = rig.Scene.MainCamera.OrthographicSize / gameCameraSize;
        Assert.Equal(levelScale * ratio, rig.Scene.pixelController.scaleFactor, 5);
    }

    [Fact]
    public void The_preview_floats_up_and_back_down_and_stops_with_the_scene()
    {
        // One frame instead of the usual two, so that the resting height is read as the float
        // begins.
        rig.Boot(frames: 1);
        var scene = rig.Scene;
        var board = scene.pixelController.PixelParent!;
        var block = scene.pixelController.pixels[0].transform;
        float y = board.LocalPosition.Y;
        var blockAt = block.LocalPosition;

        // 1.8 s up, 1.8 s down, in frames of 1/60 s.
        rig.Host.RunFrames(54);
        // 54 frames are 0.9 s, the middle of the rise; the next 54 reach the top at 1.8 s and the
        // 108 after that end the descent at 3.6 s.
        Assert.InRange(board.LocalPosition.Y, y + 0.05f, y + 0.07f);
        rig.Host.RunFrames(54);
        Assert.Equal(y + LevelSelectScene.PreviewFloatHeight, board.LocalPosition.Y, 3);
        rig.Host.RunFrames(108);
        Assert.Equal(y, board.LocalPosition.Y, 3);
        // Only the parent moves; a block's position relative to it stays the same through the
        // whole cycle.
        Assert.Equal(blockAt, block.LocalPosition);

        rig.RecordGameScene();
        rig.Tap(rig.Ui.playButton.GameObject);
        Assert.False(scene.Alive());
        // The float repeats, so it must be removed together with the scene it animates; no tween
        // may remain in the world.
        Assert.Equal(0, TweenSystem.Of(rig.Host.World).Count);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_overlay_over_the_level_select()
    {
        rig.Boot();
        var overlay = rig.RecordOverlay(LevelSelectSceneUi.SettingsSceneName);

        rig.Tap(rig.Ui.MainCanvas.GameObject.Find("SettingsButton")!);

        Assert.Equal("SettingsScene", rig.Scenes.GetCurrentOverlaySceneName());
        Assert.Single(overlay.Data);
        Assert.Equal("LevelSelectScene", rig.Scenes.GetCurrentSceneName());
    }

    [Fact]
    public void The_music_starts_once_per_run_and_plays_on_across_scene_changes()
    {
        rig.Boot();
        var player = Assert.Single(LevelSelectRig.MusicPlayers());
        var source = player.audioSource;
        Assert.True(source.Loop);
        Assert.Equal(0.25f, source.Volume);
        Assert.Equal(1f, source.Pitch);
        Assert.Equal(1, source.Priority);
        Assert.True(LevelSelectScene.alreadyStartedMusic);

        rig.RecordGameScene();
        // Two round trips, each checked on both sides. Comparing the player instance catches music
        // that was stopped and started again, which a count of one would miss.
        for (int visit = 0; visit < 2; visit++)
        {
            rig.Tap(rig.Ui.playButton.GameObject);
            Assert.Equal("GameScene", rig.Scenes.GetCurrentSceneName());
            Assert.Same(player, Assert.Single(LevelSelectRig.MusicPlayers()));

            rig.Scenes.OpenScene("LevelSelectScene", null);
            rig.Host.RunFrames(2);
            Assert.Same(player, Assert.Single(LevelSelectRig.MusicPlayers()));
        }
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    public void The_stored_music_switch_holds_from_the_start(int? stored, float volume)
    {
        if (stored is int value)
        {
            Prefs.SetInt(SettingsManager.MusicEnabledKey, value);
        }

        // Starts from the opposite volume, 0 where 1 is expected and the reverse, so the test
        // passes only if booting really writes the value. A missing key counts as music on.
        AudioListener.Volume = 1f - volume;
        rig.Boot();

        Assert.Equal(volume, AudioListener.Volume);
        // Switching music off mutes the listener but does not stop the track, so one player is
        // still busy even at volume 0.
        Assert.Single(LevelSelectRig.MusicPlayers());
    }
}
