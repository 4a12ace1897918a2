/*
 * Turns the state of the two fire buttons into shots, one step at a time. Each step first measures
 * whether the craft is flying straight, and both weapons use that one answer to choose between
 * parenting a shot to the craft and marking it with a flag. The vulcan paces itself with a time
 * accumulator, while the homing laser spends ammunition and cycles through fan directions. Button
 * edges are cleared last, so a press counts for one step only.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;

namespace Brightvale.Game.Player;

// Fire control: the vulcan while its button is held, one homing laser per press of the other button.
public partial class MyChara
{
    /// <summary>
    /// Seconds of holding that must be exceeded before each shot.
    /// </summary>
    public const float VulcanInterval = 0.125f;

    /// <summary>Fan directions of the homing lasers (pitch, yaw) by <c>Bom01Cnt</c>, at cruise and at low speed.</summary>
    public static readonly Vector2[] FanFast =
    [
        new(-45, 90), new(-45, -90), new(0, 90), new(0, -90), new(45, 90), new(45, -90),
    ];
    public static readonly Vector2[] FanSlow =
    [
        new(-20, 160), new(-20, -160), new(0, 160), new(0, -160), new(20, 160), new(20, -160),
    ];

    /// <summary>
    /// The index must be 0 to 5. A speed of exactly 10 still picks the slow fan.
    /// </summary>
    public static Vector2 FanDirection(int index, float moveSpeed) => (moveSpeed > 10f ? FanFast : FanSlow)[index];

    /// <summary>Runs one step of the fire control outside the craft's frame (tests).</summary>
    internal void RunFireControl() => FireControlStep();

    private partial void FireControlStep()
    {
        bool straight = SampleStraightFlight();
        FireVulcan(straight);
        FireHomingLaser(straight);
        // Cleared even when no laser was fired, so a press made while the gate is closed is
        // dropped, not saved for later.
        if (Joybutton) Joybutton.ButtonDown = false;
        if (Joybutton2) Joybutton2.ButtonDown = false;
    }

    /// <summary>True when the root turned by less than a degree on every axis since the last frame.</summary>
    bool SampleStraightFlight()
    {
        var now = Transform.EulerAngles;
        var d = now - Mathx.ToEuler(MyCharaAngleOld);
        // Overwrites the reference rotation, so a second call in the same step would compare the
        // craft with itself and report straight flight.
        MyCharaAngleOld = Transform.Rotation;
        return MathF.Abs(d.X) < 1f && MathF.Abs(d.Y) < 1f && MathF.Abs(d.Z) < 1f;
    }

    void FireVulcan(bool straight)
    {
        if (!Joybutton || !Joybutton.ButtonPress || InputDisableFlgV)
        {
            // Releasing the button or closing the gate discards the time gathered, so the next
            // burst waits a full interval again.
            MyCharaBom00Time = 0f;
            return;
        }
        MyCharaBom00Time += Time.DeltaTime;
        if (!(MyCharaBom00Time > VulcanInterval)) return;
        // Carries the remainder over to keep the average rate: with steps of 0.04 s the fourth
        // reaches 0.16, fires and leaves 0.035. At most one shot leaves per step.
        MyCharaBom00Time -= VulcanInterval;

        EngineObject.Alive(SoundController)?.SeMycharaBom00Play();
        if (MyCharaBom00Prefab is null) return;
        var shot = SceneObject.Instantiate(MyCharaBom00Prefab);
        // Parenting comes before the world position is set; done afterwards, with false, it would
        // reinterpret that position as a local one.
        if (straight) shot.Transform.SetParent(Transform, false);
        if (GameObjectAiming) shot.Transform.Position = GameObjectAiming.Transform.Position;
        if (GameObjectCamera) shot.Transform.LookAt(GameObjectCamera.Transform.Position);
        shot.Transform.Position += Transform.Forward * 0.1f;

        var bom = shot.GetComponent<MyCharaBom00>();
        if (bom is not null)
        {
            bom.GameObjectMyChara = SceneObject;
            bom.MyChara = this;
            if (!straight) bom.MyCharaParentFlg = true;
        }
        EngineObject.Alive(AnimatorController)?.SetInt(Bom00Flg ? "animation,23" : "animation,22");
        Bom00Flg = !Bom00Flg;
    }

    void FireHomingLaser(bool straight)
    {
        if (!Joybutton2 || !Joybutton2.ButtonDown || InputDisableFlgH || MyCharaBom01Prefab is null) return;
        if (Params.HomingLaserCount <= 0)
        {
            // Never below 0, whatever put it there.
            if (Params.HomingLaserCount < 0) Params.HomingLaserCount = 0;
            EngineObject.Alive(SoundController)?.SeMycharaBom01EmptyPlay();
            EngineObject.Alive(HomingLaserShow)?.EmptyRedShow();
            return;
        }
        // Spent before the laser is built, so it is charged even if the instance lacks its
        // component.
        Params.HomingLaserCount -= 1;
        EngineObject.Alive(SoundController)?.SeMycharaBom01Play();
        var laser = SceneObject.Instantiate(MyCharaBom01Prefab);
        var bom = laser.GetComponent<MyCharaBom01>();
        if (straight) laser.Transform.SetParent(Transform, false);
        else if (bom is not null) bom.MyCharaParentFlg = true;

        var basePos = GameObjectMyCharaBase ? GameObjectMyCharaBase.Transform.Position : Transform.Position;
        laser.Transform.Position = basePos + Transform.Forward + Transform.Up;
        if (GameObjectCamera) laser.Transform.LookAt(GameObjectCamera.Transform.Position);

        var fan = FanDirection(Bom01Cnt, MoveSpeed);
        var e = laser.Transform.LocalEulerAngles;
        // The fan is added after LookAt, which would otherwise overwrite it.
        laser.Transform.LocalEulerAngles = new Vector3(e.X + fan.X, e.Y + fan.Y, e.Z);
        // Runs 0 to 5 and wraps, matching the six fan entries.
        Bom01Cnt = Bom01Cnt >= 5 ? 0 : Bom01Cnt + 1;

        if (bom is null) return;
        bom.GameObjectMyChara = SceneObject;
        bom.MyChara = this;
        var enemy = LockOnMissileSet();
        if (enemy)
        {
            bom.GameObjectEnemy = enemy;
            bom.GameObjectFree = null;
        }
        else
        {
            bom.GameObjectEnemy = null;
            bom.GameObjectFree = GameObjectBom01FreePoint[Bom01Cnt2];
            // Advances only for lasers without an enemy, so free points are handed out in turn
            // independently of the fan index.
            Bom01Cnt2 = Bom01Cnt2 >= 5 ? 0 : Bom01Cnt2 + 1;
        }
    }

    public void SeMycharaBom00ExplosionPlay() => EngineObject.Alive(SoundController)?.SeMycharaBom00ExplosionPlay();

    public void SeMycharaBom01ExplosionPlay() => EngineObject.Alive(SoundController)?.SeMycharaBom01ExplosionPlay();
}
