/*
 * Takes the camera through a cycle: it rests on its rig, is detached to watch the craft, then
 * glides home in two tweens. SetMyCharaLookAndForword starts the watching, which Update carries
 * out; SetMyCharaBackReturn starts the return, whose stages follow one another through tween
 * completion. The craft's three input gates are closed at the detaching and opened by the last
 * stage.
 */
using Brightvale.Engine.Animation;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Player;

/// <summary>
/// The game camera's two special shots: leave the rig and follow the craft with the eyes while
/// flying on, and come back behind the craft. At rest the rig alone moves the camera.
/// </summary>
public class CameraSystem : Behaviour
{
    public enum Mode { MyCharaBackStay = 0, MyCharaLookAndForword = 1, MyCharaBackReturn = 2 }

    public Mode ModeType = Mode.MyCharaBackStay;
    public float AngleSpeed = 5f;

    SceneObject? myCharaObject;
    SceneObject? myCharaMesh;
    MyChara? myChara;

    protected override void Start() => FindCraft();

    /// <summary>
    /// Run again before each shot, it looks up only the references still missing, so a craft
    /// created after Start can be found.
    /// </summary>
    void FindCraft()
    {
        if (!myCharaObject) myCharaObject = SceneObject.Find(MyChara.ObjectName);
        if (!myCharaMesh) myCharaMesh = SceneObject.Find("MyCharaMesh");
        if (!myChara && myCharaObject) myChara = myCharaObject.GetComponent<MyChara>();
    }

    protected override void Update()
    {
        if (ModeType != Mode.MyCharaLookAndForword) return;
        float dt = Time.DeltaTime;
        if (myCharaMesh)
        {
            var look = Mathx.LookRotation(myCharaMesh.Transform.Position - Transform.Position, Mathx.Up);
            // Closes a share of the remaining angle each frame: at 60 frames a second that is
            // 5/60, about 8 percent, so the turn slows as it nears the craft.
            Transform.Rotation = Mathx.Slerp(Transform.Rotation, look, dt * AngleSpeed);
        }
        float speed = myChara ? myChara.MoveSpeed : 0f;
        Transform.Position += Transform.Forward * (dt * speed * 0.5f);
    }

    public void SetMyCharaLookAndForword()
    {
        FindCraft();
        ModeType = Mode.MyCharaLookAndForword;
        Transform.SetParent(null, true);
        SetCraftGates(true);
    }

    public void SetMyCharaBackReturn()
    {
        FindCraft();
        ModeType = Mode.MyCharaBackReturn;
        // Keeping the world pose avoids a jump, and makes the craft the frame in which the local
        // tweens end.
        if (myCharaObject) Transform.SetParent(myCharaObject.Transform, true);
        Tween.MoveTo(SceneObject, Tween.Hash("x", 0, "y", 0, "z", -25, "time", 0.5f, "easetype", "easeOutCubic", "islocal", true));
        // Both tweens last 0.5 seconds, so the end of the rotation serves as the end of both.
        Tween.RotateTo(SceneObject, Tween.Hash("x", 0, "y", 0, "z", 0, "time", 0.5f, "easetype", "easeOutCubic", "islocal", true,
            "oncomplete", nameof(SetMyCharaBackReturn1), "oncompletetarget", SceneObject));
    }

    public void SetMyCharaBackReturn1()
    {
        Tween.MoveTo(SceneObject, Tween.Hash("x", 0, "y", 0, "z", 0, "time", 2f, "easetype", "easeInQuint", "islocal", true,
            "oncomplete", nameof(SetMyCharaBackReturn2), "oncompletetarget", SceneObject));
    }

    public void SetMyCharaBackReturn2()
    {
        ModeType = Mode.MyCharaBackStay;
        // A craft shot down in the meantime keeps its controls off; the continue gives them back.
        if (myChara && myChara.IsShotDown) return;
        SetCraftGates(false);
    }

    void SetCraftGates(bool closed)
    {
        if (!myChara) return;
        myChara.InputDisableFlgV = closed;
        myChara.InputDisableFlgH = closed;
        myChara.InputDisableFlgM = closed;
    }
}
