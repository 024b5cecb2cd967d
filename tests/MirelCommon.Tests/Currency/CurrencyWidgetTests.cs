/*
 * Checks the currency counter and the collect animation by stepping a private world and reading
 * the resulting text, scale, fill and position. The constructor runs afresh for each test case: it
 * gives the account "coins" a balance of 30 and publishes the manager through the static
 * CommonManagers slot, which Dispose clears. That slot is shared state, so the class sits in the
 * "Statics" collection, whose tests do not run in parallel with one another. Tests build a counter
 * or a collectable, step the world, act through the manager or the widget, and use Run to let
 * tweens finish.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Mirel.Common;

namespace MirelCommon.Tests.Currency;

/// <summary>The balance counter and the fly-to-counter animation, on the library's registry slot.</summary>
[Collection("Statics")]
public sealed class CurrencyWidgetTests : IDisposable
{
    private const float Frame = 1 / 60f;

    private readonly World world = new();
    private readonly CurrencyManager manager;

    public CurrencyWidgetTests()
    {
        manager = world.CreateObject("Currency").AddComponent<CurrencyManager>();
        manager.CurrencyAccounts = [new CurrencyManager.CurrencyAccount("coins", 30)];
        CommonManagers.CurrencyManager = manager;
    }

    public void Dispose() => CommonManagers.CurrencyManager = null!;

    private void Run(float seconds, float dt = Frame)
    {
        // The small margin absorbs rounding in the summed time. Without it, 0.15 seconds at 1/60
        // could take a tenth step when the ninth sum lands just under 0.15.
        for (float t = 0; t < seconds - 1e-4f; t += dt)
        {
            world.Step(dt);
        }
    }

    /// <summary>
    /// Settings are assigned after AddComponent but before the caller's first step, which is when
    /// the counter first shows a balance. The fill starts at 1, so an expected 0 or 0.3 can only
    /// come from the counter writing it.
    /// </summary>
    private CurrencyCounterUiController Counter(bool animateInitial = true, bool fill = false, int max = 0)
    {
        var root = new GameObject("Counter", null, ui: true);
        var counter = root.AddComponent<CurrencyCounterUiController>();
        counter.CurrencyAccountName = "coins";
        counter.ObjToAnimate = new GameObject("Icon", root, ui: true);
        counter.TxtAmount = new GameObject("Amount", root, ui: true).AddComponent<Text>();
        counter.ImgBackgroundFill = new GameObject("Fill", root, ui: true).AddComponent<Image>();
        counter.ImgBackgroundFill.Type = ImageType.Filled;
        counter.ImgBackgroundFill.FillAmount = 1f;
        counter.AnimateInitialBalance = animateInitial;
        counter.AnimateBackgroundFill = fill;
        counter.MaxFillBalance = max;
        return counter;
    }

    private static float Scale(CurrencyCounterUiController c) => c.ObjToAnimate.Transform.LocalScale.X;

    private bool Pulsing(CurrencyCounterUiController c) => Tweening.System.IsTweening(c.ObjToAnimate.Transform);

    [Fact]
    public void The_counter_shows_the_balance_from_its_first_frame_and_pulses_from_one_and_a_half_back_to_one()
    {
        var counter = Counter();
        Assert.Equal("", counter.TxtAmount.Content);

        // A step of zero seconds brings the counter up without advancing its pulse, so the scale
        // can be compared with exactly 1.5.
        world.Step(0f);
        Assert.Equal("30", counter.TxtAmount.Content);
        Assert.Equal(1.5f, Scale(counter));

        Run(0.15f);
        // Halfway through a 0.3 second cubic ease-out an eighth of the way is left: 1 + 0.5 *
        // 0.125 = 1.0625.
        Assert.Equal(1.0625f, Scale(counter), 3);
        Run(0.2f);
        Assert.Equal(1f, Scale(counter));
        Assert.False(Pulsing(counter));

        // 30 + 12315 = 12345, which the counter shortens to 12.3k. The text and the scale change
        // within the call, with no step in between.
        manager.AddCurrency("coins", 12315);
        Assert.Equal("12.3k", counter.TxtAmount.Content);
        Assert.Equal(1.5f, Scale(counter));
    }

    [Fact]
    public void Without_the_initial_pulse_the_first_value_just_appears_and_later_changes_pulse()
    {
        var counter = Counter(animateInitial: false);
        // The odd scale of 3 shows that the counter itself sets the icon back to 1 even when it
        // does not pulse.
        counter.ObjToAnimate.Transform.LocalScale = new Vector3(3f);

        world.Step(Frame);
        Assert.Equal("30", counter.TxtAmount.Content);
        Assert.Equal(1f, Scale(counter));
        Assert.False(Pulsing(counter));

        manager.RemoveCurrency("coins", 5);
        Assert.Equal("25", counter.TxtAmount.Content);
        Assert.True(Pulsing(counter));
    }

    [Fact]
    public void Hearing_the_balance_it_already_shows_changes_nothing()
    {
        var counter = Counter();
        world.Step(Frame);
        Run(0.5f);
        // The marker text would be overwritten if the counter reacted to the repeated balance of
        // 30.
        counter.TxtAmount.Content = "untouched";

        // Another listener joining makes every listener hear the unchanged balance.
        manager.AddListener("coins", _ => { });

        Assert.Equal("untouched", counter.TxtAmount.Content);
        Assert.False(Pulsing(counter));
    }

    [Fact]
    public void The_text_shows_the_accounts_balance_at_that_moment()
    {
        var counter = Counter();
        world.Step(Frame);

        // The argument 7 differs from the account's 30 on purpose: the counter reads the account
        // again and does not trust the number it is handed.
        counter.OnBalanceChanged(7);

        Assert.Equal("30", counter.TxtAmount.Content);
    }

    [Theory]
    [InlineData(true, 100, 30, 0.3f)]
    [InlineData(false, 100, 30, 0.3f)]
    [InlineData(true, 20, 30, 1f)]
    [InlineData(false, 100, -30, 0f)]
    [InlineData(true, 0, 30, 0f)]
    [InlineData(false, 0, 0, 0f)]
    [InlineData(false, -5, 30, 0f)]
    public void The_fill_follows_the_balance_over_its_maximum_and_is_empty_without_a_positive_maximum(bool animateInitial, int max, int balance, float fill)
    {
        // The balance is written straight to the account before the counter exists, so it arrives
        // as the initial value and not as a change. For example, 30 of 20 would be 1.5 and is cut
        // to 1, while -30 of 100 is cut to 0.
        manager.CurrencyAccounts[0].Balance = balance;
        var counter = Counter(animateInitial, fill: true, max: max);

        world.Step(Frame);
        // With the initial animation the fill needs time to arrive; without it the value must be
        // there after a single frame.
        if (animateInitial)
        {
            Run(0.4f);
        }

        Assert.Equal(fill, counter.ImgBackgroundFill.FillAmount, 4);
    }

    [Fact]
    public void A_new_maximum_moves_the_fill_and_a_maximum_of_zero_empties_it()
    {
        var counter = Counter(animateInitial: false, fill: true, max: 100);
        world.Step(Frame);

        counter.UpdateMaxFillBalance(60);
        Run(0.4f);
        // The balance stays 30, so the new maximum of 60 gives 30 / 60 = 0.5.
        Assert.Equal(0.5f, counter.ImgBackgroundFill.FillAmount, 4);

        counter.UpdateMaxFillBalance(0);
        Run(0.4f);
        Assert.Equal(0f, counter.ImgBackgroundFill.FillAmount);
    }

    [Fact]
    public void Without_the_fill_switch_the_image_is_left_alone()
    {
        var counter = Counter(fill: false, max: 100);
        world.Step(Frame);
        manager.AddCurrency("coins", 10);
        counter.UpdateMaxFillBalance(10);
        Run(0.4f);

        Assert.Equal(1f, counter.ImgBackgroundFill.FillAmount);
    }

    [Fact]
    public void A_destroyed_counter_stops_listening()
    {
        var counter = Counter();
        world.Step(Frame);
        // Confirms that the counter did subscribe, so that the empty list at the end means it
        // unsubscribed.
        Assert.Single(manager.CurrencyAccounts[0].OnBalanceChanged);

        world.Destroy(counter.GameObject);
        world.Step(Frame);

        Assert.Empty(manager.CurrencyAccounts[0].OnBalanceChanged);
    }

    private CurrencyCollectUiController Collectable(bool animateHeight, float z = 4f)
    {
        var go = world.CreateObject("Coin");
        // The start at (9, 9) matches no expected point, so x and y must come from Init, while z
        // must survive from here.
        go.Transform.Position = new Vector3(9f, 9f, z);
        var collect = go.AddComponent<CurrencyCollectUiController>();
        collect.AnimateHeight = animateHeight;
        return collect;
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_collected_icon_pops_up_rises_flies_to_its_counter_shrinking_then_reports_and_goes()
    {
        var collect = Collectable(animateHeight: true);
        var t = collect.Transform;
        int collected = 0;

        // The z values -50 and 80 are far from the icon's own 4, and each later position check
        // expects 4: only x and y of both points are used.
        collect.Init(new Vector3(1f, 2f, -50f), new Vector3(5f, -3f, 80f), () => collected++);

        // Both from-steps apply their start at once.
        Near(new Vector3(1f, 2f, 4f), t.Position);
        Assert.Equal(Vector3.Zero, t.LocalScale);

        Run(0.3f, 0.05f);
        // After six steps of 0.05 the icon has risen by 1.5, from y = 2 to 3.5, at full size, and
        // the flight has yet to move it.
        Near(new Vector3(1f, 3.5f, 4f), t.Position);
        Near(Vector3.One, t.LocalScale);
        Assert.Equal(0, collected);

        Run(0.15f, 0.05f);
        Assert.True(t.Position.X is > 1f and < 5f);

        Run(0.2f, 0.05f);
        Assert.Equal(1, collected);
        Near(new Vector3(5f, -3f, 4f), t.Position);
        Near(new Vector3(0.5f), t.LocalScale);
        Assert.False(collect.GameObject.Alive());

        // Further steps after the icon is gone show that the callback does not run a second time.
        Run(0.5f, 0.05f);
        Assert.Equal(1, collected);
    }

    [Fact]
    public void Without_the_rise_the_icon_is_placed_at_the_start_and_stays_there_until_the_flight()
    {
        var collect = Collectable(animateHeight: false, z: -2f);
        var t = collect.Transform;
        bool collected = false;

        collect.Init(new Vector3(1f, 2f, 0f), new Vector3(5f, -3f, 0f), () => collected = true);
        Near(new Vector3(1f, 2f, -2f), t.Position);

        Run(0.25f, 0.05f);
        Near(new Vector3(1f, 2f, -2f), t.Position);
        Assert.True(t.LocalScale.X > 0.9f);

        Run(0.4f, 0.05f);
        Assert.True(collected);
        Near(new Vector3(5f, -3f, -2f), t.Position);
    }
}
