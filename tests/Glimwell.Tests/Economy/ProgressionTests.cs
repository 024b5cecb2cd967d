/*
 * Checks how ProgressionManager turns one growing counter into a level, a displayed number and
 * booster unlocks. The counter is read from Prefs when the manager is created, so a test that
 * needs a stored value writes it before calling rig.Progression. Tests then complete or win levels
 * and compare the counter, the account balances and the stored preferences. Prefs is static, so
 * the class sits in the "Statics" collection, whose tests do not run in parallel with one another,
 * and the rig is disposed after each test.
 */
using Engine;
using Engine.Services;
using Glimwell.Data;
using Glimwell.Managers;

namespace Glimwell.Tests.Economy;

[Collection("Statics")]
public sealed class ProgressionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's rig.
    /// </summary>
    private readonly EconomyRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_fresh_install_starts_at_the_first_level()
    {
        var levels = EconomyRig.Levels(3);
        var progression = rig.Progression(levels);

        Assert.Equal(0, progression.CurrentLevelIndex);
        Assert.Equal(1, progression.CurrentLevelDisplayIndex);
        Assert.Same(levels[0], progression.GetCurrentLevel());
    }

    [Fact]
    public void Levels_repeat_after_the_last_and_disabled_ones_are_skipped()
    {
        var levels = EconomyRig.Levels(4);
        levels[1].disabled = true;
        Level a = levels[0], b = levels[2], c = levels[3];
        // With three playable levels, 5 is the last place of the second pass: 5 = 1 * 3 + 2, which
        // is c.
        Prefs.SetInt(ProgressionManager.SaveKeyCurrentIndex, 5);
        var progression = rig.Progression(levels);

        // The index wraps at the playable count, 3, and not at the catalogue's 4, so 0, 3 and 6
        // all give a.
        Assert.Equal([a, b, c, a, b, c, a], Enumerable.Range(0, 7).Select(progression.GetLevel));
        Assert.Same(c, progression.GetLevel(5));
        // The displayed number is the start of the current pass plus the place in it plus one: 3 +
        // 0 + 1 = 4 for a, and 3 + 2 + 1 = 6 for c.
        Assert.Equal(4, progression.GetLevelDisplayIndex(a));
        Assert.Equal(6, progression.GetLevelDisplayIndex(c));

        // Not playable: the start of the current pass.
        Assert.Equal(3, progression.GetLevelDisplayIndex(levels[1]));

        // Completing c at index 5 moves the counter to 6, which opens the third pass at a.
        progression.MarkLevelCompeted(c);
        Assert.Equal(6, progression.CurrentLevelIndex);
        Assert.Same(a, progression.GetCurrentLevel());
        Assert.Equal(6, Prefs.GetInt(ProgressionManager.SaveKeyCurrentIndex));
    }

    [Fact]
    public void Completing_a_level_that_is_not_the_current_one_counts_from_its_place_in_the_pass()
    {
        var levels = EconomyRig.Levels(3);
        var progression = rig.Progression(levels);
        // Counter 4 is the second place of the second pass, so levels[1] is current, not the
        // levels[2] completed next.
        progression.SetCurrentLevelIndex(4);

        // levels[2] stands at 3 + 2 = 5 in this pass, so the counter becomes 6; adding one to the
        // old counter would give 5.
        progression.MarkLevelCompeted(levels[2]);
        Assert.Equal(6, progression.CurrentLevelIndex);

        // A level that the catalogue does not hold has no place to count from, and the counter
        // stays put.
        progression.MarkLevelCompeted(new Level());
        Assert.Equal(6, progression.CurrentLevelIndex);
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(7, 7)]
    public void Setting_the_counter_never_goes_below_zero_and_stores_it(int index, int stored)
    {
        var progression = rig.Progression(EconomyRig.Levels(3));

        progression.SetCurrentLevelIndex(index);

        Assert.Equal(stored, progression.CurrentLevelIndex);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(stored, Prefs.GetInt(ProgressionManager.SaveKeyCurrentIndex, -1));
    }

    [Fact]
    public void A_stored_counter_below_zero_reads_as_zero_and_lookups_never_index_below_the_first_level()
    {
        var levels = EconomyRig.Levels(3);
        Prefs.SetInt(ProgressionManager.SaveKeyCurrentIndex, -2);
        using var log = new LogCapture();

        var progression = rig.Progression(levels);

        Assert.Equal(0, progression.CurrentLevelIndex);
        Assert.Single(log.Of(LogType.Warning));
        // Negative indexes wrap backwards: -1 is the last of three levels and -3 the first. The C#
        // remainder of -1 by 3 is -1, so a plain % would index outside the list.
        Assert.Same(levels[2], progression.GetLevel(-1));
        Assert.Same(levels[0], progression.GetLevel(-3));
    }

    [Fact]
    public void A_catalogue_without_a_playable_level_is_reported_at_creation_and_lookups_say_why_they_fail()
    {
        var levels = EconomyRig.Levels(2);
        Array.ForEach(levels, l => l.disabled = true);
        using var log = new LogCapture();

        // Creation only logs the problem. The exception comes with the first call that needs a
        // level.
        var progression = rig.Progression(levels);

        Assert.Contains(log.Of(LogType.Error), m => m.Contains("no playable level", StringComparison.Ordinal));
        var e = Assert.Throws<InvalidOperationException>(() => progression.GetLevel(0));
        Assert.Contains("no playable level", e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => progression.MarkLevelCompeted(levels[0]));
    }

    [Fact]
    public void Reaching_a_boosters_level_grants_three_once_and_unlocks_it_from_that_level_on()
    {
        var progression = rig.Progression(EconomyRig.Levels(3), EconomyRig.AllBoosters());
        var heard = new List<int>();
        rig.Accounts.AddListener("booster-expand-chamber", heard.Add);
        // Drops whatever was delivered during registration, so the list holds only later changes.
        heard.Clear();
        int levelUps = 0;
        progression.OnLevelUp += _ => levelUps++;
        // Counter 3 is displayed level 4, one short of the unlock at 5.
        progression.SetCurrentLevelIndex(3);
        Assert.False(progression.IsBoosterExpandChamberUnlocked);

        // Displayed level 4 won: the player reaches 5, where Expand Chamber unlocks.
        progression.MarkCurrentLevelCompleted();

        Assert.Equal(3, rig.Balance(CurrencyType.BoosterExpandChamber));
        // The three boosters arrive as one change, not as three changes of one.
        Assert.Equal([3], heard);
        Assert.True(progression.IsBoosterExpandChamberUnlocked);
        Assert.True(progression.IsBoosterEmptyChamberUnlocked);
        Assert.False(progression.IsBoosterFillCapsuleUnlocked);
        Assert.False(progression.IsBoosterAddQueueUnlocked);

        progression.MarkCurrentLevelCompleted();
        Assert.Equal(3, rig.Balance(CurrencyType.BoosterExpandChamber));
        Assert.True(progression.IsBoosterExpandChamberUnlocked);
        // The handler was attached before SetCurrentLevelIndex(3), so a total of two also shows
        // that setting the counter raises no level-up.
        Assert.Equal(2, levelUps);
    }

    [Fact]
    public void A_booster_unlocking_at_level_one_is_open_from_the_start_and_never_granted()
    {
        var progression = rig.Progression(EconomyRig.Levels(2), EconomyRig.Boosters(
            (CurrencyType.BoosterEmptyChamber, 1), (CurrencyType.BoosterExpandChamber, 2),
            (CurrencyType.BoosterFillCapsule, 3), (CurrencyType.BoosterAddQueue, 4)));

        Assert.True(progression.IsBoosterEmptyChamberUnlocked);
        // Five completions lead from displayed level 1 to 6, past the unlocks at 2, 3 and 4. A
        // grant comes on reaching a level, and level 1 is where the player already stands. With
        // two levels in the catalogue, this also shows that unlocks follow the displayed number
        // and not the place in the pass.
        for (int i = 0; i < 5; i++)
        {
            progression.MarkCurrentLevelCompleted();
        }

        Assert.Equal(0, rig.Balance(CurrencyType.BoosterEmptyChamber));
        Assert.Equal([3, 3, 3], new[] { CurrencyType.BoosterExpandChamber, CurrencyType.BoosterFillCapsule, CurrencyType.BoosterAddQueue }.Select(rig.Balance));
    }

    [Fact]
    public void A_booster_missing_from_the_catalogue_is_reported_and_stays_locked()
    {
        using var log = new LogCapture();

        var progression = rig.Progression(EconomyRig.Levels(2), EconomyRig.Boosters((CurrencyType.BoosterEmptyChamber, 1)));
        // A counter this high rules out that the boosters are locked merely because the player has
        // not got far enough.
        progression.SetCurrentLevelIndex(1000);

        Assert.True(progression.IsBoosterEmptyChamberUnlocked);
        Assert.False(progression.IsBoosterExpandChamberUnlocked);
        Assert.False(progression.IsBoosterFillCapsuleUnlocked);
        Assert.False(progression.IsBoosterAddQueueUnlocked);
        Assert.Equal(3, log.Of(LogType.Error).Count(m => m.Contains("no entry", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_grant_to_a_missing_account_is_reported_and_skipped_and_the_win_is_still_stored()
    {
        var progression = rig.Progression(EconomyRig.Levels(3), EconomyRig.AllBoosters());
        // Winning at counter 1 reaches displayed level 3, where this booster is granted, so the
        // grant finds no account.
        rig.Accounts.CurrencyAccounts.RemoveAll(a => a.Name == "booster-empty-chamber");
        progression.SetCurrentLevelIndex(1);
        using var log = new LogCapture();

        progression.MarkLevelWon(progression.GetCurrentLevel());

        Assert.Single(log.Of(LogType.Error));
        Assert.Equal(2, Prefs.GetInt(ProgressionManager.SaveKeyCurrentIndex));
        Assert.Equal(20, rig.Balance(CurrencyType.Coins));
    }

    [Fact]
    public void A_win_reaches_the_disk_with_its_coins_and_unlock_reward_so_a_crash_right_after_keeps_them()
    {
        var dir = Directory.CreateTempSubdirectory("glimwell-win-");
        try
        {
            Prefs.Current = PreferenceStore.Open(dir.FullName);
            var progression = rig.Progression(EconomyRig.Levels(5), EconomyRig.AllBoosters());
            progression.SetCurrentLevelIndex(1);

            // Nothing here saves, pauses or quits, so the win itself has to write the file.
            progression.MarkLevelWon(progression.GetCurrentLevel());

            // What a new process would find: nothing but the file.
            var reopened = PreferenceStore.Open(dir.FullName);
            Assert.Equal(2, reopened.GetInt(ProgressionManager.SaveKeyCurrentIndex));
            // The whole string is compared, so the key prefix, the property names and their order
            // are all held fixed.
            Assert.Equal("""{"Name":"coins","Balance":20}""", reopened.GetString("Currencycoins"));
            Assert.Equal("""{"Name":"booster-empty-chamber","Balance":3}""", reopened.GetString("Currencybooster-empty-chamber"));
        }
        finally
        {
            // Prefs lets go of the store before its directory is deleted.
            Prefs.Reset();
            dir.Delete(recursive: true);
        }
    }
}
