using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Services;
using Engine.UI;
using Glimwell.Content.Boot;
using Glimwell.Data;
using Glimwell.Managers;
using Glimwell.Scenes;
using Mirel.Common;

namespace Glimwell.TestSupport;

/// <summary>
/// The whole game booted headless from the real boot configuration, with fresh preferences in memory and
/// recorded analytics, and short hands to open a level and look into the game scene.
/// </summary>
public sealed class GameRig : IDisposable
{
    private readonly IAnalyticsSdk savedAnalytics = Analytics.Sdk;

    public GameRig(float frameTime = 1f / 60f, bool devMenu = false)
    {
        ManagerSystem.ClearRegistry();
        Prefs.Reset();
        Analytics.Sdk = Events;
        ResetTuning();
        GameRandom.Seed(1234);
        Host = new HeadlessHost(frameTime);
        Host.SetScreenSize(540, 960);

        // Sounds count as playing for their length of game time, so a test can see that one started.
        var world = Host.World;
        AudioSystem.Of(world).SilentClock = () => world.Clock.UnscaledTime;
        new GlimwellBoot { DevMenu = devMenu }.Create(world);
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public RecordingAnalytics Events { get; } = new();

    public Scenes.GameScene Scene => (Scenes.GameScene)ManagerSystem.SceneManager.GetCurrentSceneController()!;

    public GameSceneUi Ui => Scene.GameSceneUi!;

    public LevelData Level => Scene.currentLevelData!;

    public PixelController Board => Scene.PixelController!;

    public ProgressionManager Progression => ManagerSystem.ProgressionManager;

    public static void ResetTuning()
    {
        Glimwell.DevMenu.GlimwellDebugSettings.ResetForTests();
        Scenes.GameScene.SmallChamberCapacity = 100;
        Scenes.GameScene.MediumChamberCapacity = 150;
        Scenes.GameScene.BigChamberCapacity = 200;
        Scenes.GameScene.HoseFollowSpeed = 60f;
        Scenes.GameScene.ChamberLiquidFillSpeed = 0.005f;
        Scenes.GameScene.CapsuleCloseDelay = 0.2f;
        Scenes.GameScene.FillAllCapsulesWithBooster = true;
        Scenes.GameScene.PixelBlendedChamberLiquidColorEnabled = false;
        CapsuleComponent.FillAnimationSpeed = 1.5f;
        GameSceneUi.EncouragementTextY = 95f;
    }

    /// <summary>Opens the game scene on <paramref name="level"/> (the playable level at that counter when null) and runs a frame.</summary>
    public Scenes.GameScene Open(Level? level = null, int? counter = null)
    {
        if (counter is int c)
        {
            Progression.SetCurrentLevelIndex(c);
        }

        ManagerSystem.SceneManager.OpenScene("GameScene", level ?? Progression.GetLevel(Progression.CurrentLevelIndex));
        Step();
        return Scene;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    public void Step(InputSnapshot input) => Host.Step(input);

    public int Balance(CurrencyType type) => Currency.CurrencyAccountForType(type)!.Balance;

    public void SetBalance(CurrencyType type, int balance)
    {
        var account = Currency.CurrencyAccountForType(type)!;
        account.Balance = balance;
        account.InvokeBalanceChanged();
    }

    /// <summary>
    /// Drags the hose head over <paramref name="points"/> (world positions on the board) through the real pointer:
    /// a press in the middle of the screen, then a finger path that puts the head on each point in turn, holding
    /// each for <paramref name="framesEach"/> frames; the pointer stays down at the end.
    /// </summary>
    public void DragHeadOver(IEnumerable<Vector3> points, int framesEach = 1)
    {
        var camera = Scene.MainCamera;
        var press = new Vector2(World.Screen.Width * 0.5f, World.Screen.Height * 0.62f);
        var grabFinger = GameSceneRules.BoardPlanePoint(camera, press);
        var grabHead = Scene.HoseHead!.Position;
        Step(new InputSnapshot { PointerPosition = press, PointerDown = true });
        foreach (var point in points)
        {
            var finger = grabFinger + new Vector3(point.X - grabHead.X, point.Y - grabHead.Y, 0f);
            var screen = camera.WorldToScreenPoint(finger);
            for (int i = 0; i < framesEach; i++)
            {
                Step(new InputSnapshot { PointerPosition = new Vector2(screen.X, screen.Y), PointerDown = true });
            }
        }
    }

    /// <summary>Lifts the pointer where it is.</summary>
    public void Release() => Step(new InputSnapshot { PointerPosition = World.Input.PointerPosition });

    /// <summary>Board blocks still on the board of a colour.</summary>
    public List<Pixel> OnBoard(Color color) => [.. Board.pixels.Where(p => p.state == Pixel.State.Inactive && p.color == color)];

    /// <summary>A level from a small picture: one character per block, '.' for none, rows from the top.</summary>
    public static Level Picture(Dictionary<char, Color> palette, params string[] rows)
    {
        var texture = new Texture2D(rows[0].Length, rows.Length, "test-level");
        for (int r = 0; r < rows.Length; r++)
        {
            for (int x = 0; x < rows[r].Length; x++)
            {
                texture.SetPixel(x, rows.Length - 1 - r, palette.TryGetValue(rows[r][x], out var c) ? c : Color.Clear);
            }
        }

        return new Level
        {
            levelImage = texture,
            chamberPrefab = new ChamberTemplateRef("SphereChamber"),
            sizePreset = LevelSizePreset.Small,
            capsuleOrderMode = CapsuleOrderMode.BottomUp,
        };
    }

    /// <summary>A picture of <paramref name="columns"/> wide bands, one colour per band, <paramref name="perColour"/> blocks each.</summary>
    public static Level Bands(Color[] colours, int perColour, int columns = 5)
    {
        var palette = new Dictionary<char, Color>();
        var rows = new List<string>();
        for (int i = 0; i < colours.Length; i++)
        {
            char key = (char)('a' + i);
            palette[key] = colours[i];
            for (int n = 0; n < perColour; n += columns)
            {
                rows.Add(new string(key, Math.Min(columns, perColour - n)).PadRight(columns, '.'));
            }
        }

        return Picture(palette, [.. rows]);
    }

    public static readonly Color[] Colours =
    [
        Color.FromHex("#E53E3E"), Color.FromHex("#3182CE"), Color.FromHex("#38A169"),
        Color.FromHex("#D69E2E"), Color.FromHex("#805AD5"), Color.FromHex("#DD6B20"),
    ];

    public bool Playing(AudioSource? source) => source is not null && source.IsPlaying;

    /// <summary>The interface's button named <paramref name="name"/> (under an object named <paramref name="under"/>).</summary>
    public Button Button(string name, string? under = null) =>
        Ui.GameObject.GetComponentsInChildren<Button>(includeInactive: true)
            .Single(b => b.Name == name && (under is null || b.Transform.Parent?.GameObject.Name == under));

    /// <summary>The screen centre of an interface element.</summary>
    public static Vector2 CentreOf(Component element)
    {
        var at = UiSpace.ScreenBounds(element.GameObject.RectTransform!);
        return new Vector2(at.X + (at.Width / 2), at.Y + (at.Height / 2));
    }

    /// <summary>Taps an interface element through the pointer: press, release, and a frame after.</summary>
    public void Tap(Component element)
    {
        var p = CentreOf(element);
        Step(new InputSnapshot { PointerPosition = p });
        Step(new InputSnapshot { PointerPosition = p, PointerDown = true });
        Step(new InputSnapshot { PointerPosition = p });
    }

    public void Dispose()
    {
        Host.Dispose();
        ManagerSystem.ClearRegistry();
        Prefs.Reset();
        Analytics.Sdk = savedAnalytics;
        ResetTuning();
    }
}
