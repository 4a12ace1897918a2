using System.Numerics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Player;

/// <summary>
/// A fire button that records a press edge, the held state and a release edge. The scene binds its
/// pointer down and up to the two handlers; keys reach it through the same pointer path.
/// </summary>
public abstract class HoldButton : Behaviour
{
    public bool ButtonDown;
    public bool ButtonPress;
    public bool ButtonUp;

    public void OnClickButtonDown()
    {
        ButtonDown = true;
        ButtonPress = true;
        Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
    }

    public void OnClickButtonUp()
    {
        ButtonUp = true;
        ButtonPress = false;
        Transform.LocalScale = Vector3.One;
    }
}

/// <summary>The vulcan button, "Canvas/Joybutton".</summary>
public class Joybutton : HoldButton { }

/// <summary>The homing-laser button, "Canvas/Joybutton2".</summary>
public class Joybutton2 : HoldButton { }
