using System.Globalization;
using Engine;
using Mirel.Common;

namespace MirelCommon.Tests;

/// <summary>Runs a check under the invariant culture and again under a comma-decimal one.</summary>
internal static class Cultures
{
    public static void UnderEach(Action check)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            foreach (var name in new[] { "", "de-DE" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                check();
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}

/// <summary>What the test scenes saw, in order, plus hooks a test wants run inside an enter.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = [];

    public Dictionary<string, Action<TestScene>> DuringEnter { get; } = [];

    public SceneManager? Manager { get; set; }

    /// <summary>The completion of an exit that a scene holds back.</summary>
    public Action? PendingExit { get; set; }

    public void Add(string line) => Lines.Add(line);
}

public sealed class TestScene : SceneController
{
    public Journal Journal = null!;
    public string Variant = "";
    public bool HoldExit;

    public object? Data => SceneData;

    public override void OnSceneEnter(object? data)
    {
        base.OnSceneEnter(data);
        string current = Journal.Manager?.GetCurrentSceneController()?.Name ?? "none";
        Journal.Add($"enter {Name}{Variant} data={data ?? "null"} current={current}");
        if (Journal.DuringEnter.Remove(Name, out var hook))
        {
            hook(this);
        }
    }

    public override void OnSceneExit(Action onTransitionDone)
    {
        Journal.Add($"exit {Name}");
        if (HoldExit)
        {
            Journal.PendingExit = () => base.OnSceneExit(onTransitionDone);
            return;
        }

        base.OnSceneExit(onTransitionDone);
    }
}

public sealed class TestUi : SceneUiController
{
    public Journal Journal = null!;

    public override void OnSceneEnter(object? data) => Journal.Add($"ui-enter {GameObject.Transform.Parent?.GameObject.Name}");
}

/// <summary>A headless boot: camera registry and scene manager in a fresh world, the registry published.</summary>
internal sealed class SceneRig
{
    public SceneRig()
    {
        World = new World();
        var boot = World.CreateObject("Boot");
        Cameras = boot.AddComponent<CameraStackManager>();
        CommonManagers.CameraStackManager = Cameras;
        Parent = World.CreateObject("Scenes").Transform;
        Manager = boot.AddComponent<SceneManager>();
        Manager.SceneParent = Parent;
        Journal.Manager = Manager;
    }

    public World World { get; }

    public CameraStackManager Cameras { get; }

    public SceneManager Manager { get; }

    public Transform Parent { get; }

    public Journal Journal { get; } = new();

    public TestScene Template(string name, string variant = "", CameraRenderType mainCamera = CameraRenderType.Base, bool overlay = false)
    {
        var root = GameObject.CreateTemplate(name);
        var scene = root.AddComponent<TestScene>();
        var camera = new GameObject("Main Camera", root).AddComponent<Camera>();
        camera.RenderType = mainCamera;
        var uiRoot = new GameObject(name + " UI", root, ui: true);
        var ui = uiRoot.AddComponent<TestUi>();
        var uiCamera = new GameObject("UI Camera", uiRoot).AddComponent<Camera>();
        uiCamera.RenderType = CameraRenderType.Overlay;
        ui.UiCamera = uiCamera;
        ui.Journal = Journal;
        scene.MainCamera = camera;
        scene.UiController = ui;
        scene.Journal = Journal;
        scene.Variant = variant;
        (overlay ? Manager.OverlayScenes : Manager.Scenes).Add(scene);
        return scene;
    }

    public Camera NewCamera(string name)
    {
        var camera = World.CreateObject(name).AddComponent<Camera>();
        camera.RenderType = CameraRenderType.Overlay;
        return camera;
    }

    public TestScene Current => (TestScene)Manager.GetCurrentSceneController()!;

    public TestScene? CurrentOverlay => (TestScene?)Manager.GetCurrentOverlaySceneController();

    public void Step() => World.Step(1 / 60f);

    public List<string> TakeLines()
    {
        var lines = Journal.Lines.ToList();
        Journal.Lines.Clear();
        return lines;
    }
}
