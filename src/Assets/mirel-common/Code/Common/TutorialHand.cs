/*
 * Shows a looping finger gesture by turning world positions into positions inside the finger's
 * parent rectangle and playing tween sequences between them. A public start method fills in
 * missing references, projects its points, stores them and hands over to a builder. The drag
 * builders begin with NewLoop, which kills the sequence before it, then add the fade, the moves
 * and the pauses; a tap plays one fade-in first and then starts its own loop. A prepare callback
 * resets the finger at the head of a pass, and dragSequence holds what is playing so that DragEnd,
 * disabling and destruction can stop it.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Mirel.Common;

/// <summary>
/// A finger image that demonstrates a gesture over and over: a drag between two points, a drag along a path,
/// or a tap, each at world positions projected into the finger's canvas. Only one demonstration runs at a time;
/// starting another replaces it, and <see cref="DragEnd"/> hides the finger.
/// </summary>
public class TutorialHand : Component
{
    internal const string MissingReferences = "TutorialHand is missing required references.";
    internal const string NeedsRectParent = "TutorialHand needs its hand object to sit under an interface rectangle.";
    internal const string NeedsWorldCamera = "TutorialHand needs a world camera to project world positions.";
    internal const string NeedsCanvasCamera = "TutorialHand needs a canvas camera for non-overlay canvases.";

    /// <summary>
    /// When left null, the rectangle is taken from this component's own transform, and the image
    /// and canvas are then searched from the rectangle's object.
    /// </summary>
    public RectTransform? handRectTransform;
    public Image? handImage;
    public Canvas? targetCanvas;
    public Camera? worldCamera;
    /// <summary>
    /// Either sprite may stay null; the image then keeps the texture it has at that moment.
    /// </summary>
    public Texture2D? startSprite;
    public Texture2D? dragSprite;
    /// <summary>
    /// Seconds from the start of a looping pass until the finger moves or presses.
    /// </summary>
    public float holdOnStartDuration = 1.0f;
    /// <summary>
    /// In a plain drag this counts from the start of the pass and is cut to the hold time. In a
    /// pressed drag it is the pause between the end of the press and the change of sprite.
    /// </summary>
    public float spriteSwapDelay = 0.5f;
    public float appearDuration = 0.2f;
    /// <summary>
    /// Seconds for one straight move, so a path of 4 points takes 3 x 0.45 = 1.35 seconds.
    /// </summary>
    public float dragDuration = 0.45f;
    public float repeatDelay = 0.2f;
    public float tapScaleMultiplier = 0.88f;
    public float tapScaleDownDuration = 0.12f;
    public float tapScaleUpDuration = 0.18f;
    public Ease appearEase = Ease.OutCubic;
    public Ease dragEase = Ease.InOutSine;
    public Ease tapScaleDownEase = Ease.InSine;
    public Ease tapScaleUpEase = Ease.OutCubic;

    private Sequence? dragSequence;
    /// <summary>
    /// Read again by the prepare callback on each pass, whereas the end position is handed to its
    /// tween once, when the loop is built.
    /// </summary>
    private Vector2 startAnchoredPosition;
    private Vector2 endAnchoredPosition;
    private readonly List<Vector2> pathAnchoredPositions = [];
    /// <summary>
    /// The image's alpha as read at creation, which the fades end at. It stays 1 if the references
    /// could not be resolved then.
    /// </summary>
    private float visibleAlpha = 1f;
    private Vector3 authoredScale = Vector3.One;

    /// <summary>The demonstration's running sequence, for tests.</summary>
    internal Sequence? RunningSequence => dragSequence is { IsActive: true } s ? s : null;

    /// <summary>Loops a drag from <paramref name="startWorldPosition"/> to <paramref name="endWorldPosition"/>; with a press, the finger presses first and stays pressed while it moves.</summary>
    public void DragStart(Vector3 startWorldPosition, Vector3 endWorldPosition, bool pressBeforeDrag)
    {
        // Both points are projected before either is kept: a failed one leaves a running demonstration as it was.
        if (!ResolveReferences()
            || !TryWorldToAnchoredPosition(startWorldPosition, out var start)
            || !TryWorldToAnchoredPosition(endWorldPosition, out var end))
        {
            return;
        }

        startAnchoredPosition = start;
        endAnchoredPosition = end;
        if (pressBeforeDrag)
        {
            StartEnhancedDragLoopSequence(true);
        }
        else
        {
            StartLoopSequence();
        }
    }

    /// <summary>Loops a drag along <paramref name="worldPositions"/> in order (at least two).</summary>
    public void DragStart(IReadOnlyList<Vector3>? worldPositions, bool pressBeforeDrag)
    {
        if (worldPositions is null || !ResolveReferences() || worldPositions.Count < 2)
        {
            return;
        }

        // The points gather in a local list, so one that cannot be projected leaves the stored
        // path and the playing loop alone.
        var projected = new List<Vector2>(worldPositions.Count);
        foreach (var p in worldPositions)
        {
            if (!TryWorldToAnchoredPosition(p, out var anchored))
            {
                return;
            }

            projected.Add(anchored);
        }

        pathAnchoredPositions.Clear();
        pathAnchoredPositions.AddRange(projected);
        startAnchoredPosition = pathAnchoredPositions[0];
        endAnchoredPosition = pathAnchoredPositions[^1];
        if (pressBeforeDrag)
        {
            StartEnhancedPathDragLoopSequence(true);
        }
        else
        {
            StartPathLoopSequence();
        }
    }

    /// <summary>Loops a tap on <paramref name="worldPosition"/>.</summary>
    public void TapStart(Vector3 worldPosition)
    {
        if (ResolveReferences() && TryWorldToAnchoredPosition(worldPosition, out var anchored))
        {
            startAnchoredPosition = anchored;
            StartTapLoopSequence();
        }
    }

    /// <summary>Stops any demonstration and hides the finger.</summary>
    public void DragEnd()
    {
        // The sequence is killed before hiding, because a fade still playing would raise the alpha
        // again.
        KillSequence();
        SetHandAlpha(0f);
    }

    protected override void OnCreate()
    {
        if (ResolveReferences())
        {
            // Both authored values are read before the alpha is set to 0; read afterwards, the
            // fades would end at an invisible finger.
            authoredScale = handRectTransform!.LocalScale;
            visibleAlpha = handImage!.Color.A;
            SetHandAlpha(0f);
        }
    }

    protected override void OnDisable()
    {
        KillSequence();
        SetHandAlpha(0f);
    }

    protected override void OnDestroyed() => KillSequence();

    /// <summary>
    /// Fills the references that are still null and returns whether the rectangle, image and canvas
    /// exist. The rectangle is settled first because the other two are searched from it. A missing
    /// world camera does not fail here; the projection tests for it.
    /// </summary>
    private bool ResolveReferences()
    {
        if (handRectTransform is null && Transform is RectTransform own)
        {
            handRectTransform = own;
        }

        if (handImage is null && handRectTransform is not null)
        {
            handImage = handRectTransform.GameObject.GetComponent<Image>();
        }

        if (targetCanvas is null && handRectTransform is not null)
        {
            targetCanvas = handRectTransform.GameObject.GetComponentInParent<Canvas>();
        }

        worldCamera ??= Camera.Main;
        if (handRectTransform is null || handImage is null || targetCanvas is null)
        {
            Log.Warning(MissingReferences);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Goes from the world to screen pixels through the world camera, then from the screen into the
    /// parent rectangle. On failure it returns false with a zero position.
    /// </summary>
    private bool TryWorldToAnchoredPosition(Vector3 world, out Vector2 anchored)
    {
        anchored = Vector2.Zero;
        if (handRectTransform?.Parent is not RectTransform parent)
        {
            Log.Warning(NeedsRectParent);
            return false;
        }

        // The camera in the field may have been destroyed since it was stored, so the main camera
        // takes over when it is no longer alive.
        var camera = worldCamera.Alive() ? worldCamera : Camera.Main;
        if (camera is null)
        {
            Log.Warning(NeedsWorldCamera);
            return false;
        }

        var screen = UiSpace.WorldToScreen(camera, world);
        var canvas = targetCanvas!.RootCanvas;
        if (canvas.RenderMode != CanvasRenderMode.ScreenOverlay && !(canvas.WorldCamera.Alive() || Camera.Main is not null))
        {
            Log.Warning(NeedsCanvasCamera);
            return false;
        }

        // Every root canvas lies in screen pixels, so the canvas camera only has to exist, not take part.
        anchored = UiSpace.ScreenToLocal(parent, screen);
        // An infinite or NaN result is refused here, before it can be stored and used as a tween
        // target.
        if (!float.IsFinite(anchored.X) || !float.IsFinite(anchored.Y))
        {
            anchored = Vector2.Zero;
            return false;
        }

        return true;
    }

    private void SetHandAlpha(float alpha)
    {
        if (handImage is not null)
        {
            handImage.Alpha = alpha;
        }
    }

    private void KillSequence()
    {
        dragSequence?.Kill();
        dragSequence = null;
    }

    private float Hold => holdOnStartDuration;

    /// <summary>
    /// The fade-in is kept within the hold, so the finger is fully visible before it moves: 0.2
    /// against a hold of 1.0 stays 0.2, against a hold of 0.1 it becomes 0.1.
    /// </summary>
    private float Appear => Math.Clamp(appearDuration, 0f, Math.Max(0f, Hold));

    /// <summary>
    /// Makes the endless sequence that the builders extend. The prepare callback is a step of the
    /// sequence, so it runs again on each restart. Steps appended by the caller begin after the
    /// hold, while inserted ones play during it.
    /// </summary>
    private Sequence NewLoop(Action prepare)
    {
        KillSequence();
        var seq = Tweening.Sequence();
        seq.AppendCallback(prepare);
        seq.AppendInterval(Hold);
        seq.SetLoops(-1, LoopType.Restart);
        dragSequence = seq;
        return seq;
    }

    private void InsertFadeIn(Sequence seq)
    {
        float a = Appear;
        if (a > 0f)
        {
            seq.Insert(0f, Tweening.Fade(handImage!, visibleAlpha, a).SetEase(appearEase));
        }
        else
        {
            seq.InsertCallback(0f, () => SetHandAlpha(visibleAlpha));
        }
    }

    private Tween Move(Vector2 to) => Tweening.AnchorMove(handRectTransform!, to, dragDuration).SetEase(dragEase);

    /// <summary>
    /// The target comes from the authored scale and not the current one, so repeated presses do not
    /// shrink the finger further.
    /// </summary>
    private Tween Press() =>
        Tweening.Scale(handRectTransform!, authoredScale * tapScaleMultiplier, tapScaleDownDuration).SetEase(tapScaleDownEase);

    private Tween Release() => Tweening.Scale(handRectTransform!, authoredScale, tapScaleUpDuration).SetEase(tapScaleUpEase);

    /// <summary>
    /// With the default timings the fade fills 0 to 0.2 s, the sprite changes at 0.5 s, the move
    /// runs from 1.0 to 1.45 s and the pass restarts at 1.65 s.
    /// </summary>
    private void StartLoopSequence()
    {
        var seq = NewLoop(PrepareLoopStart);
        seq.InsertCallback(Math.Clamp(spriteSwapDelay, 0f, Math.Max(0f, Hold)), ApplyDragSprite);
        InsertFadeIn(seq);
        seq.Append(Move(endAnchoredPosition));
        seq.AppendInterval(repeatDelay);
    }

    private void StartPathLoopSequence()
    {
        var seq = NewLoop(PrepareLoopStart);
        seq.InsertCallback(Math.Clamp(spriteSwapDelay, 0f, Math.Max(0f, Hold)), ApplyDragSprite);
        InsertFadeIn(seq);
        AppendPathMoves(seq);
        seq.AppendInterval(repeatDelay);
    }

    private void StartEnhancedDragLoopSequence(bool stayPressedDuringDrag) =>
        BuildPressedLoop(stayPressedDuringDrag, seq => seq.Append(Move(endAnchoredPosition)));

    private void StartEnhancedPathDragLoopSequence(bool stayPressedDuringDrag) =>
        BuildPressedLoop(stayPressedDuringDrag, AppendPathMoves);

    /// <summary>
    /// With the default timings and stay set, the press runs from 1.0 to 1.12 s, the sprite changes
    /// at 1.62 s, a single move ends at 2.07 s, the release at 2.25 s and the pass at 2.45 s.
    /// Without stay, the release comes before the moves.
    /// </summary>
    private void BuildPressedLoop(bool stay, Action<Sequence> appendMoves)
    {
        var seq = NewLoop(PrepareEnhancedDragLoopStart);
        InsertFadeIn(seq);
        seq.Append(Press());
        float swap = Math.Max(spriteSwapDelay, 0f);
        if (swap > 0f)
        {
            seq.AppendInterval(swap);
        }

        seq.AppendCallback(ApplyDragSprite);
        if (!stay)
        {
            seq.Append(Release());
        }

        appendMoves(seq);
        if (stay)
        {
            seq.Append(Release());
        }

        seq.AppendInterval(repeatDelay);
    }

    /// <summary>
    /// The fade-in plays once, outside the loop, so the finger stays visible between taps. Its time
    /// is not cut to the hold, because the hold begins after the fade has completed.
    /// </summary>
    private void StartTapLoopSequence()
    {
        KillSequence();
        PrepareLoopStart();
        float appear = Math.Max(appearDuration, 0f);
        if (appear > 0f)
        {
            // The fade-in is the running sequence while it plays, so ending the demonstration ends it too.
            var fadeIn = Tweening.Sequence();
            fadeIn.Append(Tweening.Fade(handImage!, visibleAlpha, appear).SetEase(appearEase));
            fadeIn.OnComplete(StartTapPulseLoopSequence);
            dragSequence = fadeIn;
        }
        else
        {
            SetHandAlpha(visibleAlpha);
            StartTapPulseLoopSequence();
        }
    }

    /// <summary>
    /// With the default timings a pass holds for 1.0 s, presses until 1.12 s, releases until 1.30 s
    /// and restarts at 1.50 s.
    /// </summary>
    private void StartTapPulseLoopSequence()
    {
        var seq = NewLoop(PrepareTapPulseLoopStart);
        seq.Append(Press());
        seq.Append(Release());
        seq.AppendInterval(repeatDelay);
    }

    private void AppendPathMoves(Sequence sequence)
    {
        if (pathAnchoredPositions.Count < 2)
        {
            sequence.Append(Move(endAnchoredPosition));
            return;
        }

        // The prepare callback has already put the finger on point 0, so the moves begin at index
        // 1. Each move is eased separately, so with the default ease the finger slows down at the
        // corners.
        for (int i = 1; i < pathAnchoredPositions.Count; i++)
        {
            sequence.Append(Move(pathAnchoredPositions[i]));
        }
    }

    private void PrepareLoopStart()
    {
        handRectTransform!.AnchoredPosition = startAnchoredPosition;
        SetHandAlpha(0f);
        if (startSprite is not null)
        {
            handImage!.Texture = startSprite;
        }
    }

    /// <summary>
    /// A pressed drag starts its pass invisible because its loop contains a fade-in; the tap loop
    /// has none and starts at full alpha.
    /// </summary>
    private void PrepareEnhancedDragLoopStart() => PrepareScaledLoopStart(0f);

    private void PrepareTapPulseLoopStart() => PrepareScaledLoopStart(visibleAlpha);

    /// <summary>
    /// The scale is reset as well, since a loop killed in the middle of a press leaves the finger
    /// shrunk.
    /// </summary>
    private void PrepareScaledLoopStart(float alpha)
    {
        handRectTransform!.AnchoredPosition = startAnchoredPosition;
        handRectTransform.LocalScale = authoredScale;
        SetHandAlpha(alpha);
        if (startSprite is not null)
        {
            handImage!.Texture = startSprite;
        }
    }

    private void ApplyDragSprite()
    {
        if (dragSprite is not null)
        {
            handImage!.Texture = dragSprite;
        }
    }
}
