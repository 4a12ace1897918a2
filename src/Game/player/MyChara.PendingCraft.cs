using System.Numerics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

// Stand-in for the craft's own data model while it is being written on its own branch: only the
// members the route code reads. Delete this file when MyChara.cs lands.
public partial class MyChara
{
    public float MoveSpeed = 50f;
    public bool MoveSpeedChangeFlg;
    public float AngleSpeed = 2f;
    public bool BomAtachClearFlg;
    public bool MoveDisableFlg;
    public SceneObject? GameObjectMyCharaRotateCurve;
    public SceneObject? GameObjectCameraRotateCurve;
    public Vector3 MyCharaRotateCurveAngle;
    public Vector3 CameraRotateCurveAngle;

    partial void RouteStartUp();
    partial void MovementModeStep();
}
