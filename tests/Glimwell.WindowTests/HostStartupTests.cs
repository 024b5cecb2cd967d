using Engine;
using Engine.Hosting;
using Engine.Raylib;

namespace Glimwell.WindowTests;

/// <summary>
/// The desktop host's start-up in this process: the boot content is built on a worker while the window opens, the
/// creation steps run on the main thread once it is done, and a sample count they change still reaches the window.
/// </summary>
[Collection("Window")]
public sealed class HostStartupTests
{
    private sealed class SampleCountSetter : Component
    {
        public int SampleCount;

        protected override void OnCreate() => World!.Screen.MsaaSampleCount = SampleCount;
    }

    // Static, as a clone of the template copies its fields: the window tests run one at a time.
    private static readonly List<string> Heard = [];
    private static int mainThread;

    private sealed class CreationNoter : Component
    {
        protected override void OnCreate() => Heard.Add("creation step, main thread: " + (Environment.CurrentManagedThreadId == mainThread));
    }

    // Records on which thread, and with what world, each boot step runs.
    private sealed class RecordingBoot(int sampleCount, bool failToPrepare = false) : IBootConfiguration
    {
        private GameObject? template;

        public void Prepare()
        {
            Heard.Add("prepare, main thread: " + (Environment.CurrentManagedThreadId == mainThread) + ", world: " + World.HasCurrent);
            if (failToPrepare)
            {
                throw new InvalidOperationException("the level pictures are gone");
            }

            template = GameObject.CreateTemplate("Boot");
            template.AddComponent<CreationNoter>();
            template.AddComponent<SampleCountSetter>().SampleCount = sampleCount;
        }

        public void Create(World world)
        {
            Heard.Add("create, built ahead: " + (template is not null));
            world.Instantiate(template!);
        }
    }

    [SkippableTheory]
    [InlineData(4, false)]
    [InlineData(1, true)] // what the emulator check sets: the window is made again without multisampling
    public void The_boot_content_is_built_on_a_worker_and_the_window_follows_the_sample_count_the_creation_steps_leave(int sampleCount, bool reopened)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        var shot = Path.Combine(Path.GetTempPath(), "glimwell-host-startup-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, logged) = Run(new RecordingBoot(sampleCount), new DesktopHostOptions { Frames = 3, ScreenshotPath = shot });
        try
        {
            Assert.Equal(0, code);
            Assert.Equal(["prepare, main thread: False, world: False", "create, built ahead: True", "creation step, main thread: True"], Heard);
            Assert.Equal(reopened, logged.Any(l => l.Contains("opening the window again", StringComparison.Ordinal)));
            Assert.True(File.Exists(shot), "The reopened window drew no frame:\n" + string.Join("\n", logged));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [SkippableFact]
    public void Content_that_cannot_be_built_ends_the_start_up_with_its_fault_and_no_creation_step()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        var (code, logged) = Run(new RecordingBoot(4, failToPrepare: true), new DesktopHostOptions { Frames = 3 });

        Assert.Equal(1, code);
        Assert.Equal(["prepare, main thread: False, world: False"], Heard);
        Assert.Contains("Exception: InvalidOperationException: the level pictures are gone", logged);
    }

    private static (int Code, List<string> Logged) Run(IBootConfiguration boot, DesktopHostOptions options)
    {
        Heard.Clear();
        mainThread = Environment.CurrentManagedThreadId;
        var logged = new List<string>();
        void Listen(LogMessage m)
        {
            lock (logged)
            {
                logged.Add(m.Type + ": " + m.Message);
            }
        }

        Log.AddListener(Listen);
        try
        {
            return (DesktopHost.Run(boot, options), logged);
        }
        finally
        {
            Log.RemoveListener(Listen);
        }
    }
}
