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
/// Input of one frame, written by the backend before the frame runs: the pointer (the mouse,
/// the phone's one finger) in pixels from the lower left, keys held, edges this frame, typed text.
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    readonly bool[] held = new bool[KeyCount], down = new bool[KeyCount], up = new bool[KeyCount];
    readonly List<char> typed = new();

    Vector2 frameStartPointer;
    bool pointerSeen;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>How far the pointer moved since the last frame, in pixels (zero in the frame it goes down, as a new touch).</summary>
    public Vector2 PointerDelta => PointerPosition - frameStartPointer;
    bool pointerHeld, pointerDown, pointerUp, pointerTaken;

    public bool PointerHeld => pointerHeld && !pointerTaken;
    public bool PointerDown => pointerDown && !pointerTaken;
    public bool PointerUp => pointerUp && !pointerTaken;
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    public bool KeyHeld(Key k) => held[(int)k];
    public bool KeyDown(Key k) => down[(int)k];
    public bool KeyUp(Key k) => up[(int)k];

    /// <summary>The phone's back key is Escape here.</summary>
    public bool BackKeyDown => down[(int)Key.Escape];

    public IReadOnlyList<char> TypedText => typed;

    public void SetScreenSize(int width, int height) { ScreenWidth = Math.Max(1, width); ScreenHeight = Math.Max(1, height); }

    /// <summary>Sets the pointer's state for this frame; edges come from the change.</summary>
    public void SetPointer(Vector2 position, bool isHeld)
    {
        MovePointerTo(position);
        if (isHeld && !pointerHeld) { pointerDown = true; frameStartPointer = position; }
        if (!isHeld && pointerHeld) pointerUp = true;
        pointerHeld = isHeld;
    }

    /// <summary>
    /// Sets the pointer with the edges the window reported, so that a press and release between two
    /// frames (a quick click) still reaches the game as a down and an up in one frame.
    /// </summary>
    public void SetPointer(Vector2 position, bool isHeld, bool pressed, bool released)
    {
        SetPointer(position, isHeld);
        if (pressed && !pointerDown) { pointerDown = true; frameStartPointer = position; }
        if (released) pointerUp = true;
    }

    void MovePointerTo(Vector2 position)
    {
        if (!pointerSeen) { pointerSeen = true; frameStartPointer = position; }
        PointerPosition = position;
    }

    /// <summary>Sets a key with the edges the window reported (a tap between two frames counts).</summary>
    public void SetKey(Key k, bool isHeld, bool pressed, bool released)
    {
        SetKey(k, isHeld);
        if (pressed) down[(int)k] = true;
        if (released) up[(int)k] = true;
    }

    public void SetKey(Key k, bool isHeld)
    {
        int i = (int)k;
        if (isHeld && !held[i]) down[i] = true;
        if (!isHeld && held[i]) up[i] = true;
        held[i] = isHeld;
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
        typed.Clear();
    }
}
