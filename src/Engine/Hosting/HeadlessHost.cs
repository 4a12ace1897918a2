using System.Numerics;
using Brightvale.Engine.Input;

namespace Brightvale.Engine.Hosting;

/// <summary>
/// The real frame loop without a window, for tests and the benchmark: fixed 1/60 s frames,
/// input driven by the test (pointer, keys, drags), nothing drawn. A fault in game code is rethrown
/// (<see cref="World.RethrowErrors"/>) unless the host is made with <c>rethrowErrors: false</c>, for a
/// test that expects the fault to be logged; disposing the host puts the logging back.
/// </summary>
public sealed partial class HeadlessHost : Host
{
    readonly HashSet<Key> heldKeys = new();
    Vector2 pointer;
    bool pointerHeld;
    readonly List<char> toType = new();
    readonly Action<InputState> writeInput;
    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public HeadlessHost(int width = 1280, int height = 720, bool rethrowErrors = true) : base(new HeadlessBackend { Width = width, Height = height })
    {
        World.RethrowErrors = rethrowErrors;
        Headless.PendingInput = null;
        writeInput = WriteInput;
    }

    public HeadlessBackend Headless => (HeadlessBackend)Backend;

    public override void Dispose()
    {
        base.Dispose();
        World.RethrowErrors = false;
    }

    /// <summary>Runs one frame with the current test input.</summary>
    public void Step()
    {
        Headless.PendingInput = writeInput;
        RunFrame();
    }

    void WriteInput(InputState input)
    {
        // Presses and releases inside this frame come first, as the window's events would.
        for (int i = 0; i < withinFrame.Count; i++)
        {
            var e = withinFrame[i];
            if (e.Key == Key.None)
            {
                if (e.Down) input.PressPointer(e.Position); else input.ReleasePointer(e.Position);
            }
            else if (e.Down) input.PressKey(e.Key);
            else input.ReleaseKey(e.Key);
        }
        withinFrame.Clear();
        for (int i = 0; i < AllKeys.Length; i++)
            if (AllKeys[i] != Key.None) input.SetKey(AllKeys[i], heldKeys.Contains(AllKeys[i]));
        input.SetPointer(pointer, pointerHeld);
        for (int i = 0; i < toType.Count; i++) input.Type(toType[i]);
        toType.Clear();
    }

    public void Step(int frames) { for (int i = 0; i < frames; i++) Step(); }

    /// <summary>Runs frames covering that many seconds of real (unscaled) time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    readonly List<ButtonEvent> withinFrame = new();

    /// <summary>
    /// Presses and releases the pointer at <paramref name="p"/> inside one frame, then runs it: a click
    /// shorter than a frame (a touchpad tap), as a slow machine's window reports it.
    /// </summary>
    public void TapWithinFrame(Vector2 p)
    {
        pointer = p;
        pointerHeld = false;
        withinFrame.Add(new ButtonEvent(Key.None, true, p));
        withinFrame.Add(new ButtonEvent(Key.None, false, p));
        Step();
    }

    /// <summary>Lets the held pointer go and presses it again at <paramref name="p"/> inside one frame, then runs it (held on).</summary>
    public void RepressPointerWithinFrame(Vector2 p)
    {
        withinFrame.Add(new ButtonEvent(Key.None, false, p));
        withinFrame.Add(new ButtonEvent(Key.None, true, p));
        pointer = p;
        pointerHeld = true;
        Step();
    }

    /// <summary>Presses and releases a key inside one frame, then runs it.</summary>
    public void TapKeyWithinFrame(Key k)
    {
        heldKeys.Remove(k);
        withinFrame.Add(new ButtonEvent(k, true, pointer));
        withinFrame.Add(new ButtonEvent(k, false, pointer));
        Step();
    }

    /// <summary>Releases a held key and presses it again inside one frame, then runs it (held on).</summary>
    public void RepressKeyWithinFrame(Key k)
    {
        withinFrame.Add(new ButtonEvent(k, false, pointer));
        withinFrame.Add(new ButtonEvent(k, true, pointer));
        heldKeys.Add(k);
        Step();
    }

    public void HoldKey(Key k) => heldKeys.Add(k);
    public void ReleaseKey(Key k) => heldKeys.Remove(k);

    /// <summary>Presses a key for one frame and releases it on the next.</summary>
    public void PressKey(Key k) { HoldKey(k); Step(); ReleaseKey(k); Step(); }

    public void TypeText(string s) => toType.AddRange(s);

    /// <summary>Pointer position in pixels from the lower left.</summary>
    public void MovePointer(Vector2 p) => pointer = p;
    public void PointerDown(Vector2 p) { pointer = p; pointerHeld = true; }
    public void PointerUp() => pointerHeld = false;
    public void PointerUp(Vector2 p) { pointer = p; pointerHeld = false; }

    /// <summary>Taps at a pixel: down for one frame, up on the next.</summary>
    public void TapAt(Vector2 p) { PointerDown(p); Step(); PointerUp(p); Step(); }

    /// <summary>Drags from one pixel to another over some frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MovePointer(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (release) { PointerUp(to); Step(); }
    }
}
