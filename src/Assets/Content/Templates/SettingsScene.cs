using System.Numerics;
using Engine;
using Engine.UI;
using Mirel.Common;

namespace Glimwell.Content.Templates;

/// <summary>
/// The settings overlay scene: a shaded backdrop that takes every press, a panel with the music,
/// vibration and ad-tracking switches and the two legal links, and a close button.
/// </summary>
public static class SettingsSceneTemplate
{
    public const string SceneName = SettingsOverlayUi.SceneName;

    /// <summary>The one word for the music setting, wherever a switch of it shows.</summary>
    public const string MusicSwitchLabel = "Music";

    private static readonly Color SwitchOff = Color.FromHex("#9AA0A6");

    public static SceneController Build()
    {
        var root = GameObject.CreateTemplate(SceneName);
        var scene = root.AddComponent<PlainScene>();

        // The overlay draws over the screen below it: an overlay camera that keeps what is already drawn.
        var cam = new GameObject("MainCamera", root).AddComponent<Camera>();
        cam.RenderType = CameraRenderType.Overlay;
        cam.Orthographic = true;
        cam.ClearFlags = CameraClear.DepthOnly;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);

        // Stacked over the screen below, these cameras would draw that screen's world again at their own size.
        cam.CullingMask = 0;
        scene.MainCamera = cam;

        var ui = new GameObject("Ui", root).AddComponent<SettingsOverlayUi>();
        ui.UiCamera = UiBuilder.UiCamera(ui.GameObject);
        ui.UiCamera.Depth = 20;
        ui.UiCamera.CullingMask = 0;
        ui.MainCanvas = UiBuilder.Canvas(ui.GameObject, ui.UiCamera, sortingOrder: 10);
        scene.UiController = ui;

        var canvas = ui.MainCanvas.GameObject;
        var shade = UiBuilder.Stretch(canvas, "Shade").GameObject.AddComponent<Image>();
        shade.Color = UiBuilder.Shade;

        var panelImage = UiBuilder.Image(canvas, "Panel", new Vector2(0.5f, 0.5f), new Vector2(880, 1240), Vector2.Zero, UiBuilder.Paper, 48);
        var panel = panelImage.GameObject;
        var settings = panel.AddComponent<SettingSceneUi>();

        UiBuilder.Text(panel, "Title", "Settings", new Vector2(0.5f, 1f), new Vector2(700, 140), new Vector2(0, -110), 88, UiBuilder.Ink);
        var close = UiBuilder.Button(panel, "CloseButton", "X", new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-90, -90), UiBuilder.AccentDark, 64);
        close.OnClick.AddConfigured(ui, static u => u.Close());

        (settings.MusicOnButton, settings.MusicOffButton) = Switch(panel, settings, MusicSwitchLabel, 300, static s => s.ToggleMusic());
        (settings.VibrateOnButton, settings.VibrateOffButton) = Switch(panel, settings, "Vibration", 480, static s => s.ToggleVibration());
        (settings.AdTrackingOnButton, settings.AdTrackingOffButton) = Switch(panel, settings, "Ad tracking", 660, static s => s.ToggleAdTracking());

        var privacy = UiBuilder.Button(panel, "PrivacyPolicyButton", "Privacy policy", new Vector2(0.5f, 0f), new Vector2(620, 120), new Vector2(0, 300), UiBuilder.Ink, 48);
        privacy.OnClick.AddConfigured(settings, static s => s.OpenPrivacyPolicy());
        var licence = UiBuilder.Button(panel, "LicenceButton", "Licence", new Vector2(0.5f, 0f), new Vector2(620, 120), new Vector2(0, 140), UiBuilder.Ink, 48);
        licence.OnClick.AddConfigured(settings, static s => s.OpenEULA());

        return scene;
    }

    /// <summary>
    /// Adds the button that opens the settings overlay to a screen's canvas, at its top right.
    /// </summary>
    public static Button AddOpenButton(GameObject canvas)
    {
        var button = UiBuilder.Button(canvas, "SettingsButton", "Settings", new Vector2(1f, 1f), new Vector2(280, 110), new Vector2(-180, -95), UiBuilder.Ink, 44);
        button.OnClick.AddConfigured(button, static _ => SettingsOverlayUi.Open());
        return button;
    }

    // A labelled switch: the on and off buttons share one place, and either one flips it.
    private static (GameObject On, GameObject Off) Switch(GameObject panel, SettingSceneUi settings, string label, float fromTop, Action<SettingSceneUi> toggle)
    {
        var top = new Vector2(0f, 1f);
        UiBuilder.Text(panel, label + "Label", label, top, new Vector2(460, 120), new Vector2(300, -fromTop), 56, UiBuilder.Ink, Alignment.MiddleLeft);
        var on = UiBuilder.Button(panel, label + "OnButton", "On", new Vector2(1f, 1f), new Vector2(220, 110), new Vector2(-190, -fromTop), UiBuilder.Good, 48);
        var off = UiBuilder.Button(panel, label + "OffButton", "Off", new Vector2(1f, 1f), new Vector2(220, 110), new Vector2(-190, -fromTop), SwitchOff, 48);
        on.OnClick.AddConfigured(settings, toggle);
        off.OnClick.AddConfigured(settings, toggle);
        return (on.GameObject, off.GameObject);
    }
}
