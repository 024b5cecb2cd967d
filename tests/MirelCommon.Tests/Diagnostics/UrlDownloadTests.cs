/*
 * Runs the sheet and URL downloads against a local server and checks the returned text and the log
 * lines. Each test prepares a server or a closed port, captures the log, and passes a download
 * method to Run, which steps a headless host until the task ends. A failed download gives null and
 * one logged error; it does not throw.
 */
using Engine;
using Engine.Hosting;
using mirel_common.Code.Utility;
using MirelCommon.Tests.SessionLog;

namespace MirelCommon.Tests.Diagnostics;

/// <summary>The text download against a server on the loopback address.</summary>
public sealed class UrlDownloadTests
{
    [Theory]
    [InlineData(2047, "1 kB")]
    [InlineData(1023, "0 kB")]
    [InlineData(0, "0 kB")]
    public void A_download_logs_whole_kilobytes_and_yields_the_text(int bytes, string size)
    {
        // The letter 'a' takes one byte, so the string length equals the byte count. The size is
        // divided by 1024 and cut down: 2047 gives 1, 1023 gives 0.
        var body = new string('a', bytes);
        using var server = new LoopbackServer(_ => new Reply(200, body));
        using var log = new LogCapture();
        string url = server.BaseAddress + "/sheet.tsv";

        Assert.Equal(body, Run(UrlDownloadHelper.DownloadSheetInTsv, url));
        Assert.Equal(["Downloading sheet file from " + url, $"Download sheet complete from {url} ({size})"], log.Of(LogType.Info));
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void A_not_found_answer_logs_the_error_and_yields_nothing()
    {
        using var server = new LoopbackServer(_ => new Reply(404, "missing"));
        using var log = new LogCapture();
        string url = server.BaseAddress + "/sheet.csv";

        Assert.Null(Run(UrlDownloadHelper.DownloadSheetInCsv, url));
        var error = Assert.Single(log.Of(LogType.Error));
        Assert.StartsWith("Error downloading sheet file from " + url + ": ", error, StringComparison.Ordinal);
        Assert.Contains("404", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_server_that_is_not_there_logs_the_error_and_yields_nothing()
    {
        using var log = new LogCapture();
        string url = "http://127.0.0.1:" + LoopbackServer.ClosedPort().ToString(System.Globalization.CultureInfo.InvariantCulture) + "/x";

        Assert.Null(Run(UrlDownloadHelper.DownloadUrlContent, url));
        Assert.Single(log.Of(LogType.Error), e => e.StartsWith("Error downloading sheet file from " + url + ": ", StringComparison.Ordinal));
    }

    // The download finishes on the frame loop's thread, as it does in the game: frames run until it is done.
    private static string? Run(Func<string, Task<string?>> download, string url)
    {
        using var host = new HeadlessHost();
        host.Step();
        var task = download(url);
        var limit = DateTime.UtcNow.AddSeconds(30);
        // Waiting on the task directly would block the thread whose frames complete it. The loop
        // steps instead, and the time limit turns a hung download into a failed assertion.
        while (!task.IsCompleted && DateTime.UtcNow < limit)
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(task.IsCompleted, "the download did not finish");
        // Reading Result cannot block here, because the assertion above has already established
        // that the task is complete.
        return task.Result;
    }
}
