using System.Numerics;
using Engine;
using Engine.Services;
using Engine.Timeline;
using Glimwell.Data;
using Glimwell.Scenes;

namespace Glimwell.Content.Templates;

/// <summary>
/// The "GameScene" template: a camera square on the board, the board with its blocks, the hose from the
/// chamber to a head the player drags, the capsule templates, the win timeline, the sounds and the interface.
/// </summary>
/// <remarks>
/// The world is laid out for a portrait view 12.5 units high around y 0: the board fills the upper half, the
/// capsule row stands just under the middle and the chamber below it (see <see cref="ChamberTemplates"/>); a
/// strip at the bottom is left to the booster buttons. The board sits on z 0; the hose head moves on the plane 1.2 behind
/// it, so its cast towards the camera passes through the blocks.
/// </remarks>
public static class GameSceneTemplate
{
    public const string Name = "GameScene";

    public const float ViewHeight = 12.5f;
    public const float FieldOfView = 40f;
    public const float CameraY = -0.05f;
    public const float BoardFitDepthOffset = -4.1f;
    public const float HoseAreaBottomY = 0.4f;

    /// <summary>Where the hose head waits before the first drag.</summary>
    public static readonly Vector3 HoseHeadStart = new(1.4f, 1.6f, -GameSceneRules.HoseHeadZOffset);

    public static readonly Color Background = Color.FromHex("#BFD3E6");
    private static readonly Color HoseColor = Color.FromHex("#F6AD55");
    private static readonly Color HoseFlashBase = new(0.91f, 0f, 0f, 0f);
    private static readonly Color NozzleColor = Color.FromHex("#DD6B20");
    private static readonly Color NozzleRimColor = Color.FromHex("#FFF5EB");

    /// <summary>
    /// Builds the template; <paramref name="fallbackLevel"/> plays when the scene opens without a level, and
    /// <paramref name="boosters"/> describes the boosters on the buttons and pop-ups.
    /// </summary>
    public static GameScene Build(Level? fallbackLevel, BoosterCatalog? boosters)
    {
        var root = GameObject.CreateTemplate(Name);
        var scene = root.AddComponent<GameScene>();
        scene.MainCamera = MainCamera(root);
        scene.fallbackLevel = fallbackLevel;
        scene.chamberTemplates = [ChamberTemplates.Find(ChamberTemplates.SphereChamberName)!, ChamberTemplates.Find(ChamberTemplates.ConveyorChamberName)!];

        var board = new GameObject("Board", root);
        var pixels = board.AddComponent<PixelController>();

        // The scene sets the scale from the level's size on entry; the debug tuning takes this as its Medium default.
        pixels.scaleFactor = 0.25f;
        // The blocks always lie on z 0, but the board is fitted to the view at its parent's depth: a parent
        // nearer the camera fits the board to a smaller view, which keeps its top clear of the top bar.
        pixels.pixelParent = new GameObject("Pixels", board).Transform;
        pixels.pixelParent.LocalPosition = new Vector3(0f, 0f, BoardFitDepthOffset);
        pixels.pixelPrefab = BlockTemplate.Template;
        pixels.raycastLayerMask = BlockTemplate.BlockLayerMask;
        pixels.gameScene = scene;
        pixels.particleCaptureSfx = Sound(board, "BlockCapture", "Sounds/BlockCapture1", 0.5f);
        pixels.chamberDropSfx = Sound(board, "ChamberDrop", "Sounds/ChamberDrop1", 0.55f);
        pixels.capsuleFillSfx = Sound(board, "CapsuleFill", "Sounds/CapsuleFill1", 0.6f);
        scene.pixelController = pixels;

        BuildHose(root, scene);

        scene.capsulePrefab = CapsuleTemplates.Head();
        scene.incomingCapsulePrefab = CapsuleTemplates.Preview();
        scene.capsuleRaycastLayerMask = CapsuleTemplates.CapsuleLayerMask;
        scene.incomingCapsuleOffset = CapsuleTemplates.QueueOffset;

        var sounds = new GameObject("Sounds", root);
        scene.capsuleFullSfx = Sound(sounds, "CapsuleFull", "Sounds/CapsuleFull", 0.8f);
        scene.boosterSfx = Sound(sounds, "Booster", "Sounds/Booster", 0.8f);
        scene.clearChamberBoosterSfx = Sound(sounds, "ClearChamberBooster", "Sounds/ClearChamberBooster", 0.8f);
        scene.levelCompleteSfx = Sound(sounds, "LevelComplete", "Sounds/LevelComplete", 0.9f);
        scene.gameOverSfx = Sound(sounds, "GameOver", "Sounds/GameOver", 0.9f);

        var ui = GameSceneUiTemplate.Build(root, scene, boosters);
        scene.UiController = ui;
        scene.levelCompletedTimeline = LevelCompletedTimeline(root, ui);
        return scene;
    }

    private static Camera MainCamera(GameObject root)
    {
        var cam = new GameObject("MainCamera", root).AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.BackgroundColor = Background;
        float distance = ViewHeight / 2f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        cam.Transform.LocalPosition = new Vector3(0f, CameraY, -distance);
        cam.FarClip = distance + 50f;
        return cam;
    }

    // The hose runs from the chamber (knot 0, placed on entry) to the head (knot 1, moved by the drag). The head
    // sits behind the board; its nozzle ring hangs in front of the blocks so the player sees where it sucks.
    private static void BuildHose(GameObject root, GameScene scene)
    {
        var path = new GameObject("HoseSpline", root).AddComponent<SplineContainer>();
        path.Spline.Add(new Knot(new Vector3(-0.61f, -1.77f, 0f), Vector3.Zero, new Vector3(0f, 1.6f, 0.4f)));
        path.Spline.Add(new Knot(HoseHeadStart, new Vector3(0f, -1.6f, 0f), Vector3.Zero));
        scene.hoseSpline = path;

        var head = new GameObject("HoseHead", root);
        head.Transform.LocalPosition = HoseHeadStart;
        scene.hoseHead = head.Transform;
        scene.hoseAreaBottomY = HoseAreaBottomY;

        var nozzle = new GameObject("Nozzle", head);
        nozzle.Transform.LocalPosition = new Vector3(0f, 0f, GameSceneRules.HoseHeadZOffset * 1.4f);

        // The rim is the widest part of the head: the ring's outer edge, grown by the rim's scale.
        scene.hoseHeadRadius = (NozzleRingRadius + NozzleRingTube) * NozzleRimScale;
        scene.hoseHeadNearOffset = MathF.Abs(GameSceneRules.HoseHeadZOffset * 1.4f);
        nozzle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var ring = nozzle.AddComponent<MeshRenderer>();
        ring.Mesh = NozzleRing.Value;
        ring.SharedMaterial = new Material(ShaderKind.LitColor, "Nozzle") { Color = NozzleColor };
        var rim = new GameObject("Rim", nozzle).AddComponent<MeshRenderer>();
        rim.Mesh = NozzleRing.Value;
        rim.SharedMaterial = new Material(ShaderKind.LitColor, "NozzleRim") { Color = NozzleRimColor };
        rim.Transform.LocalScale = new Vector3(NozzleRimScale, 0.6f, NozzleRimScale);
        rim.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);

        var swirl = new GameObject("VacuumSwirl", head).AddComponent<ParticleSystem>();
        swirl.Transform.LocalPosition = new Vector3(0f, 0f, GameSceneRules.HoseHeadZOffset * 1.3f);
        swirl.Looping = true;
        swirl.Duration = 1f;
        swirl.EmissionRate = 40f;
        swirl.EmissionEnabled = false;
        swirl.StartColor = new Color(1f, 1f, 1f, 0.8f);
        swirl.StartSpeedMin = -1.6f;
        swirl.StartSpeedMax = -0.8f;
        swirl.StartSizeMin = 0.04f;
        swirl.StartSizeMax = 0.09f;
        swirl.StartLifetimeMin = 0.25f;
        swirl.StartLifetimeMax = 0.4f;
        swirl.ShapeRadius = 0.55f;
        swirl.MaxParticles = 60;
        scene.vacuumSwirlVfx = swirl;

        // The hose body is a ribbed tube tiled along the spline, rebuilt whenever the drag moves its end.
        var hoseObject = new GameObject("Hose", root);
        var hose = hoseObject.AddComponent<MeshRenderer>();
        var tiler = hoseObject.AddComponent<SplineMeshTiler>();
        tiler.spline = path;
        tiler.sourceMesh = HoseTile.Value;
        hose.SharedMaterials =
        [
            new Material(ShaderKind.LitColor, "Hose") { Color = HoseColor },
            new Material(ShaderKind.UnlitTransparent, "HoseFlash") { Color = HoseFlashBase },
        ];
        scene.hoseRenderer = hose;
        scene.hoseFlashMaterialIndex = 1;
    }

    // The won pop-up's panel jumps in; the timeline also holds the confetti burst.
    private static TimelineRunner LevelCompletedTimeline(GameObject root, GameSceneUi ui)
    {
        var asset = new TimelineAsset("LevelCompleted");
        var pop = asset.CreateTrack<ScaleTrack>("Panel");
        pop.AddClip(new ScaleClip { Scale = new AnimationCurve(new Keyframe(0f, 0.4f), new Keyframe(0.25f, 1.08f), new Keyframe(0.4f, 1f)) });
        var confetti = asset.CreateTrack<ParticleControlTrack>("Confetti");
        var clip = confetti.CreateClip<ParticleControlClip>();
        clip.Duration = 1.0;

        var director = new GameObject("LevelCompletedTimeline", root).AddComponent<TimelineRunner>();
        director.Asset = asset;
        var panel = ui.levelCompletedPopup!.Find("Panel");
        if (panel is not null)
        {
            director.SetBinding(pop, panel.Transform);
        }

        var burst = new GameObject("Confetti", root).AddComponent<ParticleSystem>();
        burst.Transform.LocalPosition = new Vector3(0f, 2.5f, -1f);
        burst.PlayOnEnable = false;
        burst.Duration = 0.8f;
        burst.EmissionRate = 0f;
        burst.BurstCount = 120;
        burst.StartColor = Color.FromHex("#F6E05E");
        burst.RandomizeColorBetween = true;
        burst.StartColorB = Color.FromHex("#F56565");
        burst.StartSpeedMin = 3f;
        burst.StartSpeedMax = 7f;
        burst.GravityModifier = 0.6f;
        burst.StartLifetimeMin = 1f;
        burst.StartLifetimeMax = 1.8f;
        burst.MaxParticles = 150;
        director.SetBinding(confetti, burst);
        return director;
    }

    /// <summary>A one-shot sound on its own object; without the clip on disk the source stays silent.</summary>
    internal static AudioSource Sound(GameObject parent, string name, string clipPath, float volume)
    {
        var source = new GameObject(name + "Sfx", parent).AddComponent<AudioSource>();
        source.Volume = volume;
        var file = Resources.Locate(clipPath);
        if (file is not null)
        {
            source.Clip = AudioClip.FromWavFile(name, file);
        }

        return source;
    }

    private static readonly Lazy<Mesh> HoseTile = new(() => HoseMesh.Create(radius: 0.17f, ribDepth: 0.035f));

    private const float NozzleRingRadius = 0.3f;
    private const float NozzleRingTube = 0.06f;
    private const float NozzleRimScale = 1.25f;
    private static readonly Lazy<Mesh> NozzleRing = new(() => ContentMeshes.Torus(NozzleRingRadius, NozzleRingTube));
}
