using System.Numerics;
using Engine;
using Engine.UI;
using Glimwell.Content.Audio;
using Glimwell.Scenes;

namespace Glimwell.Content.Templates;

/// <summary>
/// The level-select screen: the level number over the floating preview board, the lives and coin pills
/// and the settings button along the top, and the play button below.
/// </summary>
public static class LevelSelectSceneTemplate
{
    public const string SceneName = "LevelSelectScene";

    /// <summary>The preview camera sees as much of the world as the game scene's camera.</summary>
    public const float CameraSize = 11f;

    /// <summary>The looping track of the sound definitions that this screen starts.</summary>
    public const string MusicSound = "LevelSelectMusic";

    public static readonly Color Background = Color.FromHex("#CDEBF7");

    private static readonly Color HeartRed = Color.FromHex("#EF476F");
    private static readonly Color CoinGold = Color.FromHex("#FFC43D");
    private static readonly Color CoinShine = Color.FromHex("#FFE08A");
    private static readonly FontAsset BoldFont = new("DejaVuSans-Bold", "Resources/Fonts/DejaVuSans-Bold.ttf");

    public static LevelSelectScene Build()
    {
        var root = GameObject.CreateTemplate(SceneName);
        var scene = root.AddComponent<LevelSelectScene>();

        var cam = new GameObject("MainCamera", root).AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = CameraSize;
        cam.BackgroundColor = Background;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        scene.MainCamera = cam;
        scene.gameSceneCameraSize = CameraSize;
        scene.musicClip = AudioDataLoader.Load()[MusicSound].GetNextAudioClip();

        // The preview: a board with no chamber, capsules or hose; its blocks stay still.
        var board = new GameObject("Board", root).AddComponent<PixelController>();
        board.pixelPrefab = BlockTemplate.Template;
        board.pixelParent = new GameObject("Pixels", board.GameObject).Transform;
        board.raycastLayerMask = BlockTemplate.BlockLayerMask;
        scene.pixelController = board;

        var ui = new GameObject("Ui", root).AddComponent<LevelSelectSceneUi>();
        ui.UiCamera = UiBuilder.UiCamera(ui.GameObject);

        // Stacked on the main camera, it would draw the preview a second time at its own size.
        ui.UiCamera.CullingMask = 0;
        ui.MainCanvas = UiBuilder.Canvas(ui.GameObject, ui.UiCamera);
        scene.UiController = ui;
        var canvas = ui.MainCanvas.GameObject;

        var top = new Vector2(0f, 1f);
        var hearts = Pill(canvas, "Hearts", top, new Vector2(330, 110), new Vector2(205, -95));
        var heartIcon = UiBuilder.Text(hearts, "Icon", "\u2764", new Vector2(0f, 0.5f), new Vector2(90, 90), new Vector2(60, 0), 64, HeartRed);
        heartIcon.Font = BoldFont;
        ui.heartAmountText = UiBuilder.Text(hearts, "Amount", LevelSelectSceneUi.UnlimitedHeartsText, new Vector2(0f, 0.5f), new Vector2(80, 90), new Vector2(140, 0), 64, UiBuilder.Ink);
        ui.heartAmountText.Font = BoldFont;
        ui.heartTimerText = UiBuilder.Text(hearts, "Timer", LevelSelectSceneUi.FullHeartsText, new Vector2(1f, 0.5f), new Vector2(140, 90), new Vector2(-85, 0), 42, UiBuilder.Ink);

        var coins = Pill(canvas, "Coins", new Vector2(0.5f, 1f), new Vector2(260, 110), new Vector2(-10, -95));
        var coin = UiBuilder.Image(coins, "Icon", new Vector2(0f, 0.5f), new Vector2(76, 76), new Vector2(58, 0), CoinGold, 38);
        UiBuilder.Image(coin.GameObject, "Shine", new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero, CoinShine, 22);
        ui.coinsAmountText = UiBuilder.Text(coins, "Amount", "0", new Vector2(1f, 0.5f), new Vector2(150, 90), new Vector2(-90, 0), 54, UiBuilder.Ink);
        ui.coinsAmountText.Font = BoldFont;

        ui.levelText = UiBuilder.Text(canvas, "LevelText", LevelSelectSceneUi.LevelLabel(0), new Vector2(0.5f, 0.8f), new Vector2(900, 200), Vector2.Zero, 120, UiBuilder.Ink);
        ui.levelText.Font = BoldFont;

        ui.playButton = UiBuilder.Button(canvas, "PlayButton", "PLAY", new Vector2(0.5f, 0.16f), new Vector2(600, 200), Vector2.Zero, UiBuilder.Good, 88);
        ui.playButton.GetComponentInChildren<Text>()!.Font = BoldFont;
        ui.playButton.OnClick.AddConfigured(scene, static s => s.StartCurrentLevel());

        // After the play button, which stays the screen's first button.
        var settings = UiBuilder.Button(canvas, "SettingsButton", "Settings", new Vector2(1f, 1f), new Vector2(280, 110), new Vector2(-180, -95), UiBuilder.Ink, 44);
        settings.OnClick.AddConfigured(ui, static u => u.OnSettingsClick());

        ui.outOfHeartsOverlay = OutOfHeartsOverlay(canvas, out ui.heartOverlayTimerText);
        return scene;
    }

    // A rounded white plate that holds one counter.
    private static GameObject Pill(GameObject canvas, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var plate = UiBuilder.Image(canvas, name, anchor, size, offset, UiBuilder.Paper, size.Y / 2f);
        plate.RaycastTarget = false;
        return plate.GameObject;
    }

    // Never shown while lives are unlimited; kept so the screen has the place for it.
    private static GameObject OutOfHeartsOverlay(GameObject canvas, out Text timer)
    {
        var overlay = UiBuilder.Stretch(canvas, "OutOfHeartsOverlay").GameObject;
        overlay.AddComponent<Image>().Color = UiBuilder.Shade;
        var panel = UiBuilder.Image(overlay, "Panel", new Vector2(0.5f, 0.5f), new Vector2(800, 520), Vector2.Zero, UiBuilder.Paper, 48).GameObject;
        UiBuilder.Text(panel, "Title", "Out of hearts", new Vector2(0.5f, 1f), new Vector2(700, 140), new Vector2(0, -110), 72, UiBuilder.Ink);
        UiBuilder.Text(panel, "Next", "Next heart in", new Vector2(0.5f, 0.5f), new Vector2(700, 100), new Vector2(0, -10), 52, UiBuilder.Ink);
        timer = UiBuilder.Text(panel, "Timer", LevelSelectSceneUi.FullHeartsText, new Vector2(0.5f, 0f), new Vector2(400, 120), new Vector2(0, 110), 72, HeartRed);
        overlay.SetActive(false);
        return overlay;
    }
}
