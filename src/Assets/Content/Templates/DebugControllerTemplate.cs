using System.Numerics;
using Code.Common;
using Engine;
using Engine.UI;
using Glimwell.DevMenu;
using Zandrel.DeveloperMenu.Presentation.Templates;

namespace Glimwell.Content.Templates;

/// <summary>
/// The debug controller's object: its camera, the floating button that opens the menu (on a canvas of its
/// own, inside the safe area) and the menu template it makes the menu from.
/// </summary>
public static class DebugControllerTemplate
{
    public const string Name = "DebugMenuController";
    public const string ButtonName = "BtnDebugOpen";

    /// <summary>The button's size in canvas units and where it starts: the left edge, a third of the way up.</summary>
    public static readonly Vector2 ButtonSize = new(120f, 120f);
    public static readonly Vector2 ButtonStart = new(0f, 0.33f);

    public static GlimwellDbgController Build(GameObject parent)
    {
        var root = new GameObject(Name, parent);
        var controller = root.AddComponent<GlimwellDbgController>();

        var camera = UiBuilder.UiCamera(root, "DebugButtonCamera");
        camera.Depth = 99;
        controller.DebugButtonCamera = camera;

        // Above the game's interface; the menu draws over it when open.
        var canvas = UiBuilder.Canvas(root, camera, "DebugButtonCanvas", sortingOrder: 900);
        var safeArea = UiBuilder.Stretch(canvas.GameObject, "SafeArea");
        safeArea.GameObject.AddComponent<Mirel.Common.SafeAreaController>();

        var button = UiBuilder.Image(safeArea.GameObject, ButtonName, ButtonStart, ButtonSize, new Vector2(ButtonSize.X / 2f + 12f, 0f), new Color(0.1f, 0.1f, 0.14f, 0.8f), cornerRadius: 60f);
        UiBuilder.Text(button.GameObject, "Label", "DBG", new Vector2(0.5f, 0.5f), ButtonSize, Vector2.Zero, 36f, UiBuilder.Accent);
        var dragger = button.GameObject.AddComponent<DevMenuButtonDragger>();
        dragger._safeArea = safeArea;
        dragger._dragTransform = button.GameObject.RectTransform;
        dragger._canvasRectTransform = safeArea;
        controller.BtnDebugOpen = dragger;

        controller.DeveloperMenuPrefab = DeveloperMenuTemplate.Create();
        return controller;
    }
}
