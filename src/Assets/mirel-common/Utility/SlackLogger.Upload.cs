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
            urlRequest.Send();
            while (!urlRequest.IsDone)
            {
                yield return null;
            }

            if (!IsSuccessful(urlRequest))
            {
                SetStatus(GetNetworkFailureStatus(urlRequest, "Failed to get Slack upload URL."));
                Log.Error(Hide("Failed to get Slack upload URL: " + urlRequest.Error + "\n" + urlRequest.Text, token));
                yield break;
            }

            // An answer that cannot be read counts as a rejection, so the upload ends with a status.
            var urlReply = ReadJson<SlackUrlResponse>(urlRequest.Text);
            if (urlReply is null || !urlReply.ok || string.IsNullOrWhiteSpace(urlReply.upload_url) || string.IsNullOrWhiteSpace(urlReply.file_id))
            {
                SetStatus(Hide("Slack rejected upload URL request: " + GetSlackError(urlReply?.error), token));
                Log.Error(Hide("Slack upload URL response is invalid: " + urlRequest.Text, token));
                yield break;
            }

            var fileRequest = WebRequest.PostRaw(urlReply.upload_url, report);
            requests.Add(fileRequest);
            fileRequest.Timeout = settings.RequestTimeout;
            fileRequest.Send();
            while (!fileRequest.IsDone)
            {
                SetStatus(FormatProgress("Uploading log file", fileRequest.UploadProgress));
                yield return null;
            }

            if (!IsSuccessful(fileRequest))
            {
                SetStatus(GetNetworkFailureStatus(fileRequest, "Failed while uploading the log file."));
                Log.Error(Hide("Failed to upload the log file to Slack: " + fileRequest.Error, token));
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
            completeRequest.Send();
            while (!completeRequest.IsDone)
            {
                yield return null;
            }

            if (!IsSuccessful(completeRequest))
            {
                SetStatus(GetNetworkFailureStatus(completeRequest, "Failed to finalize Slack upload."));
                Log.Error(Hide("Failed to complete the Slack upload: " + completeRequest.Error + "\n" + completeRequest.Text, token));
                yield break;
            }

            var completeReply = ReadJson<SlackCompleteUploadResponse>(completeRequest.Text);
            if (completeReply is null || !completeReply.ok)
            {
                SetStatus(Hide("Slack rejected the upload: " + GetSlackError(completeReply?.error), token));
                Log.Error(Hide("Slack rejected the completed upload: " + completeRequest.Text, token));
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

    // Server answers are logged and shown as they come; one that echoes the credentials must not spread them.
    private static string Hide(string text, string secret) =>
        secret.Length == 0 ? text : text.Replace(secret, HiddenToken, StringComparison.Ordinal);
}
