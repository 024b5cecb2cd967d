/*
 * Runs the desktop host with scripted input that throws, then checks the exit code, the shutdown
 * order and the log. The world's component and the host's after-quit callback write to one shared
 * list, so its order shows that the world quit before the callback was told of the failure.
 */
using Engine;
using Engine.Hosting;
using Engine.Raylib;

namespace Glimwell.WindowTests;

/// <summary>The desktop host in this process, with a frame loop that breaks: it must still quit the world and say it failed.</summary>
[Collection("Window")]
public sealed class HostFailureTests
{
    private sealed class QuitNoter : Component
    {
        /// <summary>
        /// Set by the boot's Create straight after the component is added, so it is filled before
        /// any quit.
        /// </summary>
        public List<string> Heard = null!;

        protected override void OnQuit() => Heard.Add("quit");
    }

    private sealed class NotingBoot(List<string> heard) : IBootConfiguration
    {
        public void Create(World world) => world.CreateObject("Noter").AddComponent<QuitNoter>().Heard = heard;
    }

    [SkippableFact]
    public void A_failing_frame_loop_still_quits_the_world_and_tells_the_program_it_failed()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        var heard = new List<string>();
        var logged = new List<string>();
        void Listen(LogMessage m)
        {
            lock (logged)
            {
                logged.Add(m.Type + ": " + m.Message);
            }
        }

        // Calls one and two return default input and the third throws, well short of the 50 frames
        // asked for.
        int frames = 0;
        var options = new DesktopHostOptions
        {
            Frames = 50,
            ScriptedInput = _ => ++frames == 3 ? throw new InvalidOperationException("the player broke") : default,
            AfterQuit = normal => heard.Add(normal ? "normal end" : "failed end"),
        };

        Log.AddListener(Listen);
        int code;
        try
        {
            code = DesktopHost.Run(new NotingBoot(heard), options);
        }
        finally
        {
            // Log is static, so a listener left behind would go on receiving later tests'
            // messages.
            Log.RemoveListener(Listen);
        }

        Assert.Equal(1, code);
        Assert.Equal(["quit", "failed end"], heard);
        int failure = logged.FindIndex(l => l == "Exception: InvalidOperationException: the player broke");
        int quit = logged.IndexOf("Info: Quit: the frame loop failed");
        // A missing line gives index -1, so the check fails if either message is absent.
        Assert.True(failure >= 0 && quit > failure, "The failure is not logged before the quit:\n" + string.Join("\n", logged));
    }
}
