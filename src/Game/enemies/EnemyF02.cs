using System.Collections;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Stage;

namespace Brightvale.Game.Enemies;

/// <summary>
/// The rammer mine: made in the craft's frame ahead of it, it grows out of nothing, rolls to and fro and
/// flies straight at where the craft's body was when it appeared. Shot or ramming, it counts as a
/// kill; out of view it is gone uncounted. Either way it takes one off its route point's count, and two when it
/// dies out of view.
/// </summary>
public class EnemyF02 : EnemyCommon
{
    public const float LockRadius = 7.6f;
    public const string MeshName = "EnemyF02Mesh";

    public float MoveSpeed = 50f;
    public Vector3 RotateLoopAngle;
    public MovePoint? MovePoint;

    SceneObject? mesh;

    protected override string RendererPath => MeshName;
    public override bool RamsCraft => true;
    protected override bool LeavesView => true;

    protected override void FindParts()
    {
        mesh = Transform.FindObject(MeshName);
        LockPoints = [SceneObject];
        LockOnRadii = [LockRadius];
    }

    protected override void Start()
    {
        var body = SceneObject.Find("MyCharaMesh");
        if (body) Transform.LookAt(body.Transform.Position);
        StartSequence(nameof(coroutineScaling));
        if (mesh) mesh.Transform.LocalScale = Vector3.Zero;
        var e = Transform.LocalEulerAngles;
        RotateLoopAngle = new Vector3(e.X, e.Y, 35f);
        Tween.ValueTo(SceneObject, RockOptions);
    }

    // Every one rocks and grows alike; a tween copies its table, so one serves them all.
    static readonly TweenOptions RockOptions = Tween.Hash("from", 35f, "to", -35f, "time", 1.5f, "easetype", "easeInOutQuad",
        "looptype", "pingPong", "onupdate", nameof(iTweenRotateLoop));
    static readonly TweenOptions GrowOptions = Tween.Hash("from", 0f, "to", 1f, "time", 0.3f, "easetype", "easeOutCubic", "onupdate", nameof(iTweenScaling));

    IEnumerator coroutineScaling()
    {
        yield return WaitSeconds.For(0.2f);
        Tween.ValueTo(SceneObject, GrowOptions);
    }

    public void iTweenRotateLoop(float value) => Transform.LocalEulerAngles = new Vector3(RotateLoopAngle.X, RotateLoopAngle.Y, value);

    public void iTweenScaling(float value)
    {
        if (mesh) mesh.Transform.LocalScale = new Vector3(value);
    }

    // The roll turns about its own forward axis, so the heading it took at creation is kept.
    protected override void Motion() => Transform.Position += Transform.Forward * (Time.DeltaTime * MoveSpeed);

    protected override void ReportGone() => EngineObject.Alive(MovePoint)?.EnemyGone();
}
