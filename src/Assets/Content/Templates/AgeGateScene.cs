/*
 * Builds the age-gate scene as a template in code. Build makes the root with its scene component,
 * then a world camera, then the interface object with its own camera and canvas, and hangs the
 * controls on that canvas. The controls the interface works with are handed to AgeGateUi through
 * its fields; no handler or age range is set here. GlimwellBoot adds the result to its scene list
 * whether or not the gate is on.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirel.Common;

namespace Glimwell.Content.Templates;

/// <summary>The age-gate scene: a question, the picked age, an age slider, a confirm button and the privacy link.</summary>
public static class AgeGateSceneTemplate
{
    /// <summary>
    /// Names the template's root and is also what GlimwellBoot sets as FirstOpenScene when the gate
    /// is on, so the two stay in step.
    /// </summary>
    public const string SceneName = "AgeGateScene";

    private static readonly Color Track = Color.FromHex("#D8D2C8");

    public static SceneController Build()
    {
        var root = GameObject.CreateTemplate(SceneName);
        var scene = root.AddComponent<AgeGateScene>();

        var cam = new GameObject("MainCamera", root).AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = UiBuilder.Sky;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        scene.MainCamera = cam;

        var ui = new GameObject("Ui", root).AddComponent<AgeGateUi>();
        // The camera comes first because the canvas is built with it, and every control below
        // needs the canvas.
        ui.UiCamera = UiBuilder.UiCamera(ui.GameObject);
        ui.MainCanvas = UiBuilder.Canvas(ui.GameObject, ui.UiCamera);
        scene.UiController = ui;

        var canvas = ui.MainCanvas.GameObject;
        var centre = new Vector2(0.5f, 0.5f);
        UiBuilder.Text(canvas, "Question", "How old are you?", centre, new Vector2(960, 160), new Vector2(0, 520), 84, UiBuilder.Ink);
        ui._ageDisplayLabel = UiBuilder.Text(canvas, "AgeLabel", ".", centre, new Vector2(600, 240), new Vector2(0, 240), 180, UiBuilder.Ink);
        ui._ageSlider = Slider(canvas, new Vector2(820, 60), Vector2.Zero);

        ui._confirmButton = UiBuilder.Button(canvas, "ConfirmButton", "Confirm", centre, new Vector2(560, 170), new Vector2(0, -300), UiBuilder.Accent, 68);
        ui._privacyButton = UiBuilder.Button(canvas, "PrivacyButton", "Privacy policy", centre, new Vector2(560, 120), new Vector2(0, -520), UiBuilder.Ink, 48);
        return scene;
    }

    // A rounded track, a fill from its left end to the value, and a round handle at the value.
    private static Slider Slider(GameObject parent, Vector2 size, Vector2 offset)
    {
        var track = UiBuilder.Image(parent, "AgeSlider", new Vector2(0.5f, 0.5f), size, offset, Track, size.Y / 2);
        var slider = track.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = track;

        var fill = UiBuilder.Stretch(track.GameObject, "Fill").GameObject.AddComponent<Image>();
        fill.Color = UiBuilder.Accent;
        fill.CornerRadius = size.Y / 2;
        // The fill lies over the track, so it must not catch the pointer meant for the slider's
        // own graphic.
        fill.RaycastTarget = false;
        slider.FillRect = fill.RectTransform;

        float handleSize = size.Y * 2;
        // For a 60 high track handleSize is 120, the size passed is 120 by 60 and the corner
        // radius 60.
        var handle = UiBuilder.Image(track.GameObject, "Handle", new Vector2(0f, 0.5f), new Vector2(handleSize, handleSize - size.Y), Vector2.Zero, UiBuilder.AccentDark, handleSize / 2);
        slider.HandleRect = handle.RectTransform;
        return slider;
    }
}
