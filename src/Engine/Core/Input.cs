/*
 * Turns successive snapshots of the input devices into per-frame state: what is held, what just
 * went down and what just came up. Apply compares the new snapshot with the state left by the
 * previous call, so it belongs once per frame, before that frame's input is read; pressed and
 * released results last until the next call. The static shorthand reads the same state through the
 * current world and keeps none of its own.
 */
using System.Numerics;

namespace Engine;

/// <summary>Keys the game and its tools listen to.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    BackQuote, Minus, Equals, Plus,
}

/// <summary>What the host saw of the input devices at the start of a frame.</summary>
public struct InputSnapshot
{
    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition;

    /// <summary>The primary button (or a touch) is held.</summary>
    public bool PointerDown;

    public float Scroll;

    /// <summary>
    /// Null counts as no keys held. Apply copies the contents, so the same set may be refilled for
    /// the next snapshot.
    /// </summary>
    public HashSet<Key>? KeysDown;

    /// <summary>Text typed this frame.</summary>
    public string? Text;
}

/// <summary>Per-frame input state derived from successive snapshots.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    /// <summary>
    /// False until the first Apply, so the first delta is zero instead of a jump from the origin.
    /// </summary>
    private bool hasPointer;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public float Scroll { get; private set; }

    public string Text { get; private set; } = string.Empty;

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => pressed.Contains(key);

    public bool GetKeyUp(Key key) => released.Contains(key);

    public bool AnyKeyDown => pressed.Count > 0 || PointerPressed;

    public void Apply(in InputSnapshot snapshot)
    {
        PointerDelta = hasPointer ? snapshot.PointerPosition - PointerPosition : Vector2.Zero;
        PointerPosition = snapshot.PointerPosition;
        hasPointer = true;
        // PointerHeld still has the previous snapshot's value here; updating it earlier would
        // leave both edges false.
        PointerPressed = snapshot.PointerDown && !PointerHeld;
        PointerReleased = !snapshot.PointerDown && PointerHeld;
        PointerHeld = snapshot.PointerDown;
        Scroll = snapshot.Scroll;
        Text = snapshot.Text ?? string.Empty;

        pressed.Clear();
        released.Clear();
        var now = snapshot.KeysDown;
        // The held set still has the previous snapshot's keys: with A and B held and B and C now
        // down, A is released, C is pressed and B is neither.
        foreach (var key in held)
        {
            if (now is null || !now.Contains(key))
            {
                released.Add(key);
            }
        }

        if (now is not null)
        {
            foreach (var key in now)
            {
                if (!held.Contains(key))
                {
                    pressed.Add(key);
                }
            }
        }

        held.Clear();
        if (now is not null)
        {
            held.UnionWith(now);
        }
    }
}

/// <summary>Shorthand for the current world's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each read, so it follows a change of current world.
    /// </summary>
    private static InputState S => World.Current.Input;

    public static Vector2 PointerPosition => S.PointerPosition;

    public static bool PointerHeld => S.PointerHeld;

    public static bool PointerPressed => S.PointerPressed;

    public static bool PointerReleased => S.PointerReleased;

    public static bool GetKey(Key key) => S.GetKey(key);

    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
}
