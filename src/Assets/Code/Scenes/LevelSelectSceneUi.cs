using System.Globalization;
using Engine;
using Engine.UI;
using Glimwell.Data;
using Mirel.Common;

namespace Glimwell.Scenes;

/// <summary>
/// The level-select interface: the level number, set when the scene enters, and the live lives and coin
/// labels. Lives never block play, so the out-of-hearts overlay stays hidden and the play button open.
/// </summary>
public class LevelSelectSceneUi : SceneUiController
{
    /// <summary>The overlay scene the settings button opens.</summary>
    public const string SettingsSceneName = "SettingsScene";

    /// <summary>The hearts count: lives are unlimited.</summary>
    public const string UnlimitedHeartsText = "\u221E";

    /// <summary>The hearts timer while no heart is on its way.</summary>
    public const string FullHeartsText = "Full";

    [Configured] internal Text levelText = null!;
    [Configured] internal Text heartAmountText = null!;
    [Configured] internal Text heartTimerText = null!;
    [Configured] internal Text heartOverlayTimerText = null!;
    [Configured] internal Text coinsAmountText = null!;
    [Configured] internal Button playButton = null!;
    [Configured] internal GameObject outOfHeartsOverlay = null!;

    /// <summary>The label of the level at <paramref name="levelIndex"/> (the counter from 0).</summary>
    public static string LevelLabel(int levelIndex) =>
        "LEVEL " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>"Full" when no heart is due, else the whole seconds left, rounded up, as minutes and seconds.</summary>
    public static string HeartTimerLabel(float secondsUntilNextHeart)
    {
        if (!(secondsUntilNextHeart > 0f))
        {
            return FullHeartsText;
        }

        return TimeSpan.FromSeconds(Math.Ceiling(secondsUntilNextHeart)).ToString(@"mm\:ss", CultureInfo.InvariantCulture);
    }

    public override void OnSceneEnter(object? data) =>
        levelText.Content = LevelLabel(ManagerSystem.ProgressionManager.CurrentLevelIndex);

    /// <summary>Bound to the settings button.</summary>
    public void OnSettingsClick() => ManagerSystem.SceneManager.OpenOverlayScene(SettingsSceneName, null);

    protected override void OnFrame()
    {
        heartAmountText.Content = UnlimitedHeartsText;
        heartTimerText.Content = HeartTimerLabel(ManagerSystem.HeartManager.SecondsUntilNextHeart);
        heartOverlayTimerText.Content = heartTimerText.Content;
        coinsAmountText.Content = Currency.CurrencyAccountForType(CurrencyType.Coins)!.Balance.ToString(CultureInfo.InvariantCulture);
        outOfHeartsOverlay.SetActive(false);
        playButton.Interactable = true;
    }
}
