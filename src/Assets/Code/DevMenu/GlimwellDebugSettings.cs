using Engine;
using Engine.UI;
using Glimwell.Data;
using Glimwell.Scenes;
using Mirel.Common;

namespace Glimwell.DevMenu;

/// <summary>
/// The registry behind the debug pages: 55 tunables (50 gameplay values and 5 debug display flags), each with a
/// default and a cached value, one of which it writes into the game's class-wide tuning fields.
/// </summary>
/// <remarks>
/// The master switch <see cref="UseCachedChanges"/> and a set of temporarily disabled keys decide which of the
/// two is in force. First use copies the game's start values as the defaults; nothing is written into the game
/// until <see cref="Initialize"/>, which every setter runs first. Nothing is stored between runs: each run
/// starts from the defaults. Main thread only.
/// </remarks>
public static partial class GlimwellDebugSettings
{
    private static readonly Dictionary<string, string> changeKeys = [];
    private static readonly HashSet<string> temporarilyDisabledChanges = [];

    // Kept between calls: the scans run every half second while the debug controller is alive.
    private static readonly List<PixelController> boardScratch = [];
    private static readonly List<GameSceneUi> gameUiScratch = [];
    private static readonly List<GameScene> gameSceneScratch = [];
    private static readonly List<SceneUiController> sceneUiScratch = [];

    private static bool initialized;
    private static PixelController? gameScenePixelController;

    static GlimwellDebugSettings() => FirstUse();

    public static bool UseCachedChanges { get; private set; }

    public static bool InteractionRadiusEnabled { get; private set; }

    public static bool ChamberLabelEnabled { get; private set; }

    public static bool BoardLabelEnabled { get; private set; }

    public static bool CapsuleLabelEnabled { get; private set; }

    /// <summary>Shown on the home page; nothing acts on it.</summary>
    public static bool AlternateSpeedKeysEnabled { get; private set; }

    public static bool GameUiVisible { get; private set; } = true;

    public static bool DebugUiVisible { get; private set; } = true;

    /// <summary>The canvas of the floating debug-menu button.</summary>
    public static Canvas? DebugButtonCanvas { get; set; }

    public static FPSDisplay? FpsDisplay { get; set; }

    // ---- start-up ------------------------------------------------------------------------------------

    private static void FirstUse()
    {
        changeKeys.Clear();
        foreach (var row in Rows)
        {
            changeKeys[row.Label] = row.Key;
            if (row.Kind == RowKind.Flag)
            {
                row.Shipped = row.Default = row.Cached = 0f;
            }
            else
            {
                row.Shipped = row.Default = row.Cached = row.Read!();
            }
        }

        UseCachedChanges = DefaultUseCachedChanges;
        InteractionRadiusEnabled = ChamberLabelEnabled = BoardLabelEnabled = CapsuleLabelEnabled = AlternateSpeedKeysEnabled = false;
        GameUiVisible = DebugUiVisible = true;
        temporarilyDisabledChanges.Clear();
    }

    public static void Initialize()
    {
        if (initialized)
        {
            return;
        }

        if (ManagerSystem.SceneManager is { } sceneManager)
        {
            foreach (var template in sceneManager.Scenes)
            {
                if (template is GameScene)
                {
                    gameScenePixelController = template.GetComponentInChildren<PixelController>(includeInactive: true);
                    if (gameScenePixelController is not null)
                    {
                        MediumBoardScaleFactor.Default = gameScenePixelController.scaleFactor;
                    }

                    break;
                }
            }
        }

        foreach (var row in Rows)
        {
            row.Cached = row.Kind == RowKind.Flag ? 0f : row.Clamp(row.Default);
        }

        // Seeded from a neighbour: the width starts as the height, the top padding as the side padding.
        ChamberSwirlVolumeWidth.Cached = ChamberSwirlVolumeWidth.Clamp(ChamberSwirlVolumeSize.Cached);
        ChamberSwirlTopPadding.Cached = ChamberSwirlTopPadding.Clamp(ChamberSwirlSidePadding.Cached);

        UseCachedChanges = false;
        initialized = true;
        Apply();
        ApplyLevelSizeToActiveScene();
    }

    // ---- changes -------------------------------------------------------------------------------------

    private static void Set(Row row, float value)
    {
        Initialize();
        row.Cached = row.Clamp(value);
        Apply();
        if (row.LevelSize)
        {
            ApplyLevelSizeToActiveScene();
        }
    }

    public static void SetUseCachedChanges(bool enabled)
    {
        Initialize();
        UseCachedChanges = enabled;
        Apply();
        ApplyLevelSizeToActiveScene();
    }

    public static void SetChangeTemporarilyEnabled(string key, bool enabled)
    {
        Initialize();
        if (enabled)
        {
            temporarilyDisabledChanges.Remove(key);
        }
        else
        {
            temporarilyDisabledChanges.Add(key);
        }

        Apply();
        ApplyLevelSizeToActiveScene();
    }

    /// <summary>Runs the whole start-up again: every change goes back to its start value, not only this one.</summary>
    public static void ResetChangeToDefault(string key)
    {
        Initialize();
        temporarilyDisabledChanges.Remove(key);
        initialized = false;
        Initialize();
    }

    public static void ResetToDefaults()
    {
        Initialize();
        temporarilyDisabledChanges.Clear();
        foreach (var row in Rows)
        {
            row.Cached = row.Default;
        }

        Apply();
        ApplyLevelSizeToActiveScene();
    }

    public static void SetGameUiVisible(bool visible)
    {
        GameUiVisible = visible;
        ApplyUiVisibility();
    }

    public static void SetDebugUiVisible(bool visible)
    {
        DebugUiVisible = visible;
        ApplyUiVisibility();
    }

    private static bool UseCachedChange(string key) => UseCachedChanges && !temporarilyDisabledChanges.Contains(key);

    private static void Apply()
    {
        foreach (var row in Rows)
        {
            row.Write?.Invoke(UseCachedChange(row.Key) ? row.Cached : row.Default);
        }

        if (World.HasCurrent)
        {
            var world = World.Current;
            world.FindObjectsOfType(boardScratch);
            foreach (var board in boardScratch)
            {
                if (board.IsActiveAndEnabled)
                {
                    board.ApplyMapPixelVisuals();
                    board.InvalidateChamberCache();
                }
            }

            world.FindObjectsOfType(gameUiScratch);
            foreach (var ui in gameUiScratch)
            {
                if (ui.IsActiveAndEnabled)
                {
                    ui.ApplyEncouragementTextPosition();
                }
            }

            boardScratch.Clear();
            gameUiScratch.Clear();
        }

        if (gameScenePixelController is not null)
        {
            gameScenePixelController.scaleFactor = PixelController.MediumBoardScaleFactor;
        }

        InteractionRadiusEnabled = UseCachedChange(InteractionRadius.Key) && On(InteractionRadius.Cached);
        ChamberLabelEnabled = UseCachedChange(ChamberLabel.Key) && On(ChamberLabel.Cached);
        BoardLabelEnabled = UseCachedChange(BoardLabel.Key) && On(BoardLabel.Cached);
        CapsuleLabelEnabled = UseCachedChange(CapsuleLabel.Key) && On(CapsuleLabel.Cached);
        AlternateSpeedKeysEnabled = !temporarilyDisabledChanges.Contains(AlternateSpeedKeys.Key) && On(AlternateSpeedKeys.Cached);
        EnsureDebugOverlays();
    }

    // A running level takes the current presets for its size at once; board scales wait for the next build.
    private static void ApplyLevelSizeToActiveScene()
    {
        if (!World.HasCurrent)
        {
            return;
        }

        World.Current.FindObjectsOfType(gameSceneScratch);
        foreach (var scene in gameSceneScratch)
        {
            if (!scene.IsActiveAndEnabled || scene.currentLevelData is not { } level)
            {
                continue;
            }

            if (!level.chamberCapacityOverridden)
            {
                level.chamberCapacity = GameScene.ChamberCapacityFor(level.sizePreset);
            }

            var board = scene.GetComponentInChildren<PixelController>();
            if (board is not null)
            {
                board.PixelsPerSecond = level.sizePreset switch
                {
                    LevelSizePreset.Big => PixelController.BigSuckRate,
                    LevelSizePreset.Small => PixelController.SmallSuckRate,
                    _ => PixelController.MediumSuckRate,
                };
            }
        }

        gameSceneScratch.Clear();
    }

    // ---- visibility and overlays ---------------------------------------------------------------------

    /// <summary>Shows or hides every scene interface's main canvas, the debug button and the frame-rate display.</summary>
    public static void ApplyUiVisibility()
    {
        if (World.HasCurrent)
        {
            World.Current.FindObjectsOfType(sceneUiScratch);
            foreach (var ui in sceneUiScratch)
            {
                if (ui.IsActiveAndEnabled && ui.MainCanvas.Alive())
                {
                    ui.MainCanvas.Enabled = GameUiVisible;
                }
            }

            sceneUiScratch.Clear();
        }

        // Either may be missing (no button, no frame-rate display): there is then nothing to switch.
        if (DebugButtonCanvas.Alive())
        {
            DebugButtonCanvas!.Enabled = DebugUiVisible;
        }

        if (FpsDisplay.Alive())
        {
            FpsDisplay!.Enabled = DebugUiVisible;
        }
    }

    /// <summary>Adds one debug overlay to every game board once any overlay switch is live; never removes one.</summary>
    public static void EnsureDebugOverlays()
    {
        Initialize();
        if (!(InteractionRadiusEnabled || ChamberLabelEnabled || BoardLabelEnabled || CapsuleLabelEnabled) || !World.HasCurrent)
        {
            return;
        }

        World.Current.FindObjectsOfType(boardScratch);
        foreach (var board in boardScratch)
        {
            if (board.IsActiveAndEnabled && board.GameScene is not null && board.GetComponent<GlimwellDebugOverlay>() is null)
            {
                board.GameObject.AddComponent<GlimwellDebugOverlay>();
            }
        }

        boardScratch.Clear();
    }

    /// <summary>
    /// Puts the game's tuning fields back to their start values and the registry back to its first-use state,
    /// for tests that boot more than once in a process.
    /// </summary>
    internal static void ResetForTests()
    {
        foreach (var row in Rows)
        {
            row.Write?.Invoke(row.Shipped);
        }

        initialized = false;
        gameScenePixelController = null;
        DebugButtonCanvas = null;
        FpsDisplay = null;
        FirstUse();
    }
}
