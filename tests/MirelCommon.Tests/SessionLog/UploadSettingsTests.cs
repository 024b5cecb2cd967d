using Engine;
using mirel_common.Code.Utility;

namespace MirelCommon.Tests.SessionLog;

[Collection("Statics")]
public sealed class UploadSettingsTests : SessionLogTestBase
{
    private const string FileToken = "xoxb-from-file-5521";

    private readonly SettingsEnvironment environment;

    public UploadSettingsTests()
    {
        environment = new SettingsEnvironment(Path.Combine(DataDir, "config"));
    }

    private string SettingsPath => Path.Combine(DataDir, "config", "Glimwell", "log-upload.json");

    [Theory]
    [InlineData(" env-token ", " C-env ", null, "env-token", "C-env")]
    [InlineData(null, null, "{\"botToken\":\"" + FileToken + "\",\"channelId\":\" C-file \"}", FileToken, "C-file")]
    [InlineData("env-token", "  ", "{\"botToken\":\"" + FileToken + "\",\"channelId\":\"C-file\"}", "env-token", "C-file")]
    [InlineData(null, null, "{\"botToken\":\"" + FileToken + "\"}", FileToken, "")]
    public void Credentials_come_from_the_environment_first_then_the_private_file(
        string? envToken, string? envChannel, string? file, string expectedToken, string expectedChannel)
    {
        Environment.SetEnvironmentVariable(SlackLoggerSettings.TokenVariable, envToken);
        Environment.SetEnvironmentVariable(SlackLoggerSettings.ChannelVariable, envChannel);
        if (file is not null)
        {
            WritePrivate(file);
        }

        var settings = SlackLoggerSettings.Instance;

        Assert.NotNull(settings);
        Assert.Equal(expectedToken, settings.BotToken);
        Assert.Equal(expectedChannel, settings.ChannelId);
        Assert.Equal(expectedChannel.Length > 0, settings.IsConfigured);
        Assert.Equal(SlackLoggerSettings.DefaultApiBaseAddress, settings.ApiBaseAddress);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Blank_values_everywhere_mean_no_settings(string blank)
    {
        Environment.SetEnvironmentVariable(SlackLoggerSettings.TokenVariable, blank);
        Environment.SetEnvironmentVariable(SlackLoggerSettings.ChannelVariable, blank);

        Assert.Null(SlackLoggerSettings.Instance);
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupWrite)]
    public void A_settings_file_open_to_other_users_is_refused_with_a_warning(UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        WritePrivate("{\"botToken\":\"" + FileToken + "\",\"channelId\":\"C1\"}");
        File.SetUnixFileMode(SettingsPath, mode);

        Assert.Null(SlackLoggerSettings.Instance);
        var warning = Assert.Single(Messages, m => m.Type == LogType.Warning && m.Message.Contains(SettingsPath, StringComparison.Ordinal));
        Assert.Contains("chmod 600", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Messages, m => m.Message.Contains(FileToken, StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_reported_without_quoting_it()
    {
        WritePrivate("botToken = " + FileToken);

        Assert.Equal(string.Empty, SlackLoggerSettings.LoadProjectSettingsData().botToken);
        var warning = Assert.Single(Messages, m => m.Type == LogType.Warning);
        Assert.StartsWith("Failed to load Slack logger project settings. ", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("xoxb", warning.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://chat.example.org/", "https://chat.example.org", false)]
    [InlineData("http://127.0.0.1:8123", "http://127.0.0.1:8123", false)]
    [InlineData("http://localhost:8123/", "http://localhost:8123", false)]
    [InlineData("http://chat.example.org", SlackLoggerSettings.DefaultApiBaseAddress, true)]
    [InlineData("ftp://chat.example.org", SlackLoggerSettings.DefaultApiBaseAddress, true)]
    [InlineData("not an address", SlackLoggerSettings.DefaultApiBaseAddress, true)]
    [InlineData("", SlackLoggerSettings.DefaultApiBaseAddress, false)]
    public void The_base_address_is_a_setting_that_must_not_send_the_token_in_clear(string address, string expected, bool warned)
    {
        var settings = SlackLoggerSettings.CreateTransient(new() { botToken = "t", channelId = "c", apiBaseAddress = address });

        Assert.Equal(expected, settings.ApiBaseAddress);
        Assert.Equal(warned, Messages.Any(m => m.Type == LogType.Warning && m.Message.Contains("upload address", StringComparison.Ordinal)));
    }

    [Fact]
    public void Saved_settings_are_private_to_the_owner_and_read_back()
    {
        SlackLoggerSettings.SaveProjectSettingsData(new() { botToken = FileToken, channelId = "C9", apiBaseAddress = "https://chat.example.org", timeoutSeconds = 5 });

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsPath));
        }

        var settings = SlackLoggerSettings.Instance;
        Assert.NotNull(settings);
        Assert.True(settings.IsConfigured);
        Assert.Equal(FileToken, settings.BotToken);
        Assert.Equal("https://chat.example.org", settings.ApiBaseAddress);
        Assert.Equal(TimeSpan.FromSeconds(5), settings.RequestTimeout);
        Assert.DoesNotContain(FileToken, new SlackLoggerSettings.ProjectSettingsData { botToken = FileToken }.ToString()!, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("t", " ", false)]
    [InlineData("t", "c", true)]
    public void Credentials_count_as_configured_only_when_both_are_set(string? token, string? channel, bool expected)
    {
        Assert.Equal(expected, SlackLoggerSettings.HasConfiguredCredentials(new() { botToken = token!, channelId = channel! }));
        Assert.False(SlackLoggerSettings.HasConfiguredCredentials(null));
    }

    protected override void TearDown() => environment.Dispose();

    private void WritePrivate(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, json);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
