/*
 * Checks the session log of SlackLogger: rotating files at start, formatting and appending
 * entries, closing blocks, behaviour when files cannot be prepared, and the combined report. The
 * base class supplies the paths, the app details, the expected start block and the list of
 * messages seen. Most tests arrange files on disk first, then start capture, write through the
 * static Log and compare the resulting text exactly. Capture can start in one step with
 * InitializeLogCapture, or in two with StartLogCapture followed by PrepareSessionFiles, and both
 * routes must rotate just once.
 */
using System.Text;
using Engine;
using mirel_common.Code.Utility;

namespace MirelCommon.Tests.SessionLog;

/// <summary>
/// Capture and Log are static, so these tests must not overlap with other classes that use them;
/// the shared collection keeps xUnit from running them in parallel.
/// </summary>
[Collection("Statics")]
public sealed class LogCaptureTests : SessionLogTestBase
{
    [Fact]
    public void First_run_creates_the_folder_and_a_start_block_in_utf8_without_bom()
    {
        StartCapture();

        Assert.True(SlackLogger.IsCapturing);
        // With no earlier run there is nothing to rotate, so no empty previous file may be
        // created.
        Assert.False(File.Exists(PreviousPath));
        byte[] bytes = File.ReadAllBytes(CurrentPath);
        // Preamble is the UTF-8 byte order mark. The raw bytes are checked because decoding to
        // text would make the mark easy to miss.
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        Assert.StartsWith(StartedBlock(), Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
    }

    /// <summary>
    /// On start the current file becomes the previous one and replaces what was there, so just two
    /// runs are kept.
    /// </summary>
    [Fact]
    public void Files_rotate_once_per_process_and_the_run_before_the_previous_is_dropped()
    {
        Directory.CreateDirectory(LogDir);
        File.WriteAllText(PreviousPath, "run before last\n");
        File.WriteAllText(CurrentPath, "last run\n");

        StartCapture();
        string otherDir = Path.Combine(DataDir, "other");
        // Once capture has started, later calls are ignored, whether they name another folder or
        // the same one. A second rotation would overwrite last run's log with the one just begun.
        SlackLogger.InitializeLogCapture(otherDir, App);
        SlackLogger.InitializeLogCapture(DataDir, App);
        Log.Write(LogType.Info, "once-only marker", string.Empty);

        Assert.Equal("last run\n", File.ReadAllText(PreviousPath));
        Assert.False(Directory.Exists(otherDir));
        string current = ReadCurrent();
        Assert.StartsWith(StartedBlock(), current, StringComparison.Ordinal);
        Assert.Single(Occurrences(current, "=== Session started. ==="));
        // If a repeated call subscribed to the log again, this marker would be written twice.
        Assert.Single(Occurrences(current, "once-only marker"));
    }

    /// <summary>
    /// The cases fix these rules: Info is labelled Log, a null or blank stack adds no line,
    /// trailing white space of the stack is cut while its leading indent stays, CRLF becomes LF,
    /// and each entry ends with one blank line.
    /// </summary>
    [Theory]
    [InlineData(LogType.Info, "hello", "", "[2024-01-02 03:04:05.678] Log: hello\n\n")]
    [InlineData(LogType.Warning, "careful", " \n\t ", "[2024-01-02 03:04:05.678] Warning: careful\n\n")]
    [InlineData(LogType.Error, "bad", "at A()\nat B()\n\n  ", "[2024-01-02 03:04:05.678] Error: bad\nat A()\nat B()\n\n")]
    [InlineData(LogType.Exception, "Boom: x", "  at C()", "[2024-01-02 03:04:05.678] Exception: Boom: x\n  at C()\n\n")]
    [InlineData(LogType.Info, "two\r\nlines", "at D()\r\nat E()\r\n", "[2024-01-02 03:04:05.678] Log: two\nlines\nat D()\nat E()\n\n")]
    [InlineData(LogType.Info, "héllo ✓", null, "[2024-01-02 03:04:05.678] Log: héllo ✓\n\n")]
    public void Entries_have_the_fixed_format(LogType type, string message, string? stack, string expected)
    {
        Assert.Equal(expected, SlackLogger.FormatLogEntry(message, stack, type));
    }

    [Fact]
    public void Logged_messages_are_appended_byte_for_byte_with_lf_line_ends()
    {
        StartCapture();

        Log.Write(LogType.Warning, "entry-one ✓", "at Game.Step()\r\n");
        Log.Write(LogType.Error, "entry-two", "   ");

        byte[] bytes = File.ReadAllBytes(CurrentPath);
        string text = Encoding.UTF8.GetString(bytes);
        Assert.Contains(
            "[2024-01-02 03:04:05.678] Warning: entry-one ✓\nat Game.Step()\n\n",
            text,
            StringComparison.Ordinal);
        Assert.Contains("[2024-01-02 03:04:05.678] Error: entry-two\n\n", text, StringComparison.Ordinal);
        // Bytes of multi-byte UTF-8 characters are 0x80 or higher, so looking for the single byte
        // of a carriage return cannot hit part of another character.
        Assert.DoesNotContain((byte)'\r', bytes);
        // Checked again after appending, since opening the file with a marking encoding could also
        // put the byte order mark there.
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
    }

    /// <summary>
    /// Eight threads write 150 entries each, 1200 in all. Each must appear in one piece, so writing
    /// an entry has to be atomic with respect to other threads.
    /// </summary>
    [Fact]
    public void Eight_threads_logging_at_once_leave_every_entry_whole_and_once()
    {
        const int threads = 8;
        const int perThread = 150;
        StartCapture();

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                Log.Write(LogType.Info, $"worker {t} line {i}", $"at Worker{t}()\nat Line{i}()");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // A blank line ends each entry and none of these messages contains one, so splitting there
        // yields whole entries. Counting equal blocks catches both faults: a torn entry is not
        // found, a repeated one has a count above 1.
        var blocks = ReadCurrent().Split("\n\n").GroupBy(b => b).ToDictionary(g => g.Key, g => g.Count());
        for (int t = 0; t < threads; t++)
        {
            for (int i = 0; i < perThread; i++)
            {
                string entry = $"[2024-01-02 03:04:05.678] Log: worker {t} line {i}\nat Worker{t}()\nat Line{i}()";
                Assert.True(blocks.TryGetValue(entry, out int count) && count == 1, "missing or repeated: " + entry);
            }
        }
    }

    [Theory]
    [InlineData(true, "Session ended normally.")]
    [InlineData(false, "Session ended after a failure.")]
    public void The_end_of_a_run_appends_a_block_saying_how_it_ended(bool normal, string title)
    {
        StartCapture();
        Log.Write(LogType.Info, "last words", string.Empty);

        if (normal)
        {
            SlackLogger.HandleApplicationQuitting();
        }
        else
        {
            SlackLogger.HandleApplicationFailed();
        }

        string log = ReadCurrent();
        // The closing block has the same layout as the start block with a different title, and
        // nothing may follow it.
        Assert.EndsWith(StartedBlock(title), log, StringComparison.Ordinal);
        // Passes only if exactly one of the two titles is in the file, so a run cannot be recorded
        // as ending both ways.
        Assert.Single(new[] { "Session ended normally.", "Session ended after a failure." }, t => log.Contains(t, StringComparison.Ordinal));
    }

    [Fact]
    public void Files_that_cannot_be_prepared_turn_capture_off_and_say_so_once()
    {
        // An ordinary file stands where the data folder should be, so the log folder cannot be
        // created beneath it.
        string blocker = Path.Combine(DataDir, "not-a-directory");
        File.WriteAllText(blocker, "x");

        SlackLogger.InitializeLogCapture(blocker, App);
        // Several messages are logged so that a warning raised per message, and not once, would be
        // caught by the count below.
        for (int i = 0; i < 3; i++)
        {
            Log.Write(LogType.Info, "after failed start " + i, string.Empty);
        }

        // Ending the run must also be harmless when capture never got its files.
        SlackLogger.HandleApplicationQuitting();

        Assert.False(SlackLogger.IsCapturing);
        Assert.Single(Messages, m => m.Message.Contains("session log files could not be prepared", StringComparison.Ordinal));
        Assert.Equal(LogType.Warning, Messages.First(m => m.Message.StartsWith("SlackLogger:", StringComparison.Ordinal)).Type);
        // The file in the way must keep its content; a failed start may not replace it.
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_previous_log_that_cannot_be_rotated_leaves_the_run_appending_to_the_current_file()
    {
        // A directory where the previous file should go: neither delete nor move can clear it.
        Directory.CreateDirectory(Path.Combine(PreviousPath, "stuck"));
        File.WriteAllText(CurrentPath, "last run\n");

        StartCapture();
        Log.Write(LogType.Info, "still recorded", string.Empty);
        Log.Write(LogType.Info, "and again", string.Empty);

        Assert.True(SlackLogger.IsCapturing);
        string current = ReadCurrent();
        // Since last run's text cannot be moved away, it is kept and the new start block follows
        // it; losing rotation is better than losing either run.
        Assert.StartsWith("last run\n" + StartedBlock(), current, StringComparison.Ordinal);
        Assert.Contains("] Log: still recorded\n\n", current, StringComparison.Ordinal);
        Assert.Contains("] Log: and again\n\n", current, StringComparison.Ordinal);
        var warning = Assert.Single(Messages, m => m.Message.Contains("could not be moved aside", StringComparison.Ordinal));
        // The warning is itself a logged message, so it also reaches the file, and must do so only
        // once.
        Assert.Single(Occurrences(current, warning.Message));
    }

    // A start-up that listens at once and prepares the files later, on a worker: whichever comes first of a message
    // and the preparation rotates the files and writes the start block, and nothing logged in between is lost.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Capture_started_ahead_of_its_files_keeps_every_message_after_one_rotation(bool messageFirst)
    {
        Directory.CreateDirectory(LogDir);
        File.WriteAllText(CurrentPath, "last run\n");

        // Begins listening without preparing the files, unlike InitializeLogCapture, which the
        // other tests use.
        SlackLogger.StartLogCapture(DataDir, App);
        if (messageFirst)
        {
            Log.Write(LogType.Info, "before the files", string.Empty);
        }

        SlackLogger.PrepareSessionFiles();
        // The second call must change nothing: another rotation would push this session's file
        // into the previous slot.
        SlackLogger.PrepareSessionFiles();
        Log.Write(LogType.Info, "after the files", string.Empty);

        Assert.Equal("last run\n", File.ReadAllText(PreviousPath));
        string current = ReadCurrent();
        Assert.StartsWith(StartedBlock(), current, StringComparison.Ordinal);
        Assert.Single(Occurrences(current, "=== Session started. ==="));
        // When no message came first, the text must be absent; when one did, it must have survived
        // the later PrepareSessionFiles calls.
        Assert.Equal(messageFirst, current.Contains("] Log: before the files\n\n", StringComparison.Ordinal));
        Assert.EndsWith("] Log: after the files\n\n", current, StringComparison.Ordinal);
    }

    [Fact]
    public void Files_that_cannot_be_prepared_after_an_early_message_still_turn_capture_off_and_say_so_once()
    {
        string blocker = Path.Combine(DataDir, "not-a-directory");
        File.WriteAllText(blocker, "x");

        SlackLogger.StartLogCapture(blocker, App);
        // This message forces the first attempt at preparing the files, which fails. The two
        // explicit calls afterwards must not try again and repeat the warning.
        Log.Write(LogType.Info, "before the files", string.Empty);
        SlackLogger.PrepareSessionFiles();
        SlackLogger.PrepareSessionFiles();
        Log.Write(LogType.Info, "after the files", string.Empty);

        Assert.False(SlackLogger.IsCapturing);
        Assert.Single(Messages, m => m.Message.Contains("session log files could not be prepared", StringComparison.Ordinal));
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    /// <summary>
    /// The sections come in a fixed order: heading, previous log, current log, console log. A
    /// missing file or an empty console path leaves a sentence in its place, so the report can
    /// always be built.
    /// </summary>
    [Fact]
    public void The_report_opens_with_its_heading_and_shows_a_missing_previous_log()
    {
        StartCapture();

        string report = Encoding.UTF8.GetString(SlackLogger.BuildLogFileBytes());

        Assert.StartsWith(
            "Project: Glimwell\nVersion: 1.2.3\nPlatform: TestOS\nTimestamp: 2024-01-02 03:04:05.678\n\n"
            + "=== Previous Session Logs ===\nNo log file found.\n\n"
            + "=== Current Session Logs ===\nPath: " + CurrentPath + "\n\n" + StartedBlock(),
            report,
            StringComparison.Ordinal);
        Assert.EndsWith("\n\n=== Player Log File ===\nConsole log path is empty on this platform.\n\n", report, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, "Log file was not found at: {0}\n\n")]
    [InlineData(true, "Path: {0}\n\nconsole text\n\n\n")]
    public void The_report_ends_with_the_console_log(bool exists, string expectedEnd)
    {
        string console = Path.Combine(DataDir, "console.log");
        if (exists)
        {
            File.WriteAllText(console, "console text\n");
        }

        Directory.CreateDirectory(LogDir);
        File.WriteAllText(CurrentPath, "before\n");
        // Starting capture rotates the file just written, which is why "before" is expected under
        // the previous session's heading.
        SlackLogger.InitializeLogCapture(DataDir, App with { ConsoleLogPath = console });

        string report = Encoding.UTF8.GetString(SlackLogger.BuildLogFileBytes());

        Assert.Contains("=== Previous Session Logs ===\nPath: " + PreviousPath + "\n\nbefore\n\n\n", report, StringComparison.Ordinal);
        Assert.EndsWith("=== Player Log File ===\n" + string.Format(System.Globalization.CultureInfo.InvariantCulture, expectedEnd, console), report, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the start index of each match, so that Assert.Single can demand exactly one. The
    /// search resumes one character further on, so overlapping matches count too: "aa" in "aaa"
    /// gives 0 and 1. The part must not be empty, or the search would run past the end of the text
    /// and throw.
    /// </summary>
    private static List<int> Occurrences(string text, string part)
    {
        var found = new List<int>();
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
        {
            found.Add(i);
        }

        return found;
    }
}
