using System.CommandLine;
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Services;
using Glimwell.Desktop;
using mirel_common.Code.Utility;

StartupTimes.Mark("main");

// A plain start, the way a player starts the game, has no options to read: it plays on every option's default
// without building the parser, which takes some 20 ms of the start-up. An unforeseen failure ends it as the
// parser's own handler would have.
if (args.Length == 0)
{
    try
    {
        return Play(new LaunchOptions());
    }
    catch (Exception e)
    {
        Console.Error.WriteLine("Unhandled exception: " + e);
        return 1;
    }
}

var dataDirOption = new Option<string?>("--data-dir")
{
    Description = "Where preferences and logs live (default $XDG_DATA_HOME/Glimwell, else ~/.local/share/Glimwell).",
    HelpName = "DIR",
};
var framesOption = WholeNumberOption("--frames", 1, "Quit after this many frames.", "N");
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

var autoplayOption = WholeNumberOption(
    "--autoplay",
    1,
    "Let the built-in player play through the pointer, one frame every 1/60 s, until it has won this many levels; it then stays on the last win.",
    "LEVELS");

var scriptOption = new Option<string?>("--script")
{
    Description = "Drive the pointer and take screenshots from this file of timed events (scripted runs).",
    HelpName = "FILE",
};

// For measuring: one level straight away, no frame-rate cap, the average frame rate over a window.
var levelOption = WholeNumberOption(
    "--level",
    0,
    "Open the game scene on the level at this catalogue index (0 is the first) instead of the level select.",
    "INDEX");
var uncappedOption = new Option<bool>("--uncapped")
{
    Description = "No frame-rate cap and no vertical sync: draw as fast as the machine can.",
};
var measureFpsOption = WholeNumberOption(
    "--measure-fps",
    1,
    "After a warm-up (on the level, with --level), time this many frames, log their average frame rate and quit.",
    "FRAMES");

var devMenuOption = new Option<bool>("--dev-menu")
{
    Description = "Start with the developer menu: a floating button opens it; Tab shows or hides it, R replays the level, O and P step back and on.",
};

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
    devMenuOption,
};
root.SetAction(parse => Play(new LaunchOptions
{
    DataDir = parse.GetValue(dataDirOption),
    Frames = parse.GetValue(framesOption),
    Screenshot = parse.GetValue(screenshotOption),
    Window = parse.GetValue(windowOption),
    PlaySound = parse.GetValue(playSoundOption),
    Autoplay = parse.GetValue(autoplayOption),
    Script = parse.GetValue(scriptOption),
    Level = parse.GetValue(levelOption),
    Uncapped = parse.GetValue(uncappedOption),
    MeasureFps = parse.GetValue(measureFpsOption),
    DevMenu = parse.GetValue(devMenuOption),
}));

// Bad options end in their messages and exit code 2, like the other refusals in Play.
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors)
    {
        Console.Error.WriteLine(error.Message);
    }

    Console.Error.WriteLine("Run with --help to see the options.");
    return 2;
}

// The host turns SIGTERM and Ctrl+C into a clean quit itself; the parser must not end the process first.
return parsed.Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });

// The run itself, once the options are known.
static int Play(LaunchOptions launch)
{
    StartupTimes.Mark("options read");
    // The script first: a refused run leaves the data directory untouched.
    InputScript? script = null;
    if (launch.Script is { } scriptPath)
    {
        if (Directory.Exists(scriptPath))
        {
            Console.Error.WriteLine("Cannot use the input script: " + scriptPath + " is a folder, not a file.");
            return 2;
        }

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

    string dataDir;
    try
    {
        dataDir = DataDirectory.Prepare(launch.DataDir);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
    {
        Console.Error.WriteLine("Cannot use a data directory: " + e.Message);
        return 2;
    }

    // One program per data directory: two would tear each other's logs and overwrite each other's progress.
    // The lock goes with the process, so one left by a killed run does not count.
    using var instance = DataDirectoryLock.TryAcquire(dataDir);
    if (instance is null)
    {
        Console.Error.WriteLine("Glimwell is already running on the data directory " + dataDir + "; close it first, or pass another --data-dir.");
        return 2;
    }

    if (instance.Problem is { } unlocked)
    {
        Console.Error.WriteLine("Cannot lock the data directory, so a second Glimwell on it would go unnoticed: " + unlocked);
    }

    // The session log listens first, so everything after this line reaches the log file.
    SlackLogger.StartLogCapture(dataDir);

    // From here on this is the run that plays: only it records what the next start compiles ahead. Reading that
    // profile and making the session log's files need not hold up the window, so a worker does both; a line logged
    // before the files are ready makes them itself.
    _ = Task.Run(static () =>
    {
        StartupProfile.Start();
        SlackLogger.PrepareSessionFiles();
    });

    var analytics = new JsonLinesAnalytics(dataDir);
    Analytics.Sdk = analytics;
    Platform.Device = new DesktopDeviceInfo();
    Browser.Service = new DesktopBrowser();

    int? autoplay = launch.Autoplay;
    Glimwell.Scenes.GameBot? bot = null;
    var size = launch.Window is { } asked ? WindowSize.Parse(asked)!.Value : (Width: 540, Height: 960);
    var options = new DesktopHostOptions
    {
        Width = size.Width,
        Height = size.Height,
        IconPath = Path.Combine(AppContext.BaseDirectory, "Resources", "Icon", "glimwell.png"),
        Frames = launch.Frames,
        ScreenshotPath = launch.Screenshot,
        FixedFrameTime = autoplay is null ? null : 1f / 60f,
        ScriptedInput = autoplay is not int levels ? null : world =>
        {
            bot ??= new Glimwell.Scenes.GameBot(world);
            bot.ContinueAfterWin = bot.LevelsWon + 1 < levels;
            return bot.NextInput();
        },
        Script = script,
        ReportStartup = launch.MeasureFps is not null,
        ConfigureWorld = world =>
        {
            // Opened here, once the console listens too, so a warning about a damaged store reaches the player.
            Log.Info("Data directory: " + dataDir);
            Prefs.Current = PreferenceStore.Open(dataDir);
            Glimwell.Desktop.Measuring.Install(world, launch.Level, launch.Uncapped, launch.MeasureFps);

            // Resources sit beside the program, whatever directory it was started from.
            var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
            if (!Directory.Exists(resources))
            {
                Log.Warning("No resources found at " + resources);
            }
        },
        AfterQuit = normal =>
        {
            // Whatever the game stored since its last flush survives the quit, a failed run's too.
            Prefs.Save();
            if (analytics.FailedEvents > 0)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Analytics: {analytics.FailedEvents} events could not be written to {analytics.Path} this run."));
            }

            if (normal)
            {
                SlackLogger.HandleApplicationQuitting();
            }
            else
            {
                SlackLogger.HandleApplicationFailed();
            }
        },
    };
    IBootConfiguration boot = new Glimwell.Content.Boot.GlimwellBoot { DevMenu = launch.DevMenu };
    if (launch.PlaySound is { } sound)
    {
        boot = new Glimwell.Content.Audio.SoundAtStartBoot(boot, sound);
    }

    int code = DesktopHost.Run(boot, options);
    return Glimwell.Desktop.Measuring.LevelMissing ? 2 : code;
}

// A whole-number option whose value is checked by the parser itself, so a word, a fraction or a number out of
// range is refused with a message instead of failing later.
static Option<int?> WholeNumberOption(string name, int minimum, string description, string helpName)
{
    return new Option<int?>(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                if (value >= minimum)
                {
                    return value;
                }

                result.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} must be at least {minimum}."));
                return null;
            }

            bool digits = text.TrimStart('-', '+').Length > 0 && text.TrimStart('-', '+').All(char.IsAsciiDigit);
            result.AddError(digits
                ? string.Create(CultureInfo.InvariantCulture, $"{name} must be from {minimum} to {int.MaxValue}, not {text}.")
                : $"{name} must be a whole number, not '{text}'.");
            return null;
        },
    };
}
