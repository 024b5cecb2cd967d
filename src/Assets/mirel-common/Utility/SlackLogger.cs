using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Engine.Services;

[assembly: InternalsVisibleTo("MirelCommon.Tests")]

namespace mirel_common.Code.Utility;

/// <summary>What the session log says about the running application.</summary>
/// <param name="ConsoleLogPath">The engine's own console log file, or null when it keeps none.</param>
public sealed record SessionLogAppInfo(string ProductName, string Version, string Platform, string? ConsoleLogPath)
{
    /// <summary>Product and version of the program that was started, and the operating system's name.</summary>
    public static SessionLogAppInfo FromEntryAssembly()
    {
        var entry = Assembly.GetEntryAssembly();
        string product = entry?.GetCustomAttribute<AssemblyProductAttribute>()?.Product
            ?? entry?.GetName().Name
            ?? string.Empty;
        string version = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? entry?.GetName().Version?.ToString()
            ?? string.Empty;
        return new SessionLogAppInfo(product, version, CurrentPlatform(), null);
    }

    public static string CurrentPlatform() =>
        OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}

/// <summary>
/// Keeps every logged message of this run in "CurrentSession.log" (and the run before in
/// "PreviousSession.log") under the data directory, and can send both to a chat channel.
/// </summary>
/// <remarks>
/// The capture is static and starts with <see cref="InitializeLogCapture"/>, before anything else logs.
/// The component only carries an upload: it steps <see cref="UploadRoutine"/> once per frame.
/// </remarks>
public sealed partial class SlackLogger : Component
{
    public const string LogDirectoryName = "SlackLogger";
    public const string CurrentSessionLogFileName = "CurrentSession.log";
    public const string PreviousSessionLogFileName = "PreviousSession.log";

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private const string SessionStartedTitle = "Session started.";
    private const string SessionEndedTitle = "Session ended normally.";
    private const string SessionFailedTitle = "Session ended after a failure.";

    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static readonly Action<LogMessage> LogListener = HandleLogMessageReceived;

    // Monitor is re-entrant: an append runs the file set-up under the same lock.
    private static readonly object logCaptureLock = new();
    private static bool logCaptureInstalled;
    private static bool sessionFilesInitialized;

    // Set once PrepareSessionFiles has run: the outcome of the set-up has been told.
    private static bool sessionFilesPrepared;

    // Set when the files could not be prepared at start-up: the run goes on without file capture.
    private static bool captureDisabled;
    private static string? rotationFailure;
    private static string? persistentDataPath;
    private static SessionLogAppInfo appInfo = SessionLogAppInfo.FromEntryAssembly();

    // Guards against an append that itself logs, on the same thread.
    [ThreadStatic]
    private static bool handlingMessage;

    /// <summary>Local time of entries, blocks and the upload's file name; tests pin it.</summary>
    internal static Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>True while messages are being written to the session log file.</summary>
    public static bool IsCapturing
    {
        get
        {
            lock (logCaptureLock)
            {
                return logCaptureInstalled && !captureDisabled;
            }
        }
    }

    /// <summary>What the session blocks and the upload report say about the application.</summary>
    public static SessionLogAppInfo AppInfo
    {
        get
        {
            lock (logCaptureLock)
            {
                return appInfo;
            }
        }
    }

    /// <summary>
    /// Starts the capture: the program calls it first, before the first scene, with the persistent data
    /// directory. Rotates the files (once per process), writes the "Session started." block and listens to
    /// every log message from any thread. Later calls change nothing.
    /// </summary>
    /// <remarks>
    /// If the files cannot be prepared, the game runs on without file capture and says so once on the log.
    /// The host calls <see cref="HandleApplicationQuitting"/> at a normal quit.
    /// </remarks>
    public static void InitializeLogCapture(string persistentDataPath, SessionLogAppInfo? info = null)
    {
        StartLogCapture(persistentDataPath, info);
        PrepareSessionFiles();
    }

    /// <summary>
    /// The first half of <see cref="InitializeLogCapture"/>: listens to every log message from now on, and leaves
    /// the files to <see cref="PrepareSessionFiles"/>, which a start-up can run on a worker. The first message
    /// that comes sooner prepares them itself, so no message is lost either way. Later calls change nothing.
    /// </summary>
    public static void StartLogCapture(string persistentDataPath, SessionLogAppInfo? info = null)
    {
        ArgumentNullException.ThrowIfNull(persistentDataPath);
        lock (logCaptureLock)
        {
            if (logCaptureInstalled)
            {
                return;
            }

            SlackLogger.persistentDataPath = persistentDataPath;
            if (info is not null)
            {
                appInfo = info;
            }

            Log.RemoveListener(LogListener);
            Log.AddListener(LogListener);
            logCaptureInstalled = true;
        }
    }

    /// <summary>
    /// The second half of <see cref="InitializeLogCapture"/>: rotates the files and writes the "Session started."
    /// block unless a message has done so already, and says once on the log if the files cannot be prepared (the
    /// capture then stops) or the previous log could not be moved aside. Does nothing before
    /// <see cref="StartLogCapture"/> and after its first call.
    /// </summary>
    public static void PrepareSessionFiles()
    {
        string? startFailure = null;
        string? rotation = null;
        lock (logCaptureLock)
        {
            if (!logCaptureInstalled || sessionFilesPrepared)
            {
                return;
            }

            sessionFilesPrepared = true;
            if (captureDisabled)
            {
                return;
            }

            try
            {
                InitializeSessionFiles();
                rotation = rotationFailure;
            }
            catch (Exception e)
            {
                // Detach before saying so, or the warning would come straight back to the broken files.
                captureDisabled = true;
                Log.RemoveListener(LogListener);
                startFailure = e.Message;
            }
        }

        if (startFailure is not null)
        {
            Log.Warning("SlackLogger: the session log files could not be prepared, so this run is not logged to a file. " + startFailure);
        }
        else if (rotation is not null)
        {
            Log.Warning("SlackLogger: the previous session log could not be moved aside, so this run is appended to "
                + CurrentSessionLogFileName + ". " + rotation);
        }
    }

    /// <summary>Appends the "Session ended normally." block; the host calls it at a normal quit.</summary>
    public static void HandleApplicationQuitting() => WriteSessionMarker(SessionEndedTitle);

    /// <summary>Appends the "Session ended after a failure." block; the host calls it when its frame loop failed.</summary>
    public static void HandleApplicationFailed() => WriteSessionMarker(SessionFailedTitle);

    /// <summary>The data directory joined with "SlackLogger"; empty before the capture knows the directory.</summary>
    public static string GetLogDirectoryPath()
    {
        string? root = Volatile.Read(ref persistentDataPath);
        return string.IsNullOrEmpty(root) ? string.Empty : Path.Combine(root, LogDirectoryName);
    }

    public static string GetCurrentSessionLogPath() => LogFilePath(CurrentSessionLogFileName);

    public static string GetPreviousSessionLogPath() => LogFilePath(PreviousSessionLogFileName);

    /// <summary>A session block: title, time, product, version, platform, then an empty line.</summary>
    public static string BuildSessionHeader(string title)
    {
        var info = AppInfo;
        var builder = new StringBuilder(256);
        builder.Append("=== ").Append(title).Append(" ===\n");
        builder.Append("Timestamp: ").Append(Now().ToString(TimeFormat, CultureInfo.InvariantCulture)).Append('\n');
        builder.Append("Project: ").Append(info.ProductName).Append('\n');
        builder.Append("Version: ").Append(info.Version).Append('\n');
        builder.Append("Platform: ").Append(info.Platform).Append('\n');
        builder.Append('\n');
        return builder.ToString();
    }

    /// <summary>
    /// One entry: "[time] Type: message", the stack trace without its trailing white space when it is not
    /// blank, then an empty line. Line ends are LF whatever the message carried.
    /// </summary>
    public static string FormatLogEntry(string? condition, string? stackTrace, LogType type)
    {
        var builder = new StringBuilder(256);
        builder.Append('[').Append(Now().ToString(TimeFormat, CultureInfo.InvariantCulture)).Append("] ");
        builder.Append(TypeName(type)).Append(": ").Append(ToLf(condition)).Append('\n');
        if (!string.IsNullOrWhiteSpace(stackTrace))
        {
            builder.Append(ToLf(stackTrace).TrimEnd()).Append('\n');
        }

        builder.Append('\n');
        return builder.ToString();
    }

    /// <summary>The name a log type has in the file.</summary>
    public static string TypeName(LogType type) => type switch
    {
        LogType.Info => "Log",
        LogType.Warning => "Warning",
        LogType.Error => "Error",
        LogType.Exception => "Exception",
        _ => type.ToString(),
    };

    private static string LogFilePath(string fileName)
    {
        string directory = GetLogDirectoryPath();
        return directory.Length == 0 ? string.Empty : Path.Combine(directory, fileName);
    }

    private static string ToLf(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');

    /// <summary>
    /// Rotates the files and writes the start block, once per process. A rotation that fails leaves the
    /// old file in place and this run appends to it; a failure to write the current file is thrown.
    /// </summary>
    private static void InitializeSessionFiles()
    {
        lock (logCaptureLock)
        {
            if (sessionFilesInitialized)
            {
                return;
            }

            string directory = GetLogDirectoryPath();
            if (directory.Length == 0)
            {
                throw new InvalidOperationException("The data directory is not known yet.");
            }

            Directory.CreateDirectory(directory);
            string current = GetCurrentSessionLogPath();
            string previous = GetPreviousSessionLogPath();
            try
            {
                if (File.Exists(previous))
                {
                    File.Delete(previous);
                }

                if (File.Exists(current))
                {
                    File.Move(current, previous);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Keep what is there rather than fail on every line: this run follows the old one.
                rotationFailure = e.Message;
            }

            FileAppend.AppendWhole(current, Utf8NoBom.GetBytes(BuildSessionHeader(SessionStartedTitle)));
            sessionFilesInitialized = true;
        }
    }

    private static void HandleLogMessageReceived(LogMessage message)
    {
        if (handlingMessage)
        {
            return;
        }

        handlingMessage = true;
        try
        {
            // Timed before the lock, so entries of two threads may land out of time order.
            string entry = FormatLogEntry(message.Message, message.StackTrace, message.Type);
            Append(entry);
        }
        catch (Exception)
        {
            // A line that cannot be stored is lost; logging the failure would only come back here.
        }
        finally
        {
            handlingMessage = false;
        }
    }

    private static void WriteSessionMarker(string title)
    {
        try
        {
            Append(BuildSessionHeader(title));
        }
        catch (Exception)
        {
            // Same as a lost entry: nothing to tell, the log itself is what failed.
        }
    }

    private static void Append(string text)
    {
        lock (logCaptureLock)
        {
            if (captureDisabled)
            {
                return;
            }

            InitializeSessionFiles();

            // Whole or not at all: a full disk drops the entry instead of leaving half of it mid-file.
            FileAppend.AppendWhole(GetCurrentSessionLogPath(), Utf8NoBom.GetBytes(text));
        }
    }

    /// <summary>Puts every static back as a fresh process has it; for tests.</summary>
    internal static void ResetForTests()
    {
        lock (logCaptureLock)
        {
            Log.RemoveListener(LogListener);
            logCaptureInstalled = false;
            sessionFilesInitialized = false;
            sessionFilesPrepared = false;
            captureDisabled = false;
            rotationFailure = null;
            persistentDataPath = null;
            appInfo = SessionLogAppInfo.FromEntryAssembly();
        }

        Now = static () => DateTime.Now;
        status = ReadyStatus;
        StatusObserver = null;
        activeInstance = null;
    }

    // ---- component side: one upload ----------------------------------------------------------------

    protected override void OnFrame() => StepUpload();

    protected override void OnDisable()
    {
        // Disposing the routine runs its clean-up, as if it had ended.
        uploadRoutine?.Dispose();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(activeInstance, this))
        {
            activeInstance = null;
        }
    }

    private void StepUpload()
    {
        var routine = uploadRoutine;
        if (routine is null)
        {
            return;
        }

        try
        {
            routine.MoveNext();
        }
        catch (Exception e)
        {
            // The routine's clean-up has already run on the way out.
            Log.Exception(e);
        }
    }
}
