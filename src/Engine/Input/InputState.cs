using System.Numerics;

namespace Brightvale.Engine.Input;

/// <summary>Keys the game and the UI listen to.</summary>
public enum Key
{
    None, Escape, Space, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, LeftShift, RightShift, LeftControl,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, F1, F2, F12,
}

/// <summary>
/// One press or release as the window reported it: of the pointer (<see cref="Key.None"/>, at
/// <see cref="Position"/>) or of a key.
/// </summary>
public readonly record struct ButtonEvent(Key Key, bool Down, Vector2 Position);

/// <summary>
/// Input of one frame, written by the backend before the frame runs: the pointer (the mouse,
/// the phone's one finger) in pixels from the lower left, keys held, the presses and releases of
/// this frame in the order they came, typed text. A backend that sees the window's events reports
/// each press and release (<see cref="PressPointer"/>, <see cref="ReleaseKey"/>, ...), so a click or
/// a key tap shorter than a frame still counts; then it sets the state at the frame's end
/// (<see cref="SetPointer"/>, <see cref="SetKey"/>), whose changes count as events of their own.
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    readonly bool[] held = new bool[KeyCount], down = new bool[KeyCount], up = new bool[KeyCount];
    readonly List<char> typed = new();
    readonly List<ButtonEvent> events = new();

    Vector2 frameStartPointer;
    bool pointerSeen;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>How far the pointer moved since the last frame, in pixels (zero in the frame it goes down, as a new touch).</summary>
    public Vector2 PointerDelta => PointerPosition - frameStartPointer;
    bool pointerHeld, pointerDown, pointerUp, pointerTaken;

    public bool PointerHeld => pointerHeld && !pointerTaken;
    /// <summary>The pointer went down this frame (it may be up again already: a click shorter than a frame).</summary>
    public bool PointerDown => pointerDown && !pointerTaken;
    /// <summary>The pointer went up this frame.</summary>
    public bool PointerUp => pointerUp && !pointerTaken;
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    public bool KeyHeld(Key k) => held[(int)k];
    public bool KeyDown(Key k) => down[(int)k];
    public bool KeyUp(Key k) => up[(int)k];

    /// <summary>The phone's back key is Escape here.</summary>
    public bool BackKeyDown => down[(int)Key.Escape];

    /// <summary>This frame's presses and releases of the pointer and the keys, in the order they came.</summary>
    public IReadOnlyList<ButtonEvent> ButtonEvents => events;

    public IReadOnlyList<char> TypedText => typed;

    public void SetScreenSize(int width, int height) { ScreenWidth = Math.Max(1, width); ScreenHeight = Math.Max(1, height); }

    /// <summary>The pointer went down at <paramref name="position"/> (a press while held is ignored).</summary>
    public void PressPointer(Vector2 position)
    {
        MovePointerTo(position);
        if (pointerHeld) return;
        pointerHeld = true;
        if (!pointerDown) frameStartPointer = position;
        pointerDown = true;
        events.Add(new ButtonEvent(Key.None, true, position));
    }

    /// <summary>The pointer went up at <paramref name="position"/>.</summary>
    public void ReleasePointer(Vector2 position)
    {
        MovePointerTo(position);
        if (!pointerHeld) return;
        pointerHeld = false;
        pointerUp = true;
        events.Add(new ButtonEvent(Key.None, false, position));
    }

    /// <summary>The pointer at the frame's end; a change from the last state counts as a press or a release.</summary>
    public void SetPointer(Vector2 position, bool isHeld)
    {
        if (isHeld) PressPointer(position);
        else ReleasePointer(position);
    }

    void MovePointerTo(Vector2 position)
    {
        if (!pointerSeen) { pointerSeen = true; frameStartPointer = position; }
        PointerPosition = position;
    }

    /// <summary>A key went down (a press while held, the system's repeat, is ignored).</summary>
    public void PressKey(Key k)
    {
        int i = (int)k;
        if (held[i]) return;
        held[i] = down[i] = true;
        events.Add(new ButtonEvent(k, true, PointerPosition));
    }

    /// <summary>A key went up.</summary>
    public void ReleaseKey(Key k)
    {
        int i = (int)k;
        if (!held[i]) return;
        held[i] = false;
        up[i] = true;
        events.Add(new ButtonEvent(k, false, PointerPosition));
    }

    /// <summary>A key at the frame's end; a change from the last state counts as a press or a release.</summary>
    public void SetKey(Key k, bool isHeld)
    {
        if (isHeld) PressKey(k);
        else ReleaseKey(k);
    }

    public void Type(char c) => typed.Add(c);

    /// <summary>
    /// Hides the pointer from everything that reads it later this frame: a full-screen overlay
    /// above the game takes the touch (the UI events of the frame have already run).
    /// </summary>
    public void ConsumePointer() => pointerTaken = true;

    /// <summary>Takes this frame's press and release of a key away from later readers (an overlay handled the back key).</summary>
    public void ConsumeKey(Key k) { down[(int)k] = false; up[(int)k] = false; }

    /// <summary>Takes this frame's typed text away from later readers (a text field under an overlay).</summary>
    public void ConsumeTyped() => typed.Clear();

    /// <summary>Clears this frame's edges and typed text (after the frame ran).</summary>
    internal void EndFrame()
    {
        pointerDown = pointerUp = pointerTaken = false;
        frameStartPointer = PointerPosition;
        Array.Clear(down);
        Array.Clear(up);
        events.Clear();
        typed.Clear();
    }
}
