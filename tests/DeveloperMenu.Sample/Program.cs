/*
 * Runs the sample menu in a desktop window: reads name and value pairs from the command line,
 * opens the preferences in the data directory, and saves them after the host quits.
 */
using System.Globalization;
using DeveloperMenu.Sample;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Services;

// Usage: DeveloperMenu.Sample --data-dir DIR [--frames N] [--script FILE] [--screenshot FILE]
var options = new Dictionary<string, string>(StringComparer.Ordinal);
// A last name without a value is ignored, and a repeated name keeps its last value.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    options[args[i]] = args[i + 1];
}

if (!options.TryGetValue("--data-dir", out var dataDir))
{
    Console.Error.WriteLine("DeveloperMenu.Sample: --data-dir DIR is required.");
    return 2;
}

Directory.CreateDirectory(dataDir);
// Needs the directory created just above.
Prefs.Current = PreferenceStore.Open(dataDir);
var host = new DesktopHostOptions
{
    Title = "Developer menu sample",
    Frames = options.TryGetValue("--frames", out var frames) ? int.Parse(frames, CultureInfo.InvariantCulture) : null,
    ScreenshotPath = options.GetValueOrDefault("--screenshot"),
    Script = options.TryGetValue("--script", out var script) ? InputScript.Load(script) : null,
    FixedFrameTime = 1f / 60f,
    AfterQuit = _ => Prefs.Save(),
};
return DesktopHost.Run(new SampleBoot(), host);
