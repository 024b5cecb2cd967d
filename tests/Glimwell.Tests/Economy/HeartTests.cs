/*
 * Tests how HeartManager refills hearts over time, on a fake clock that moves when a test advances
 * it. A test sets the balance and perhaps a stored due time, then calls rig.Hearts(), which runs
 * the start-up catch-up; later refills need the clock advanced and a frame stepped. The due time
 * lives in the preferences as UTC ticks in text form, and the key is absent while no timer runs.
 * Five hearts count as full, and one is regained every fifteen minutes. xUnit creates a new
 * instance per test, so each gets its own rig, and Dispose clears the shared registry and
 * preferences.
 */
using System.Globalization;
using Engine;
using Engine.Services;
using Glimwell.Data;
using Glimwell.Managers;

namespace Glimwell.Tests.Economy;

[Collection("Statics")]
public sealed class HeartTests : IDisposable
{
    private const string Key = "HeartNextRegenTime";

    private readonly EconomyRig rig = new();

    public void Dispose() => rig.Dispose();

    private DateTimeOffset Now => rig.Clock.Now;

    private static string Ticks(DateTimeOffset at) => at.UtcTicks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Call this before rig.Hearts(), because the manager reads the balance and the due time when
    /// it starts. A negative span means the heart was due in the past; without a span no time is
    /// stored.
    /// </summary>
    private void Start(int hearts, TimeSpan? storedDueFromNow = null)
    {
        rig.SetBalance(CurrencyType.Heart, hearts);
        if (storedDueFromNow is { } due)
        {
            Prefs.SetString(Key, Ticks(Now + due));
        }
    }

    [Fact]
    public void Full_hearts_at_start_up_run_no_timer()
    {
        Start(5);

        var hearts = rig.Hearts();

        Assert.False(Prefs.HasKey(Key));
        Assert.Equal(0f, hearts.SecondsUntilNextHeart);
        Assert.Equal(5, hearts.Hearts);
        Assert.True(hearts.HasHearts);
    }

    [Fact]
    public void Missing_hearts_with_no_stored_time_start_a_timer_due_in_fifteen_minutes()
    {
        Start(3);

        var hearts = rig.Hearts();

        Assert.Equal(Ticks(Now + TimeSpan.FromMinutes(15)), Prefs.GetString(Key));
        Assert.Equal(900f, hearts.SecondsUntilNextHeart);
    }

    /// <summary>
    /// The first heart falls at the stored time and another every 15 minutes after it. With 2
    /// hearts and a time 20 minutes ago, hearts fell due 20 and 5 minutes ago, giving 4, and the
    /// next is 10 minutes ahead, not a full 15. With 3 hearts and 40 minutes, three fell due (40,
    /// 25 and 10 minutes ago), but the balance stops at 5 and the timer ends.
    /// </summary>
    [Theory]
    [InlineData(3, -40, 5, null)]
    [InlineData(2, -20, 4, 10)]
    [InlineData(4, 5, 4, 5)]
    [InlineData(0, -200, 5, null)]
    public void Start_up_grants_one_heart_per_whole_interval_missed_and_keeps_the_phase(
        int stored, int dueMinutesFromNow, int expected, int? nextInMinutes)
    {
        Start(stored, TimeSpan.FromMinutes(dueMinutesFromNow));

        var hearts = rig.Hearts();

        Assert.Equal(expected, hearts.Hearts);
        if (nextInMinutes is { } next)
        {
            Assert.Equal(Ticks(Now + TimeSpan.FromMinutes(next)), Prefs.GetString(Key));
            Assert.Equal(next * 60f, hearts.SecondsUntilNextHeart, 3);
        }
        else
        {
            Assert.False(Prefs.HasKey(Key));
            Assert.Equal(0f, hearts.SecondsUntilNextHeart);
        }
    }

    [Fact]
    public void A_stored_time_with_full_hearts_is_dropped()
    {
        Start(5, TimeSpan.FromMinutes(3));

        rig.Hearts();

        Assert.False(Prefs.HasKey(Key));
    }

    [Fact]
    public void While_running_a_due_heart_arrives_on_the_next_frame_and_the_timer_goes_on_until_full()
    {
        Start(3);
        var hearts = rig.Hearts();

        rig.Clock.Advance(TimeSpan.FromMinutes(14));
        // Advancing the clock grants nothing by itself; the manager compares the time when a frame
        // runs. After 14 of 15 minutes, 60 seconds are left.
        rig.Step();
        Assert.Equal(3, hearts.Hearts);
        Assert.Equal(60f, hearts.SecondsUntilNextHeart, 3);

        rig.Clock.Advance(TimeSpan.FromMinutes(1));
        rig.Step();
        Assert.Equal(4, hearts.Hearts);
        Assert.Equal(Ticks(Now + TimeSpan.FromMinutes(15)), Prefs.GetString(Key));

        // One minute past the due time, the fifth heart arrives. The balance is then full, so the
        // key is deleted instead of a new time being stored.
        rig.Clock.Advance(TimeSpan.FromMinutes(16));
        rig.Step();
        Assert.Equal(5, hearts.Hearts);
        Assert.False(Prefs.HasKey(Key));
        Assert.Equal(0f, hearts.SecondsUntilNextHeart);
    }

    [Fact]
    public void Losing_a_heart_when_full_starts_the_timer_and_more_losses_keep_its_interval()
    {
        Start(5);
        var hearts = rig.Hearts();

        // No frame is stepped after the removal: the timer starts from the balance change itself.
        rig.Accounts.RemoveCurrency(HeartManager.HeartAccount, 1);
        var due = Prefs.GetString(Key);
        Assert.Equal(Ticks(Now + TimeSpan.FromMinutes(15)), due);

        rig.Clock.Advance(TimeSpan.FromMinutes(5));
        rig.Accounts.RemoveCurrency(HeartManager.HeartAccount, 1);
        // The second loss must not restart the interval. The due time stays the same, and 5 of the
        // 15 minutes have passed, which leaves 600 seconds.
        Assert.Equal(due, Prefs.GetString(Key));
        Assert.Equal(600f, hearts.SecondsUntilNextHeart, 3);
    }

    /// <summary>
    /// Parsing is strict: words, a negative number and a leading space are refused, and the last
    /// value is too large for a 64-bit tick count.
    /// </summary>
    [Theory]
    [InlineData("soon")]
    [InlineData("")]
    [InlineData("-5")]
    [InlineData(" 638000000000000000")]
    [InlineData("99999999999999999999")]
    public void An_unreadable_stored_time_counts_as_none_and_the_timer_restarts(string stored)
    {
        rig.SetBalance(CurrencyType.Heart, 3);
        Prefs.SetString(Key, stored);
        using var log = new LogCapture();

        var hearts = rig.Hearts();

        Assert.Single(log.Of(LogType.Warning));
        Assert.Equal(3, hearts.Hearts);
        Assert.Equal(Ticks(Now + TimeSpan.FromMinutes(15)), Prefs.GetString(Key));
    }

    [Fact]
    public void An_unreadable_stored_time_with_full_hearts_is_deleted()
    {
        // Stores a number where the manager expects text, so the entry must be removed even though
        // it does not hold a readable time.
        Prefs.SetInt(Key, 12);

        rig.Hearts();

        Assert.False(Prefs.HasKey(Key));
    }

    [Fact]
    public void Without_a_hearts_account_start_up_reports_it_and_leaves_the_timer_idle()
    {
        // The account has to go before the manager starts. The stored time is three days overdue,
        // so a catch-up would have hearts to grant; the extra frame checks that the manager also
        // stays idle while running.
        rig.Accounts.CurrencyAccounts.RemoveAll(a => a.Name == "hearts");
        Prefs.SetString(Key, Ticks(Now - TimeSpan.FromDays(3)));
        using var log = new LogCapture();

        var hearts = rig.Hearts();
        rig.Step();

        Assert.Contains("Could not find currency account: hearts!", log.Of(LogType.Error).First(), StringComparison.Ordinal);
        Assert.Equal(0f, hearts.SecondsUntilNextHeart);
    }
}
