using System.Collections;
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Bosses;

/// <summary>
/// The carrier's cannon turret: idle until the carrier aims it; then its base swivels and its barrel
/// rises in 1 s, it fires four double shots and (save for <see cref="AngleBomOn2"/>) turns back to rest.
/// Three hit points; lockable within 500 units; its burst stays with the carrier.
/// </summary>
public class EnemyC01 : EnemyCommon
{
    public const float LockRadius = 15f;
    public const float LockRange = 500f;
    public const float AimTime = 1f;
    public const float FirstShot = 1.5f;
    public const float ShotInterval = 0.25f;
    public const float HoldTime = 5f;
    public const float ReturnTime = 5f;

    public SceneObject? GameObjectBomPoint1;
    public SceneObject? GameObjectBomPoint2;
    public SceneObject? GameObjectMesh;
    public SceneObject? GameObjectCanon;
    public SceneObject? GameObjectLockOn;
    public float Distance;
    public float StartAngleZ;
    public float StartAngleX;

    public EnemyC01() => PowerValue = 3f;

    protected override string RendererPath => "EnemyC01Mesh";
    protected override bool IsMultiHit => true;
    // No visibility test here: an unseen lock is let go after the scan instead.
    protected override bool LockGate(int index) => Distance < LockRange;

    protected override void FindParts()
    {
        GameObjectMesh = Transform.FindObject("EnemyC01Mesh");
        GameObjectCanon = Transform.FindObject("EnemyC01Mesh/EnemyC01Cannon");
        GameObjectLockOn = Transform.FindObject("LockOn");
        GameObjectBomPoint1 ??= Transform.FindObject("EnemyC01Mesh/EnemyC01Cannon/BomPoint1");
        GameObjectBomPoint2 ??= Transform.FindObject("EnemyC01Mesh/EnemyC01Cannon/BomPoint2");
        LockPoints = [GameObjectLockOn];
        LockOnRadii = [LockRadius];
        Body = SceneObject;
        StartAngleZ = GameObjectMesh ? GameObjectMesh.Transform.LocalEulerAngles.Z : 0f;
        StartAngleX = GameObjectCanon ? GameObjectCanon.Transform.LocalEulerAngles.X : 0f;
    }

    protected override void Motion() =>
        Distance = GameObjectMyChara ? Vector3.Distance(GameObjectMyChara.Transform.Position, Transform.Position) : float.MaxValue;

    protected override void Update()
    {
        base.Update();
        if (IsEnded || !isLockOn || RendererVisible) return;
        isLockOn = false;
        EngineObject.Alive(MyChara)?.LockOnClear(GameObjectLockOn);
        DestroyMarker(GameObjectLockOn);
        LockOnCount -= 1;
    }

    protected override void DeathExplosion()
    {
        if (ExplosionParticle is null) return;
        var burst = SceneObject.Instantiate(ExplosionParticle, Transform.Position, Transform.Rotation);
        if (Transform.Parent is { } parent) burst.Transform.SetParent(parent, true);
    }

    /// <summary>Aims from rest, fires, holds 5 s and turns back to rest.</summary>
    public void AngleBomOn(float zPos, float xPos) => StartSequence(Programme(StartAngleZ, StartAngleX, zPos, xPos, returns: true));

    /// <summary>Aims from rest, fires and stays aimed.</summary>
    public void AngleBomOn2(float zPos, float xPos) => StartSequence(Programme(StartAngleZ, StartAngleX, zPos, xPos, returns: false));

    /// <summary>
    /// Aims from where it points now, fires, holds 5 s and turns back to rest. "Now" is the angles as the
    /// rotation reads back (0..360, an elevation past upright as its mirror short of it), turned as plain
    /// numbers: left at -83.9 the base reads 276.1 and a turn to -44.7 sweeps 320.8 degrees.
    /// </summary>
    public void AngleBomOn3(float zPos, float xPos) => StartSequence(Programme(
        GameObjectMesh ? GameObjectMesh.Transform.LocalEulerAngles.Z : StartAngleZ,
        GameObjectCanon ? GameObjectCanon.Transform.LocalEulerAngles.X : StartAngleX, zPos, xPos, returns: true));

    IEnumerator Programme(float fromZ, float fromX, float zPos, float xPos, bool returns)
    {
        ValueTween(SceneObject, fromZ, zPos, AimTime, "easeInOutQuad", nameof(iTweenRotationZ));
        ValueTween(SceneObject, fromX, xPos, AimTime, "easeInOutQuad", nameof(iTweenRotationX));
        yield return WaitSeconds.For(FirstShot);
        for (int i = 0; i < 4; i++)
        {
            FireShot(GameObjectBomPoint1 ? GameObjectBomPoint1.Transform.Position : Transform.Position);
            yield return WaitSeconds.For(ShotInterval);
            FireShot(GameObjectBomPoint2 ? GameObjectBomPoint2.Transform.Position : Transform.Position);
            yield return WaitSeconds.For(ShotInterval);
        }
        if (!returns) yield break;
        yield return WaitSeconds.For(HoldTime);
        ValueTween(SceneObject, zPos, StartAngleZ, ReturnTime, "easeInOutQuad", nameof(iTweenRotationZ));
        ValueTween(SceneObject, xPos, StartAngleX, ReturnTime, "easeInOutQuad", nameof(iTweenRotationX));
    }

    public void iTweenRotationZ(float value)
    {
        if (GameObjectMesh) GameObjectMesh.Transform.LocalEulerAngles = new Vector3(0f, 0f, value);
    }

    public void iTweenRotationX(float value)
    {
        if (GameObjectCanon) GameObjectCanon.Transform.LocalEulerAngles = new Vector3(value, 0f, 0f);
    }
}
