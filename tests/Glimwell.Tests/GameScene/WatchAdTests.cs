using Engine.Services.Ads;
using Glimwell.Data;

namespace Glimwell.Tests.GameScene;

/// <summary>The purchase pop-up's "Watch AD" button: one rewarded ad, one free booster of the pop-up's kind.</summary>
[Collection("Statics")]
public sealed class WatchAdTests
{
    [Fact]
    public void Watching_the_ad_grants_one_booster_of_the_pop_ups_kind_once()
    {
        using var rig = new GameRig();
        rig.Open();
        rig.Step(10);
        int before = rig.Balance(CurrencyType.BoosterFillCapsule);

        rig.Ui.OpenPurchaseBoosterPopup(CurrencyType.BoosterFillCapsule);
        rig.Step(2);
        var watch = rig.Button("WatchAdButton");
        Assert.Equal("Watch AD", watch.GameObject.GetComponentInChildren<Engine.UI.Text>()!.Content);

        rig.Tap(watch);
        rig.Step(2);
        Assert.Equal(before + 1, rig.Balance(CurrencyType.BoosterFillCapsule));
        Assert.False(rig.Ui.purchaseBoosterPopup!.ActiveSelf);

        // Claimed for good: the pop-up opened again offers no second reward.
        rig.Ui.OpenPurchaseBoosterPopup(CurrencyType.BoosterFillCapsule);
        rig.Step(2);
        rig.Tap(watch);
        rig.Step(2);
        Assert.Equal(before + 1, rig.Balance(CurrencyType.BoosterFillCapsule));
        Assert.Equal("Claimed", watch.GameObject.GetComponentInChildren<Engine.UI.Text>()!.Content);
        Assert.IsType<ScriptedAdSdk>(AdService.Sdk);
    }
}
