using System.CommandLine;
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Services;
using Glimwell.Desktop;
using mirel_common.Code.Utility;

var dataDirOption = new Option<string?>("--data-dir")
{
    Description = "Where preferences and logs live (default $XDG_DATA_HOME/Glimwell, else ~/.local/share/Glimwell).",
    HelpName = "DIR",
};
var framesOption = new Option<int?>("--frames")
{
    Description = "Quit after this many frames.",
    HelpName = "N",
};
framesOption.Validators.Add(r =>
{
    if (r.GetValueOrDefault<int?>() is < 1)
    {
        r.AddError("--frames must be at least 1.");
    }
});
var screenshotOption = new Option<string?>("--screenshot")
{
    Description = "Write a PNG of the last frame to this file.",
    HelpName = "FILE",
};
screenshotOption.Validators.Add(r =>
{
    var path = r.GetValueOrDefault<string?>();
    if (path is not null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
    {
        r.AddError("--screenshot must name a .png file.");
    }
});

var windowOption = new Option<string?>("--window")
{
    Description = "Open the window at this size in pixels (default 540x960); the portrait game sits in the middle of any other shape.",
    HelpName = "WIDTHxHEIGHT",
};
windowOption.Validators.Add(r =>
{
    if (r.GetValueOrDefault<string?>() is { } size && WindowSize.Parse(size) is null)
    {
        r.AddError("--window must be WIDTHxHEIGHT, each from " + WindowSize.Min + " to " + WindowSize.Max + " pixels (for example 900x700).");
    }
});

var playSoundOption = new Option<string?>("--play-sound")
{
    Description = "Play this sound from the sound definitions (e.g. CapsuleFull) on the first frame.",
    HelpName = "NAME",
};

var autoplayOption = new Option<int?>("--autoplay")
{
    Description = "Let the built-in player play through the pointer, one frame every 1/60 s, until it has won this many levels; it then stays on the last win.",
    HelpName = "LEVELS",
};
autoplayOption.Validators.Add(r =>
{
    if (r.GetValueOrDefault<int?>() is < 1)
    {
        r.AddError("--autoplay must be at least 1.");
    }
});

var scriptOption = new Option<string?>("--script")
{
    Description = "Drive the pointer and take screenshots from this file of timed events (scripted runs).",
    HelpName = "FILE",
};

// For measuring: one level straight away, no frame-rate cap, the average frame rate over a window.
var levelOption = new Option<int?>("--level")
{
    Description = "Open the game scene on the level at this catalogue index (0 is the first) instead of the level select.",
    HelpName = "INDEX",
};
levelOption.Validators.Add(r =>
{
    if (r.GetValueOrDefault<int?>() is < 0)
    {
        r.AddError("--level must be at least 0.");
    }
});
var uncappedOption = new Option<bool>("--uncapped")
{
    Description = "No frame-rate cap and no vertical sync: draw as fast as the machine can.",
};
var measureFpsOption = new Option<int?>("--measure-fps")
{
    Description = "After a warm-up (on the level, with --level), time this many frames, log their average frame rate and quit.",
    HelpName = "FRAMES",
};
measureFpsOption.Validators.Add(r =>
{
    if (r.GetValueOrDefault<int?>() is < 1)
    {
        r.AddError("--measure-fps must be at least 1.");
    }
});

var root = new RootCommand("Glimwell: suck up the picture's blocks and fill every capsule.")
{
    dataDirOption,
    framesOption,
    screenshotOption,
    windowOption,
    playSoundOption,
    autoplayOption,
    scriptOption,
    levelOption,
    uncappedOption,
    measureFpsOption,
};
root.SetAction(parse =>
{
    string dataDir;
    try
    {
        dataDir = DataDirectory.Prepare(parse.GetValue(dataDirOption));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
    {
        Console.Error.WriteLine("Cannot use a data directory: " + e.Message);
        return 2;
    }

    InputScript? script = null;
    if (parse.GetValue(scriptOption) is { } scriptPath)
    {
        try
        {
            script = InputScript.Load(scriptPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("Cannot use the input script: " + e.Message);
            return 2;
        }
    }

    // The session log listens first, so everything after this line reaches the log file.
    SlackLogger.InitializeLogCapture(dataDir);
    Prefs.Current = PreferenceStore.Open(dataDir);
    var analytics = new JsonLinesAnalytics(dataDir);
    Analytics.Sdk = analytics;
    Platform.Device = new DesktopDeviceInfo();
    Browser.Service = new DesktopBrowser();

    int? autoplay = parse.GetValue(autoplayOption);
    Glimwell.Scenes.GameBot? bot = null;
    var size = parse.GetValue(windowOption) is { } asked ? WindowSize.Parse(asked)!.Value : (Width: 540, Height: 960);
    var options = new DesktopHostOptions
    {
        Width = size.Width,
        Height = size.Height,
        Frames = parse.GetValue(framesOption),
        ScreenshotPath = parse.GetValue(screenshotOption),
        FixedFrameTime = autoplay is null ? null : 1f / 60f,
        ScriptedInput = autoplay is not int levels ? null : world =>
        {
            bot ??= new Glimwell.Scenes.GameBot(world);
            bot.ContinueAfterWin = bot.LevelsWon + 1 < levels;
            return bot.NextInput();
        },
        Script = script,
        ConfigureWorld = world =>
        {
            Log.Info("Data directory: " + dataDir);
            Glimwell.Desktop.Measuring.Install(world, parse.GetValue(levelOption), parse.GetValue(uncappedOption), parse.GetValue(measureFpsOption));

            // Resources sit beside the program, whatever directory it was started from.
            var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
            if (!Directory.Exists(resources))
            {
                Log.Warning("No resources found at " + resources);
            }
        },
        AfterQuit = () =>
        {
            // Whatever the game stored since its last flush survives a normal quit.
            Prefs.Save();
            if (analytics.FailedEvents > 0)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Analytics: {analytics.FailedEvents} events could not be written to {analytics.Path} this run."));
            }

            SlackLogger.HandleApplicationQuitting();
        },
    };
    IBootConfiguration boot = new Glimwell.Content.Boot.GlimwellBoot();
    if (parse.GetValue(playSoundOption) is { } sound)
    {
        boot = new Glimwell.Content.Audio.SoundAtStartBoot(boot, sound);
    }

    int code = DesktopHost.Run(boot, options);
    return Glimwell.Desktop.Measuring.LevelMissing ? 2 : code;
});

// The host turns SIGTERM and Ctrl+C into a clean quit itself; the parser must not end the process first.
return root.Parse(args).Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });
