using System.Globalization;
using System.Text.Json;
using Engine;

namespace mirel_common.Code.Utility;

/// <summary>
/// The chat service's credentials and address for the log upload. The token and channel never ship with
/// the game: they are read at run time from the environment (<see cref="TokenVariable"/>,
/// <see cref="ChannelVariable"/>) or else from the user's own settings file
/// (<see cref="GetProjectSettingsAbsolutePath"/>), which must be private to its owner.
/// </summary>
public sealed class SlackLoggerSettings
{
    public const string TokenVariable = "GLIMWELL_LOG_UPLOAD_TOKEN";
    public const string ChannelVariable = "GLIMWELL_LOG_UPLOAD_CHANNEL";
    public const string SettingsDirectoryName = "Glimwell";
    public const string SettingsFileName = "log-upload.json";
    public const string DefaultApiBaseAddress = "https://slack.com";

    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(120);

    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions WriteOptions = new() { IncludeFields = true, WriteIndented = true };

    private static SlackLoggerSettings? cachedInstance;

    private string botToken = string.Empty;
    private string channelId = string.Empty;
    private string apiBaseAddress = DefaultApiBaseAddress;
    private TimeSpan requestTimeout = DefaultRequestTimeout;

    private SlackLoggerSettings()
    {
    }

    /// <summary>
    /// The settings in use, read on first use; null when neither the environment nor the settings file
    /// gives a token or a channel (a blank value counts as none).
    /// </summary>
    public static SlackLoggerSettings? Instance
    {
        get
        {
            var cached = Volatile.Read(ref cachedInstance);
            if (cached is null)
            {
                cached = LoadRuntimeSettings();
                Volatile.Write(ref cachedInstance, cached);
            }

            return cached;
        }
    }

    public string BotToken => Normalize(botToken);

    public string ChannelId => Normalize(channelId);

    public bool IsConfigured => BotToken.Length > 0 && ChannelId.Length > 0;

    /// <summary>Where the service's API lives, without a trailing slash.</summary>
    public string ApiBaseAddress => apiBaseAddress;

    /// <summary>How long each web call of the upload may take.</summary>
    public TimeSpan RequestTimeout => requestTimeout;

    /// <summary>Empty for a null or blank value, else the value trimmed.</summary>
    public static string Normalize(string? value) => string.IsNullOrWhiteSpace(value) ? string.Empty : value.Trim();

    /// <summary>Takes the values of <paramref name="data"/>; null clears them.</summary>
    public void Apply(ProjectSettingsData? data)
    {
        botToken = Normalize(data?.botToken);
        channelId = Normalize(data?.channelId);
        apiBaseAddress = DefaultApiBaseAddress;
        requestTimeout = DefaultRequestTimeout;
        if (data is null)
        {
            return;
        }

        string address = Normalize(data.apiBaseAddress);
        if (address.Length > 0)
        {
            if (IsAcceptableBaseAddress(address))
            {
                apiBaseAddress = address.TrimEnd('/');
            }
            else
            {
                // The token travels to this address: never in clear to another machine.
                Log.Warning("SlackLogger: ignoring the upload address " + address
                    + ", it must be an https address (plain http only on this machine).");
            }
        }

        if (double.IsFinite(data.timeoutSeconds) && data.timeoutSeconds > 0)
        {
            requestTimeout = TimeSpan.FromSeconds(data.timeoutSeconds);
        }
    }

    /// <summary>Settings held only in memory.</summary>
    public static SlackLoggerSettings CreateTransient(ProjectSettingsData? data)
    {
        var settings = new SlackLoggerSettings();
        settings.Apply(data);
        return settings;
    }

    public static bool HasConfiguredCredentials(ProjectSettingsData? data) =>
        data is not null && !string.IsNullOrWhiteSpace(data.botToken) && !string.IsNullOrWhiteSpace(data.channelId);

    /// <summary>Forgets the settings in use, so the next <see cref="Instance"/> reads them again.</summary>
    public static void ClearCache() => Volatile.Write(ref cachedInstance, null);

    /// <summary>
    /// The user's settings file: $XDG_CONFIG_HOME/Glimwell/log-upload.json, else the same under
    /// ~/.config (the application-data folder on Windows).
    /// </summary>
    public static string GetProjectSettingsAbsolutePath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config))
        {
            config = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(config, SettingsDirectoryName, SettingsFileName);
    }

    /// <summary>
    /// Reads the user's settings file; an empty record when it is missing, blank, unreadable or open to
    /// other users (which is refused with a warning).
    /// </summary>
    public static ProjectSettingsData LoadProjectSettingsData()
    {
        string path = GetProjectSettingsAbsolutePath();
        try
        {
            if (!File.Exists(path))
            {
                return new ProjectSettingsData();
            }

            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & OthersAccess) != 0)
            {
                Log.Warning("SlackLogger: ignoring " + path + ", other users can access it. Make it private to its owner (chmod 600).");
                return new ProjectSettingsData();
            }

            string text = File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text))
            {
                return new ProjectSettingsData();
            }

            return JsonSerializer.Deserialize<ProjectSettingsData>(text, ReadOptions) ?? new ProjectSettingsData();
        }
        catch (JsonException e)
        {
            // The reader's own message may quote the file, and the file holds the token.
            string where = e.LineNumber is { } line ? string.Create(CultureInfo.InvariantCulture, $" near line {line + 1}") : string.Empty;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to load Slack logger project settings. {0}", "The file is not valid JSON" + where + "."));
            return new ProjectSettingsData();
        }
        catch (Exception e)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to load Slack logger project settings. {0}", e.Message));
            return new ProjectSettingsData();
        }
    }

    /// <summary>Writes the user's settings file, readable by its owner only, then forgets the cached settings.</summary>
    public static void SaveProjectSettingsData(ProjectSettingsData? data)
    {
        string path = GetProjectSettingsAbsolutePath();
        string temp = path + ".tmp";
        try
        {
            string json = JsonSerializer.Serialize(data ?? new ProjectSettingsData(), WriteOptions);
            string directory = Path.GetDirectoryName(path)!;
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(directory);
            }
            else
            {
                Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                File.Delete(temp); // a left-over could carry wider rights, and Create keeps them
            }

            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(json);
            }

            File.Move(temp, path, overwrite: true);
            ClearCache();
        }
        catch (Exception e)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to save Slack logger project settings. {0}", e.Message));
        }
    }

    /// <summary>https anywhere; plain http only to this machine (a local test server).</summary>
    public static bool IsAcceptableBaseAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>Lets a test put settings in place without touching the environment.</summary>
    internal static void SetInstanceForTests(SlackLoggerSettings? settings) => Volatile.Write(ref cachedInstance, settings);

    private const UnixFileMode OthersAccess =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private static SlackLoggerSettings? LoadRuntimeSettings()
    {
        var file = LoadProjectSettingsData();
        string token = Normalize(Environment.GetEnvironmentVariable(TokenVariable));
        string channel = Normalize(Environment.GetEnvironmentVariable(ChannelVariable));
        if (token.Length == 0)
        {
            token = Normalize(file.botToken);
        }

        if (channel.Length == 0)
        {
            channel = Normalize(file.channelId);
        }

        if (token.Length == 0 && channel.Length == 0)
        {
            return null;
        }

        return CreateTransient(new ProjectSettingsData
        {
            botToken = token,
            channelId = channel,
            apiBaseAddress = file.apiBaseAddress,
            timeoutSeconds = file.timeoutSeconds,
        });
    }

    /// <summary>
    /// The settings file's content. A plain class, not a record: a generated ToString would print the token.
    /// </summary>
    public sealed class ProjectSettingsData
    {
        public string botToken = string.Empty;
        public string channelId = string.Empty;

        /// <summary>The service's API address; empty means <see cref="DefaultApiBaseAddress"/>.</summary>
        public string apiBaseAddress = string.Empty;

        /// <summary>Time limit of each web call in seconds; 0 means <see cref="DefaultRequestTimeout"/>.</summary>
        public double timeoutSeconds;
    }
}
