using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Enemies;

/// <summary>
/// The one-hit route fighter: races ahead along the route at its own speed on top of the craft's,
/// rocking on its banking rig, fires one shot back once <see cref="BomDistance"/> away, turns about at
/// <see cref="RouteEnemy.TurnDistance"/> and comes back past the craft.
/// </summary>
public class EnemyF01 : RouteEnemy
{
    public const float LockRadius = 3.8f;

    public SceneObject? GameObjectRig;
    public Vector3 RotateLoopAngle;
    public float BomDistance;

    public EnemyF01()
    {
        MoveSpeed = 80f;
        AngleSpeed = 10f;
    }

    /// <summary>Name of the rig child: the banking body, lock point and muzzle.</summary>
    protected virtual string RigName => "EnemyF01";
    protected override string RendererPath => RigName + "/" + RigName + "Mesh";
    protected override float UTurnTime => 1f;

    protected override void FindParts()
    {
        GameObjectRig = Transform.FindObject(RigName);
        LockPoints = [GameObjectRig];
        LockOnRadii = [LockRadius];
    }

    protected override void Start()
    {
        JoinRoute();
        if (!GameObjectRig) return;
        var e = GameObjectRig.Transform.LocalEulerAngles;
        RotateLoopAngle = new Vector3(e.X, e.Y, 15f);
        Tween.ValueTo(SceneObject, RockOptions);
    }

    // Every fighter rocks alike; a tween copies its table, so one serves them all.
    static readonly TweenOptions RockOptions = Tween.Hash("from", 15f, "to", -15f, "time", 1.25f, "easetype", "easeInOutQuad",
        "looptype", "pingPong", "onupdate", nameof(iTweenRotateLoop));

    public void iTweenRotateLoop(float value)
    {
        if (GameObjectRig) GameObjectRig.Transform.LocalEulerAngles = new Vector3(RotateLoopAngle.X, RotateLoopAngle.Y, value);
    }

    protected override void BackStep()
    {
        Steer();
        MoveAhead(CraftSpeed + MoveSpeed);
        if (ReachedPoint) StepRoute(-1);
    }

    // Fires once, before the turn; in the frame of the turn too when both distances are passed at once.
    protected override void AfterMeasure()
    {
        if (Distance > BomDistance && BomCount == 0)
        {
            FireShot(GameObjectRig ? GameObjectRig.Transform.Position : Transform.Position);
            BomCount = 1;
        }
    }
}

/// <summary>The twin of <see cref="EnemyF01"/> with its own rig and mesh names.</summary>
public class EnemyF03 : EnemyF01
{
    protected override string RigName => "EnemyF03";
}
