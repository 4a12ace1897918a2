using Brightvale.Engine.Input;

namespace Brightvale.Engine.UI;

/// <summary>
/// Keys that hold an on-screen button as if a finger pressed its centre: pointer down when a key of
/// the binding goes down, pointer up when the last of them is released, through the same raycast as
/// a tap (so a dialog over the button blocks the key too). Read by the event system from the input
/// state, so the desktop and the headless host behave alike.
/// </summary>
public static class KeyBindings
{
    public sealed record Binding(string Path, Key[] Keys);

    static readonly List<Binding> bindings =
    [
        new("Canvas/Joybutton", [Key.Z, Key.Space]),
        new("Canvas/Joybutton2", [Key.X, Key.LeftShift]),
    ];

    public static IReadOnlyList<Binding> All => bindings;

    /// <summary>Adds a binding (a screen of the game may map more keys).</summary>
    public static void Add(string path, params Key[] keys) => bindings.Add(new Binding(path, keys));
}
