using System.Numerics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

// Stand-in for the craft's data model while it is written on its own branch: only the members the
// launch, warp, damage and tutorial code use. Delete this file when MyChara.cs lands.
public partial class MyChara : Behaviour
{
    public float MoveSpeed = 50f;
    public bool MoveDisableFlg, InputDisableFlgV, InputDisableFlgH, InputDisableFlgM;
    public float DamageNowCount, DamageMoveSpeed;
    public bool NoDamageFlg, ContinueFlg;
    public int MovePointNow;
    public Vector3 MyCharaInputAnglePosition, CameraRotateLoopAngle;
    public SceneObject? GameObjectMyCharaBase, GameObjectMyCharaInputAngle, GameObjectMyCharaMesh, GameObjectAiming;
    public SceneObject? GameObjectAfterburnerL, GameObjectAfterburnerR, GameObjectHuman, GameObjectVuvazu;
    public SceneObject? GameObjectCameraSystem, GameObjectCameraBase, GameObjectCameraInputAngle, GameObjectCameraRotateLoop;
    public SceneObject? GameObjectElevatorBase, GameObjectElevatorFloor, GameObjectElevatorDoorL, GameObjectElevatorDoorR;
    public SceneObject? GameObjectCanvasJoybutton, GameObjectCanvasJoybutton2, GameObjectCanvasCombo, GameObjectCanvasButtonPause;
    public Template? SmokePrefab, EnemyF01TutorialPrefab;
    public SoundController? SoundController;
    public PendingButton? Joybutton, Joybutton2;
    public PendingAnimator? AnimatorController;
    public float PendingFieldOfView = 50f;
    public Func<bool> PendingPointIsMove = () => true;

    bool CurrentPointIsMove() => PendingPointIsMove();
    void SetFieldOfView(float value) => PendingFieldOfView = value;
    void ClearFireButtonEdges()
    {
        foreach (var b in new[] { Joybutton, Joybutton2 })
        {
            if (b == null) continue;
            b.ButtonUp = b.ButtonDown = b.ButtonPress = false;
        }
    }
}

public sealed class PendingButton : Behaviour { public bool ButtonUp, ButtonDown, ButtonPress; }

public sealed class PendingAnimator : Behaviour
{
    public readonly List<string> Sent = new();
    public void SetInt(string nameAndValue) => Sent.Add(nameAndValue);
}
