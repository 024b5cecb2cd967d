/*
 * Draws the suction ring and the text labels of a running level. After each frame OnAfterFrame
 * either hides everything, when the debug UI is off or no level is loaded, or runs
 * UpdateInteractionRadius and UpdateLabels, which turn their own objects on again. Both read the
 * registry's switches each time and create what they need when it is first wanted. The ring is
 * computed in world space on the board's plane, while the labels live on a screen overlay canvas
 * and are moved there through UiSpace. The fields hold the created objects, reusable buffers and
 * the numbers last written to each label.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Glimwell.Data;
using Glimwell.Scenes;

namespace Glimwell.DevMenu;

/// <summary>
/// Debug aids over a running level, added to a game board by the tuning registry: a ring on the board for the
/// suction's reach around the hose head, and labels for the chamber's fill, the board and each front capsule.
/// </summary>
/// <remarks>
/// The registry's switches decide what shows; everything is made on first use, then only shown or hidden, and
/// follows its target after each frame's movement. A missing camera, gauge or capsule slider skips that aid.
/// </remarks>
public sealed class GlimwellDebugOverlay : Component
{
    /// <summary>
    /// The number of points on the ring. It sets both the line's point count and the loop that
    /// fills it, 5.625 degrees per step.
    /// </summary>
    public const int InteractionRadiusSegments = 64;

    /// <summary>The font of the labels, a resource path.</summary>
    public const string LabelFontResource = "Fonts & Materials/Hanky-Mono-Bold";

    /// <summary>
    /// Sizes the per-queue arrays and bounds the loop over them; index i means the same queue in
    /// each array.
    /// </summary>
    private const int MaxLabelledQueues = LevelData.MaxQueues;
    private static readonly Color RingColor = new(0f, 1f, 0.35f, 0.9f);

    private PixelController? pixelController;
    private LineRenderer? interactionRadiusRenderer;
    private Material? interactionRadiusMaterial;
    private RectTransform? labelsRect;
    private RectTransform? chamberLabelRect;
    private Text? chamberLabel;
    private RectTransform? boardLabelRect;
    private Text? boardLabel;
    private readonly RectTransform?[] capsuleLabelRects = new RectTransform?[MaxLabelledQueues];
    private readonly Text?[] capsuleLabelTexts = new Text?[MaxLabelledQueues];
    /// <summary>
    /// The visual whose progress bar was last looked up, so the search through its children runs
    /// only when the front capsule's visual changes.
    /// </summary>
    private readonly CapsuleComponent?[] capsuleLabelVisuals = new CapsuleComponent?[MaxLabelledQueues];
    private readonly RectTransform?[] capsuleProgressRects = new RectTransform?[MaxLabelledQueues];
    /// <summary>
    /// Buffer for GetWorldCorners, refilled by each call to PositionLabelBelow and not meant to be
    /// read after it.
    /// </summary>
    private readonly Vector3[] labelTargetCorners = new Vector3[4];
    private readonly List<MeshRenderer> rendererScratch = [];
    /// <summary>
    /// Half the world width of a board pixel, kept from the last frame that had one. It is 0 until
    /// a pixel has been measured.
    /// </summary>
    private float pixelHalfExtent;

    // A label's text is set only when its numbers change, so a steady frame makes no strings.
    private (int Stored, int Capacity) chamberShown = (-1, -1);
    /// <summary>
    /// The impossible starting values differ from any real board, so the first comparison leads to
    /// a text being written.
    /// </summary>
    private (LevelSizePreset Size, float Scale, int Left, int All) boardShown = ((LevelSizePreset)(-1), -1f, -1, -1);
    /// <summary>
    /// These start at (0, 0), which a capsule with a capacity above zero differs from at once.
    /// </summary>
    private readonly (int Stored, int Capacity)[] capsuleShown = new (int, int)[MaxLabelledQueues];

    /// <summary>
    /// Shared by the labels of all overlays and loaded by the first CreateLabel call.
    /// </summary>
    private static FontAsset? labelFont;

    protected override void OnCreate() => pixelController = GetComponent<PixelController>();

    protected override void OnAfterFrame()
    {
        // The pattern fails when the controller, its scene or the level data is null, so the
        // methods below may use all three without checking again.
        if (!GlimwellDebugSettings.DebugUiVisible || pixelController?.GameScene is not { CurrentLevelData: not null })
        {
            SetDebugObjectsActive(false);
            return;
        }

        UpdateInteractionRadius();
        UpdateLabels();
    }

    /// <summary>
    /// Touches only objects that already exist and creates none. Switching the label root covers
    /// its child labels as well.
    /// </summary>
    private void SetDebugObjectsActive(bool active)
    {
        if (interactionRadiusRenderer.Alive())
        {
            interactionRadiusRenderer!.GameObject.SetActive(active);
        }

        if (labelsRect.Alive())
        {
            labelsRect!.GameObject.SetActive(active);
        }
    }

    // ---- the ring --------------------------------------------------------------------------------------

    private void UpdateInteractionRadius()
    {
        var camera = pixelController!.GameScene!.MainCamera;
        var parent = pixelController.PixelParent;
        // TryRingAxes comes last because it needs a live camera. The || chain also guarantees that
        // d and u are set whenever the code gets past this block.
        if (!GlimwellDebugSettings.InteractionRadiusEnabled || !camera.Alive() || !parent.Alive()
            || !TryRingAxes(camera!, out var d, out var u))
        {
            if (interactionRadiusRenderer.Alive())
            {
                interactionRadiusRenderer!.GameObject.SetActive(false);
            }

            return;
        }

        // Tests Alive rather than null, so a ring object that was destroyed is made again.
        if (!interactionRadiusRenderer.Alive())
        {
            CreateInteractionRadius();
        }

        interactionRadiusRenderer!.GameObject.SetActive(true);
        // Measures the first child of the pixel parent only: a box of size 1 at scale 0.2 gives a
        // half extent of 0.1. With no children left the earlier value stays, so the ring does not
        // shrink when the board is cleared.
        if (parent!.ChildCount > 0 && parent.GetChild(0).GameObject.GetComponent<BoxCollider>() is { } box)
        {
            pixelHalfExtent = box.Size.X * box.Transform.LossyScale.X * 0.5f;
        }

        float r = PixelController.VacuumInteractionRadius + pixelHalfExtent;
        float b = parent.Position.Z;
        var h = pixelController.LastHosePosition;
        // Slides the hose position along the camera's forward axis until it lies on the board's
        // plane. With h.Z = -2, b = 0 and d = (0, 0.6, 0.8) the quotient is -2.5, so the centre is
        // h + 2.5d, at Z = 0. The divisor is not zero because TryRingAxes refuses a view with
        // almost no Z.
        var centre = h - (d * ((b - h.Z) / -d.Z));
        // Moves the ring 0.02 towards the camera's side, so it does not lie exactly in the board's
        // plane.
        centre.Z += camera!.Transform.Position.Z < b ? -0.02f : 0.02f;
        // The second axis is perpendicular to u within the plane and lengthened by 1/|d.Z|, so the
        // ring looks round along the view direction. At d.Z = 0.8 a radius of 1 becomes 1.25 on
        // this axis.
        var v = Vector3.Cross(u, Vector3.UnitZ) * r / MathF.Abs(d.Z);
        for (int i = 0; i < InteractionRadiusSegments; i++)
        {
            // Point 0 lies on u and point 16 on v. The full turn is not written as a point,
            // because the line's Loop joins the last one to the first.
            float theta = 2f * MathF.PI * i / InteractionRadiusSegments;
            interactionRadiusRenderer.SetPosition(i, centre + (u * r * MathF.Cos(theta)) + (v * MathF.Sin(theta)));
        }
    }

    /// <summary>
    /// The camera's forward axis and the ring's first axis in the board's plane. A camera looking along the
    /// board's normal gives no cross product, so the camera's right vector serves; an edge-on view has no ring.
    /// </summary>
    internal static bool TryRingAxes(Camera camera, out Vector3 forward, out Vector3 u)
    {
        forward = camera.Transform.Forward;
        u = Vector3.Zero;
        // A forward axis lying in the board's plane never meets it, and UpdateInteractionRadius
        // divides by this Z.
        if (MathF.Abs(forward.Z) < 1e-5f)
        {
            return false;
        }

        // For a unit forward axis this length is the sine of its angle to the board's normal. Near
        // zero it has no usable direction, so it is normalised only above the threshold.
        var cross = Vector3.Cross(forward, Vector3.UnitZ);
        if (cross.Length() >= 0.00001f)
        {
            u = Vector3.Normalize(cross);
            return true;
        }

        var right = camera.Transform.Right;
        right.Z = 0f;
        // After flattening, nothing may be left of the right vector; normalising it then would
        // give invalid numbers.
        if (right.LengthSquared() < 1e-10f)
        {
            return false;
        }

        u = Vector3.Normalize(right);
        return true;
    }

    private void CreateInteractionRadius()
    {
        var go = new GameObject("DBG Interaction Radius", GameObject);
        var line = go.AddComponent<LineRenderer>();
        // The points are computed in world coordinates, so the line must not apply the board's own
        // transform to them.
        line.UseWorldSpace = true;
        line.Loop = true;
        line.PositionCount = InteractionRadiusSegments;
        line.WidthMultiplier = 0.04f;
        line.Width = 1f;
        line.Color = RingColor;
        interactionRadiusMaterial = new Material(Material.ShaderFor(Material.SpriteShaderName), "DBG Interaction Radius");
        line.SharedMaterial = interactionRadiusMaterial;
        line.SortingOrder = 1000;
        interactionRadiusRenderer = line;
    }

    // ---- the labels ------------------------------------------------------------------------------------

    private void UpdateLabels()
    {
        bool chamberOn = GlimwellDebugSettings.ChamberLabelEnabled;
        bool boardOn = GlimwellDebugSettings.BoardLabelEnabled;
        bool capsulesOn = GlimwellDebugSettings.CapsuleLabelEnabled;
        // With all three switches off this returns before CreateLabels, so unused labels cost no
        // canvas.
        if (!chamberOn && !boardOn && !capsulesOn)
        {
            if (labelsRect.Alive())
            {
                labelsRect!.GameObject.SetActive(false);
            }

            return;
        }

        if (!labelsRect.Alive())
        {
            CreateLabels();
        }

        labelsRect!.GameObject.SetActive(true);
        var scene = pixelController!.GameScene!;
        var level = scene.CurrentLevelData!;
        var camera = scene.MainCamera;

        var gauge = level.chamberRoot?.chamberFullProgressBar;
        // A level without a chamber root gives a null gauge, which counts as not alive and hides
        // the label.
        bool showChamber = chamberOn && gauge.Alive() && camera.Alive();
        chamberLabelRect!.GameObject.SetActive(showChamber);
        if (showChamber)
        {
            // A gauge on the screen's interface (the one the game lends a chamber) is already in screen space.
            if (gauge!.Transform is RectTransform gaugeRect && gauge.GetComponentInParent<Canvas>() is not null)
            {
                // The null camera tells PositionLabelBelow to take the corners as screen pixels.
                PositionLabelBelow(null, chamberLabelRect, gaugeRect);
            }
            else
            {
                // For a gauge in the world the label's centre goes 0.65 world units below the
                // gauge's position.
                PositionLabel(camera!, chamberLabelRect, gauge.Transform.Position - new Vector3(0f, 0.65f, 0f));
            }

            if (chamberShown != (level.pixelsStored, level.chamberCapacity))
            {
                chamberShown = (level.pixelsStored, level.chamberCapacity);
                chamberLabel!.Content = ChamberText(level.pixelsStored, level.chamberCapacity);
            }
        }

        bool showBoard = boardOn && camera.Alive();
        boardLabelRect!.GameObject.SetActive(showBoard);
        if (showBoard)
        {
            PositionLabel(camera!, boardLabelRect, pixelController.BoardBottomCenterPosition);
            // Gathers everything the text depends on, so a change in any one of the four values
            // rewrites it.
            var shown = (level.sizePreset, pixelController.scaleFactor, pixelController.RemainingBoardPixelCount, pixelController.TotalLevelPixelCount);
            if (boardShown != shown)
            {
                boardShown = shown;
                boardLabel!.Content = BoardText(shown.sizePreset, shown.scaleFactor, shown.RemainingBoardPixelCount, shown.TotalLevelPixelCount);
            }
        }

        // In a scene that is not a GameScene the cast gives null; no capsule visual is then found
        // and the capsule labels stay hidden.
        UpdateCapsuleLabels(scene as GameScene, level, camera, capsulesOn);
    }

    internal static string ChamberText(int stored, int capacity) =>
        string.Format(CultureInfo.InvariantCulture, "CHAMBER {0}/{1}", stored, capacity);

    /// <summary>
    /// A medium board at scale 0.85 with 120 of 400 pixels left reads "BOARD M 0.85 120/400". Any
    /// size other than small or big gets the letter M.
    /// </summary>
    internal static string BoardText(LevelSizePreset size, float scale, int left, int all)
    {
        string letter = size switch
        {
            LevelSizePreset.Small => "S",
            LevelSizePreset.Big => "B",
            _ => "M",
        };
        return string.Format(CultureInfo.InvariantCulture, "BOARD {0} {1:0.00} ", letter, scale)
            + string.Format(CultureInfo.InvariantCulture, "{0}/{1}", left, all);
    }

    internal static string CapsuleText(int stored, int capacity) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", stored, capacity);

    private void UpdateCapsuleLabels(GameScene? scene, LevelData level, Camera? camera, bool enabled)
    {
        // Runs over all slots rather than just the level's queues, so a label left from a queue
        // that is now missing or empty gets hidden.
        for (int i = 0; i < MaxLabelledQueues; i++)
        {
            var queue = i < level.capsuleQueues.Count ? level.capsuleQueues[i] : null;
            bool shown = enabled && queue is { Count: > 0 };
            if (shown && !capsuleLabelRects[i].Alive())
            {
                capsuleLabelTexts[i] = CreateLabel("Capsule", out capsuleLabelRects[i]);
            }

            var rect = capsuleLabelRects[i];
            // A slot that has not needed a label yet has nothing to hide.
            if (!rect.Alive())
            {
                continue;
            }

            if (shown)
            {
                // The front capsule is the queue's first element; shown being true guarantees that
                // the queue is not null or empty.
                var capsule = queue![0];
                var visual = scene?.CapsuleVisualFor(capsule);
                if (visual != capsuleLabelVisuals[i])
                {
                    capsuleLabelVisuals[i] = visual;
                    // Inactive sliders count in the search, and a visual without one leaves null
                    // here, which selects the placement under its shape.
                    capsuleProgressRects[i] = visual?.GetComponentInChildren<Slider>(includeInactive: true)?.Transform as RectTransform;
                }

                // Without a bar the label hangs under the capsule's own shape; without a visual it has no place.
                shown = camera.Alive() && (capsuleProgressRects[i].Alive() || visual.Alive());
                if (shown)
                {
                    if (capsuleProgressRects[i].Alive())
                    {
                        PositionLabelBelow(camera!, rect!, capsuleProgressRects[i]!);
                    }
                    else
                    {
                        PositionLabelUnder(camera!, rect!, visual!);
                    }

                    var text = capsuleLabelTexts[i]!;
                    if (capsuleShown[i] != (capsule.CurrentlyStored, capsule.maxCapacity))
                    {
                        capsuleShown[i] = (capsule.CurrentlyStored, capsule.maxCapacity);
                        text.Content = CapsuleText(capsule.CurrentlyStored, capsule.maxCapacity);
                        // Fits the box to the text: a preferred width of 37.4 becomes 38 + 12 =
                        // 50, the 12 making up for the text's insets of 6 on each side.
                        rect!.SizeDelta = rect.SizeDelta with { X = MathF.Ceiling(text.PreferredWidth) + 12f };
                    }
                }
            }
            else
            {
                // Forgetting the visual makes the slider search run again when the queue next has
                // a capsule to show.
                capsuleLabelVisuals[i] = null;
                capsuleProgressRects[i] = null;
            }

            rect!.GameObject.SetActive(shown);
        }
    }

    private void CreateLabels()
    {
        var root = new GameObject("DBG Labels", GameObject, ui: true);
        labelsRect = root.RectTransform!;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenOverlay;
        // The largest signed 16-bit value, which puts the labels above canvases with a lower
        // sorting order.
        canvas.SortingOrder = 32767;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var screen = World!.Screen;
        // Landscape or portrait is decided once, when the canvas is made, from the screen's size
        // at that moment.
        scaler.ReferenceResolution = screen.Width > screen.Height ? new Vector2(1706, 960) : new Vector2(960, 1706);
        scaler.MatchWidthOrHeight = 0.5f;

        chamberLabel = CreateLabel("Chamber", out chamberLabelRect);
        boardLabel = CreateLabel("Board", out boardLabelRect);
        // The board's text is the longest, so its box is wider than the default 190; capsule boxes
        // are fitted to their text later.
        boardLabelRect.SizeDelta = new Vector2(240f, 24f);
    }

    private Text CreateLabel(string objectName, out RectTransform labelRect)
    {
        var go = new GameObject(objectName, labelsRect!.GameObject, ui: true);
        labelRect = go.RectTransform!;
        // Anchors and pivot in the middle make AnchoredPosition the place of the label's centre,
        // which PlaceBelow relies on when it subtracts half the height.
        labelRect.AnchorMin = labelRect.AnchorMax = labelRect.Pivot = new Vector2(0.5f, 0.5f);
        labelRect.SizeDelta = new Vector2(190f, 24f);
        var image = go.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0.5f);
        // Neither the box nor its text takes part in raycasts, so a label does not catch input
        // meant for the game beneath it.
        image.RaycastTarget = false;

        var textObject = new GameObject("Text", go, ui: true);
        var textRect = textObject.RectTransform!;
        textRect.Stretch();
        textRect.SizeDelta = new Vector2(-12f, -4f); // insets of 6 left and right, 2 top and bottom
        var text = textObject.AddComponent<Text>();
        labelFont ??= Engine.Services.Resources.LoadFont(LabelFontResource);
        text.Font = labelFont;
        text.FontSize = 18f;
        text.Color = Color.White;
        text.Alignment = Alignment.MiddleCenter;
        text.Wrapping = false;
        text.RaycastTarget = false;
        return text;
    }

    // The label canvas is a screen overlay, so screen points map into it without a camera.
    private void PositionLabel(Camera camera, RectTransform labelRect, Vector3 worldPosition) =>
        labelRect.AnchoredPosition = UiSpace.ScreenToLocal(labelsRect!, UiSpace.WorldToScreen(camera, worldPosition));

    // The label's top edge sits 2 canvas units below the target's bottom edge. A target on an interface canvas
    // (no camera given) has its corners in screen pixels already.
    private void PositionLabelBelow(Camera? camera, RectTransform labelRect, RectTransform targetRect)
    {
        targetRect.GetWorldCorners(labelTargetCorners);
        // Corners 0 and 3 are the two ends of the bottom edge, so their average is its middle.
        var bottomMiddle = (labelTargetCorners[0] + labelTargetCorners[3]) * 0.5f;
        var screen = camera is null ? new Vector2(bottomMiddle.X, bottomMiddle.Y) : UiSpace.WorldToScreen(camera, bottomMiddle);
        PlaceBelow(labelRect, screen);
    }

    // Under the lowest point of the capsule's drawn shape, centred on it.
    private void PositionLabelUnder(Camera camera, RectTransform labelRect, CapsuleComponent visual)
    {
        visual.GameObject.GetComponentsInChildren(rendererScratch);
        // With no mesh to measure, the capsule's own position has to do.
        if (rendererScratch.Count == 0)
        {
            PlaceBelow(labelRect, UiSpace.WorldToScreen(camera, visual.Transform.Position));
            return;
        }

        // The extremes start the wrong way round, so the first renderer's bounds replace both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in rendererScratch)
        {
            var bounds = renderer.WorldBounds;
            min = Vector3.Min(min, bounds.Min);
            max = Vector3.Max(max, bounds.Max);
        }

        // Emptied so that the list keeps no hold on the renderers between calls.
        rendererScratch.Clear();
        var centre = (min + max) * 0.5f;
        // Takes the lowest Y of the combined bounds but the middle in X and Z, which is the bottom
        // centre of the shape in world space.
        PlaceBelow(labelRect, UiSpace.WorldToScreen(camera, new Vector3(centre.X, min.Y, centre.Z)));
    }

    private void PlaceBelow(RectTransform labelRect, Vector2 screen)
    {
        var local = UiSpace.ScreenToLocal(labelsRect!, screen);
        // The offset is applied after the conversion and so is in canvas units: a label 24 high
        // has its centre lowered by 12 + 2 = 14.
        local.Y -= (labelRect.SizeDelta.Y * 0.5f) + 2f;
        labelRect.AnchoredPosition = local;
    }
}
