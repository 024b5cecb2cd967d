using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.Services;
using mirel_common.Code.Utility;

namespace MirelCommon.Tests.SessionLog;

[Collection("Statics")]
public sealed partial class LogUploadTests : SessionLogTestBase
{
    private const string Token = "xoxb-test-secret-7731";
    private const string UrlPath = "/api/files.getUploadURLExternal";
    private const string CompletePath = "/api/files.completeUploadExternal";
    private const string FileName = "Player_Log_20240102_0304.txt";

    private readonly List<string> statuses = [];
    private readonly World world = new();

    public LogUploadTests()
    {
        StartCapture();
        NetworkReachability.Check = static () => true;
        SlackLogger.StatusObserver = statuses.Add;
    }

#if !STRIP_DBG_SETTINGS  // the upload exists only in builds that keep debug settings
    [Fact]
    public void An_upload_makes_the_three_calls_and_ends_with_log_sent()
    {
        using var server = new LoopbackServer(r => r.Path switch
        {
            UrlPath => new Reply(200, $"{{\"ok\":true,\"upload_url\":\"http://127.0.0.1:{PortOf(r)}/upload/F42\",\"file_id\":\"F42\"}}"),
            "/upload/F42" => new Reply(200, "OK - 1234"),
            CompletePath => new Reply(200, "{\"ok\":true,\"files\":[]}"),
            _ => new Reply(404, "{}"),
        });
        UseServer(server.BaseAddress);

        Assert.True(SlackLogger.TrySendLog());
        var uploader = world.FindObjectOfType<SlackLogger>()!;
        RunToEnd();
        world.Step(1 / 60f);

        var requests = server.Requests;
        Assert.Equal([UrlPath, "/upload/F42", CompletePath], requests.Select(r => r.Path));
        Assert.All(requests, r => Assert.Equal("POST", r.Method));

        var ask = requests[0];
        var file = requests[1];
        var complete = requests[2];
        Assert.Equal("application/x-www-form-urlencoded", ask.Header("Content-Type"));
        Assert.Equal("Bearer " + Token, ask.Header("Authorization"));
        Assert.Equal($"filename={FileName}&length={file.Body.Length}", ask.BodyText);

        Assert.Null(file.Header("Authorization"));
        Assert.StartsWith(
            "Project: Glimwell\nVersion: 1.2.3\nPlatform: TestOS\nTimestamp: 2024-01-02 03:04:05.678\n\n=== Previous Session Logs ===\n",
            file.BodyText,
            StringComparison.Ordinal);

        Assert.Equal("application/json", complete.Header("Content-Type"));
        Assert.Equal("Bearer " + Token, complete.Header("Authorization"));
        Assert.Equal(
            "{\"channel_id\":\"C0123\",\"initial_comment\":\"Project: Glimwell\\nVersion: 1.2.3\","
            + $"\"files\":[{{\"id\":\"F42\",\"title\":\"Glimwell 1.2.3 - {FileName}\"}}]}}",
            complete.BodyText);

        var steps = Collapsed(statuses);
        Assert.Equal(["Preparing log...", "Requesting Slack upload URL..."], steps.Take(2));
        Assert.Equal(["Finalizing Slack upload...", "Log sent."], steps.TakeLast(2));
        Assert.All(steps.Skip(2).SkipLast(2), s => Assert.Matches(ProgressStatus(), s));
        Assert.Equal("Log sent.", SlackLogger.Status);
        Assert.Contains(Messages, m => m.Type == LogType.Info && m.Message == "Log sent to Slack!");
        Assert.True(uploader.IsDestroyed);
        Assert.False(SlackLogger.IsSending);
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        { "url:ok-false", "Slack rejected upload URL request: invalid_auth", "Slack upload URL response is invalid: {\"ok\":false,\"error\":\"invalid_auth\"}" },
        { "url:empty-address", "Slack rejected upload URL request: unknown error", "Slack upload URL response is invalid: {\"ok\":true,\"upload_url\":\" \",\"file_id\":\"F1\"}" },
        { "url:not-json", "Slack rejected upload URL request: unknown error", "Slack upload URL response is invalid: <html>busy</html>" },
        { "url:500", "Failed to get Slack upload URL.", "Failed to get Slack upload URL: HTTP/1.1 500 Internal Server Error\n{\"error\":\"down\"}" },
        { "url:huge", "Failed to get Slack upload URL. The reply was too large to read.", "Failed to get Slack upload URL: Reply too large (more than 65536 bytes)\n" },
        { "url:not-https", "Slack upload URL refused: it is not an https address.", "Slack upload URL refused, it must be https (plain http only on this machine): http://example.com" },
        { "file:500", "Failed while uploading the log file.", "Failed to upload the log file to Slack: HTTP/1.1 500 Internal Server Error" },
        { "complete:ok-false", "Slack rejected the upload: channel_not_found", "Slack rejected the completed upload: {\"ok\":false,\"error\":\" channel_not_found \"}" },
        { "complete:not-json", "Slack rejected the upload: unknown error", "Slack rejected the completed upload: {\"ok\":" },
        { "complete:500", "Failed to finalize Slack upload.", "Failed to complete the Slack upload: HTTP/1.1 500 Internal Server Error\n{\"error\":\"down\"}" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failing_step_ends_with_its_status_and_error(string scenario, string expectedStatus, string expectedError)
    {
        using var server = new LoopbackServer(r => Answer(scenario, r));
        UseServer(server.BaseAddress);

        Upload();

        Assert.Equal(expectedStatus, SlackLogger.Status);
        Assert.Equal(expectedStatus, statuses[^1]);
        var error = Assert.Single(Messages, m => m.Type == LogType.Error);
        Assert.Equal(expectedError, error.Message);
        Assert.DoesNotContain(Messages, m => m.Message == "Log sent to Slack!");
    }

    [Fact]
    public void A_refused_connection_is_a_network_failure()
    {
        UseServer("http://127.0.0.1:" + LoopbackServer.ClosedPort().ToString(System.Globalization.CultureInfo.InvariantCulture));

        Upload();

        Assert.Equal("Network connection failed.", SlackLogger.Status);
        Assert.Equal(
            "Failed to get Slack upload URL: " + WebRequest.CannotConnectError + "\n",
            Assert.Single(Messages, m => m.Type == LogType.Error).Message);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_network_failure()
    {
        using var server = new LoopbackServer(_ => null);
        UseServer(server.BaseAddress, timeoutSeconds: 0.3);

        Upload();

        Assert.Equal("Network connection failed.", SlackLogger.Status);
        Assert.Equal(
            "Failed to get Slack upload URL: " + WebRequest.TimeoutError + "\n",
            Assert.Single(Messages, m => m.Type == LogType.Error).Message);
    }

    [Fact]
    public void Destroying_the_uploader_abandons_the_upload_and_keeps_the_last_status()
    {
        using var server = new LoopbackServer(_ => null);
        UseServer(server.BaseAddress);

        Assert.True(SlackLogger.TrySendLog());
        Assert.False(SlackLogger.TrySendLog());
        var uploader = world.FindObjectOfType<SlackLogger>()!;
        world.Step(1 / 60f);
        world.Destroy(uploader.GameObject);
        world.Step(1 / 60f);

        Assert.False(SlackLogger.IsSending);
        Assert.Equal("Requesting Slack upload URL...", SlackLogger.Status);
        Assert.True(SlackLogger.TrySendLog());
    }

    [Theory]
    [InlineData("none", "Missing Slack settings.", "SlackLogger settings are missing. Configure them in Project Settings > MIREL Common > Slack Logger.")]
    [InlineData("token-only", "Slack settings are incomplete.", "SlackLogger settings are incomplete. Set both bot token and channel ID in Project Settings > MIREL Common > Slack Logger.")]
    [InlineData("offline", "No internet connection available.", "SlackLogger upload aborted because the device reports no internet connection.")]
    public void Uploads_without_settings_or_network_end_before_any_call(string setup, string expectedStatus, string expectedWarning)
    {
        using var server = new LoopbackServer(_ => new Reply(200, "{}"));
        switch (setup)
        {
            case "none":
                SlackLoggerSettings.SetInstanceForTests(null);
                using (new SettingsEnvironment(Path.Combine(DataDir, "config")))
                {
                    Upload();
                }

                break;
            case "token-only":
                SlackLoggerSettings.SetInstanceForTests(SlackLoggerSettings.CreateTransient(new() { botToken = Token, channelId = "  ", apiBaseAddress = server.BaseAddress }));
                Upload();
                break;
            default:
                UseServer(server.BaseAddress);
                NetworkReachability.Check = static () => false;
                Upload();
                break;
        }

        Assert.Equal(["Preparing log...", expectedStatus], statuses);
        Assert.Equal(expectedWarning, Assert.Single(Messages, m => m.Type == LogType.Warning).Message);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void The_token_reaches_no_log_line_status_or_log_file_even_when_a_server_echoes_it()
    {
        using (var echo = new LoopbackServer(r => new Reply(500, "{\"error\":\"bad " + r.Header("Authorization") + "\"}")))
        {
            UseServer(echo.BaseAddress);
            Upload();
        }

        using (var rejecting = new LoopbackServer(r => new Reply(200, "{\"ok\":false,\"error\":\"" + r.Header("Authorization") + "\"}")))
        {
            UseServer(rejecting.BaseAddress);
            Upload();
        }

        Assert.Contains(Messages, m => m.Message.Contains("[token hidden]", StringComparison.Ordinal));
        Assert.DoesNotContain(Messages, m => m.Message.Contains(Token, StringComparison.Ordinal) || m.StackTrace.Contains(Token, StringComparison.Ordinal));
        Assert.DoesNotContain(statuses, s => s.Contains(Token, StringComparison.Ordinal));
        Assert.DoesNotContain(Token, ReadCurrent(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_token_is_hidden_in_its_escaped_and_encoded_forms_too()
    {
        const string token = "xoxb-77/31+s&c<r>t";
        string[] forms = [token, JsonEncodedText.Encode(token).ToString(), token.Replace("/", "\\/", StringComparison.Ordinal), Uri.EscapeDataString(token), System.Net.WebUtility.UrlEncode(token)];
        string Echo(RecordedRequest r)
        {
            string sent = r.Header("Authorization")!["Bearer ".Length..];
            return string.Join(" ", forms.Select(f => f.Replace(token, sent, StringComparison.Ordinal)));
        }

        using (var echo = new LoopbackServer(r => new Reply(500, "{\"error\":\"" + Echo(r) + "\"}")))
        {
            UseServer(echo.BaseAddress, token: token);
            Upload();
        }

        using (var rejecting = new LoopbackServer(r => new Reply(200, "{\"ok\":false,\"error\":\"" + JsonEncodedText.Encode(r.Header("Authorization")!) + "\"}")))
        {
            UseServer(rejecting.BaseAddress, token: token);
            Upload();
        }

        Assert.Contains(Messages, m => m.Message.Contains("[token hidden] [token hidden]", StringComparison.Ordinal));
        foreach (var form in forms)
        {
            Assert.DoesNotContain(Messages, m => m.Message.Contains(form, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(statuses, s => s.Contains(form, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(form, ReadCurrent(), StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void A_long_answer_is_quoted_only_in_part_by_the_status_and_the_log()
    {
        string error = new('e', 50_000);
        using var server = new LoopbackServer(r => r.Path == CompletePath
            ? new Reply(200, "{\"ok\":false,\"error\":\"" + error + "\"}")
            : Answer("", r));
        UseServer(server.BaseAddress);

        Upload();

        Assert.StartsWith("Slack rejected the upload: eee", SlackLogger.Status, StringComparison.Ordinal);
        Assert.EndsWith("more characters)", SlackLogger.Status, StringComparison.Ordinal);
        Assert.True(SlackLogger.Status.Length < 250, "Status of " + SlackLogger.Status.Length + " characters.");
        var logged = Assert.Single(Messages, m => m.Type == LogType.Error).Message;
        Assert.StartsWith("Slack rejected the completed upload: {\"ok\":false", logged, StringComparison.Ordinal);
        Assert.True(logged.Length < 2050, "Log line of " + logged.Length + " characters.");
    }

#else
    [Fact]
    public void Builds_without_the_upload_say_so_and_start_nothing()
    {
        Assert.False(SlackLogger.TrySendLog());
        Assert.Equal("Unavailable when STRIP_DBG_SETTINGS is enabled.", SlackLogger.Status);
        Assert.False(SlackLogger.IsSending);
        Assert.Null(world.FindObjectOfType<SlackLogger>());
    }
#endif

    [Theory]
    [InlineData(WebRequestResult.ConnectionError, WebRequest.CannotResolveError, "DNS lookup failed for slack.com.")]
    [InlineData(WebRequestResult.ConnectionError, "could not RESOLVE the name", "DNS lookup failed for slack.com.")]
    [InlineData(WebRequestResult.ConnectionError, WebRequest.CannotConnectError, "Network connection failed.")]
    [InlineData(WebRequestResult.ConnectionError, null, "Network connection failed.")]
    [InlineData(WebRequestResult.ProtocolError, "HTTP/1.1 502 resolve", "Step failed.")]
    [InlineData(WebRequestResult.DataProcessingError, "Malformed URL", "Step failed.")]
    public void Network_failure_status_tells_a_failed_name_lookup_from_other_failures(WebRequestResult result, string? error, string expected)
    {
        SlackLoggerSettings.SetInstanceForTests(SlackLoggerSettings.CreateTransient(new() { botToken = Token, channelId = "C1" }));

        Assert.Equal(expected, SlackLogger.GetNetworkFailureStatus(result, error, "Step failed."));
    }

    [Theory]
    [InlineData(0.125f, "Uploading log file (12%)")]
    [InlineData(0.375f, "Uploading log file (38%)")]
    [InlineData(0.999f, "Uploading log file (100%)")]
    [InlineData(1f, "Uploading log file (100%)")]
    [InlineData(1.5f, "Uploading log file (100%)")]
    [InlineData(-0.2f, "Uploading log file (0%)")]
    [InlineData(float.NaN, "Uploading log file (0%)")]
    public void Progress_is_a_whole_percentage_rounded_half_to_even(float progress, string expected)
    {
        Assert.Equal(expected, SlackLogger.FormatProgress("Uploading log file", progress));
    }

    [Theory]
    [InlineData(null, "unknown error")]
    [InlineData("", "unknown error")]
    [InlineData(" \t", "unknown error")]
    [InlineData("  not_in_channel ", "not_in_channel")]
    public void Service_errors_are_trimmed_or_unknown(string? error, string expected)
    {
        Assert.Equal(expected, SlackLogger.GetSlackError(error));
    }

    private static Reply? Answer(string scenario, RecordedRequest r)
    {
        string good = $"{{\"ok\":true,\"upload_url\":\"http://127.0.0.1:{PortOf(r)}/upload/F1\",\"file_id\":\"F1\"}}";
        return (scenario, r.Path) switch
        {
            ("url:ok-false", UrlPath) => new Reply(200, "{\"ok\":false,\"error\":\"invalid_auth\"}"),
            ("url:empty-address", UrlPath) => new Reply(200, "{\"ok\":true,\"upload_url\":\" \",\"file_id\":\"F1\"}"),
            ("url:not-json", UrlPath) => new Reply(200, "<html>busy</html>"),
            ("url:500", UrlPath) => new Reply(500, "{\"error\":\"down\"}"),
            ("url:huge", UrlPath) => new Reply(200, "{\"ok\":true,\"upload_url\":\"" + new string('x', 200_000) + "\"}"),
            ("url:not-https", UrlPath) => new Reply(200, "{\"ok\":true,\"upload_url\":\"http://example.com/upload/F1\",\"file_id\":\"F1\"}"),
            (_, UrlPath) => new Reply(200, good),
            ("file:500", "/upload/F1") => new Reply(500, "{\"error\":\"down\"}"),
            (_, "/upload/F1") => new Reply(200, "OK"),
            ("complete:ok-false", CompletePath) => new Reply(200, "{\"ok\":false,\"error\":\" channel_not_found \"}"),
            ("complete:not-json", CompletePath) => new Reply(200, "{\"ok\":"),
            ("complete:500", CompletePath) => new Reply(500, "{\"error\":\"down\"}"),
            _ => new Reply(404, "{}"),
        };
    }

    private static string PortOf(RecordedRequest r) => r.Header("Host")!.Split(':')[1];

    private static List<string> Collapsed(List<string> items) =>
        items.Where((s, i) => i == 0 || items[i - 1] != s).ToList();

    [GeneratedRegex(@"^Uploading log file \(\d{1,3}%\)$")]
    private static partial Regex ProgressStatus();

    private static void UseServer(string baseAddress, double timeoutSeconds = 10, string token = Token) =>
        SlackLoggerSettings.SetInstanceForTests(SlackLoggerSettings.CreateTransient(new()
        {
            botToken = token,
            channelId = "C0123",
            apiBaseAddress = baseAddress,
            timeoutSeconds = timeoutSeconds,
        }));

    private void Upload()
    {
        var uploader = world.CreateObject("uploader").AddComponent<SlackLogger>();
        uploader.SendLog();
        RunToEnd();
    }

    /// <summary>Steps frames until the upload ends; the cap only stops a broken test from hanging.</summary>
    private void RunToEnd()
    {
        var cap = DateTime.UtcNow.AddSeconds(30);
        while (SlackLogger.IsSending && DateTime.UtcNow < cap)
        {
            world.Step(1 / 60f);
            Thread.Sleep(1);
        }

        Assert.False(SlackLogger.IsSending, "the upload did not end");
    }
}
