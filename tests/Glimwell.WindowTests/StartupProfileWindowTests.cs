namespace Glimwell.WindowTests;

/// <summary>
/// The start-up profile the program keeps in the user's cache folder: written by a run, replaced by the next, and
/// never in the way of a start, whatever state the folder or the file is in; an old one of another copy goes.
/// </summary>
[Collection("Window")]
public sealed class StartupProfileWindowTests
{
    private static void RequireDisplay() =>
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: window tests need one; ./test.sh runs them under Xvfb.");

    private static void AssertStarted(ProgramRun run, string when)
    {
        Assert.True(run.ExitCode == 0, when + ": exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        Assert.Contains("First frame shown", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_run_leaves_a_profile_and_a_damaged_one_neither_stops_the_next_start_nor_stays()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = dir.File("cache") };
        string[] args = ["--frames", "3", "--data-dir", dir.File("data")];

        // Another copy's profiles: one used lately stays, one unused for a long while goes.
        Directory.CreateDirectory(dir.File("cache/Glimwell"));
        var recent = dir.File("cache/Glimwell/startup-0000000000000001.jitprofile");
        var stale = dir.File("cache/Glimwell/startup-0000000000000002.jitprofile");
        File.WriteAllText(recent, "another copy's");
        File.WriteAllText(stale, "another copy's");
        File.SetLastWriteTimeUtc(recent, DateTime.UtcNow.AddDays(-3));
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddDays(-90));

        AssertStarted(ProgramRun.RunToEnd(args, env), "first run");
        Assert.True(File.Exists(recent), "A profile used three days ago was removed.");
        Assert.False(File.Exists(stale), "A profile unused for ninety days was kept.");
        var profile = Assert.Single(Directory.GetFiles(dir.File("cache/Glimwell"), "startup-*.jitprofile"), f => f != recent);
        var written = File.ReadAllBytes(profile);
        Assert.True(written.Length > 64, "The first run left no profile worth the name: " + written.Length + " bytes.");

        // Cut short, as by a crash while it was written, and then plain garbage.
        byte[][] damaged = [written[..(written.Length / 2)], [.. Enumerable.Repeat((byte)0xA5, 4096)]];
        foreach (var bytes in damaged)
        {
            File.WriteAllBytes(profile, bytes);
            AssertStarted(ProgramRun.RunToEnd(args, env), "after a damaged profile of " + bytes.Length + " bytes");
            Assert.NotEqual(bytes, File.ReadAllBytes(profile));
        }
    }

    [SkippableFact]
    public void A_cache_folder_that_cannot_be_made_leaves_the_start_as_it_was()
    {
        RequireDisplay();
        using var dir = new TempDir();
        File.WriteAllText(dir.File("not-a-folder"), "a file where the cache folder would go");
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = dir.File("not-a-folder") };

        AssertStarted(ProgramRun.RunToEnd(["--frames", "3", "--data-dir", dir.File("data")], env), "cache under a file");
    }
}
