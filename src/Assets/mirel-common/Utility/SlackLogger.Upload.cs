using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Services;

namespace mirel_common.Code.Utility;

public sealed partial class SlackLogger
{
    private const string ReadyStatus = "Ready";
    private const string HiddenToken = "[token hidden]";

    // The service's answers are small; anything bigger is refused unread, and what a status or a log line
    // quotes of an answer is cut short, so a huge or hostile reply cannot swamp the screen or the log.
    private const int MaxReplyBytes = 64 * 1024;
    private const int MaxStatusCharacters = 200;
    private const int MaxLoggedCharacters = 2000;

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private static volatile string status = ReadyStatus;
    private static SlackLogger? activeInstance;

    /// <summary>Destroy this component's object when its upload ends (set when it was made for the upload).</summary>
    public bool destroyOnComplete;

    private IEnumerator<object?>? uploadRoutine;

    /// <summary>The last upload status text; "Ready" until an upload is asked for.</summary>
    public static string Status => status;

    /// <summary>True while an upload runs on a live component.</summary>
    public static bool IsSending => activeInstance.Alive();

    /// <summary>Sees every status change, even those replaced within the same frame; for tests.</summary>
    internal static Action<string>? StatusObserver { get; set; }

    public static void SetStatus(string value)
    {
        status = value;
        StatusObserver?.Invoke(value);
    }

    /// <summary>
    /// Starts an upload of the session logs on a new object of the current world; false when one is
    /// already running (or when this build has no upload).
    /// </summary>
    public static bool TrySendLog()
    {
#if STRIP_DBG_SETTINGS
        SetStatus("Unavailable when STRIP_DBG_SETTINGS is enabled.");
        return false;
#else
        if (IsSending)
        {
            return false;
        }

        var logger = new GameObject(nameof(SlackLogger)).AddComponent<SlackLogger>();
        logger.destroyOnComplete = true;
        logger.SendLog();
        return true;
#endif
    }

    /// <summary>Starts an upload on this component unless one is running somewhere.</summary>
    public void SendLog()
    {
#if !STRIP_DBG_SETTINGS
        if (IsSending || uploadRoutine is not null)
        {
            return;
        }

        activeInstance = this;
        uploadRoutine = UploadRoutine();
        StepUpload();
#endif
    }

    /// <summary>
    /// The three web calls of an upload: ask for an upload address, send the report there, then share it in
    /// the channel. Stepped once per frame; each step's end leaves its status and, for failures, an error
    /// on the log.
    /// </summary>
    public IEnumerator<object?> UploadRoutine()
    {
        var requests = new List<WebRequest>();
        string token = string.Empty;
        try
        {
            SetStatus("Preparing log...");
            var settings = SlackLoggerSettings.Instance;
            if (settings is null)
            {
                SetStatus("Missing Slack settings.");
                Log.Warning("SlackLogger settings are missing. Configure them in Project Settings > MIREL Common > Slack Logger.");
                yield break;
            }

            if (!settings.IsConfigured)
            {
                SetStatus("Slack settings are incomplete.");
                Log.Warning("SlackLogger settings are incomplete. Set both bot token and channel ID in Project Settings > MIREL Common > Slack Logger.");
                yield break;
            }

            if (!NetworkReachability.IsInternetReachable)
            {
                SetStatus("No internet connection available.");
                Log.Warning("SlackLogger upload aborted because the device reports no internet connection.");
                yield break;
            }

            token = settings.BotToken;
            byte[] report = BuildLogFileBytes();
            var info = AppInfo;
            string fileName = string.Format(CultureInfo.InvariantCulture, "Player_Log_{0:yyyyMMdd_HHmm}.txt", Now());
            string version = string.IsNullOrWhiteSpace(info.Version) ? "unknown" : info.Version.Trim();
            string comment = "Project: " + info.ProductName + "\nVersion: " + version;
            string title = info.ProductName + " " + version + " - " + fileName;
            string api = settings.ApiBaseAddress;

            SetStatus("Requesting Slack upload URL...");
            var urlRequest = WebRequest.PostForm(
                api + "/api/files.getUploadURLExternal",
                [new("filename", fileName), new("length", report.Length.ToString(CultureInfo.InvariantCulture))]);
            requests.Add(urlRequest);
            urlRequest.SetHeader("Authorization", "Bearer " + token);
            urlRequest.Timeout = settings.RequestTimeout;
            urlRequest.MaxReplyBytes = MaxReplyBytes;
            urlRequest.Send();
            while (!urlRequest.IsDone)
            {
                yield return null;
            }

            if (!IsSuccessful(urlRequest))
            {
                SetStatus(GetNetworkFailureStatus(urlRequest, "Failed to get Slack upload URL."));
                Log.Error(ForLog("Failed to get Slack upload URL: " + urlRequest.Error + "\n" + urlRequest.Text, token));
                yield break;
            }

            // An answer that cannot be read counts as a rejection, so the upload ends with a status.
            var urlReply = ReadJson<SlackUrlResponse>(urlRequest.Text);
            if (urlReply is null || !urlReply.ok || string.IsNullOrWhiteSpace(urlReply.upload_url) || string.IsNullOrWhiteSpace(urlReply.file_id))
            {
                SetStatus(ForStatus("Slack rejected upload URL request: " + GetSlackError(urlReply?.error), token));
                Log.Error(ForLog("Slack upload URL response is invalid: " + urlRequest.Text, token));
                yield break;
            }

            // The report goes where the answer says: under the same rule as the service's own address, so it
            // never travels in clear to another machine.
            if (!SlackLoggerSettings.IsAcceptableBaseAddress(urlReply.upload_url))
            {
                SetStatus("Slack upload URL refused: it is not an https address.");
                Log.Error(ForLog("Slack upload URL refused, it must be https (plain http only on this machine): " + SchemeAndHost(urlReply.upload_url), token));
                yield break;
            }

            var fileRequest = WebRequest.PostRaw(urlReply.upload_url, report);
            requests.Add(fileRequest);
            fileRequest.Timeout = settings.RequestTimeout;
            fileRequest.MaxReplyBytes = MaxReplyBytes;
            fileRequest.Send();
            while (!fileRequest.IsDone)
            {
                SetStatus(FormatProgress("Uploading log file", fileRequest.UploadProgress));
                yield return null;
            }

            if (!IsSuccessful(fileRequest))
            {
                SetStatus(GetNetworkFailureStatus(fileRequest, "Failed while uploading the log file."));
                Log.Error(ForLog("Failed to upload the log file to Slack: " + fileRequest.Error, token));
                yield break;
            }

            var completion = new SlackCompleteUploadRequest
            {
                channel_id = settings.ChannelId,
                initial_comment = comment,
                files = [new SlackCompleteUploadFile { id = urlReply.file_id, title = title }],
            };
            string json = JsonSerializer.Serialize(completion, JsonOptions);

            SetStatus("Finalizing Slack upload...");
            var completeRequest = WebRequest.PostJson(api + "/api/files.completeUploadExternal", json);
            requests.Add(completeRequest);
            completeRequest.SetHeader("Authorization", "Bearer " + token);
            completeRequest.Timeout = settings.RequestTimeout;
            completeRequest.MaxReplyBytes = MaxReplyBytes;
            completeRequest.Send();
            while (!completeRequest.IsDone)
            {
                yield return null;
            }

            if (!IsSuccessful(completeRequest))
            {
                SetStatus(GetNetworkFailureStatus(completeRequest, "Failed to finalize Slack upload."));
                Log.Error(ForLog("Failed to complete the Slack upload: " + completeRequest.Error + "\n" + completeRequest.Text, token));
                yield break;
            }

            var completeReply = ReadJson<SlackCompleteUploadResponse>(completeRequest.Text);
            if (completeReply is null || !completeReply.ok)
            {
                SetStatus(ForStatus("Slack rejected the upload: " + GetSlackError(completeReply?.error), token));
                Log.Error(ForLog("Slack rejected the completed upload: " + completeRequest.Text, token));
                yield break;
            }

            SetStatus("Log sent.");
            Log.Info("Log sent to Slack!");
        }
        finally
        {
            foreach (var request in requests)
            {
                request.Dispose();
            }

            uploadRoutine = null;
            if (ReferenceEquals(activeInstance, this))
            {
                activeInstance = null;
            }

            if (destroyOnComplete)
            {
                GameObject.World?.Destroy(GameObject);
            }
        }
    }

    /// <summary>The report sent: a short heading, both session logs and the engine's console log.</summary>
    public static byte[] BuildLogFileBytes()
    {
        var info = AppInfo;
        var builder = new StringBuilder(32768);
        builder.Append("Project: ").Append(info.ProductName).Append('\n');
        builder.Append("Version: ").Append(info.Version).Append('\n');
        builder.Append("Platform: ").Append(info.Platform).Append('\n');
        builder.Append("Timestamp: ").Append(Now().ToString(TimeFormat, CultureInfo.InvariantCulture)).Append('\n');
        builder.Append('\n');
        AppendSessionLog(builder, "Previous Session Logs", GetPreviousSessionLogPath());
        AppendSessionLog(builder, "Current Session Logs", GetCurrentSessionLogPath());
        AppendConsoleLogFile(builder);
        return Utf8NoBom.GetBytes(builder.ToString());
    }

    public static void AppendSessionLog(StringBuilder builder, string sectionTitle, string path)
    {
        builder.Append("=== ").Append(sectionTitle).Append(" ===\n");
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            builder.Append("No log file found.\n");
        }
        else
        {
            AppendFileText(builder, path, "Failed to read session log at ");
        }

        builder.Append('\n');
    }

    public static void AppendConsoleLogFile(StringBuilder builder)
    {
        builder.Append("=== Player Log File ===\n");
        string? path = AppInfo.ConsoleLogPath;
        if (string.IsNullOrEmpty(path))
        {
            builder.Append("Console log path is empty on this platform.\n");
        }
        else if (!File.Exists(path))
        {
            builder.Append("Log file was not found at: ").Append(path).Append('\n');
        }
        else
        {
            AppendFileText(builder, path, "Failed to read log file at ");
        }

        builder.Append('\n');
    }

    /// <summary>"Prefix (N%)" with the progress as a whole percentage, rounded half to even, within 0..100.</summary>
    public static string FormatProgress(string prefix, float progress)
    {
        float percent = float.IsNaN(progress) ? 0f : Math.Clamp(MathF.Round(progress * 100f, MidpointRounding.ToEven), 0f, 100f);
        return string.Format(CultureInfo.InvariantCulture, "{0} ({1}%)", prefix, (int)percent);
    }

    /// <summary>For a request that got no answer, what went wrong on the way; otherwise the step's own text.</summary>
    public static string GetNetworkFailureStatus(WebRequest request, string fallbackStatus) =>
        GetNetworkFailureStatus(request.Result, request.Error, fallbackStatus);

    internal static string GetNetworkFailureStatus(WebRequestResult result, string? error, string fallbackStatus)
    {
        if (result == WebRequestResult.DataProcessingError && error is not null && error.StartsWith(WebRequest.ReplyTooLargeError, StringComparison.Ordinal))
        {
            return fallbackStatus + " The reply was too large to read.";
        }

        if (result != WebRequestResult.ConnectionError)
        {
            return fallbackStatus;
        }

        if (error is not null && error.Contains("resolve", StringComparison.OrdinalIgnoreCase))
        {
            return "DNS lookup failed for " + ServiceHost() + ".";
        }

        return "Network connection failed.";
    }

    public static string GetSlackError(string? error) => string.IsNullOrWhiteSpace(error) ? "unknown error" : error.Trim();

    public static bool IsSuccessful(WebRequest request) => request.Result == WebRequestResult.Success;

    private static string ServiceHost()
    {
        string address = SlackLoggerSettings.Instance?.ApiBaseAddress ?? SlackLoggerSettings.DefaultApiBaseAddress;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Host : address;
    }

    private static void AppendFileText(StringBuilder builder, string path, string failurePrefix)
    {
        builder.Append("Path: ").Append(path).Append('\n');
        builder.Append('\n');
        try
        {
            // Shared open: the capture may be appending to the same file right now.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Utf8NoBom);
            builder.Append(reader.ReadToEnd()).Append('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            builder.Append(failurePrefix).Append(path).Append(": ").Append(e.Message).Append('\n');
        }
    }

    private static T? ReadJson<T>(string body) where T : class
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(body, JsonOptions);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A status built from a server's answer: the token hidden, then cut to a line's length.</summary>
    internal static string ForStatus(string text, string secret) => Shorten(Hide(text, secret), MaxStatusCharacters);

    /// <summary>A log line built from a server's answer: the token hidden, then cut short.</summary>
    internal static string ForLog(string text, string secret) => Shorten(Hide(text, secret), MaxLoggedCharacters);

    // Hidden before it is cut, so a cut never leaves the front of the token standing.
    private static string Shorten(string text, int max) =>
        text.Length <= max
            ? text
            : string.Concat(text.AsSpan(0, max), string.Create(CultureInfo.InvariantCulture, $"... ({text.Length - max} more characters)"));

    // Server answers are logged and shown; one that echoes the credentials must not spread them, in whatever
    // form it echoes them: as sent, escaped in JSON, or encoded for a web address.
    internal static string Hide(string text, string secret)
    {
        if (secret.Length == 0)
        {
            return text;
        }

        foreach (var form in SecretForms(secret))
        {
            text = text.Replace(form, HiddenToken, StringComparison.OrdinalIgnoreCase);
        }

        return text;
    }

    private static IEnumerable<string> SecretForms(string secret)
    {
        string[] json =
        [
            secret,
            JsonEncodedText.Encode(secret).ToString(),
            JsonEncodedText.Encode(secret, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString(),
        ];
        var forms = new HashSet<string>(StringComparer.Ordinal) { Uri.EscapeDataString(secret), System.Net.WebUtility.UrlEncode(secret) };
        foreach (var form in json)
        {
            // Some writers also escape a slash.
            forms.Add(form);
            forms.Add(form.Replace("/", "\\/", StringComparison.Ordinal));
        }

        // And some escape every character.
        var escaped = new StringBuilder(secret.Length * 6);
        foreach (char c in secret)
        {
            escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }

        forms.Add(escaped.ToString());

        // Longest first, so a form that holds another is hidden whole.
        return forms.Where(f => f.Length > 0).OrderByDescending(f => f.Length);
    }

    private static string SchemeAndHost(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Scheme + "://" + uri.Host : "an address that is not one";
}
