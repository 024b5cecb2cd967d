using System.Numerics;

namespace Engine.UI;

/// <summary>What the event system tells handlers about the pointer.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public float Scroll { get; internal set; }

    /// <summary>The element that took the press (the one a click goes to), if any.</summary>
    public GameObject? PressTarget { get; internal set; }

    public GameObject? DragTarget { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>The top-most element under the pointer when the event was sent.</summary>
    public RaycastResult? Hit { get; internal set; }
}

public interface IPointerPressHandler
{
    void OnPointerPress(PointerEvent e);
}

public interface IPointerReleaseHandler
{
    void OnPointerRelease(PointerEvent e);
}

/// <summary>Press and release on the same element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}

/// <summary>The mouse wheel over the element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}

/// <summary>A graphic under a screen point; <see cref="Order"/> counts from the top (0 is top-most).</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int Order)
{
    public GameObject GameObject => Graphic.GameObject;
}

/// <summary>
/// Turns the world's pointer into interface events: each frame it hit-tests the graphics under the pointer
/// (top-most first) and sends press, release, click, drag and scroll to handlers on the top-most hit or
/// its parents. One per world; <see cref="Current"/> is the last one enabled.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold = 10f;

    private readonly PointerEvent pointer = new();

    /// <summary>The current event system of the current world, or null.</summary>
    public static EventSystem? Current =>
        World.HasCurrent ? World.Current.GetService<Slot>()?.System is { } s && s.Alive() && s.IsActiveAndEnabled ? s : null : null;

    /// <summary>The element holding the press, until the pointer is released.</summary>
    public GameObject? CurrentPressed => pointer.PressTarget;

    public bool IsDragging => pointer.Dragging;

    protected internal override void OnEnable()
    {
        var world = World!;
        var slot = world.GetService<Slot>();
        if (slot is null)
        {
            slot = new Slot();
            world.SetService(slot);
        }

        slot.System = this;
    }

    protected internal override void OnDisable()
    {
        if (World?.GetService<Slot>() is { } slot && slot.System == this)
        {
            slot.System = null;
        }

        Cancel();
    }

    protected internal override void OnFrame()
    {
        // The interface is tested as the last frame laid it out and drew it: what the player saw.
        var input = World!.Input;
        pointer.Position = input.PointerPosition;
        pointer.Delta = input.PointerDelta;
        pointer.Scroll = input.Scroll;

        if (input.PointerPressed)
        {
            Press(input.PointerPosition);
        }

        if (input.PointerHeld && !input.PointerPressed)
        {
            Move();
        }

        if (input.PointerReleased)
        {
            Release(input.PointerPosition);
        }

        if (input.Scroll != 0)
        {
            var hit = Top(input.PointerPosition);
            if (hit is { } h && Handler<IScrollHandler>(h.GameObject) is { } scroll)
            {
                pointer.Hit = h;
                Send(scroll, static (h, p) => h.OnScroll(p));
            }
        }
    }

    /// <summary>Every graphic under <paramref name="screenPos"/> that takes pointers, top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPos) => Raycast(World!, screenPos);

    /// <summary>True when any interface element would take a pointer at <paramref name="screenPos"/>.</summary>
    public bool IsOverAnyElement(Vector2 screenPos) => Raycast(World!, screenPos, firstOnly: true).Count > 0;

    /// <summary>Hit-tests the root canvases of <paramref name="world"/>, top-most first.</summary>
    public static List<RaycastResult> Raycast(World world, Vector2 screenPos, bool firstOnly = false)
    {
        var result = new List<RaycastResult>();
        var canvases = Canvas.DrawOrder(world);
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            var hits = new List<Graphic>();
            UiTraversal.Visit(canvas, (g, state) =>
            {
                if (g.RaycastTarget && state.BlocksRaycasts && state.Contains(screenPos) && g.HitTest(screenPos))
                {
                    hits.Add(g);
                }
            });

            for (int i = hits.Count - 1; i >= 0; i--)
            {
                result.Add(new RaycastResult(hits[i], canvas, result.Count));
                if (firstOnly)
                {
                    return result;
                }
            }
        }

        return result;
    }

    private RaycastResult? Top(Vector2 pos)
    {
        var hits = Raycast(World!, pos, firstOnly: true);
        return hits.Count > 0 ? hits[0] : null;
    }

    private void Press(Vector2 pos)
    {
        Cancel();
        var hit = Top(pos);
        pointer.PressPosition = pos;
        pointer.Hit = hit;
        if (hit is not { } h)
        {
            return;
        }

        // The press goes to the nearest element that cares about presses or clicks.
        var target = Owner<IPointerPressHandler, IPointerClickHandler>(h.GameObject);
        pointer.PressTarget = target;
        pointer.DragTarget = Owner<IDragHandler, IBeginDragHandler>(h.GameObject);
        if (target is not null)
        {
            SendToAll<IPointerPressHandler>(target, static (h, p) => h.OnPointerPress(p));
        }
    }

    private void Move()
    {
        if (pointer.DragTarget is not { } dragObj || !dragObj.Alive())
        {
            return;
        }

        if (!pointer.Dragging)
        {
            if (Vector2.Distance(pointer.Position, pointer.PressPosition) < DragThreshold)
            {
                return;
            }

            pointer.Dragging = true;
            if (Handler<IBeginDragHandler>(dragObj) is { } begin)
            {
                Send(begin, static (h, p) => h.OnBeginDrag(p));
            }

            // Dragging something other than the pressed element (a list under a button) takes the press away.
            if (pointer.PressTarget is { } pressed && pressed != dragObj)
            {
                SendToAll<IPointerReleaseHandler>(pressed, static (h, p) => h.OnPointerRelease(p));

                pointer.PressTarget = null;
            }
        }

        if (Handler<IDragHandler>(dragObj) is { } drag)
        {
            Send(drag, static (h, p) => h.OnDrag(p));
        }
    }

    private void Release(Vector2 pos)
    {
        var hit = Top(pos);
        pointer.Hit = hit;
        var pressed = pointer.PressTarget;
        if (pressed is not null && pressed.Alive())
        {
            SendToAll<IPointerReleaseHandler>(pressed, static (h, p) => h.OnPointerRelease(p));

            var clickOwner = hit is { } h ? Owner<IPointerClickHandler, IPointerClickHandler>(h.GameObject) : null;
            if (clickOwner == pressed && Handler<IPointerClickHandler>(pressed) is { } click)
            {
                Send(click, static (h, p) => h.OnPointerClick(p));
            }
        }

        if (pointer.Dragging && pointer.DragTarget is { } d && d.Alive() && Handler<IEndDragHandler>(d) is { } end)
        {
            Send(end, static (h, p) => h.OnEndDrag(p));
        }

        Reset();
    }

    // A disabled system or a new press ends whatever the last press started, without a click.
    private void Cancel()
    {
        if (pointer.PressTarget is { } pressed && pressed.Alive())
        {
            SendToAll<IPointerReleaseHandler>(pressed, static (h, p) => h.OnPointerRelease(p));
        }

        if (pointer.Dragging && pointer.DragTarget is { } d && d.Alive() && Handler<IEndDragHandler>(d) is { } end)
        {
            Send(end, static (h, p) => h.OnEndDrag(p));
        }

        Reset();
    }

    private void Reset()
    {
        pointer.PressTarget = null;
        pointer.DragTarget = null;
        pointer.Dragging = false;
        pointer.PressPosition = default;
    }

    // A handler's exception is logged; the pointer's bookkeeping goes on.
    // Static handlers with the target passed in: a held pointer calls this every frame, and a closure would allocate.
    private void Send<T>(T handler, Action<T, PointerEvent> send)
    {
        try
        {
            send(handler, pointer);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // Press and release go to every component of the element that listens: a control and a relay beside it
    // (a slider and the watcher of its release) both hear them.
    private void SendToAll<T>(GameObject go, Action<T, PointerEvent> send) where T : class
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is T handler && go.ComponentAt(i).IsActiveAndEnabled)
            {
                try
                {
                    send(handler, pointer);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    private static GameObject? Owner<TA, TB>(GameObject start) where TA : class where TB : class
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            if (Handler<TA>(t.GameObject) is not null || Handler<TB>(t.GameObject) is not null)
            {
                return t.GameObject;
            }
        }

        return null;
    }

    // Indexed: a foreach over the read-only list would box its enumerator on every call, and a held pointer asks every frame.
    private static T? Handler<T>(GameObject go) where T : class
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is T t && go.ComponentAt(i).IsActiveAndEnabled)
            {
                return t;
            }
        }

        return null;
    }

    private sealed class Slot
    {
        public EventSystem? System;
    }
}

/// <summary>What holds for a graphic where the tree walk meets it.</summary>
public readonly record struct UiState(float Alpha, bool BlocksRaycasts, bool Interactable, ScreenRect? Clip)
{
    public bool Contains(Vector2 p) => Clip is not { } c || c.Contains(p);
}

/// <summary>Walks a canvas's tree in drawing order (parents first, siblings in order).</summary>
public static class UiTraversal
{
    public static void Visit(Canvas canvas, Action<Graphic, UiState> visit)
    {
        Walk(canvas.Transform, new UiState(1f, true, true, null), visit);
    }

    // Drawn every frame: the lists are indexed, as enumerating their read-only views would allocate.
    private static void Walk(Transform t, UiState state, Action<Graphic, UiState> visit)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is CanvasGroup g && g.Enabled)
            {
                state = g.IgnoreParentGroups
                    ? state with { Alpha = g.Alpha, BlocksRaycasts = g.BlocksRaycasts, Interactable = g.Interactable }
                    : state with
                    {
                        Alpha = state.Alpha * Math.Clamp(g.Alpha, 0f, 1f),
                        BlocksRaycasts = state.BlocksRaycasts && g.BlocksRaycasts,
                        Interactable = state.Interactable && g.Interactable,
                    };
            }
        }

        var own = state;
        if (go.GetComponent<RectMask>() is { Enabled: true } mask && t is RectTransform rt)
        {
            var b = UiSpace.ScreenBounds(rt);
            state = state with { Clip = state.Clip is { } c ? Intersect(c, b) : b };
            own = state;
        }

        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is Graphic graphic && graphic.Enabled && !graphic.IsDestroyed)
            {
                visit(graphic, own);
            }
        }

        var children = t.ChildSpan;
        for (int i = 0; i < children.Length; i++)
        {
            Walk(children[i], state, visit);
        }
    }

    public static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
