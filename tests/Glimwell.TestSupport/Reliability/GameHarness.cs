using Engine;
using Engine.Hosting;
using Engine.Services;
using Engine.Services.Ads;
using Glimwell.Content.Boot;
using Mirel.Common;

namespace Glimwell.TestSupport;

/// <summary>
/// The whole game booted headless from the shipped boot configuration, with its preferences and analytics in a
/// data directory of its own, on the same 540x960 screen and 1/60 s frames as the window. Everything the log
/// receives while it lives is kept for the verdict.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;

    private readonly PreferenceStore savedPrefs = Prefs.Current;
    private readonly IAnalyticsSdk savedAnalytics = Analytics.Sdk;
    private readonly IAdSdk savedAds = AdService.Sdk;

    /// <summary>Boots the game with its stored state in <paramref name="dataDirectory"/> (created when missing).</summary>
    public GameHarness(string dataDirectory, int seed, IAdSdk? ads = null)
    {
        if (ads is not null)
        {
            AdService.Sdk = ads;
        }

        DataDirectory = Directory.CreateDirectory(dataDirectory).FullName;
        Log = new LogWatch();
        Prefs.Current = PreferenceStore.Open(DataDirectory);

        // A file, as the program writes it: an in-memory recorder would grow with every event and read as a leak.
        Analytics.Sdk = new JsonLinesAnalytics(DataDirectory);
        GameRandom.Seed(seed);
        Host = new HeadlessHost(1f / 60f);
        Host.SetScreenSize(ScreenWidth, ScreenHeight);
        new GlimwellBoot().Create(Host.World);
        Host.RunFrames(2);
    }

    public string DataDirectory { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public LogWatch Log { get; }

    public int Frames => Host.FramesRun;

    public static SceneController? CurrentScene => ManagerSystem.SceneManager?.GetCurrentSceneController();

    public void Step(in InputSnapshot input) => Host.Step(input);

    /// <summary>Lets the game hear quit and flush what it keeps, as the window does on the way out.</summary>
    public void Quit()
    {
        World.Quit();
        Prefs.Save();
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Prefs.Current = savedPrefs;
        Analytics.Sdk = savedAnalytics;
        AdService.Sdk = savedAds;
    }
}

/// <summary>The warnings, errors and exceptions the log hub hears from any thread, with the frame they came in.</summary>
public sealed class LogWatch : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<LogMessage> problems = [];
    private readonly List<string> warningTexts = [];
    private int warnings;

    public LogWatch() => Engine.Log.AddListener(OnLog);

    public int Warnings
    {
        get
        {
            lock (gate)
            {
                return warnings;
            }
        }
    }

    /// <summary>The first few distinct warning texts.</summary>
    public List<string> WarningTexts
    {
        get
        {
            lock (gate)
            {
                return [.. warningTexts];
            }
        }
    }

    /// <summary>Errors and exceptions, in the order they came.</summary>
    public List<LogMessage> Problems
    {
        get
        {
            lock (gate)
            {
                return [.. problems];
            }
        }
    }

    public int Exceptions => Problems.Count(p => p.Type == LogType.Exception);

    public int Errors => Problems.Count(p => p.Type == LogType.Error);

    public void Dispose() => Engine.Log.RemoveListener(OnLog);

    private void OnLog(LogMessage message)
    {
        lock (gate)
        {
            switch (message.Type)
            {
                case LogType.Warning:
                    warnings++;
                    if (warningTexts.Count < 10 && !warningTexts.Contains(message.Message))
                    {
                        warningTexts.Add(message.Message);
                    }

                    break;
                case LogType.Error or LogType.Exception:
                    problems.Add(message);
                    break;
            }
        }
    }
}
