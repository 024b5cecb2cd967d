/*
 * Runs the real program with a scripted pointer and checks which documents its two legal buttons
 * ask the desktop to open. A fake xdg-open, placed first on the program's PATH, appends each
 * address it receives to a text file. After the program exits, the test waits for two recorded
 * lines, compares them with the expected file addresses and reads the documents behind them.
 */
using System.Diagnostics;

namespace Glimwell.WindowTests;

/// <summary>The settings' privacy and licence buttons in the real program open the documents shipped beside it.</summary>
[Collection("Window")]
public sealed class LegalLinksWindowTests
{
    /// <summary>
    /// Windows is skipped too, since the fake opener is a shell script found under the name
    /// xdg-open.
    /// </summary>
    private static void RequireDisplay() =>
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows(),
            "No display: window tests need one; ./test.sh runs them under Xvfb.");

    [SkippableFact]
    public void The_privacy_and_licence_buttons_open_the_statement_and_the_licence_beside_the_program()
    {
        RequireDisplay();
        using var dir = new TempDir();

        // An opener of our own, first on the path, notes what it is asked to open.
        var bin = Directory.CreateDirectory(dir.File("bin")).FullName;
        var opened = dir.File("opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        // Appending keeps one line for each call, so both the number and the order of the openings
        // can be checked.
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + opened + "'\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute bit the opener could not be started from the PATH.
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var script = dir.File("script.txt");
        File.WriteAllLines(script,
        [
            "10 press 450 47", "13 release", // the level select's settings button
            "30 press 270 640", "33 release", // privacy policy
            "50 press 270 720", "53 release", // licence
        ]);
        var run = ProgramRun.RunToEnd(
            ["--frames", "70", "--script", script, "--data-dir", dir.File("data")],
            new Dictionary<string, string?> { ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") });
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);

        var watch = Stopwatch.StartNew();
        // The opener is a process of its own and may write after the program has ended, so the
        // file is polled every 50 ms for up to 10 seconds.
        while ((!File.Exists(opened) || File.ReadAllLines(opened).Length < 2) && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(50);
        }

        Assert.True(File.Exists(opened), "Nothing was opened.\n" + run.Output);
        var addresses = File.ReadAllLines(opened);
        var program = Path.GetDirectoryName(ProgramRun.ProgramPath)!;
        // The comparison is ordered and exact: privacy first, licence second, and no third
        // opening.
        Assert.Equal(
            [new Uri(Path.Combine(program, "Legal", "Privacy.txt")).AbsoluteUri, new Uri(Path.Combine(program, "Legal", "Licence.txt")).AbsoluteUri],
            addresses);
        Assert.Contains("sends nothing", File.ReadAllText(new Uri(addresses[0]).LocalPath), StringComparison.Ordinal);
        Assert.Contains("licence", File.ReadAllText(new Uri(addresses[1]).LocalPath), StringComparison.Ordinal);
    }
}
