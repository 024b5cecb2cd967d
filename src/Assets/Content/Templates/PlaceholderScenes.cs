using System.Numerics;
using Engine;
using Engine.UI;
using Mirel.Common;

namespace Glimwell.Content.Templates;

/// <summary>A scene with nothing of its own beyond the base enter and exit.</summary>
public sealed class PlainScene : SceneController;

/// <summary>The interface of a plain scene: a title and one button that opens another scene.</summary>
public sealed class PlainSceneUi : SceneUiController
{
    /// <summary>The scene the button opens.</summary>
    public string NextScene = string.Empty;

    public override void OnSceneEnter(object? data)
    {
    }

    public void OnNextClick() => ManagerSystem.SceneManager.QueueOpenSceneOnMainThread(NextScene, null);
}

/// <summary>Stand-ins for the level-select and game scenes until those screens exist.</summary>
public static class PlaceholderScenes
{
    public static SceneController Build(string name, string title, string buttonLabel, string nextScene, Color background)
    {
        var root = GameObject.CreateTemplate(name);
        var scene = root.AddComponent<PlainScene>();

        var cam = new GameObject("MainCamera", root).AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = background;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        scene.MainCamera = cam;

        var ui = new GameObject("Ui", root).AddComponent<PlainSceneUi>();
        ui.NextScene = nextScene;
        ui.UiCamera = UiBuilder.UiCamera(ui.GameObject);
        ui.MainCanvas = UiBuilder.Canvas(ui.GameObject, ui.UiCamera);
        scene.UiController = ui;

        var canvas = ui.MainCanvas.GameObject;
        UiBuilder.Text(canvas, "Title", title, new Vector2(0.5f, 0.75f), new Vector2(900, 200), Vector2.Zero, 120, UiBuilder.Paper);
        var button = UiBuilder.Button(canvas, "NextButton", buttonLabel, new Vector2(0.5f, 0.25f), new Vector2(560, 180), Vector2.Zero, UiBuilder.Accent, 72);
        button.OnClick.AddConfigured(ui, static u => u.OnNextClick());
        return scene;
    }
}
