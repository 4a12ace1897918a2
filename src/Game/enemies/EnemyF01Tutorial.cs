/*
 * Start slides the rig into place and sets it rolling, while Update measures the distance to the
 * craft, moves the root, scans for locks and hands a set DamageFlg to Die. Die advances the
 * craft's lesson flags and then ends the target.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Enemies;

/// <summary>
/// The tutorial's practice target: drifts out ahead of the craft in its frame, can be locked, and when
/// shot moves the waiting tutorial lesson on. Never fires, never leaves, never counts in the results.
/// </summary>
public class EnemyF01Tutorial : EnemyCommon
{
    public const float LockRadius = 3.8f;

    public SceneObject? GameObjectRig;
    public Vector3 RotateLoopAngle;
    public float Distance;

    protected override string RendererPath => "EnemyF01Tutorial/EnemyF01Mesh";
    protected override bool CountsInResults => false;

    protected override void FindParts()
    {
        GameObjectRig = Transform.FindObject("EnemyF01Tutorial");
        LockPoints = [GameObjectRig];
        LockOnRadii = [LockRadius];
    }

    protected override void Start()
    {
        if (!GameObjectRig) return;
        Tween.MoveTo(GameObjectRig, Tween.Hash("x", 0f, "y", -2.5f, "z", 0f, "time", 3f, "easetype", "easeOutQuad", "islocal", true));
        var e = GameObjectRig.Transform.LocalEulerAngles;
        // Only X and Y are read back, as the fixed part of each roll step; Z comes from the tween,
        // swinging between 15 and -15.
        RotateLoopAngle = new Vector3(e.X, e.Y, 15f);
        ValueTween(SceneObject, 15f, -15f, 1.25f, "easeInOutQuad", nameof(iTweenRotateLoop), loopType: "pingPong");
    }

    public void iTweenRotateLoop(float value)
    {
        if (GameObjectRig) GameObjectRig.Transform.LocalEulerAngles = new Vector3(RotateLoopAngle.X, RotateLoopAngle.Y, value);
    }

    protected override void Update()
    {
        if (IsEnded) return;
        var craft = EngineObject.Alive(MyChara);
        if (GameObjectMyChara) Distance = Vector3.Distance(GameObjectMyChara.Transform.Position, Transform.Position);
        bool lockLesson = craft is not null && craft.TutorialLockOnFlg != 0;
        // Moves only while the craft is close, then waits for it: at a distance of 60 it advances
        // at 50 units a second in the lock lesson and otherwise stands still.
        if (lockLesson ? Distance < 100f : Distance < 20f)
            Transform.Position += Transform.Forward * (Time.DeltaTime * (lockLesson ? 50f : 10f));

        LockOnScan();
        if (DamageFlg != 0) Die();
    }

    void Die()
    {
        var craft = EngineObject.Alive(MyChara);
        if (craft is not null)
        {
            // Only a flag at 1 goes to 2, so a kill leaves a lesson at any other value untouched.
            if (craft.TutorialValcanFlg == 1) craft.TutorialValcanFlg = 2;
            if (craft.TutorialHomingFlg == 1) craft.TutorialHomingFlg = 2;
        }
        OneHitDeath();
    }
}
