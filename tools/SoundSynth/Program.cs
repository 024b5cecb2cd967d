/*
 * Takes one argument, the output folder, and writes one WAV file there per entry in the sounds
 * table. Each entry pairs a file name with a sample rate and a render function, which runs only
 * when the loop reaches it. The rate must match the one the renderer used, or the sound plays at
 * the wrong pitch and speed.
 */
using System.Globalization;
using Glimwell.Tools.SoundSynth;

// Renders every sound of the game into the given folder.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SoundSynth <output dir>");
    return 2;
}

string outputDir = args[0];
// Does nothing if the folder already exists; files of the same name are overwritten later.
Directory.CreateDirectory(outputDir);

(string Name, int SampleRate, Func<float[]> Render)[] sounds =
[
    ("BlockCapture1", Effects.SampleRate, () => Effects.BlockCapture(0)),
    ("BlockCapture2", Effects.SampleRate, () => Effects.BlockCapture(1)),
    ("BlockCapture3", Effects.SampleRate, () => Effects.BlockCapture(2)),
    ("ChamberDrop1", Effects.SampleRate, () => Effects.ChamberDrop(0)),
    ("ChamberDrop2", Effects.SampleRate, () => Effects.ChamberDrop(1)),
    ("CapsuleFill1", Effects.SampleRate, () => Effects.CapsuleFill(0)),
    ("CapsuleFill2", Effects.SampleRate, () => Effects.CapsuleFill(1)),
    ("CapsuleFull", Effects.SampleRate, Effects.CapsuleFull),
    ("Booster", Effects.SampleRate, Effects.Booster),
    ("ClearChamberBooster", Effects.SampleRate, Effects.ClearChamberBooster),
    ("LevelComplete", Effects.SampleRate, Effects.LevelComplete),
    ("GameOver", Effects.SampleRate, Effects.GameOver),
    ("Milestone", Effects.SampleRate, Effects.Milestone),
    ("Button", Effects.SampleRate, Effects.Button),
    ("LevelSelectMusic", Music.SampleRate, Music.LevelSelect),
];

foreach (var (name, sampleRate, render) in sounds)
{
    float[] samples = render();
    string path = Path.Combine(outputDir, name + ".wav");
    WavWriter.Write(path, samples, sampleRate);
    // Measured before 16-bit conversion, so a reading above 0 dBFS means samples were clamped in
    // the file. A peak of 0.5 prints as -6.02.
    double peak = samples.Max(s => Math.Abs((double)s));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-20} {samples.Length / (double)sampleRate,6:0.000} s  {sampleRate,5} Hz  peak {20 * Math.Log10(peak),6:0.00} dBFS"));
}

return 0;
