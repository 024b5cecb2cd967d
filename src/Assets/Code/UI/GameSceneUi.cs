using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Glimwell.Data;
using Glimwell.Managers;
using Mirel.Common;

namespace Glimwell.Scenes;

/// <summary>
/// The game screen's interface: the level label, the chamber gauge, the unlocked-booster announcement, the
/// first level's tutorial finger, an encouragement at each quarter of the level, and the pop-ups with their
/// buttons (pause, retry, back to level select, buying a booster, the sound and vibration switches).
/// </summary>
/// <remarks>The button handlers are bound to their buttons by the screen's configuration.</remarks>
public sealed class GameSceneUi : SceneUiController
{
    public const string LevelSelectSceneName = "LevelSelectScene";
    public const string GameSceneName = "GameScene";

    /// <summary>Anchored y of the encouragement labels.</summary>
    public static float EncouragementTextY = 95f;

    [Configured]
    internal GameScene? gameScene;

    [Configured]
    internal Text? levelDisplayText;

    [Configured]
    internal BoosterCatalog? boosterCatalog;

    public GameObject? levelFailedPopup;
    public GameObject? levelCompletedPopup;
    public GameObject? levelPausedPopup;
    public GameObject? boosterUnlockedPopup;
    public GameObject? tutorialPopup;
    public GameObject? purchaseBoosterPopup;

    [Configured]
    internal Text[] encouragementLabels = [];

    [Configured]
    internal float encouragementChance = 0.5f;

    /// <summary>Each text shows at most once per visit: it leaves the list when shown.</summary>
    [Configured]
    internal List<string> encouragementTexts = [];

    [Configured]
    internal Text? boosterUnlockedBoosterName;

    [Configured]
    internal Text? boosterUnlockedBoosterDescription;

    [Configured]
    internal Image? boosterUnlockedBoosterIcon;

    [Configured]
    internal Text? purchaseBoosterName;

    [Configured]
    internal Text? purchaseBoosterDescription;

    [Configured]
    internal Image? purchaseBoosterIcon;

    [Configured]
    internal GameObject? purchaseBoosterOutOfCoinsOverlay;

    /// <summary>The pop-up's buy button: it keeps showing the price, and cannot be pressed while the coins are short.</summary>
    [Configured]
    internal Button? purchaseBoosterBuyButton;

    /// <summary>The pop-up's "Watch AD" button: a free booster of the pop-up's kind for one rewarded ad.</summary>
    [Configured]
    internal AdObject? purchaseBoosterAdObject;

    [Configured]
    internal Text? levelCompletedCoinsAmountText;

    [Configured]
    internal Text? levelCompletedLevelText;

    [Configured]
    internal GameObject? settingsVibrationDisabledMarker;

    [Configured]
    internal GameObject? settingsAudioDisabledMarker;

    [Configured]
    internal RectTransform? tutorialHand;

    [Configured]
    internal SplineContainer? tutorialHandSpline;

    [Configured]
    internal float tutorialHandLoopDuration = 2f;

    [Configured]
    internal AudioSource? milestoneSfx;

    // The screen's own chamber gauge, lent to a chamber that brings none.
    [Configured]
    internal Slider? chamberGauge;

    [Configured]
    internal Text? chamberGaugeText;

    [Configured]
    internal Image? chamberGaugeImage;

    [Configured]
    internal RectTransform? chamberGaugeFrame;

    [Configured]
    internal float expandedChamberGaugeWidth = 4f;

    private int lastHandledPercent;
    private CurrencyType purchaseBoosterType;
    private Tween? tutorialHandTween;

    /// <summary>The booster the purchase pop-up sells.</summary>
    public CurrencyType PurchaseBoosterType => purchaseBoosterType;

    public int LastHandledPercent => lastHandledPercent;

    /// <summary>The encouragement texts not shown yet in this visit.</summary>
    public IReadOnlyList<string> EncouragementTexts => encouragementTexts;

    /// <summary>The chamber's fill gauge, when the level has one.</summary>
    public Slider? chamberFullSlider =>
        gameScene?.currentLevelData?.chamberRoot is { } chamber && chamber.Alive() ? chamber.chamberFullProgressBar : null;

    /// <summary>"Level " and the displayed number of a level counter.</summary>
    public static string LevelLabel(int levelIndex) => "Level " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The chamber counter: stored, a slash, capacity (37/150).</summary>
    public static string ChamberCounterLabel(int stored, int capacity) =>
        stored.ToString(CultureInfo.InvariantCulture) + "/" + capacity.ToString(CultureInfo.InvariantCulture);

    // ---- entering ------------------------------------------------------------------------------------------

    public override void OnSceneEnter(object? data)
    {
        var progression = ManagerSystem.ProgressionManager;
        int index = progression.CurrentLevelIndex;
        SetText(levelDisplayText, LevelLabel(index));
        SetText(levelCompletedLevelText, LevelLabel(index));
        SetText(levelCompletedCoinsAmountText, Currency.CoinsPerLevelUp.ToString(CultureInfo.InvariantCulture));

        ApplyEncouragementTextPosition();
        ApplySettingsOverlayStatus();
        CheckIfBoosterUnlockedAndOpenPopup();

        if (index == 0 && tutorialPopup.Alive())
        {
            tutorialPopup!.SetActive(true);
            StartTutorialHand();
        }
    }

    /// <summary>Gives the screen's gauge to a chamber that has none of its own.</summary>
    internal void LendChamberGauge(ChamberRoot chamber)
    {
        if (chamber.chamberFullProgressBar.Alive() || !chamberGauge.Alive())
        {
            return;
        }

        chamber.chamberFullProgressBar = chamberGauge;
        chamber.chamberFullProgressText = chamberGaugeText;
        chamber.chamberFullProgressBarImage = chamberGaugeImage;
        chamber.progressBarCanvas = chamberGaugeFrame;
        chamber.expandedProgressBarWidth = expandedChamberGaugeWidth;
    }

    private void StartTutorialHand()
    {
        if (!tutorialHand.Alive() || !tutorialHandSpline.Alive())
        {
            return;
        }

        var hand = tutorialHand!;
        var path = tutorialHandSpline!;
        var parent = hand.Parent;
        var popup = tutorialPopup!;
        float t = 0f;
        tutorialHandTween = Tweening.To(() => t, v =>
            {
                t = v;
                var world = path.EvaluatePosition(v);
                hand.LocalPosition = parent is null ? world : parent.InverseTransformPoint(world);
            }, 1f, tutorialHandLoopDuration)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetLink(popup);

        // The hand's loop belongs to the pop-up: it ends when the pop-up is hidden.
        tutorialHandTween.OnUpdate(() =>
        {
            if (!popup.Alive() || !popup.ActiveInHierarchy)
            {
                tutorialHandTween?.Kill();
            }
        });
    }

    public void ApplyEncouragementTextPosition()
    {
        foreach (var label in encouragementLabels)
        {
            if (label.Alive() && label.RectTransform is { } rt)
            {
                rt.AnchoredPosition = rt.AnchoredPosition with { Y = EncouragementTextY };
            }
        }
    }

    public void ApplySettingsOverlayStatus()
    {
        if (settingsAudioDisabledMarker.Alive())
        {
            settingsAudioDisabledMarker!.SetActive(!SettingsManager.IsAudioEnabled);
        }

        if (settingsVibrationDisabledMarker.Alive())
        {
            settingsVibrationDisabledMarker!.SetActive(!SettingsManager.IsVibrationEnabled);
        }
    }

    public void CheckIfBoosterUnlockedAndOpenPopup()
    {
        var entry = boosterCatalog?.EntryUnlockingAt(ManagerSystem.ProgressionManager.CurrentLevelIndex + 1);
        if (entry is not null)
        {
            OpenBoosterUnlockedPopup(entry.boosterDataType);
        }
    }

    public void OpenBoosterUnlockedPopup(CurrencyType boosterType)
    {
        var entry = boosterCatalog?.EntryFor(boosterType);
        if (entry is not null)
        {
            SetText(boosterUnlockedBoosterName, entry.name);
            SetText(boosterUnlockedBoosterDescription, entry.description);
            SetIcon(boosterUnlockedBoosterIcon, entry.icon);
        }

        SetActive(boosterUnlockedPopup, true);
    }

    /// <summary>Opens the pop-up that sells <paramref name="boosterType"/> for coins; a booster the catalogue does not describe is logged instead.</summary>
    public void OpenPurchaseBoosterPopup(CurrencyType boosterType)
    {
        var entry = boosterCatalog?.EntryFor(boosterType);
        if (entry is null)
        {
            Log.Error($"The booster catalogue has no entry for {boosterType}; its purchase pop-up cannot open.");
            return;
        }

        purchaseBoosterType = boosterType;
        SetText(purchaseBoosterName, entry.name);
        SetText(purchaseBoosterDescription, entry.description);
        SetIcon(purchaseBoosterIcon, entry.icon);
        int coins = ManagerSystem.CurrencyManager.GetBalance(Currency.AccountName(CurrencyType.Coins)!);
        bool shortOfCoins = coins < Currency.BoosterPurchaseCoinPrice;
        SetActive(purchaseBoosterOutOfCoinsOverlay, shortOfCoins);
        if (purchaseBoosterBuyButton.Alive())
        {
            purchaseBoosterBuyButton!.Interactable = !shortOfCoins;
        }

        SetActive(purchaseBoosterPopup, true);
        purchaseBoosterAdObject?.Init();
    }

    // ---- buttons -------------------------------------------------------------------------------------------

    public void PurchaseBooster()
    {
        if (!ManagerSystem.CurrencyManager.TakeCurrency(Currency.AccountName(CurrencyType.Coins)!, Currency.BoosterPurchaseCoinPrice))
        {
            return;
        }

        Currency.AddCurrency(purchaseBoosterType, Currency.BoostersPerPurchase);
        SetActive(purchaseBoosterPopup, false);
    }

    /// <summary>The reward of the purchase pop-up's ad: one booster of the pop-up's kind.</summary>
    public void GrantAdBooster()
    {
        Currency.AddCurrency(purchaseBoosterType, Currency.BoostersPerPurchase);
        SetActive(purchaseBoosterPopup, false);
    }

    public void SetPopupActive(GameObject popup, bool active) => SetActive(popup, active);

    public void ClosePopup(GameObject popup) => SetActive(popup, false);

    /// <summary>Pauses or resumes. A won or lost level stays as it ended: its pop-up covers the pause button.</summary>
    public void SetGamePaused(bool paused)
    {
        if (gameScene.Alive() && gameScene!.LevelFinished)
        {
            return;
        }

        SetActive(levelPausedPopup, paused);
        World!.Clock.TimeScale = paused ? 0f : 1f;
    }

    public void ReturnToLevelSelect()
    {
        ManagerSystem.SceneManager.OpenScene(LevelSelectSceneName, null);
        World!.Clock.TimeScale = 1f;
    }

    /// <summary>The same as <see cref="ReturnToLevelSelect"/>: lives are unlimited, so no heart is taken.</summary>
    public void LoseHeartAndReturnToLevelSelect() => ReturnToLevelSelect();

    /// <summary>Plays the level at the current counter: the same level after a loss, the next one after a win.</summary>
    public void RetryLevel()
    {
        World!.Clock.TimeScale = 1f;
        var progression = ManagerSystem.ProgressionManager;
        ManagerSystem.SceneManager.OpenScene(GameSceneName, progression.GetLevel(progression.CurrentLevelIndex));
    }

    public void ToggleAudio()
    {
        SettingsManager.SetAudioEnabled(!SettingsManager.IsAudioEnabled);
        ApplySettingsOverlayStatus();
    }

    public void ToggleVibration()
    {
        SettingsManager.SetVibrationEnabled(!SettingsManager.IsVibrationEnabled);
        ApplySettingsOverlayStatus();
    }

    // ---- per frame -----------------------------------------------------------------------------------------

    private int shownStored = -1;
    private int shownCapacity = -1;
    private ChamberRoot? shownChamber;

    protected override void OnFrame()
    {
        var level = gameScene?.currentLevelData;
        if (level is not null && level.chamberRoot is { } chamber && chamber.Alive())
        {
            int s = level.pixelsStored;
            int c = level.chamberCapacity;
            if (chamber.chamberFullProgressBar.Alive())
            {
                chamber.chamberFullProgressBar!.Value = c > 0 ? Math.Clamp(s / (float)c, 0f, 1f) : 0f;
            }

            // The label is made again only when its numbers change, not every frame.
            if (s != shownStored || c != shownCapacity || !ReferenceEquals(chamber, shownChamber))
            {
                SetText(chamber.chamberFullProgressText, ChamberCounterLabel(s, c));
                (shownStored, shownCapacity, shownChamber) = (s, c, chamber);
            }
        }

        if (gameScene?.PixelController is not null && level is not null)
        {
            CheckCompletionAndShowEncouragementText();
        }

        if (tutorialPopup.Alive() && tutorialPopup!.ActiveSelf && World!.Input.PointerHeld)
        {
            tutorialPopup.SetActive(false);
            tutorialHandTween?.Kill();
        }
    }

    /// <summary>Shows an encouragement the first frame the level's progress stands exactly at 25, 50, 75 or 100 %.</summary>
    public void CheckCompletionAndShowEncouragementText()
    {
        float completion = gameScene?.PixelController?.CompletionLevel ?? 0f;
        int p = (int)(completion * 100f);
        if (p <= lastHandledPercent)
        {
            return;
        }

        if (p % 25 == 0)
        {
            // The draw is a whole number in [0, 1), so only a negative chance ever skips (and then tries again).
            if (p < 100 && encouragementChance < GameRandom.Range(0, 1))
            {
                return;
            }

            ShowEncouragement();
        }

        lastHandledPercent = p;
    }

    // Without labels or texts left there is nothing to show; the milestone still counts as handled.
    private void ShowEncouragement()
    {
        var labels = Array.FindAll(encouragementLabels, l => l.Alive());
        if (labels.Length == 0 || encouragementTexts.Count == 0)
        {
            return;
        }

        var label = labels[GameRandom.Range(0, labels.Length)];
        int i = GameRandom.Range(0, encouragementTexts.Count);
        label.Content = encouragementTexts[i];
        encouragementTexts.RemoveAt(i);

        label.GameObject.SetActive(true);
        milestoneSfx?.Play();

        var t = label.Transform;
        Tweening.Kill(label);
        Tweening.Kill(t);
        t.LocalScale = Vector3.One;
        label.Alpha = 1f;
        Tweening.PunchScale(t, new Vector3(0.3f), 0.3f, 1, 0.4f);

        var sequence = Tweening.Sequence();
        sequence.SetTarget(label);
        sequence.AppendInterval(1f);
        sequence.Append(Tweening.To(() => label.Alpha, a => label.Alpha = a, 0f, 0.2f));
        sequence.Join(Tweening.Scale(t, 0f, 0.2f).SetEase(Ease.InQuad));
        sequence.OnComplete(() =>
        {
            if (label.Alive())
            {
                label.GameObject.SetActive(false);
            }
        });
    }

    private static void SetText(Text? text, string content)
    {
        if (text.Alive())
        {
            text!.Content = content;
        }
    }

    private static void SetIcon(Image? image, Texture2D? icon)
    {
        if (image.Alive())
        {
            image!.Texture = icon;
        }
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go.Alive())
        {
            go!.SetActive(active);
        }
    }
}
