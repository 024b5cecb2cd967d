using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Services.Ads;
using Engine.UI;

/// <summary>
/// Draws the desktop build's house ads: a full-window overlay with a title and a countdown, then a close
/// button. A rewarded ad grants its reward when the countdown ends, before the player can close it. It
/// listens to the desktop ad SDK installed when it is enabled; with another SDK it does nothing.
/// </summary>
public class DesktopAdOverlay : Component
{
    public int SortingOrder = 30000;
    // Opaque: a full-window ad hides the game and its pop-ups under it.
    public Color BackdropColor = new(0.06f, 0.07f, 0.12f, 1f);
    public Color ButtonColor = new(0.27f, 0.62f, 0.36f, 1f);

    private DesktopAdSdk? sdk;
    private DesktopAdPresentation? current;
    private GameObject? view;
    private Text? countdownText;
    private GameObject? closeButton;
    private double remaining;
    private bool countdownDone;

    /// <summary>The ad on screen, if any.</summary>
    public DesktopAdPresentation? Current => current;

    /// <summary>The overlay's objects while an ad is on screen.</summary>
    public GameObject? View => view;

    /// <summary>The countdown label while an ad is on screen.</summary>
    public Text? CountdownText => countdownText;

    public Button? CloseButton => closeButton.Alive() ? closeButton!.GetComponent<Button>() : null;

    protected override void OnEnable()
    {
        sdk = AdService.Sdk as DesktopAdSdk;
        if (sdk is not null)
        {
            sdk.PresentationRequested += OnPresentationRequested;
        }
    }

    protected override void OnDisable()
    {
        if (sdk is not null)
        {
            sdk.PresentationRequested -= OnPresentationRequested;
            sdk = null;
        }

        // An ad left on screen would keep the ad manager waiting for its close.
        Close();
    }

    protected override void OnFrame()
    {
        if (current is null || World is not { } world)
        {
            return;
        }

        remaining -= world.Clock.UnscaledDeltaTime;
        if (!countdownDone && remaining <= 0)
        {
            countdownDone = true;
            current.GrantReward();
            closeButton?.SetActive(true);
        }

        UpdateCountdown();
    }

    /// <summary>Ends the ad on screen, as its close button does.</summary>
    public void Close()
    {
        var presentation = current;
        current = null;
        presentation?.ReportClosed();
        if (view.Alive())
        {
            World?.DestroyImmediate(view);
        }

        view = null;
        countdownText = null;
        closeButton = null;
    }

    private void OnPresentationRequested(DesktopAdPresentation presentation)
    {
        if (World is { } world && !world.MainThread.IsMainThread)
        {
            world.MainThread.Post(_ => Present(presentation), null);
            return;
        }

        Present(presentation);
    }

    private void Present(DesktopAdPresentation presentation)
    {
        if (current is not null || !IsActiveAndEnabled)
        {
            presentation.ReportFailed(current is not null ? "Another ad is already on screen." : "The ad overlay is not active.");
            return;
        }

        current = presentation;
        remaining = presentation.CountdownSeconds;
        countdownDone = false;
        Build(presentation);
        presentation.ReportOpened();
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        if (current is null || !countdownText.Alive())
        {
            return;
        }

        countdownText!.Content = !countdownDone
            ? Math.Max(1, (int)Math.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture)
            : current.Format == AdFormat.Rewarded ? "Reward granted" : string.Empty;
    }

    private void Build(DesktopAdPresentation presentation)
    {
        view = new GameObject("Ad Overlay", GameObject, ui: true);
        var canvas = view.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = view.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;

        var backdrop = new GameObject("Backdrop", view, ui: true);
        backdrop.RectTransform!.Stretch();
        backdrop.AddComponent<Image>().Color = BackdropColor;

        var title = Label(view, "Title", presentation.Title, 72f, new Vector2(0.5f, 0.72f), new Vector2(1000, 200));
        title.Wrapping = true;
        countdownText = Label(view, "Countdown", string.Empty, 160f, new Vector2(0.5f, 0.5f), new Vector2(800, 240));

        closeButton = new GameObject("Close", view, ui: true);
        closeButton.RectTransform!.Place(new Vector2(0.5f, 0.28f), new Vector2(0.5f, 0.5f), new Vector2(420, 150), Vector2.Zero);
        var face = closeButton.AddComponent<Image>();
        face.Color = ButtonColor;
        face.CornerRadius = 36f;
        closeButton.AddComponent<Button>().OnClick.AddListener(Close);
        var caption = Label(closeButton, "Label", "Close", 64f, new Vector2(0.5f, 0.5f), new Vector2(420, 150));
        caption.RaycastTarget = false;
        closeButton.SetActive(false);
    }

    private static Text Label(GameObject parent, string name, string content, float size, Vector2 anchor, Vector2 box)
    {
        var go = new GameObject(name, parent, ui: true);
        go.RectTransform!.Place(anchor, new Vector2(0.5f, 0.5f), box, Vector2.Zero);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = Alignment.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return text;
    }
}
