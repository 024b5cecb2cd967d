using System.Globalization;
using Engine.Services;

namespace Glimwell.WindowTests;

/// <summary>
/// The player's stored progress in the real program under the faults a player meets: a quit while the game is
/// still starting, and a data directory where the analytics file cannot be written.
/// </summary>
[Collection("Window")]
public sealed class DataSafetyWindowTests
{
    private const string Coins = """{"Name":"coins","Balance":60}""";
    private const string Booster = """{"Name":"booster-add-queue","Balance":2}""";

    // The built-in player, at its fixed frame time, has won the first two levels by about frame 850.
    private const int Frames = 1000;

    private static void RequireDisplay() =>
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: window tests need one; ./test.sh runs them under Xvfb.");

    // What a player at the fourth level with 60 coins and two boosters leaves behind.
    private static string StoredProgress(string data)
    {
        StoredData.Progress(data, levelIndex: 3, coins: 60);
        var stored = PreferenceStore.Open(data);
        stored.SetString("Currencybooster-add-queue", Booster);
        stored.Save();
        return data;
    }

    private static (int Level, string Coins, string Booster) Stored(string data)
    {
        var stored = PreferenceStore.Open(data);
        return (stored.GetInt("Progression_CurrentIndex", -1), stored.GetString("Currencycoins"), stored.GetString("Currencybooster-add-queue"));
    }

    // Moments of the start-up, each named by the line the program prints there: the data directory is
    // chosen, the managers exist but have loaded nothing, the window is open, the first frame is shown.
    [SkippableTheory]
    [InlineData("[Info] Data directory:", "TERM")]
    [InlineData("ManagerSystem: published", "INT")]
    [InlineData("[Info] Renderer:", "TERM")]
    [InlineData("First frame shown", "TERM")]
    public void A_quit_during_start_up_leaves_the_stored_progress_as_it_was(string moment, string signal)
    {
        RequireDisplay();
        using var dir = new TempDir();
        var data = StoredProgress(dir.File("data"));

        using var run = ProgramRun.Start(["--data-dir", data]);
        run.WaitForOutput(moment);
        run.Signal(signal);
        run.WaitForExit();

        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        Assert.Equal((3, Coins, Booster), Stored(data));
    }

    [SkippableFact]
    public void With_the_analytics_file_unwritable_two_won_levels_are_stored_as_won()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var data = dir.File("data");

        // A folder where the file belongs: no user, not even an administrator, can write it.
        Directory.CreateDirectory(Path.Combine(data, "analytics.jsonl"));
        var run = ProgramRun.RunToEnd(["--autoplay", "2", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data]);

        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        Assert.DoesNotContain("[Exception]", run.Output, StringComparison.Ordinal);
        var stored = PreferenceStore.Open(data);
        Assert.Equal(2, stored.GetInt("Progression_CurrentIndex", -1));
        Assert.Equal("""{"Name":"coins","Balance":40}""", stored.GetString("Currencycoins"));

        // One warning when the first event fails, one count at the end.
        Assert.Single(run.Output.Split('\n'), l => l.Contains("[Warning] Analytics: could not send", StringComparison.Ordinal));
        Assert.Contains("events could not be written to", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_second_program_on_the_data_directory_is_refused_and_a_killed_ones_lock_does_not_block_the_next()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var data = StoredProgress(dir.File("data"));

        // One entry of a type no store writes: the rest of the store must survive it, and the player is told.
        var text = File.ReadAllText(Path.Combine(data, "prefs.json"));
        File.WriteAllText(Path.Combine(data, "prefs.json"), text.Replace("{\n  \"Currencybooster", "{\n  \"future\": { \"type\": \"bool\", \"value\": true },\n  \"Currencybooster", StringComparison.Ordinal));

        using var first = ProgramRun.Start(["--data-dir", data]);
        first.WaitForOutput("First frame shown");
        Assert.Contains("[Warning] Preferences file '" + Path.Combine(data, "prefs.json") + "': 1 entry could not be read and is left out (entry 'future'", first.Output, StringComparison.Ordinal);

        var second = ProgramRun.RunToEnd(["--frames", "30", "--data-dir", data]);
        Assert.Equal(2, second.ExitCode);
        Assert.Contains("Glimwell is already running on the data directory " + data, second.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Renderer:", second.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "SlackLogger", "PreviousSession.log")), "The refused program rotated the running one's log.");

        // Killed, the first program leaves its lock file behind; the next start takes it over.
        first.Signal("KILL");
        first.WaitForExit();
        var third = ProgramRun.RunToEnd(["--frames", "30", "--data-dir", data]);
        Assert.True(third.ExitCode == 0, "Exit code " + third.ExitCode + "\n" + third.Output + third.Errors);
        Assert.Equal((3, Coins, Booster), Stored(data));
        Assert.NotEmpty(Directory.GetFiles(data, "prefs.json.unreadable-*"));
        Assert.All(Directory.GetFiles(data, "prefs.json.unreadable-*"), f => Assert.Contains("\"future\"", File.ReadAllText(f), StringComparison.Ordinal));
    }
}
