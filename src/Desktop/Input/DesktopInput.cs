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

    static void Write(InputState input, Key key, KeyboardKey a, KeyboardKey b)
    {
        bool down = Raylib.IsKeyDown(a) || b != KeyboardKey.Null && Raylib.IsKeyDown(b);
        bool pressed = pressedNow.Contains(a) || b != KeyboardKey.Null && pressedNow.Contains(b);
        bool released = Raylib.IsKeyReleased(a) || b != KeyboardKey.Null && Raylib.IsKeyReleased(b) || pressed && !down;
        input.SetKey(key, down, pressed, released);
    }

    public static void Poll(InputState input)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        input.SetScreenSize(w, h);
        var m = Raylib.GetMousePosition();
        input.SetPointer(new Vector2(m.X, h - m.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        // With the edges raylib saw, so a key tapped between two frames is not lost (the fire keys
        // Z/Space and X/Left Shift press the fire buttons through the play canvas's key bindings).
        // raylib's own pressed test compares the state at two polls and misses such a tap; its queue of
        // pressed keys keeps it.
        pressedNow.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressedNow.Add((KeyboardKey)k);
        foreach (var (key, rk) in Map) Write(input, key, rk, KeyboardKey.Null);
        Write(input, Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter);
        // Typed characters, for the input fields.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) input.Type((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.Type(ch);
        }
    }
}
