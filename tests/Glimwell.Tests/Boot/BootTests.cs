/*
 * Boots the whole game in a headless host and checks that scenes follow each other and that
 * pausing saves the preferences. The manager registry and the current preference store are static,
 * so the constructor gives each test a clean registry and a store in its own temporary directory,
 * and Dispose undoes both.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Services;
using Engine.UI;
using Glimwell.Content.Boot;

namespace Glimwell.Tests.Boot;

[Collection("Statics")]
public sealed class BootTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glimwell-boot-").FullName;

    public BootTests()
    {
        ManagerSystem.ClearRegistry();
        Prefs.Current = PreferenceStore.Open(dir);
    }

    public void Dispose()
    {
        ManagerSystem.ClearRegistry();
        // The store is let go before its directory is deleted.
        Prefs.Reset();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_boot_opens_the_first_scene_on_its_first_frame_and_its_button_opens_the_next()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        new GlimwellBoot().Create(host.World);
        Assert.NotNull(ManagerSystem.SceneManager);
        // Create only sets things up; the first scene opens when frames run.
        Assert.Null(ManagerSystem.SceneManager.GetCurrentSceneController());

        host.RunFrames(2);
        Assert.Equal("LevelSelectScene", ManagerSystem.SceneManager.GetCurrentSceneName());
        Assert.Contains("OpenScene: LevelSelectScene", log.Of(LogType.Info));

        // The tap position is read from the laid-out button, so the frames above must have run
        // first.
        var button = ManagerSystem.SceneManager.GetCurrentSceneController()!.GameObject.GetComponentInChildren<Button>()!;
        var at = UiSpace.ScreenBounds(button.GameObject.RectTransform!);
        var centre = new Vector2(at.X + (at.Width / 2), at.Y + (at.Height / 2));
        var tap = new ScriptedPointer(centre).Press(centre, 2).Release(2).Wait(3);
        host.RunFrames(tap.Length, tap.Snapshot);

        Assert.Equal("GameScene", ManagerSystem.SceneManager.GetCurrentSceneName());
        Assert.Empty(log.Of(LogType.Exception));
        Assert.Empty(log.Of(LogType.Error));
    }

    [Fact]
    public void Pausing_writes_the_preference_store_into_the_data_directory()
    {
        using var host = new HeadlessHost();
        new GlimwellBoot().Create(host.World);
        host.RunFrames(2);
        // Resuming must not write the file. Checking this first also proves that the later pause
        // created it.
        host.World.Pause(false);
        Assert.False(File.Exists(Path.Combine(dir, PreferenceStore.DefaultFileName)));
        host.World.Pause(true);
        Assert.True(File.Exists(Path.Combine(dir, PreferenceStore.DefaultFileName)));
    }
}
