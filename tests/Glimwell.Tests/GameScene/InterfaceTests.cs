/*
 * Runs the game scene through a GameRig and reads back what the player would see: labels,
 * milestone texts, booster widgets, switches and end pop-ups. A test opens a level with a
 * zero-based level counter, steps frames or taps buttons, and then checks the scene's UI objects.
 * The levels built here use Five with 20 pixels a colour, 100 in all, so one landed pixel is one
 * percent of progress. The named collection keeps these tests from running in parallel with others
 * in it, because they touch static state such as AudioListener.Volume and ManagerSystem.
 */
using Engine;
using Engine.UI;
using Glimwell.Data;
using Glimwell.Scenes;
using Glimwell.UI;

namespace Glimwell.Tests.GameScene;

/// <summary>The game screen's texts, milestones, booster widgets and unlock announcement.</summary>
[Collection("Statics")]
public sealed class InterfaceTests
{
    private static readonly Color[] Five = GameRig.Colours[..5];

    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(9, "Level 10")]
    [InlineData(41, "Level 42")]
    public void The_level_label_shows_the_counter_plus_one(int counter, string label)
    {
        // The counter is zero-based and the label one-based, so counter 9 reads "Level 10". The
        // static formatter is checked first, then the two texts in the scene that must agree with
        // it.
        Assert.Equal(label, GameSceneUi.LevelLabel(counter));
        using var rig = new GameRig();
        rig.Open(GameRig.Bands(Five, 20), counter);
        Assert.Equal(label, rig.Ui.levelDisplayText!.Content);
        Assert.Equal(label, rig.Ui.levelCompletedLevelText!.Content);
        Assert.Equal("20", rig.Ui.levelCompletedCoinsAmountText!.Content);
        // Only counter 0, the very first level, may open with the tutorial showing.
        Assert.Equal(counter == 0, rig.Ui.tutorialPopup!.ActiveSelf);
    }

    [Fact]
    public void The_pause_pop_up_calls_the_music_switch_what_the_settings_call_it()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands(Five, 20), counter: 3);
        // The text sits inside a pop-up that has not been opened, so the search has to include
        // inactive objects.
        var label = rig.Button("MusicButton").GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Content;
        Assert.Equal("Music", label);
        Assert.Equal(Glimwell.Content.Templates.SettingsSceneTemplate.MusicSwitchLabel, label);
    }

    [Fact]
    public void The_chamber_counter_shows_stored_over_capacity_every_frame()
    {
        Assert.Equal("37/150", GameSceneUi.ChamberCounterLabel(37, 150));
        using var rig = new GameRig();
        var level = GameRig.Bands(Five, 20);
        // The override has to be switched on and given a value above zero; the label is then out
        // of 40 instead of the preset's capacity.
        level.overrideChamberCapacity = true;
        level.chamberCapacityOverride = 40;
        rig.Open(level, counter: 20);
        var chamber = rig.Level.chamberRoot!;
        Assert.Equal("0/40", chamber.chamberFullProgressText!.Content);

        rig.DragHeadOver(rig.OnBoard(Five[0]).Take(10).Select(p => p.transform.Position), framesEach: 2);
        rig.Release();
        // Pixels count as stored only once they have landed, so the flight needs these frames
        // before the number is read.
        rig.Step(90);
        int stored = rig.Level.pixelsStored;
        Assert.True(stored > 0);
        Assert.Equal(stored + "/40", chamber.chamberFullProgressText.Content);
        // The bar takes a fraction from 0 to 1. The float divisor matters: 10 / 40 in whole
        // numbers would be 0, not 0.25.
        Assert.Equal(stored / 40f, chamber.chamberFullProgressBar!.Value, 5);
    }

    // Fills the heads one at a time from the board: the blocks land one by one, so every percentage shows up.
    private static List<string> PlayThroughOneByOne(GameRig rig)
    {
        var shown = new List<string>();
        var labels = rig.Ui.encouragementLabels;
        // Five rounds of one 20-pixel head each cover the 100 pixels of the level.
        for (int round = 0; round < 5; round++)
        {
            var head = rig.Level.activeCapsules.FirstOrDefault(c => c.capacityLeft > 0);
            // With no head that has room, the frames give the next one time to move up before a
            // second look.
            if (head is null)
            {
                rig.Step(60);
                head = rig.Level.activeCapsules.FirstOrDefault(c => c.capacityLeft > 0);
            }

            rig.Board.FillCapsuleFromBoard(head!);
            // 120 frames let this head's blocks land before the next head is filled, which keeps
            // the percentage from jumping.
            for (int i = 0; i < 120; i++)
            {
                // An inactive label is noted as null, so one that comes back with the same text as
                // last time still counts as newly shown.
                var before = labels.Select(l => l.GameObject.ActiveSelf ? l.Content : null).ToArray();
                rig.Step();
                for (int l = 0; l < labels.Length; l++)
                {
                    // A text is recorded on the frame it appears or changes. A label that merely
                    // stays visible adds nothing, so the list holds one entry per announcement.
                    if (labels[l].GameObject.ActiveSelf && (before[l] is null || labels[l].Content != before[l]))
                    {
                        shown.Add(labels[l].Content);
                    }
                }
            }
        }

        return shown;
    }

    [Fact]
    public void An_encouragement_shows_at_each_quarter_once_and_each_text_only_once()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands(Five, 20), counter: 20);
        // ToList takes a copy before play starts, because a text leaves the live list once it has
        // been shown.
        var texts = rig.Ui.EncouragementTexts.ToList();
        var shown = PlayThroughOneByOne(rig);

        Assert.Equal(4, shown.Count);
        Assert.Equal(4, shown.Distinct().Count());
        Assert.All(shown, t => Assert.Contains(t, texts));
        // The four quarters, 25, 50, 75 and 100 %, each use up one text, which is also why no text
        // can repeat.
        Assert.Equal(texts.Count - 4, rig.Ui.EncouragementTexts.Count);
        Assert.Equal(100, rig.Ui.LastHandledPercent);
        Assert.True(texts.Count >= 8);
    }

    [Fact]
    public void A_quarter_jumped_over_in_one_frame_shows_nothing()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands(Five, 20), counter: 20);
        int texts = rig.Ui.EncouragementTexts.Count;

        // Four heads at once: four blocks land in each frame, 24 % goes straight to 28 %, and so on to 80 %.
        Assert.Equal(80, rig.Scene.FillAllActiveCapsulesFromBoard());
        rig.Step(90);
        Assert.Equal(80, rig.Ui.LastHandledPercent);
        // Progress moves in steps of 4 %, so 48 goes to 52 and 72 to 76 as well: 25, 50 and 75 are
        // never hit exactly, and no text is used up.
        Assert.Equal(texts, rig.Ui.EncouragementTexts.Count);
    }

    [Fact]
    public void With_no_texts_left_the_milestones_pass_quietly()
    {
        using var log = new LogCapture();
        using var rig = new GameRig();
        rig.Open(GameRig.Bands(Five, 20), counter: 20);
        // Emptying the list after the level has opened makes each quarter find nothing to pick
        // from; progress must still reach 100 without an exception.
        rig.Ui.encouragementTexts.Clear();
        var shown = PlayThroughOneByOne(rig);

        Assert.Empty(shown);
        Assert.Equal(100, rig.Ui.LastHandledPercent);
        Assert.Empty(log.Of(LogType.Exception));
    }

    [Theory]
    [InlineData(3, false)] // level 4: Expand Chamber unlocks on level 5
    [InlineData(4, true)]
    [InlineData(20, true)]
    public void A_booster_button_is_locked_with_its_unlock_level_until_progression_reaches_it(int counter, bool unlocked)
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands(Five, 20), counter);
        // Single makes the test fail if the booster has no widget or more than one. Inactive
        // objects are included so that visibility does not decide the result.
        var widget = rig.Ui.GameObject.GetComponentsInChildren<BoosterButton>(includeInactive: true)
            .Single(b => b.BoosterType == CurrencyType.BoosterExpandChamber);
        Assert.Equal("Lv. 5", widget.lockedLevelText!.Content);
        Assert.Equal(unlocked, widget.unlockedGameObject!.ActiveSelf);
        Assert.Equal(!unlocked, widget.lockedGameObject!.ActiveSelf);
        Assert.Equal(unlocked, widget.mainButton!.Enabled);

        // A balance change reaches the counter without a call to UpdateVisuals, even in the row
        // where the booster is still locked.
        rig.SetBalance(CurrencyType.BoosterExpandChamber, 7);
        Assert.Equal("7", widget.counterText!.Content);

        // A catalog without an entry for the booster falls back to level 99. The swap itself
        // redraws nothing here, so UpdateVisuals is called by hand.
        widget.boosterCatalog = new BoosterCatalog();
        widget.UpdateVisuals();
        Assert.Equal("Lv. 99", widget.lockedLevelText.Content);
        Assert.Equal("Lv. 5", BoosterButton.LockedLevelLabel(5));
    }

    [Theory]
    [InlineData(4, true)]  // level 5 unlocks Expand Chamber
    [InlineData(5, false)]
    public void The_level_that_unlocks_a_booster_announces_it(int counter, bool announced)
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands(Five, 20), counter);
        // Counter 4 is level 5, the unlock level itself. One level later the booster is already
        // known and the pop-up stays closed.
        Assert.Equal(announced, rig.Ui.boosterUnlockedPopup!.ActiveSelf);
        if (announced)
        {
            Assert.Equal("Expand Chamber", rig.Ui.boosterUnlockedBoosterName!.Content);
            Assert.NotNull(rig.Ui.boosterUnlockedBoosterIcon!.Texture);
            rig.Tap(rig.Button("OkButton"));
            Assert.False(rig.Ui.boosterUnlockedPopup.ActiveSelf);
        }
    }

    [Fact]
    public void The_sound_and_vibration_switches_flip_the_settings_and_their_markers()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands(Five, 20), counter: 20);
        Assert.False(rig.Ui.settingsAudioDisabledMarker!.ActiveSelf);
        rig.Ui.ToggleAudio();
        Assert.True(rig.Ui.settingsAudioDisabledMarker.ActiveSelf);
        Assert.Equal(0f, AudioListener.Volume);
        rig.Ui.ToggleVibration();
        Assert.True(rig.Ui.settingsVibrationDisabledMarker!.ActiveSelf);
        // Flipping both switches a second time brings back the starting state, including the
        // static volume, which would otherwise outlive the rig's scene.
        rig.Ui.ToggleAudio();
        rig.Ui.ToggleVibration();
        Assert.False(rig.Ui.settingsAudioDisabledMarker.ActiveSelf);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Retry_after_a_win_plays_the_next_level_and_the_way_back_opens_the_level_select()
    {
        using var rig = new GameRig();
        rig.Open(counter: 2);
        rig.Scene.LevelCompleted();
        // The win itself moves the progression from 2 to 3, before any button is tapped;
        // NextButton then only has to load the current level.
        Assert.Equal(3, rig.Progression.CurrentLevelIndex);
        rig.Step(40); // the pop-up's panel jumps in first
        rig.Tap(rig.Button("NextButton"));
        Assert.Same(rig.Progression.GetLevel(3), rig.Scene.CurrentLevel);
        Assert.Equal("Level 4", rig.Ui.levelDisplayText!.Content);

        rig.Scene.LevelFailed();
        Assert.Equal(0f, rig.World.Clock.TimeScale);
        // The button is looked up inside the failed pop-up, so a button of the same name elsewhere
        // cannot be tapped by mistake.
        rig.Tap(rig.Ui.levelFailedPopup!.GetComponentsInChildren<Button>().Single(b => b.Name == "LevelsButton"));
        Assert.Equal("LevelSelectScene", ManagerSystem.SceneManager.GetCurrentSceneName());
        // Losing froze the clock at 0, and leaving for the level select has to set it running
        // again.
        Assert.Equal(1f, rig.World.Clock.TimeScale);
    }
}
