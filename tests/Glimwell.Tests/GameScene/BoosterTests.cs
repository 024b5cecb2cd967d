/*
 * Runs the four boosters in an opened scene and checks what changes on the board, in the chamber
 * and in the queues against what the balance loses. Playing opens a level of five 20-block
 * colours, so four capsules are heads and a fifth waits; FillChamber can then put blocks of the
 * waiting colour into the chamber. A test sets a balance, presses a button or calls the scene, and
 * compares the result with what it read before. The targeted-fill tests write a static switch, so
 * the class sits in the Statics collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using Engine;
using Engine.UI;
using Glimwell.Data;
using Glimwell.Scenes;

namespace Glimwell.Tests.GameScene;

/// <summary>The four boosters: what each does, and when it is paid for.</summary>
[Collection("Statics")]
public sealed class BoosterTests
{
    /// <summary>
    /// Five[0] is the colour that waits behind a head, so no head can take its blocks at the start.
    /// </summary>
    private static readonly Color[] Five = GameRig.Colours[..5];

    // Five colours of 20 in a small chamber: the top band's colour waits behind the first head.
    private static GameRig Playing(int capacity = 100)
    {
        var rig = new GameRig();
        var level = GameRig.Bands(Five, 20);
        // The override goes on the level before Open, so that the chamber starts with it; the
        // default of 100 is what one expansion turns into 150.
        level.overrideChamberCapacity = true;
        level.chamberCapacityOverride = capacity;
        rig.Open(level, counter: 20);
        return rig;
    }

    // Sends the waiting colour's blocks into the chamber and lets them settle there.
    private static void FillChamber(GameRig rig, int blocks)
    {
        // Blocks of Five[0] match no head, so dragging the hose over them sends them to the
        // chamber. The 90 frames after the release let them arrive before pixelsStored is read.
        rig.DragHeadOver(rig.OnBoard(Five[0]).Take(blocks).Select(p => p.transform.Position), framesEach: 2);
        rig.Release();
        rig.Step(90);
    }

    /// <summary>
    /// How a press can end; the test derives the expected balance, pop-up, sound and log line from
    /// this one value.
    /// </summary>
    public enum Outcome
    {
        /// <summary>The purchase pop-up opened for the booster; nothing else.</summary>
        Purchase,

        /// <summary>It acted and one unit was taken.</summary>
        Paid,

        /// <summary>It could change nothing, so nothing was taken and no sound played.</summary>
        Nothing,
    }

    /// <summary>
    /// canAct selects the state built before the press: true puts blocks in the chamber for
    /// emptying, false uses up the heads' room or adds queues until no more fit. Emptying with
    /// false meets an empty chamber and still costs its unit. A zero balance leads to the pop-up
    /// even where the booster could act.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.BoosterEmptyChamber, 0, true, Outcome.Purchase)]
    [InlineData(CurrencyType.BoosterEmptyChamber, 2, true, Outcome.Paid)]
    [InlineData(CurrencyType.BoosterEmptyChamber, 1, false, Outcome.Paid)]      // pays first and always acts
    [InlineData(CurrencyType.BoosterExpandChamber, 0, true, Outcome.Purchase)]
    [InlineData(CurrencyType.BoosterExpandChamber, 1, true, Outcome.Paid)]
    [InlineData(CurrencyType.BoosterFillCapsule, 0, true, Outcome.Purchase)]
    [InlineData(CurrencyType.BoosterFillCapsule, 2, true, Outcome.Paid)]
    [InlineData(CurrencyType.BoosterFillCapsule, 2, false, Outcome.Nothing)]    // no matching block for any head
    [InlineData(CurrencyType.BoosterAddQueue, 0, true, Outcome.Purchase)]
    [InlineData(CurrencyType.BoosterAddQueue, 1, true, Outcome.Paid)]
    [InlineData(CurrencyType.BoosterAddQueue, 1, false, Outcome.Nothing)]       // no queue can be added
    public void A_booster_press(CurrencyType type, int balance, bool canAct, Outcome outcome)
    {
        using var log = new LogCapture();
        using var rig = Playing();
        var scene = rig.Scene;
        var level = rig.Level;
        if (type == CurrencyType.BoosterEmptyChamber && canAct)
        {
            FillChamber(rig, 12);
            Assert.True(level.pixelsStored > 0);
        }

        if (type == CurrencyType.BoosterFillCapsule && !canAct)
        {
            // Every head already has all its room taken by blocks on their way.
            Assert.Equal(80, scene.FillAllActiveCapsulesFromBoard());
            // Room is used up when blocks are sent, not when they land: four heads of 20 account
            // for the 80.
            Assert.All(level.activeCapsules, c => Assert.Equal(0, c.capacityLeft));
        }

        if (type == CurrencyType.BoosterAddQueue && !canAct)
        {
            // The call in the condition does the work; it returns false once the level takes no
            // further queue, which ends the loop.
            while (level.AddQueue())
            {
            }

            // The queues were added on the level directly, so the visuals have to be brought into
            // line by hand.
            scene.RefreshCapsuleVisuals();
        }

        // Read after the setup, which may itself have sent off 80 blocks or added queues, so that
        // the comparisons below see just what the press did.
        int capacity = level.chamberCapacity;
        int queues = level.capsuleQueues.Count;
        int onBoard = rig.Board.RemainingBoardPixelCount;
        rig.SetBalance(type, balance);
        // Button objects are named after the currency, so BoosterAddQueue is looked up under
        // BoosterAddQueueButton.
        rig.Tap(rig.Button("Unlocked", under: type + "Button"));

        int expectedBalance = outcome == Outcome.Paid ? balance - 1 : balance;
        Assert.Equal(expectedBalance, rig.Balance(type));
        Assert.Equal(outcome == Outcome.Purchase, rig.Ui.purchaseBoosterPopup!.ActiveSelf);
        // Emptying the chamber has its own sound, so either clip counts here; the switch below
        // pins it for that booster.
        bool sound = rig.Playing(scene.boosterSfx) || rig.Playing(scene.clearChamberBoosterSfx);
        Assert.Equal(outcome == Outcome.Paid, sound);
        Assert.Equal(outcome == Outcome.Paid ? 1 : 0, log.Of(LogType.Info).Count(m => m == "Activating booster " + type));
        if (outcome == Outcome.Purchase)
        {
            Assert.Equal(type, rig.Ui.PurchaseBoosterType);
        }

        if (outcome != Outcome.Paid)
        {
            Assert.Equal(capacity, level.chamberCapacity);
            Assert.Equal(queues, level.capsuleQueues.Count);
            Assert.Equal(onBoard, rig.Board.RemainingBoardPixelCount);
            return;
        }

        switch (type)
        {
            case CurrencyType.BoosterEmptyChamber:
                Assert.Equal(0, level.pixelsStored);
                Assert.True(rig.Playing(scene.clearChamberBoosterSfx));
                break;
            case CurrencyType.BoosterExpandChamber:
                // One use multiplies by 1.5, and the chamberRenderer object is switched off once
                // the chamber has grown.
                Assert.Equal(150, level.chamberCapacity);
                Assert.False(level.chamberRoot!.chamberRenderer!.ActiveSelf);
                break;
            case CurrencyType.BoosterFillCapsule:
                Assert.Equal(onBoard - 80, rig.Board.RemainingBoardPixelCount); // every head filled from the board
                break;
            case CurrencyType.BoosterAddQueue:
                Assert.Equal(queues + 1, level.capsuleQueues.Count);
                break;
        }
    }

    [Fact]
    public void Expand_chamber_multiplies_again_on_each_use()
    {
        // An odd capacity brings out the rounding: 101 * 1.5 is 151.5, giving 152, and the second
        // use starts from that, 152 * 1.5 = 228. Growing from the unrounded value would end near
        // 227.
        using var rig = Playing(capacity: 101);
        rig.SetBalance(CurrencyType.BoosterExpandChamber, 2);
        rig.Scene.ActivateExpandChamberBooster();
        Assert.Equal(152, rig.Level.chamberCapacity);
        rig.Scene.ActivateExpandChamberBooster();
        Assert.Equal(228, rig.Level.chamberCapacity);
        Assert.Equal(0, rig.Balance(CurrencyType.BoosterExpandChamber));
    }

    [Theory]
    [InlineData(CurrencyType.Coins, 5)]
    [InlineData(CurrencyType.Heart, 5)]
    [InlineData((CurrencyType)9, 0)]
    public void A_currency_that_is_no_booster_is_a_programming_error_unless_its_balance_is_empty(CurrencyType type, int balance)
    {
        using var log = new LogCapture();
        using var rig = Playing();
        // A type without an account has no balance to write.
        if (Currency.CurrencyAccountForType(type) is not null)
        {
            rig.SetBalance(type, balance);
        }

        if (balance >= 1)
        {
            // The balance is looked at before the type, so 5 coins get past the purchase branch
            // and reach the throw.
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => rig.Scene.ActivateBooster(type));
            Assert.Equal("boosterType", e.ParamName);
            Assert.Equal(type, e.ActualValue);
            Assert.StartsWith(Scenes.GameScene.NotABoosterMessage, e.Message, StringComparison.Ordinal);
            return;
        }

        // An empty balance asks for the purchase pop-up, which has nothing to sell: logged, not thrown.
        rig.Scene.ActivateBooster(type);
        Assert.False(rig.Ui.purchaseBoosterPopup!.ActiveSelf);
        Assert.Single(log.Of(LogType.Error));
    }

    [Fact]
    public void Targeted_fill_arms_and_disarms_without_paying_and_a_tap_on_a_head_fills_it_and_pays()
    {
        using var log = new LogCapture();
        using var rig = Playing();
        // With this static switch off, the booster arms and waits for a tap on one head instead of
        // filling them all at once.
        Scenes.GameScene.FillAllCapsulesWithBooster = false;
        var scene = rig.Scene;
        rig.SetBalance(CurrencyType.BoosterFillCapsule, 2);
        var button = rig.Button("Unlocked", under: CurrencyType.BoosterFillCapsule + "Button");

        rig.Tap(button);
        Assert.True(scene.FillCapsuleArmed);
        rig.Tap(button);
        Assert.False(scene.FillCapsuleArmed);
        // Arming and disarming both log the line, although neither is paid for.
        Assert.Equal(2, log.Of(LogType.Info).Count(m => m == "Activating booster BoosterFillCapsule"));
        Assert.Equal(2, rig.Balance(CurrencyType.BoosterFillCapsule));

        // Armed, a press does not grab the hose; a tap that hits no capsule disarms and takes nothing.
        rig.Tap(button);
        // Reference for two checks: the head stays here in the frame of the press, and the later
        // drag is measured from here.
        var head = scene.HoseHead!.Position;
        var board = scene.MainCamera.WorldToScreenPoint(rig.OnBoard(Five[1])[0].transform.Position);
        rig.Step(new InputSnapshot { PointerPosition = new(board.X, board.Y), PointerDown = true });
        Assert.Equal(head, scene.HoseHead.Position);
        Assert.False(scene.FillCapsuleArmed);

        // Held on, the same press drags the head from where it was, by the way the finger moved.
        var finger = GameSceneRules.BoardPlanePoint(scene.MainCamera, new(board.X, board.Y));
        // The finger's point on the board plane is shifted by a known world distance and projected
        // back to the screen, which gives the next pointer position.
        var moved = scene.MainCamera.WorldToScreenPoint(finger + new System.Numerics.Vector3(-0.5f, 0.4f, 0f));
        rig.Step(new InputSnapshot { PointerPosition = new(moved.X, moved.Y), PointerDown = true });
        // The head takes over the finger's offset and does not jump to the finger; three decimals
        // allow for the round trip through screen coordinates.
        Assert.Equal(head.X - 0.5f, scene.HoseHead.Position.X, 3);
        Assert.Equal(head.Y + 0.4f, scene.HoseHead.Position.Y, 3);
        rig.Release();
        Assert.Equal(2, rig.Balance(CurrencyType.BoosterFillCapsule));

        // A tap on a head capsule fills it from the board and pays.
        rig.Tap(button);
        var capsule = rig.Level.activeCapsules[0];
        var visual = scene.CapsuleVisualFor(capsule)!;
        var screen = scene.MainCamera.WorldToScreenPoint(visual.Transform.Position);
        rig.Step(new InputSnapshot { PointerPosition = new(screen.X, screen.Y), PointerDown = true });
        rig.Release();
        Assert.False(scene.FillCapsuleArmed);
        Assert.Equal(1, rig.Balance(CurrencyType.BoosterFillCapsule));
        // The room is taken at once while the 20 blocks are still in flight, so they count as
        // incoming.
        Assert.Equal(0, capsule.capacityLeft);
        Assert.Equal(20, capsule.pixelsIncoming);
    }

    [Fact]
    public void Targeted_fill_stays_armed_when_the_tapped_head_has_nothing_on_the_board()
    {
        using var rig = Playing();
        Scenes.GameScene.FillAllCapsulesWithBooster = false;
        var scene = rig.Scene;
        var capsule = rig.Level.activeCapsules.Single(c => c.pixelColor == Five[2]);
        // Sweeping over all blocks of the colour clears it from the board, so the booster finds
        // nothing to send to this head.
        rig.DragHeadOver(rig.OnBoard(capsule.pixelColor).Select(p => p.transform.Position), framesEach: 2);
        rig.Release();
        Assert.Empty(rig.OnBoard(capsule.pixelColor));
        rig.SetBalance(CurrencyType.BoosterFillCapsule, 1);
        scene.ActivateFillCapsuleBooster();
        var screen = scene.MainCamera.WorldToScreenPoint(scene.CapsuleVisualFor(capsule)!.Transform.Position);
        rig.Step(new InputSnapshot { PointerPosition = new(screen.X, screen.Y), PointerDown = true });
        rig.Release();
        // Hitting a head that cannot be filled keeps the booster armed, unlike a tap that misses
        // the capsules, which disarms it.
        Assert.True(scene.FillCapsuleArmed);
        Assert.Equal(1, rig.Balance(CurrencyType.BoosterFillCapsule));
    }

    [Fact]
    public void Buying_a_booster_needs_the_coins_and_closes_the_pop_up_and_the_price_shows_either_way()
    {
        using var rig = Playing();
        // 50 short of the price of 300, so the overlay shows and the button is disabled.
        rig.SetBalance(CurrencyType.Coins, 250);
        rig.SetBalance(CurrencyType.BoosterAddQueue, 0);
        rig.Scene.ActivateAddQueueBooster();
        Assert.True(rig.Ui.purchaseBoosterPopup!.ActiveSelf);
        Assert.True(rig.Ui.purchaseBoosterOutOfCoinsOverlay!.ActiveSelf);
        Assert.Equal("Add Queue", rig.Ui.purchaseBoosterName!.Content);
        var buy = rig.Button("BuyButton");
        Assert.False(buy.Interactable);
        Assert.Equal("Buy for 300", buy.GameObject.GetComponentInChildren<Text>()!.Content);

        // Called directly, past the disabled button, to show that the purchase itself refuses when
        // coins are short.
        rig.Ui.PurchaseBooster();
        Assert.Equal(250, rig.Balance(CurrencyType.Coins));
        Assert.Equal(0, rig.Balance(CurrencyType.BoosterAddQueue));
        Assert.True(rig.Ui.purchaseBoosterPopup.ActiveSelf);

        // The refused purchase left the pop-up open, so it is closed by hand; opening it again
        // shows it with 300 coins, exactly the price.
        rig.Ui.ClosePopup(rig.Ui.purchaseBoosterPopup);
        rig.SetBalance(CurrencyType.Coins, 300);
        rig.Scene.ActivateAddQueueBooster();
        Assert.False(rig.Ui.purchaseBoosterOutOfCoinsOverlay.ActiveSelf);
        Assert.True(buy.Interactable);
        rig.Tap(buy);
        Assert.Equal(0, rig.Balance(CurrencyType.Coins));
        // The unit bought stays in the balance: buying does not use the booster.
        Assert.Equal(1, rig.Balance(CurrencyType.BoosterAddQueue));
        Assert.False(rig.Ui.purchaseBoosterPopup.ActiveSelf);
    }
}
