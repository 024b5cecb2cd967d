/*
 * Covers the game started without the developer menu, using a plain GameRig, and the currency
 * page, opened on a DevMenuRig. In the first case the controller's object is inactive, no menu
 * component exists and the debug keys do nothing. In the second, button clicks change the accounts
 * and the page redraws its balances.
 */
using Engine;
using Glimwell.Data;
using Glimwell.DevMenu;
using Glimwell.Tests.GameScene;
using Mirel.Common;
using Tuning = Glimwell.DevMenu.GlimwellDebugSettings;

namespace Glimwell.Tests.DevMenu;

/// <summary>The game as shipped (no developer start) and the common library's currency page.</summary>
[Collection("Statics")]
public sealed class DevMenuShippedTests
{
    [Fact]
    public void Without_the_developer_start_the_controller_switches_itself_off_and_nothing_is_tuned()
    {
        using var rig = new GameRig();
        // The controller has already deactivated its object, so a search that skips inactive
        // objects would miss it.
        var controller = rig.World.FindObjectOfType<GlimwellDbgController>(includeInactive: true)!;

        Assert.False(controller.GameObject.ActiveSelf);
        Assert.Same(controller.GameObject, ManagerSystem.DebugMenu);
        Assert.Null(rig.World.FindObjectOfType<Zandrel.DeveloperMenu.Presentation.DeveloperMenuComponent>(includeInactive: true));
        // With the controller running, P would move on to level index 1; staying at 0 shows that
        // the key is not heard.
        rig.Step(new InputSnapshot { KeysDown = [Key.Tab, Key.P] });
        rig.Step();
        Assert.Equal(0, rig.Progression.CurrentLevelIndex);
        Assert.Null(Tuning.DebugButtonCanvas);
    }

    [Fact]
    public void The_currency_page_removes_down_to_zero_and_shows_every_balance_again()
    {
        using var rig = new DevMenuRig();
        rig.Game.SetBalance(CurrencyType.Coins, 500);
        rig.Menu.Open(new CurrencyDebugMenu("Currency"));
        rig.Step(2);
        Assert.Contains("500", rig.Texts());

        // Remove sets the direction for the amount buttons. Taking 10,000 from 500 stops at 0
        // instead of going negative.
        rig.Click("Remove");
        rig.Click("10k");

        Assert.Equal(0, rig.Game.Balance(CurrencyType.Coins));
        Assert.DoesNotContain("500", rig.Texts());

        rig.Click("All +10k");
        Assert.Equal(10000, rig.Game.Balance(CurrencyType.Coins));
        Assert.True(rig.Game.Balance(CurrencyType.BoosterAddQueue) >= 10000);
    }
}
