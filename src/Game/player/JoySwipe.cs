using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;

namespace Brightvale.Game.Player;

/// <summary>
/// The steering drag area. Records only the latest drag movement, in fractions of the screen width
/// times 50 on both axes, so equal finger distances steer equally whatever the screen's shape.
/// The craft takes XMove and YMove once a frame and zeroes them.
/// </summary>
public class JoySwipe : Behaviour
{
    public float Xpos, Ypos;
    public float Xpos2, Ypos2;
    public float XMove, YMove;

    protected override void Start()
    {
        var trigger = SceneObject.GetOrAddComponent<EventTrigger>();
        trigger.Add(UiEventKind.BeginDrag, OnBeginDrag);
        trigger.Add(UiEventKind.Drag, OnDrag);
        trigger.Add(UiEventKind.EndDrag, OnEndDrag);
    }

    public void OnBeginDrag(PointerEvent data)
    {
        float w = Screen.Width;
        Xpos = data.Position.X / w;
        Ypos = data.Position.Y / w;
        Xpos2 = Xpos;
        Ypos2 = Ypos;
        XMove = 0f;
        YMove = 0f;
    }

    public void OnDrag(PointerEvent data)
    {
        float w = Screen.Width;
        Xpos = data.Position.X / w;
        Ypos = data.Position.Y / w;
        XMove = (Xpos - Xpos2) * 50f;
        YMove = (Ypos - Ypos2) * 50f;
        Xpos2 = Xpos;
        Ypos2 = Ypos;
    }

    // The last movement stays until the craft takes it.
    public void OnEndDrag(PointerEvent data) { }
}
