/*
 * Checks the program from outside: each test starts it as a child process through ProgramRun, then
 * judges its exit code, printed lines, files and, by way of Picture, its last frame. Tests that
 * open a window share a collection that runs nothing in parallel, and are skipped without a
 * display. The command-line tests cover runs that stop earlier. Each test points the program's
 * data at a temporary directory of its own, so no run sees what another stored.
 */
namespace Glimwell.WindowTests;

/// <summary>
/// Classes join by giving the same name in their Collection attribute. Their tests then run one
/// after another, and not alongside other collections, so two windows never compete for the
/// display.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>Runs the real program in a window and looks at what it shows and what it leaves behind.</summary>
[Collection("Window")]
public sealed class ProgramWindowTests
{
    /// <summary>
    /// Skips by throwing, which only the Skippable attributes report as a skip; under a plain Fact
    /// it would count as a failure. Call it first, before anything is started.
    /// </summary>
    private static void RequireDisplay() =>
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: window tests need one; ./test.sh runs them under Xvfb.");

    [SkippableFact]
    public void A_scripted_run_quits_after_its_frames_and_writes_the_last_frame()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var shot = dir.File(Path.Combine("shots", "last.png"));
        var run = ProgramRun.RunToEnd(["--frames", "60", "--screenshot", shot, "--data-dir", dir.File("data")]);

        // Comes before the other checks and carries both streams in its message, so a failed run
        // explains itself instead of showing up as a missing screenshot.
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        Assert.Contains("[Info] Quit: 60 frames done", run.Output, StringComparison.Ordinal);
        var picture = Picture.Load(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // Mean brightness goes from 0 to 255 and a fully black frame gives 0, so a low limit is
        // enough to tell a drawn frame from a lost one.
        Assert.True(picture.MeanBrightness() > 10, "The screenshot is black: the frame was read after it was gone.");
    }

    [SkippableFact]
    public void The_first_scene_shows_its_title_and_play_button()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var shot = dir.File("first.png");
        var run = ProgramRun.RunToEnd(["--frames", "90", "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);

        var p = Picture.Load(shot);
        int w = p.Width, h = p.Height;
        // The commonest colour serves as background, so the checks below look for anything that
        // stands out from it and need no exact theme colours.
        var background = p.Background();
        Assert.True(p.DistinctColours() >= 32, "The screen is nearly blank: " + p.DistinctColours() + " colours.");
        // At a height of 960 the title is sought in rows 0 to 319 and the button in rows 640 to
        // 959. Multiplying before dividing in h * 2 / 3 keeps the integer result exact there.
        Assert.True(p.InkPixels(background, 0, 0, w, h / 3) > 200, "No title text in the top third.");
        Assert.True(
            p.HasSolidPatch(background, 0, h * 2 / 3, w, h, minWidth: 100, minHeight: 40),
            "No play button in the bottom third.");
    }

    [SkippableTheory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public void A_signal_closes_the_program_through_quit(string signal, string name)
    {
        RequireDisplay();
        using var dir = new TempDir();
        // Started without a frame limit, so only the signal ends it. The using declaration matters
        // here: if a wait or check fails, Dispose kills the program.
        using var run = ProgramRun.Start(["--data-dir", dir.File("data")]);
        // Signalling only after the first frame makes this a test of closing a running program,
        // not of interrupting its start.
        run.WaitForOutput("First frame shown");

        run.Signal(signal);
        run.WaitForExit();

        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);

        // The world heard quit, the preference store was written and the session log closed normally.
        Assert.Contains("[Info] Quit: " + name, run.Output, StringComparison.Ordinal);
        // Read only after the exit, when the program can no longer be writing its files.
        Assert.True(File.Exists(dir.File("data/prefs.json")), "No preference store after quit.");
        Assert.Contains(
            "Session ended normally.",
            File.ReadAllText(dir.File("data/SlackLogger/CurrentSession.log")),
            StringComparison.Ordinal);
    }

    /// <summary>
    /// The option wins and is used exactly as given, while the other two sources get Glimwell
    /// appended. A relative, empty or unset XDG_DATA_HOME counts as none and falls through to the
    /// home folder. The flag says whether the xdg value is placed under the temporary directory,
    /// making it absolute, or passed on untouched.
    /// </summary>
    [SkippableTheory]
    [InlineData("given", "xdg", true, "given")]
    [InlineData(null, "xdg", true, "xdg/Glimwell")]
    [InlineData(null, "relative/xdg", false, "home/.local/share/Glimwell")]
    [InlineData(null, "", false, "home/.local/share/Glimwell")]
    [InlineData(null, null, false, "home/.local/share/Glimwell")]
    public void The_data_directory_comes_from_the_option_else_xdg_else_home(
        string? option, string? xdg, bool xdgInTemp, string expected)
    {
        RequireDisplay();
        using var dir = new TempDir();
        // HOME always points into the temporary directory, so the fallback cases can't write to
        // the real home. A null xdg stays null here, which makes ProgramRun remove the inherited
        // variable.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = dir.File("home"),
            ["XDG_DATA_HOME"] = xdg is not null && xdgInTemp ? dir.File(xdg) : xdg,
        };
        List<string> args = ["--frames", "1"];
        if (option is not null)
        {
            args.AddRange(["--data-dir", dir.File(option)]);
        }

        var run = ProgramRun.RunToEnd(args, env);

        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        var want = dir.File(expected);
        // The line break pins the end of the path: without it, a run that printed "given/Glimwell"
        // would also pass where "given" is wanted.
        Assert.Contains("[Info] Data directory: " + want + Environment.NewLine, run.Output, StringComparison.Ordinal);
        Assert.True(Directory.Exists(want), want + " was not created.");
    }
}

/// <summary>Runs that end before any window opens, so these need no display.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Without_a_display_the_program_fails_with_a_message_instead_of_crashing()
    {
        using var dir = new TempDir();
        // Both variables are removed, since either could lead the program to a display on the
        // machine that runs the tests.
        var run = ProgramRun.RunToEnd(
            ["--frames", "1", "--data-dir", dir.File("data")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        // A failure to open the window ends with 1, while refused options end with 2, so scripts
        // can tell them apart.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("[Error] Could not open a window", run.Output, StringComparison.Ordinal);

        // The message is the last thing printed, with nothing of the sound library's around it.
        Assert.EndsWith("[Error] Could not open a window: is a display available?", run.Output.TrimEnd(), StringComparison.Ordinal);
        Assert.True(string.IsNullOrWhiteSpace(run.Errors), "Printed on the error stream:\n" + run.Errors);
        Assert.DoesNotContain("AUDIO", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives an option, a bad value and the message wanted. 99999999999 is a whole number
    /// but exceeds 2147483647, so it must get the range message, not the one for "many". The folder
    /// "." exists wherever the test runs, so the script row needs no set-up.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames must be at least 1.")]
    [InlineData("--frames", "many", "--frames must be a whole number, not 'many'.")]
    [InlineData("--frames", "99999999999", "--frames must be from 1 to 2147483647, not 99999999999.")]
    [InlineData("--level", "abc", "--level must be a whole number, not 'abc'.")]
    [InlineData("--level", "1.5", "--level must be a whole number, not '1.5'.")]
    [InlineData("--level", "-1", "--level must be at least 0.")]
    [InlineData("--autoplay", "abc", "--autoplay must be a whole number, not 'abc'.")]
    [InlineData("--measure-fps", "abc", "--measure-fps must be a whole number, not 'abc'.")]
    [InlineData("--screenshot", "shot.jpg", "--screenshot must name a .png file.")]
    [InlineData("--bogus", "1", "Unrecognized command or argument '--bogus'.")]
    [InlineData("--script", ".", "Cannot use the input script: . is a folder, not a file.")]
    public void Bad_options_are_refused_with_a_message(string option, string value, string message)
    {
        using var dir = new TempDir();
        // The data directory is a valid one, leaving the option under test as the only thing to
        // refuse, and gives the last check a path to look for.
        var run = ProgramRun.RunToEnd([option, value, "--data-dir", dir.File("data")]);

        Assert.True(run.ExitCode == 2, "Exit code " + run.ExitCode + "\n" + run.Errors);
        // Refusals are expected on the error stream, unlike the window failure above, which is
        // logged to standard output.
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Renderer:", run.Output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dir.File("data")), "A refused run must not touch the data directory.");
    }
}
