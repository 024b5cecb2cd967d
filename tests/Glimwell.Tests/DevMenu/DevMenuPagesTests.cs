/*
 * Drives the developer menu as a user would, through DevMenuRig: keys go in as input snapshots,
 * and buttons and sliders are found by the text they show. A test opens the menu with Tab, acts on
 * a control, then checks the visible texts, the balances or the level that is open. The level keys
 * work without the menu, and the label tests call the naming method directly. Texts are compared
 * with their size markup, so a change of markup breaks the lookups as well as the assertions.
 */
using Engine;
using Glimwell.Data;
using Glimwell.DevMenu;
using Tuning = Glimwell.DevMenu.GlimwellDebugSettings;

namespace Glimwell.Tests.DevMenu;

/// <summary>The debug controller's keys and the game's pages, driven through the live menu.</summary>
[Collection("Statics")]
public sealed class DevMenuPagesTests
{
    [Fact]
    public void Tab_opens_the_home_page_with_the_seeded_change_and_closes_it_again()
    {
        using var rig = new DevMenuRig();
        Assert.False(rig.Menu.Visible);

        rig.Press(Key.Tab);
        Assert.True(rig.Menu.Visible);
        var texts = rig.Texts();
        Assert.Contains("Levels", texts);
        Assert.Contains("<size=60%>Swirl Width Size: 1.11 (default 1.10)</size>", texts);
        Assert.Contains("<size=70%>Use: On</size>", texts);
        Assert.DoesNotContain(DbgMenuHomePage.NoChangesNote, texts);

        rig.Press(Key.Tab);
        Assert.False(rig.Menu.Visible);
    }

    [Fact]
    public void The_change_rows_switch_use_reset_and_copy_the_report()
    {
        using var rig = new DevMenuRig();
        rig.Press(Key.Tab);

        rig.Click("<size=70%>Use: On</size>");
        Assert.Contains("<size=70%>Use: Off</size>", rig.Texts());
        Assert.Contains("<size=60%>Swirl Width Size: 1.11 (default 1.10)</size>", rig.Texts()); // the line stays

        rig.Click("Copy Changes");
        // The change was switched off above and is still copied: the report covers what differs
        // from the defaults, not what is in force.
        Assert.Equal("set as defaults:\n{\n  \"swirlWidthSize\": 1.11\n}", rig.Copied.Text);

        rig.Click("Reset Defaults");
        Assert.Contains(DbgMenuHomePage.NoChangesNote, rig.Texts());
    }

    [Fact]
    public void Releasing_a_booster_slider_leaves_exactly_its_value()
    {
        using var rig = new DevMenuRig();
        rig.Game.SetBalance(CurrencyType.BoosterFillCapsule, 4);
        rig.Press(Key.Tab);

        // The slider sets the balance rather than adding to it: 4 becomes 3, not 7.
        rig.Release("Fill Capsule", 3);

        Assert.Equal(3, rig.Game.Balance(CurrencyType.BoosterFillCapsule));
    }

    [Fact]
    public void Switching_the_debug_interface_off_hides_the_button_and_closes_the_menu()
    {
        using var rig = new DevMenuRig();
        rig.Press(Key.Tab);

        rig.Click("Debug UI");

        Assert.False(rig.Menu.Visible);
        Assert.False(Tuning.DebugButtonCanvas!.Enabled);
    }

    /// <summary>
    /// R reloads the current level, O goes one back and P one forward. The numbers are zero-based
    /// indexes, so O at 0 stays at 0.
    /// </summary>
    [Theory]
    [InlineData(Key.R, 0, 0)]
    [InlineData(Key.O, 0, 0)] // never below the first level, and still saved and reloaded
    [InlineData(Key.O, 3, 2)]
    [InlineData(Key.P, 3, 4)]
    public void The_level_keys_open_the_level_at_normal_speed(Key key, int from, int to)
    {
        using var rig = new DevMenuRig();
        rig.Game.Open(counter: from);
        var before = rig.Game.Scene;
        Clock.TimeScale = 0f; // as a lost level leaves it

        rig.Press(key);

        // A new scene object proves a real reload, which the index alone cannot show when it stays
        // the same.
        Assert.NotSame(before, rig.Game.Scene);
        Assert.Equal(to, rig.Game.Progression.CurrentLevelIndex);
        // The fallback of -1 matches no expected index, so a level that was not saved fails here
        // even when the expected index is 0.
        Assert.Equal(to, Engine.Services.Prefs.GetInt("Progression_CurrentIndex", -1));
        Assert.Same(rig.Game.Progression.GetLevel(to), rig.Game.Scene.CurrentLevel);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void A_level_button_opens_its_playable_level_at_normal_speed()
    {
        using var rig = new DevMenuRig();
        rig.Press(Key.Tab);
        rig.Click("Levels");
        Clock.TimeScale = 1.5f; // as a cleared board leaves it

        // The separator after the number keeps "Level 30" and the like from matching. Labels count
        // from one, so this button leads to index 2.
        var third = rig.Texts().Where(t => t.StartsWith("Level 3 - ", StringComparison.Ordinal)).ToList();
        rig.Click(Assert.Single(third));

        Assert.Equal(2, rig.Game.Progression.CurrentLevelIndex);
        Assert.Same(rig.Game.Progression.GetLevel(2), rig.Game.Scene.CurrentLevel);
        Assert.Equal(1f, Clock.TimeScale);
    }

    /// <summary>
    /// The number is the index plus one. The picture name loses its folder and a leading lower-case
    /// "level" with the separator after it, and underscores become spaces:
    /// "Levels/level_03_big_tree" gives "03 big tree". With a capital L the prefix stays, giving
    /// "Level 03", and a level without a picture is called "Unnamed".
    /// </summary>
    [Theory]
    [InlineData("Levels/level_03_big_tree", 3, "Level 4 - 03 big tree - SphericalChamber")]
    [InlineData("Level_03", 0, "Level 1 - Level 03 - SphericalChamber")] // the prefix test is case-sensitive
    [InlineData("level apple", 9, "Level 10 - apple - SphericalChamber")]
    [InlineData(null, 1, "Level 2 - Unnamed - SphericalChamber")]
    public void Level_buttons_are_named_by_catalogue_position_picture_and_chamber(string? picture, int index, string label)
    {
        using var rig = new DevMenuRig();
        var level = new Level
        {
            levelImage = picture is null ? null : new Texture2D(1, 1, picture),
            chamberPrefab = new ChamberTemplateRef("SphereChamber"),
        };
        Assert.Equal(label, DbgMenuLevelsPage.GetLevelButtonName(level, index));
    }

    [Fact]
    public void A_conveyor_level_names_its_chamber_type()
    {
        using var rig = new DevMenuRig();
        // The label shows the chamber's type, not the template's name: "ConveyorChamber" reads
        // "Conveyor", just as "SphereChamber" reads "SphericalChamber" above.
        var level = new Level { levelImage = new Texture2D(1, 1, "fish"), chamberPrefab = new ChamberTemplateRef("ConveyorChamber") };
        Assert.Equal("Level 1 - fish - Conveyor", DbgMenuLevelsPage.GetLevelButtonName(level, 0));
    }
}
