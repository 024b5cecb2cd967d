using System.Text;
using Engine.Services;

namespace Engine.Tests.Services;

public class FileAppendTests
{
    /// <summary>A disk that fills up: writes past <paramref name="room"/> bytes put down what fits, then fail.</summary>
    private sealed class FillingStream(int room, bool failFlush = false) : MemoryStream
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int fits = (int)Math.Max(0, Math.Min(buffer.Length, room - Length));
            base.Write(buffer[..fits]);
            if (fits < buffer.Length)
            {
                throw new IOException("No space left on device");
            }
        }

        public override void Flush()
        {
            if (failFlush)
            {
                throw new IOException("No space left on device");
            }
        }
    }

    [Theory]
    [InlineData(6, false)] // the disk is full before the entry
    [InlineData(10, false)] // part of the entry fits
    [InlineData(100, true)] // the entry fits but does not reach the disk
    public void A_write_that_fails_leaves_the_file_as_it_was_before_the_entry(int room, bool failFlush)
    {
        using var stream = new FillingStream(room, failFlush);
        stream.Write("first\n"u8);

        Assert.Throws<IOException>(() => FileAppend.AppendWhole(stream, "second entry\n"u8));

        Assert.Equal("first\n", Encoding.UTF8.GetString(stream.ToArray()));
    }

    [Fact]
    public void Entries_land_whole_at_the_end_of_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File("events.jsonl");
        File.WriteAllText(path, "old\n");

        FileAppend.AppendWhole(path, "one\n"u8);
        FileAppend.AppendWhole(path, "two\n"u8);

        Assert.Equal("old\none\ntwo\n", File.ReadAllText(path));
    }

    [Fact]
    public void Analytics_that_cannot_write_drop_events_warn_once_count_the_rest_and_never_throw()
    {
        using var dir = new TempDir();
        using var log = new LogCapture(dir.Path);
        var analytics = new JsonLinesAnalytics(dir.Path);

        // A folder stands where the file belongs.
        Directory.CreateDirectory(analytics.Path);
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Complete, "level1");
        analytics.DesignEvent("AgeGate:AgeSubmitted:30");

        Assert.Equal(3, analytics.FailedEvents);
        var warning = Assert.Single(log.Messages);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.StartsWith("Analytics: could not send the initialize event", warning.Message, StringComparison.Ordinal);

        // Once the file can be written again, events go down again, each on a line of its own.
        Directory.Delete(analytics.Path);
        analytics.ProgressionEvent(ProgressionStatus.Start, "level2");
        var line = Assert.Single(File.ReadAllLines(analytics.Path));
        Assert.Contains("\"progression\":\"level2\"", line, StringComparison.Ordinal);
    }
}
