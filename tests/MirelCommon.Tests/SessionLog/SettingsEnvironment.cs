using mirel_common.Code.Utility;

namespace MirelCommon.Tests.SessionLog;

/// <summary>Points the settings at a scratch config folder with no credentials in the environment; restores on dispose.</summary>
internal sealed class SettingsEnvironment : IDisposable
{
    private static readonly string[] Names = ["XDG_CONFIG_HOME", SlackLoggerSettings.TokenVariable, SlackLoggerSettings.ChannelVariable];
    private readonly Dictionary<string, string?> saved = [];

    public SettingsEnvironment(string configHome)
    {
        foreach (string name in Names)
        {
            saved[name] = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, null);
        }

        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", configHome);
        SlackLoggerSettings.ClearCache();
    }

    public void Dispose()
    {
        foreach (var (name, value) in saved)
        {
            Environment.SetEnvironmentVariable(name, value);
        }

        SlackLoggerSettings.ClearCache();
    }
}
