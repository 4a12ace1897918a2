using System.Numerics;
using Brightvale.Engine.Input;
using Raylib_cs;

namespace Brightvale.Desktop.Input;

/// <summary>
/// Reads the window's mouse and keyboard into the engine's input state: the left mouse button is the
/// phone's one finger, pointer pixels are turned to a lower-left origin, keys map one to one.
/// </summary>
static class DesktopInput
{
    static readonly (Key key, KeyboardKey raylib)[] Map = BuildMap();

    static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F12, KeyboardKey.F12),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }

    static readonly HashSet<KeyboardKey> pressedNow = new();
    static readonly List<WindowEvents.Event> events = new();
    static readonly Dictionary<int, Key> byCode = BuildCodes();

    static Dictionary<int, Key> BuildCodes()
    {
        var d = new Dictionary<int, Key>();
        foreach (var (key, rk) in Map) d[(int)rk] = key;
        d[(int)KeyboardKey.Enter] = Key.Enter;
        d[(int)KeyboardKey.KpEnter] = Key.Enter;
        return d;
    }

    // Without the window's events: the key's state at this poll, and a press raylib queued since the
    // last one that is already over.
    static void Write(InputState input, Key key, KeyboardKey a, KeyboardKey b)
    {
        bool down = Raylib.IsKeyDown(a) || b != KeyboardKey.Null && Raylib.IsKeyDown(b);
        bool pressed = pressedNow.Contains(a) || b != KeyboardKey.Null && pressedNow.Contains(b);
        if (pressed && !down)
        {
            input.PressKey(key);
            input.ReleaseKey(key);
        }
        input.SetKey(key, down);
    }

    /// <summary>Reads the input of a frame laid out at <paramref name="size"/>: the pointer in its pixels.</summary>
    public static void Poll(InputState input, FrameSize size)
    {
        int h = size.Height;
        input.SetScreenSize(size.Width, h);
        Vector2 Pixels(Vector2 at) => new(at.X * size.PointerScaleX, h - at.Y * size.PointerScaleY);
        var pointer = Pixels(Raylib.GetMousePosition());
        if (WindowEvents.Hooked)
        {
            // Every press and release since the last frame, in order: a click or a key tap shorter
            // than a frame counts, and so does a release and a new press between two frames (the fire
            // keys Z/Space and X/Left Shift press the fire buttons through the play canvas's key
            // bindings from these same events).
            foreach (var e in WindowEvents.Take(events))
            {
                if (!e.IsKey)
                {
                    if (e.Code != (int)MouseButton.Left) continue;
                    var at = Pixels(e.Pointer);
                    if (e.Down) input.PressPointer(at); else input.ReleasePointer(at);
                }
                else if (byCode.TryGetValue(e.Code, out var key))
                {
                    // Enter and the keypad's Enter are one key: it is up when both are.
                    if (e.Down) input.PressKey(key);
                    else if (key != Key.Enter || !(Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter))) input.ReleaseKey(key);
                }
            }
            input.SetPointer(pointer, Raylib.IsMouseButtonDown(MouseButton.Left));
            foreach (var (key, rk) in Map) input.SetKey(key, Raylib.IsKeyDown(rk));
            input.SetKey(Key.Enter, Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter));
        }
        else
        {
            // The state at each poll; raylib's queue of pressed keys keeps a key tapped between two
            // frames, a click between two frames is lost.
            input.SetPointer(pointer, Raylib.IsMouseButtonDown(MouseButton.Left));
            pressedNow.Clear();
            for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressedNow.Add((KeyboardKey)k);
            foreach (var (key, rk) in Map) Write(input, key, rk, KeyboardKey.Null);
            Write(input, Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter);
        }
        // Typed characters, for the input fields.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) input.Type((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.Type(ch);
        }
    }
}
