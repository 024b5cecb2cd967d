/*
 * Builds the whole interface of the game screen in code and hands it back as one GameSceneUi
 * component. Build makes the component, its camera and its canvas first, because the private
 * helpers hang their widgets on that canvas and write references to them into the component's
 * fields. The fixed parts of the screen come next, then the pop-ups, which are made hidden and
 * returned so that Build can store them. Clicks are wired with static lambdas that receive the
 * GameSceneUi, the GameScene or the ad component as an argument, so the handlers capture nothing
 * from the build.
 */
using System.Numerics;
using Engine;
using Engine.Services;
using Engine.UI;
using Glimwell.Data;
using Glimwell.Scenes;
using Glimwell.UI;

namespace Glimwell.Content.Templates;

/// <summary>
/// The game screen's interface: the level label, coins and pause button at the top; the boosters and the
/// chamber gauge along the bottom; the encouragement labels over the chamber; the tutorial finger; and
/// the six pop-ups, each over a shade that keeps the game under it from being touched.
/// </summary>
public static class GameSceneUiTemplate
{
    /// <summary>Shown at the quarter marks of a level, each at most once per visit.</summary>
    public static readonly string[] EncouragementTexts =
    [
        "Great!", "Nice!", "Awesome!", "Keep going!", "Amazing!", "Superb!", "Fantastic!", "Well done!", "Brilliant!", "So smooth!",
    ];

    public static readonly Color Panel = Color.FromHex("#FFF8EE");
    /// <summary>
    /// The alpha of 0.82 lets a little of the game show through the pills, the gauge frame and the
    /// tutorial hint that share this colour.
    /// </summary>
    public static readonly Color Bar = new(0.17f, 0.18f, 0.26f, 0.82f);
    public static readonly Color Coin = Color.FromHex("#F6C343");
    public static readonly Color Danger = Color.FromHex("#E5534B");
    public static readonly Color Locked = Color.FromHex("#8D99AE");
    public static readonly Color GaugeFill = Color.FromHex("#5BC0EB");

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so (0.5, 1) is the middle of the top
    /// edge. Offsets are added to that point: under Top a negative y moves a widget down into its
    /// parent, while under Bottom a positive y moves it up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The order matters: the canvas needs the camera, and the helpers need the canvas. The
    /// catalogue may be null; it is passed on unchanged to the GameSceneUi and to each booster
    /// widget, and nothing is read from it here.
    /// </summary>
    public static GameSceneUi Build(GameObject sceneRoot, GameScene scene, BoosterCatalog? boosters)
    {
        var ui = new GameObject("Ui", sceneRoot).AddComponent<GameSceneUi>();
        ui.gameScene = scene;
        ui.UiCamera = UiBuilder.UiCamera(ui.GameObject);

        // The interface camera draws the canvas only: the world is the main camera's.
        ui.UiCamera.CullingMask = 0;
        ui.MainCanvas = UiBuilder.Canvas(ui.GameObject, ui.UiCamera);
        ui.boosterCatalog = boosters;
        // The spread makes a new collection, so a change to this component's texts does not reach
        // the shared static array.
        ui.encouragementTexts = [.. EncouragementTexts];
        ui.milestoneSfx = GameSceneTemplate.Sound(ui.GameObject, "Milestone", "Sounds/Milestone", 0.7f);
        var canvas = ui.MainCanvas.GameObject;

        TopBar(canvas, ui);
        EncouragementLabels(canvas, ui);
        BottomBar(canvas, ui, scene, boosters);
        Tutorial(canvas, ui);

        // The pop-up fields are filled only after each helper returns. Close handlers made inside
        // the helpers therefore read the field when the click comes, not while the pop-up is being
        // built.
        ui.boosterUnlockedPopup = BoosterUnlockedPopup(canvas, ui);
        ui.purchaseBoosterPopup = PurchasePopup(canvas, ui);
        ui.levelPausedPopup = PausedPopup(canvas, ui);
        ui.levelFailedPopup = FailedPopup(canvas, ui);
        ui.levelCompletedPopup = CompletedPopup(canvas, ui);
        return ui;
    }

    // ---- the screen --------------------------------------------------------------------------------------------

    private static void TopBar(GameObject canvas, GameSceneUi ui)
    {
        // The corner radius is half the height (104 / 2 = 52), which rounds the ends fully. The
        // coin pill follows the same rule with 90 and 45, and the square coin icon becomes a
        // circle with 64 and 32. Change the height and the radius together.
        var level = UiBuilder.Image(canvas, "LevelPill", Top, new Vector2(360, 104), new Vector2(0, -86), Bar, 52f);
        level.RaycastTarget = false;
        ui.levelDisplayText = Label(level.GameObject, "LevelText", "Level 1", 60, Color.White);

        var coins = UiBuilder.Image(canvas, "Coins", new Vector2(0f, 1f), new Vector2(250, 90), new Vector2(160, -86), Bar, 45f);
        coins.RaycastTarget = false;
        var coin = UiBuilder.Image(coins.GameObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(46, 0), Coin, 32f);
        coin.RaycastTarget = false;
        var amount = UiBuilder.Text(coins.GameObject, "Amount", "0", new Vector2(0.5f, 0.5f), new Vector2(150, 80), new Vector2(30, 0), 50, Color.White);
        var counter = coins.GameObject.AddComponent<CurrencyCounterUiController>();
        // The counter finds its balance by account name, not by currency type. AccountName can
        // return null as declared, and the null-forgiving mark rests on Coins having an account.
        counter.CurrencyAccountName = Currency.AccountName(CurrencyType.Coins)!;
        counter.ObjToAnimate = coin.GameObject;
        counter.TxtAmount = amount;
        counter.AnimateInitialBalance = false;

        var pause = UiBuilder.Button(canvas, "PauseButton", "II", new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-90, -86), UiBuilder.Accent, 56);
        pause.GameObject.AddComponent<ButtonPressAnimator>();
        // Opens the pause through the same SetGamePaused call that the Resume button later makes
        // with false.
        pause.OnClick.AddConfigured(ui, static u => u.SetGamePaused(true));
    }

    private static void EncouragementLabels(GameObject canvas, GameSceneUi ui)
    {
        // Anchored a quarter up the screen, so the words show over the chamber's glass, under the capsule row.
        var anchor = new Vector2(0.5f, 0.25f);
        // The array length drives the loop, but the x formula is made for two labels: i = 0 gives
        // -270 and i = 1 gives 270. With a width of 520 they leave a gap of 20 between them; a
        // third would land at 810 and needs a new formula.
        var labels = new Text[2];
        for (int i = 0; i < labels.Length; i++)
        {
            var label = UiBuilder.Text(canvas, "Encouragement" + i, string.Empty, anchor, new Vector2(520, 120), new Vector2((i * 540) - 270, GameSceneUi.EncouragementTextY), 72, UiBuilder.AccentDark);
            // The labels start hidden and empty, since their words are drawn from the component's
            // texts during play. The height comes from a GameSceneUi constant, so both classes
            // work from the same resting position.
            label.GameObject.SetActive(false);
            labels[i] = label;
        }

        ui.encouragementLabels = labels;
    }

    private static void BottomBar(GameObject canvas, GameSceneUi ui, GameScene scene, BoosterCatalog? catalog)
    {
        var bar = UiBuilder.Rect(canvas, "BottomBar", Bottom, new Vector2(1080, 200), new Vector2(0, 100)).GameObject;
        // Each row ties a currency type to its icon, place and action, so a new booster needs one
        // more row and room for it. Neighbours stand 180 apart and are 170 wide, which leaves 10
        // between them. The outer edges reach 445 + 85 = 530, inside the bar's half width of 540.
        var boosters = new (CurrencyType Type, string Icon, float X, Action<GameScene> Activate)[]
        {
            (CurrencyType.BoosterEmptyChamber, "Boosters/empty-chamber", -445, static s => s.ActivateEmptyChamberBooster()),
            (CurrencyType.BoosterExpandChamber, "Boosters/expand-chamber", -265, static s => s.ActivateExpandChamberBooster()),
            (CurrencyType.BoosterFillCapsule, "Boosters/fill-capsule", 265, static s => s.ActivateFillCapsuleBooster()),
            (CurrencyType.BoosterAddQueue, "Boosters/add-queue", 445, static s => s.ActivateAddQueueBooster()),
        };
        foreach (var (type, icon, x, activate) in boosters)
        {
            BoosterWidget(bar, scene, catalog, type, icon, x, activate);
        }

        // The chamber's gauge, lent to chambers that bring none of their own.
        var frame = UiBuilder.Image(bar, "ChamberGauge", Centre, new Vector2(300, 70), new Vector2(0, -20), Bar, 35f);
        frame.RaycastTarget = false;
        var track = UiBuilder.Stretch(frame.GameObject, "Track");
        // On a stretched rect the size delta is relative to the parent, so -16 insets the track by
        // 8 on each side. In the 300 by 70 frame that gives 284 by 54, and the fill's radius of 27
        // is half of that height. A change to the frame or the inset has to be carried into the
        // radius.
        track.SizeDelta = new Vector2(-16, -16);
        var fill = UiBuilder.Stretch(track.GameObject, "Fill").GameObject.AddComponent<Image>();
        fill.Color = GaugeFill;
        fill.CornerRadius = 27f;
        fill.RaycastTarget = false;
        // The slider serves as a progress display: its value sizes the fill, and Interactable is
        // off so that the player cannot drag it.
        var slider = frame.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill.RectTransform;
        var text = Label(frame.GameObject, "Counter", "0/0", 44, Color.White);
        var caption = UiBuilder.Text(bar, "ChamberCaption", "Chamber", Centre, new Vector2(300, 50), new Vector2(0, 40), 34, UiBuilder.Ink);
        caption.RaycastTarget = false;

        ui.chamberGauge = slider;
        ui.chamberGaugeText = text;
        ui.chamberGaugeImage = fill;
        ui.chamberGaugeFrame = frame.RectTransform;
        // The widest the gauge can be without touching the boosters: the inner ones are centred at
        // -265 and 265 and are 170 wide, so their inner edges lie at -180 and 180, exactly 360
        // apart.
        ui.expandedChamberGaugeWidth = 360f;
    }

    /// <summary>
    /// Builds two faces of the same size on top of each other, an unlocked button and a locked
    /// plate, and gives both to the BoosterButton. Neither is hidden here, so the choice between
    /// them is left to that component.
    /// </summary>
    private static void BoosterWidget(GameObject bar, GameScene scene, BoosterCatalog? catalog, CurrencyType type, string iconPath, float x, Action<GameScene> activate)
    {
        var root = UiBuilder.Rect(bar, type + "Button", Centre, new Vector2(170, 170), new Vector2(x, 0)).GameObject;
        var widget = root.AddComponent<BoosterButton>();
        widget.boosterType = type;
        widget.boosterCatalog = catalog;

        var unlocked = UiBuilder.Button(root, "Unlocked", string.Empty, Centre, new Vector2(170, 170), Vector2.Zero, UiBuilder.Accent);
        // The click goes straight to the GameScene with the action from the booster's row, without
        // passing through GameSceneUi.
        unlocked.OnClick.AddConfigured(scene, activate);
        unlocked.GameObject.AddComponent<ButtonPressAnimator>();
        var icon = UiBuilder.Image(unlocked.GameObject, "Icon", Centre, new Vector2(120, 120), Vector2.Zero, Color.White);
        icon.Texture = Resources.LoadTexture(iconPath);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var badge = UiBuilder.Image(unlocked.GameObject, "Badge", new Vector2(1f, 1f), new Vector2(70, 70), new Vector2(-10, -10), UiBuilder.Ink, 35f);
        badge.RaycastTarget = false;
        widget.counterText = Label(badge.GameObject, "Count", "0", 40, Color.White);

        var locked = UiBuilder.Image(root, "Locked", Centre, new Vector2(170, 170), Vector2.Zero, Locked, 51f);
        var lockIcon = UiBuilder.Image(locked.GameObject, "Icon", Centre, new Vector2(90, 90), new Vector2(0, 18), new Color(1f, 1f, 1f, 0.45f));
        // Reuses the texture loaded for the unlocked face, so the icon must be set up first. The
        // low alpha of its tint makes the same picture look faded.
        lockIcon.Texture = icon.Texture;
        lockIcon.PreserveAspect = true;
        lockIcon.RaycastTarget = false;
        widget.lockedLevelText = UiBuilder.Text(locked.GameObject, "Level", "Lv. 99", Bottom, new Vector2(170, 60), new Vector2(0, 34), 40, Color.White);

        widget.unlockedGameObject = unlocked.GameObject;
        widget.lockedGameObject = locked.GameObject;
        widget.mainButton = unlocked;
    }

    /// <summary>
    /// Does not go through the Popup helper, so the tutorial has no shade and no panel: the finger
    /// is drawn directly over the game while the hint asks the player to drag.
    /// </summary>
    private static void Tutorial(GameObject canvas, GameSceneUi ui)
    {
        var popup = UiBuilder.Stretch(canvas, "TutorialPopup").GameObject;
        var hint = UiBuilder.Image(popup, "Hint", Centre, new Vector2(760, 120), new Vector2(0, -330), Bar, 60f);
        Label(hint.GameObject, "Text", "Drag to vacuum the blocks", 50, Color.White);

        var path = popup.AddComponent<SplineContainer>();
        // Four points in the pop-up's own space, climbing from y 330 to 680 while x swings from
        // side to side, so the finger shows a sweeping drag.
        path.Spline.Add(new Vector3(-260, 330, 0));
        path.Spline.Add(new Vector3(240, 430, 0));
        path.Spline.Add(new Vector3(-220, 560, 0));
        path.Spline.Add(new Vector3(250, 680, 0));
        // Called after the last Add so that the smoothing takes in all four points.
        path.Spline.AutoSmooth();

        // The offset repeats the first point of the spline, (-260, 330), so the finger rests where
        // its path begins. Move both together, or it will jump when the motion starts. The tip is
        // its child and travels with it.
        var hand = UiBuilder.Image(popup, "Finger", Centre, new Vector2(110, 110), new Vector2(-260, 330), new Color(1f, 1f, 1f, 0.85f), 55f);
        hand.RaycastTarget = false;
        var tip = UiBuilder.Image(hand.GameObject, "Tip", Centre, new Vector2(46, 46), Vector2.Zero, UiBuilder.Accent, 23f);
        tip.RaycastTarget = false;

        popup.SetActive(false);
        ui.tutorialPopup = popup;
        ui.tutorialHand = hand.RectTransform;
        ui.tutorialHandSpline = path;
    }

    // ---- pop-ups -----------------------------------------------------------------------------------------------

    private static GameObject BoosterUnlockedPopup(GameObject canvas, GameSceneUi ui)
    {
        var (popup, panel) = Popup(canvas, "BoosterUnlockedPopup", "New booster!", 820);
        var icon = UiBuilder.Image(panel, "Icon", Centre, new Vector2(200, 200), new Vector2(0, 110), Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        ui.boosterUnlockedBoosterIcon = icon;
        // Name, description and icon are left blank because one pop-up serves all boosters;
        // GameSceneUi fills them in through these fields.
        ui.boosterUnlockedBoosterName = UiBuilder.Text(panel, "Name", string.Empty, Centre, new Vector2(700, 80), new Vector2(0, -30), 60, UiBuilder.Ink);
        ui.boosterUnlockedBoosterDescription = UiBuilder.Text(panel, "Description", string.Empty, Centre, new Vector2(680, 150), new Vector2(0, -140), 40, UiBuilder.Ink);
        var ok = UiBuilder.Button(panel, "OkButton", "Got it", Bottom, new Vector2(420, 130), new Vector2(0, 100), UiBuilder.Good);
        ok.GameObject.AddComponent<ButtonPressAnimator>();
        ok.OnClick.AddConfigured(ui, static u => u.ClosePopup(u.boosterUnlockedPopup!));
        return popup;
    }

    private static GameObject PurchasePopup(GameObject canvas, GameSceneUi ui)
    {
        var (popup, panel) = Popup(canvas, "PurchaseBoosterPopup", "Get a booster", 1040);
        var icon = UiBuilder.Image(panel, "Icon", Centre, new Vector2(180, 180), new Vector2(0, 170), Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        ui.purchaseBoosterIcon = icon;
        ui.purchaseBoosterName = UiBuilder.Text(panel, "Name", string.Empty, Centre, new Vector2(700, 80), new Vector2(0, 30), 60, UiBuilder.Ink);
        ui.purchaseBoosterDescription = UiBuilder.Text(panel, "Description", string.Empty, Centre, new Vector2(680, 150), new Vector2(0, -80), 40, UiBuilder.Ink);

        // The price is taken from Currency, not typed into the label, so the text follows a change
        // to that value.
        var buy = UiBuilder.Button(panel, "BuyButton", "Buy for " + Currency.BoosterPurchaseCoinPrice, Bottom, new Vector2(520, 130), new Vector2(0, 110), UiBuilder.Good, 52);
        buy.GameObject.AddComponent<ButtonPressAnimator>();
        buy.OnClick.AddConfigured(ui, static u => u.PurchaseBooster());
        ui.purchaseBoosterBuyButton = buy;

        // A ribbon on the button's top edge: the price under it stays in view.
        var shortOfCoins = UiBuilder.Image(buy.GameObject, "OutOfCoins", Top, new Vector2(340, 54), new Vector2(0, 10), Danger, 27f);
        shortOfCoins.RaycastTarget = false;
        Label(shortOfCoins.GameObject, "Text", "Not enough coins", 34, Color.White);
        shortOfCoins.GameObject.SetActive(false);
        ui.purchaseBoosterOutOfCoinsOverlay = shortOfCoins.GameObject;

        var watch = UiBuilder.Button(panel, "WatchAdButton", "Watch AD", Bottom, new Vector2(520, 110), new Vector2(0, 260), UiBuilder.Accent, 46);
        watch.GameObject.AddComponent<ButtonPressAnimator>();
        var ad = watch.GameObject.AddComponent<AdObject>();
        ad.button = watch;
        // The button's text is made inside UiBuilder.Button and has to be looked up. Popup has
        // already switched the tree off by this point, so the search must include inactive objects
        // to find it.
        ad.adText = watch.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        ad.analyticsId = "booster_popup";
        watch.OnClick.AddConfigured(ad, static a => a.HandleButtonClicked());
        // Watching is split into two steps: the click only asks the AdObject to act, and the
        // booster is granted from RewardEarned. Granting it from the click would give it away
        // before the reward is earned.
        ad.RewardEarned.AddConfigured(ui, static u => u.GrantAdBooster());
        ui.purchaseBoosterAdObject = ad;

        CloseButton(panel, ui, static u => u.ClosePopup(u.purchaseBoosterPopup!));
        return popup;
    }

    private static GameObject PausedPopup(GameObject canvas, GameSceneUi ui)
    {
        var (popup, panel) = Popup(canvas, "LevelPausedPopup", "Paused", 940);
        // The two switches are 300 wide and centred at -170 and 170, so they span -320 to 320, the
        // same 640 as the buttons below, with 40 between them. The label text is shared with the
        // settings screen to keep the wording the same.
        var sound = UiBuilder.Button(panel, "MusicButton", SettingsSceneTemplate.MusicSwitchLabel, Centre, new Vector2(300, 130), new Vector2(-170, 150), UiBuilder.Sky, 48);
        sound.OnClick.AddConfigured(ui, static u => u.ToggleAudio());
        ui.settingsAudioDisabledMarker = OffMarker(sound.GameObject);
        var vibration = UiBuilder.Button(panel, "VibrationButton", "Vibration", Centre, new Vector2(300, 130), new Vector2(170, 150), UiBuilder.Sky, 48);
        vibration.OnClick.AddConfigured(ui, static u => u.ToggleVibration());
        ui.settingsVibrationDisabledMarker = OffMarker(vibration.GameObject);

        var resume = UiBuilder.Button(panel, "ResumeButton", "Resume", Centre, new Vector2(640, 130), new Vector2(0, -20), UiBuilder.Good);
        resume.GameObject.AddComponent<ButtonPressAnimator>();
        resume.OnClick.AddConfigured(ui, static u => u.SetGamePaused(false));
        var restart = UiBuilder.Button(panel, "RestartButton", "Restart", Centre, new Vector2(640, 130), new Vector2(0, -170), UiBuilder.Accent);
        restart.OnClick.AddConfigured(ui, static u => u.RetryLevel());
        var levels = UiBuilder.Button(panel, "LevelsButton", "Levels", Centre, new Vector2(640, 130), new Vector2(0, -320), UiBuilder.Ink);
        levels.OnClick.AddConfigured(ui, static u => u.ReturnToLevelSelect());
        return popup;
    }

    private static GameObject FailedPopup(GameObject canvas, GameSceneUi ui)
    {
        var (popup, panel) = Popup(canvas, "LevelFailedPopup", "Out of room!", 760);
        UiBuilder.Text(panel, "Message", "The chamber overflowed.", Centre, new Vector2(700, 100), new Vector2(0, 90), 48, UiBuilder.Ink);
        var retry = UiBuilder.Button(panel, "RetryButton", "Try again", Centre, new Vector2(600, 130), new Vector2(0, -60), UiBuilder.Accent);
        retry.GameObject.AddComponent<ButtonPressAnimator>();
        retry.OnClick.AddConfigured(ui, static u => u.RetryLevel());
        var levels = UiBuilder.Button(panel, "LevelsButton", "Levels", Centre, new Vector2(600, 130), new Vector2(0, -220), UiBuilder.Ink);
        // Leaving from here costs a heart, unlike the Levels buttons of the paused and completed
        // pop-ups, which call ReturnToLevelSelect.
        levels.OnClick.AddConfigured(ui, static u => u.LoseHeartAndReturnToLevelSelect());
        return popup;
    }

    private static GameObject CompletedPopup(GameObject canvas, GameSceneUi ui)
    {
        var (popup, panel) = Popup(canvas, "LevelCompletedPopup", "Level complete!", 860);
        ui.levelCompletedLevelText = UiBuilder.Text(panel, "Level", "Level 1", Centre, new Vector2(600, 90), new Vector2(0, 170), 60, UiBuilder.Ink);
        var reward = UiBuilder.Image(panel, "Reward", Centre, new Vector2(300, 110), new Vector2(0, 40), Bar, 55f);
        reward.RaycastTarget = false;
        var coin = UiBuilder.Image(reward.GameObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(76, 76), new Vector2(60, 0), Coin, 38f);
        coin.RaycastTarget = false;
        ui.levelCompletedCoinsAmountText = UiBuilder.Text(reward.GameObject, "Amount", "20", Centre, new Vector2(160, 90), new Vector2(40, 0), 60, Color.White);

        var next = UiBuilder.Button(panel, "NextButton", "Next", Centre, new Vector2(600, 130), new Vector2(0, -120), UiBuilder.Good);
        next.GameObject.AddComponent<ButtonPressAnimator>();
        // Makes the same call as Restart and Try again and passes no level, so which level is
        // played next is settled by RetryLevel and not by this button.
        next.OnClick.AddConfigured(ui, static u => u.RetryLevel());
        var levels = UiBuilder.Button(panel, "LevelsButton", "Levels", Centre, new Vector2(600, 130), new Vector2(0, -280), UiBuilder.Ink);
        levels.OnClick.AddConfigured(ui, static u => u.ReturnToLevelSelect());
        return popup;
    }

    // A shade over the whole screen (it takes every touch meant for what lies under it) and a panel with a title.
    private static (GameObject Popup, GameObject Panel) Popup(GameObject canvas, string name, string title, float height)
    {
        var popup = UiBuilder.Stretch(canvas, name).GameObject;
        var shade = UiBuilder.Stretch(popup, "Shade").GameObject.AddComponent<Image>();
        shade.Color = UiBuilder.Shade;
        // Made after the shade and beside it, not under it, so that the panel lies on top and its
        // buttons can be reached.
        var panel = UiBuilder.Image(popup, "Panel", Centre, new Vector2(900, height), Vector2.Zero, Panel, 48f).GameObject;
        UiBuilder.Text(panel, "Title", title, Top, new Vector2(820, 130), new Vector2(0, -90), 76, UiBuilder.Ink);
        popup.SetActive(false);
        return (popup, panel);
    }

    /// <summary>
    /// The caller supplies the close action because the pop-up's field on GameSceneUi is still
    /// unset while the panel is being built.
    /// </summary>
    private static void CloseButton(GameObject panel, GameSceneUi ui, Action<GameSceneUi> close)
    {
        var button = UiBuilder.Button(panel, "CloseButton", "X", new Vector2(1f, 1f), new Vector2(100, 100), new Vector2(-60, -60), Danger, 52);
        button.OnClick.AddConfigured(ui, close);
    }

    /// <summary>
    /// Makes a small tag at the button's top right corner and returns it hidden, so a switch reads
    /// as on until GameSceneUi activates its marker. Touches pass through the tag to the button.
    /// </summary>
    private static GameObject OffMarker(GameObject button)
    {
        var marker = UiBuilder.Image(button, "Off", new Vector2(1f, 1f), new Vector2(90, 56), new Vector2(-20, -10), Danger, 28f);
        marker.RaycastTarget = false;
        Label(marker.GameObject, "Text", "off", 36, Color.White);
        marker.GameObject.SetActive(false);
        return marker.GameObject;
    }

    private static Text Label(GameObject parent, string name, string content, float size, Color color)
    {
        // The zero size and offset are only placeholders: Stretch then makes the text fill its
        // parent, so a label follows its plate's size without numbers of its own.
        var text = UiBuilder.Text(parent, name, content, Centre, Vector2.Zero, Vector2.Zero, size, color);
        text.RectTransform!.Stretch();
        return text;
    }
}
