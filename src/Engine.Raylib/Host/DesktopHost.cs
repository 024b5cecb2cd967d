using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Runs a world in a desktop window: builds the boot objects, then once per frame reads the window and
/// input, steps the world with the real frame time and draws it, until the player closes the window, a
/// signal arrives, the game asks to quit or a scripted frame count runs out. Every way out delivers quit
/// to the world, so the game saves.
/// </summary>
public static class DesktopHost
{
    /// <summary>The frame rate used while the game has not asked for one.</summary>
    public const int DefaultFrameRate = 120;

    /// <summary>Longest real frame time handed to the world, so a stall does not become one huge step.</summary>
    public const float MaxFrameTime = 0.25f;

    public static int Run(IBootConfiguration boot, DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(boot);
        ArgumentNullException.ThrowIfNull(options);
        Log.AddListener(ConsoleLog.Write);
        var previousContext = SynchronizationContext.Current;
        try
        {
            using var signals = new QuitSignals();
            return RunWindow(boot, options, signals);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            Log.RemoveListener(ConsoleLog.Write);
        }
    }

    private static int RunWindow(IBootConfiguration boot, DesktopHostOptions options, QuitSignals signals)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        Fonts.Prepare();

        // Without a display there is no game: that is said first and is the last word, before the sound
        // library or the boot objects have anything to say.
        if (!DisplayProbe.DisplayAvailable())
        {
            Log.Error(NoWindow);
            return 1;
        }

        // Audio next: sounds may be set up while the boot objects are built, and a machine without a
        // sound device still plays the game in silence, saying so once in its own words.
        AudioLibraryNoise.Quiet();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        bool audio = RL.IsAudioDeviceReady();
        if (!audio)
        {
            Log.Warning("No audio device: running without sound.");
        }

        using var sound = audio ? new RaylibAudioBackend() : null;
        StartupTimes.Mark("audio opened");
        var world = new World();
        if (sound is not null)
        {
            AudioSystem.Of(world).Backend = sound;
            Log.Info("Audio device opened.");
        }

        world.MainThread.Install();
        var firstView = PortraitView.Fit(options.Width, options.Height);
        world.Screen.Width = firstView.Width;
        world.Screen.Height = firstView.Height;
        options.ConfigureWorld?.Invoke(world);

        // The boot content is built on a worker while the window opens, as neither needs the other. No world is
        // current there, so all it can build is templates; the creation steps run here once it is done.
        Task preparing;
        using (ExecutionContext.SuppressFlow())
        {
            preparing = Task.Run(() =>
            {
                boot.Prepare();
                StartupTimes.Mark("boot content built");
            });
        }

        bool opened;
        var flags = WindowFlags(world.Screen);
        try
        {
            opened = OpenWindow(options, flags);
            StartupTimes.Mark("window open");

            // The worker's failure, if any, ends the start-up here as it would have had it run on this thread.
            preparing.GetAwaiter().GetResult();
            if (opened)
            {
                // Nothing in a creation step needs the graphics device; the renderer uploads on first draw.
                boot.Create(world);
                StartupTimes.Mark("boot created");

                // The anti-aliasing check among the creation steps may have changed the multisample count, which a
                // window fixes when it is made: then the window is made again, before anything is drawn or uploaded.
                var wanted = WindowFlags(world.Screen);
                if ((wanted & ConfigFlags.Msaa4xHint) != (flags & ConfigFlags.Msaa4xHint))
                {
                    Log.Info(string.Create(
                        CultureInfo.InvariantCulture,
                        $"The multisample count is now {world.Screen.MsaaSampleCount}: opening the window again to match."));
                    RL.CloseWindow();
                    flags = wanted;
                    opened = OpenWindow(options, flags);
                }
            }
        }
        catch when (RL.IsWindowReady())
        {
            // The content or a creation step failed with the window already open: it closes before the fault is told.
            RL.CloseWindow();
            throw;
        }
        finally
        {
            DisplayProbe.Release();
        }

        if (!opened)
        {
            Log.Error(NoWindow);
            if (audio)
            {
                sound!.Dispose();
                RL.CloseAudioDevice();
            }

            return 1;
        }

        // Escape belongs to the game, not to a hidden quit shortcut.
        RL.SetExitKey(KeyboardKey.Null);
        if (options.IconPath is { } icon)
        {
            SetWindowIcon(icon);
        }

        var renderer = options.CreateRenderer();
        Log.Info("Renderer: " + renderer.GetType().Name);

        // The system clipboard is reached through the window, so only while it is open.
        var processClipboard = Engine.Services.Clipboard.Service;
        Engine.Services.Clipboard.Service = new WindowClipboard();
        var loop = new FrameLoop(world, renderer, options, signals, (flags & ConfigFlags.VSyncHint) != 0);
        bool shotWritten;
        try
        {
            shotWritten = loop.Run();
        }
        finally
        {
            Engine.Services.Clipboard.Service = processClipboard;
        }

        renderer.Unload();
        if (audio)
        {
            // The sounds go before the device they play on.
            sound!.Dispose();
            RL.CloseAudioDevice();
        }

        RL.CloseWindow();
        return (options.ScreenshotPath is null || shotWritten) && !loop.ScriptShotFailed && !loop.Failed ? 0 : 1;
    }

    private const string NoWindow = "Could not open a window: is a display available?";

    private static ConfigFlags WindowFlags(ScreenState screen)
    {
        // Keep running while minimised, or the loop would block in the event wait and miss a quit signal.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (screen.MsaaSampleCount > 1)
        {
            // The only multisample mode the window layer offers.
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (screen.VSyncCount > 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        return flags;
    }

    private static bool OpenWindow(DesktopHostOptions options, ConfigFlags flags)
    {
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        return RL.IsWindowReady();
    }

    /// <summary>Icons are drawn texel by texel: each texel becomes a square of this many pixels, sharp at any size the desktop picks.</summary>
    private const int IconTexelPixels = 2;

    private static void SetWindowIcon(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning("No window icon at " + path);
            return;
        }

        var image = RL.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Log.Warning("The window icon could not be read: " + path);
            RL.UnloadImage(image);
            return;
        }

        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        RL.ImageResizeNN(ref image, image.Width * IconTexelPixels, image.Height * IconTexelPixels);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    /// <summary>The colour of the bars beside the game in a window of another shape than the game's.</summary>
    private static readonly Raylib_cs.Color Bars = new(16, 18, 26, 255);

    private sealed class FrameLoop(
        World world, IFrameRenderer renderer, DesktopHostOptions options, QuitSignals signals, bool vsync)
    {
        private readonly WindowAttention attention = new();
        private readonly HashSet<Key> keys = [];
        private readonly StringBuilder text = new();
        private int appliedFrameRate = -1;
        private bool appliedVSync = vsync;

        // The game's portrait screen within the window, fitted again each frame as the window changes shape.
        private PortraitView view;

        private string? lastDrawFault;

        /// <summary>A screenshot the input script asked for could not be written.</summary>
        public bool ScriptShotFailed { get; private set; }

        /// <summary>The frame loop ended in an exception (already logged) rather than a quit.</summary>
        public bool Failed { get; private set; }

        /// <summary>Runs frames until something asks to quit; returns whether the screenshot was written.</summary>
        public bool Run()
        {
            string reason = "the frame loop failed";
            bool shotWritten = false;
            try
            {
                (reason, shotWritten) = RunFrames();
            }
            catch (Exception e)
            {
                // Logged before the quit, so the log tells the failure first and what was saved after it.
                Failed = true;
                Log.Exception(e);
            }
            finally
            {
                // Every way out, a failure included, lets the game save.
                Log.Info("Quit: " + reason);
                world.Quit();
                try
                {
                    options.AfterQuit?.Invoke(!Failed);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            return shotWritten;
        }

        private (string Reason, bool ShotWritten) RunFrames()
        {
            long previous = Stopwatch.GetTimestamp();
            int frame = 0;
            string? reason;
            bool shotWritten = false;
            bool shotPending = options.ScreenshotPath is not null;
            while (true)
            {
                reason = signals.Reason
                    ?? (RL.WindowShouldClose() ? "window closed" : null)
                    ?? (world.Screen.QuitRequested ? "the game asked to quit" : null);
                if (reason is not null)
                {
                    break;
                }

                if (attention.Update(RL.IsWindowFocused(), RL.IsWindowMinimized()) is bool paused)
                {
                    world.Pause(paused);
                }

                view = PortraitView.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
                world.Screen.Width = view.Width;
                world.Screen.Height = view.Height;
                ApplyPacing();

                long now = Stopwatch.GetTimestamp();
                float dt = options.FixedFrameTime is float fixedStep ? fixedStep
                    : frame == 0 ? 1f / appliedFrameRate
                    : Math.Clamp((float)Stopwatch.GetElapsedTime(previous, now).TotalSeconds, 0f, MaxFrameTime);
                previous = now;
                var input = ReadInput();
                if (options.ScriptedInput is { } player)
                {
                    input = player(world);
                }

                if (options.Script is { } script)
                {
                    input = script.Apply(frame + 1, input, view.Height, view.X, view.Y);
                }

                world.Step(dt, input);
                if (frame == 0)
                {
                    StartupTimes.Mark("first step");
                }

                frame++;

                bool last = options.Frames is int n && frame >= n;
                RL.BeginDrawing();
                Draw();
                if (frame == 1)
                {
                    StartupTimes.Mark("first draw");
                }

                foreach (var path in options.Script?.ScreenshotsAt(frame) ?? [])
                {
                    ScriptShotFailed |= !WriteScreenshot(path);
                }

                if (last && shotPending)
                {
                    shotWritten = WriteScreenshot(options.ScreenshotPath!);
                    shotPending = false;
                }

                RL.EndDrawing();
                if (frame == 1)
                {
                    // The clock is read first: the frame is shown, and looking up the process start takes a while.
                    var shown = DateTime.Now;
                    StartupTimes.Mark("first frame shown");
                    using var self = Process.GetCurrentProcess();
                    var sinceStart = shown - self.StartTime;
                    if (options.ReportStartup)
                    {
                        Log.Info(StartupTimes.Report());
                    }

                    Log.Info(string.Create(
                        CultureInfo.InvariantCulture,
                        $"First frame shown {sinceStart.TotalMilliseconds:F0} ms after start."));
                }

                if (last)
                {
                    reason = string.Create(CultureInfo.InvariantCulture, $"{frame} frames done");
                    break;
                }
            }

            if (shotPending)
            {
                // Closed from outside: draw the last stepped state once more, and keep that.
                RL.BeginDrawing();
                Draw();
                shotWritten = WriteScreenshot(options.ScreenshotPath!);
                RL.EndDrawing();
            }

            return (reason, shotWritten);
        }

        private void Draw()
        {
            // The bars beside a portrait view in a wider (or taller) window.
            RL.ClearBackground(Bars);
            try
            {
                renderer.Draw(world, view);
                lastDrawFault = null;
            }
            catch (Exception e)
            {
                // A broken frame must not end the game; the same fault frame after frame is logged once.
                var fault = e.GetType().FullName + ": " + e.Message;
                if (fault != lastDrawFault)
                {
                    lastDrawFault = fault;
                    Log.Exception(e);
                }
            }
        }

        private void ApplyPacing()
        {
            int rate = world.Screen.TargetFrameRate > 0 ? world.Screen.TargetFrameRate : DefaultFrameRate;
            if (rate != appliedFrameRate)
            {
                RL.SetTargetFPS(rate);
                appliedFrameRate = rate;
            }

            // The window can only sync to every refresh or not at all; any count above 0 means on.
            bool wantVSync = world.Screen.VSyncCount > 0;
            if (wantVSync != appliedVSync)
            {
                if (wantVSync)
                {
                    RL.SetWindowState(ConfigFlags.VSyncHint);
                }
                else
                {
                    RL.ClearWindowState(ConfigFlags.VSyncHint);
                }

                appliedVSync = wantVSync;
            }
        }

        private InputSnapshot ReadInput()
        {
            var mouse = RL.GetMousePosition() - new Vector2(view.X, view.Y);
            keys.Clear();
            // Indexed: every frame reads the keys, and a foreach over the read-only list would box its enumerator.
            var all = KeyMap.All;
            for (int i = 0; i < all.Count; i++)
            {
                if (RL.IsKeyDown(all[i].Raylib))
                {
                    keys.Add(all[i].Key);
                }
            }

            text.Clear();
            for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            {
                if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                {
                    text.Append(char.ConvertFromUtf32(c));
                }
            }

            return new InputSnapshot
            {
                // The window counts rows from the top; the game counts from the bottom of its view.
                PointerPosition = new Vector2(mouse.X, view.Height - mouse.Y),
                PointerDown = RL.IsMouseButtonDown(MouseButton.Left),
                Scroll = RL.GetMouseWheelMove(),
                KeysDown = keys,
                Text = text.Length > 0 ? text.ToString() : null,
            };
        }

        /// <summary>
        /// Reads the finished frame back before the buffers swap, while it is still there. Shapes wait in
        /// the draw batch until the frame ends, so the batch is flushed first or only the clear shows.
        /// </summary>
        private static bool WriteScreenshot(string path)
        {
            Rlgl.DrawRenderBatchActive();
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (ok)
            {
                Log.Info("Screenshot written: " + full);
            }
            else
            {
                Log.Error("Could not write the screenshot " + full);
            }

            return ok;
        }
    }
}
