using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.UI;

/// <summary>
/// Keys that hold the on-screen object it sits on as if a finger pressed its centre: pointer down when
/// a key of it goes down, pointer up when the last of them is released, through the same raycast as a
/// tap (so a dialog over the button blocks the key too). A screen binds its own buttons; the binding
/// lasts while the object is active. Read by the event system from the input state, so the desktop and
/// the headless host behave alike.
/// </summary>
public sealed class KeyBinding : Behaviour
{
    /// <summary>The keys that press the object; any one of them holds it.</summary>
    public Key[] Keys { get; set; } = [];

    protected internal override void OnEnable() => SceneObject.World.Ui.Bind(this);
    protected internal override void OnDisable() => SceneObject.World.Ui.Unbind(this);

    /// <summary>Binds keys to an object: a key down presses its centre.</summary>
    public static KeyBinding Add(SceneObject target, params Key[] keys)
    {
        var b = target.AddComponent<KeyBinding>();
        b.Keys = keys;
        return b;
    }
}
