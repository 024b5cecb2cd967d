using System.CommandLine;
using Engine;
using Engine.Raylib;
using Glimwell.Desktop;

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

var root = new RootCommand("Glimwell: suck up the picture's blocks and fill every capsule.")
{
    dataDirOption,
    framesOption,
    screenshotOption,
};
root.SetAction(parse =>
{
    LocalDataDirectory dataDir;
    try
    {
        dataDir = LocalDataDirectory.Resolve(parse.GetValue(dataDirOption));
        Directory.CreateDirectory(dataDir.Path);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
    {
        Console.Error.WriteLine("Cannot use a data directory: " + e.Message);
        return 2;
    }

    var options = new DesktopHostOptions
    {
        Frames = parse.GetValue(framesOption),
        ScreenshotPath = parse.GetValue(screenshotOption),
        ConfigureWorld = world =>
        {
            world.SetService(dataDir);
            Log.Info("Data directory: " + dataDir.Path);

            // Resources sit beside the program, whatever directory it was started from.
            var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
            if (!Directory.Exists(resources))
            {
                Log.Warning("No resources found at " + resources);
            }
        },
    };
    return DesktopHost.Run(new PlaceholderBoot(), options);
});

// The host turns SIGTERM and Ctrl+C into a clean quit itself; the parser must not end the process first.
return root.Parse(args).Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });
