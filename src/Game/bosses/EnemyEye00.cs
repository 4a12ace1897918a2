/*
 * Runs an ambush enemy in two classes: a stalk that lies hidden until the craft is near, and the
 * shot it spits. FindParts collects the nested rig and hides it; Motion tests the distance and
 * starts the rise tween. From there the tween callbacks carry control: the end of the rise starts
 * the first sway, and two sway callbacks then name each other as the next step, so the motion
 * keeps itself going. Mode is the shared state, going from Wait through On to Normal, and it
 * decides when the stalk can be locked.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.Enemies;

namespace Brightvale.Game.Bosses;

/// <summary>
/// The eye stalk: hidden in the ground until the craft comes within 100, then it shoots up in 0.3 s
/// and sways for ever, its eye on the craft, spitting an eye shot at the start of every sway after the
/// first. It takes a quarter of a hit point from a vulcan bullet.
/// </summary>
public class EnemyEye00 : EnemyCommon
{
    public new enum ModeType { Wait = 0, On = 1, Normal = 2, Damage = 3 }

    public const float WakeDistance = 100f;
    public const float LockRadius = 1.5f;
    public const float RiseTime = 0.3f;
    public const float FirstSwayTime = 0.8f;
    public const float SwayTime = 1.6f;
    public const float Bend = 11f;
    public const int Segments = 11;

    public Template? OnSmokeParticle;
    public SceneObject? GameObjectMyCharaMesh;
    /// <summary>
    /// Index 0 is the rig's root and 1 to 11 are the nested body segments, hence one slot more than
    /// Segments.
    /// </summary>
    public SceneObject?[] GameObjectRig = new SceneObject?[Segments + 1];
    public SceneObject? GameObjectEye;
    public SceneObject? GameObjectMesh;
    /// <summary>
    /// Hides the inherited Mode, so base class code that reads its own Mode does not see the
    /// changes made here.
    /// </summary>
    public new ModeType Mode = ModeType.Wait;

    public EnemyEye00() => PowerValue = 2f;

    protected override string RendererPath => "EnemyEye00Mesh";
    protected override bool IsMultiHit => true;
    /// <summary>
    /// A quarter is exact in binary floating point, so repeated quarters leave no rounding residue
    /// to upset the test for exactly 0 in DamageCheck.
    /// </summary>
    protected override float VulcanDamage => 0.25f;
    protected override bool LeavesView => Mode == ModeType.Normal;
    protected override bool LockGate(int index) => Mode == ModeType.Normal && RendererVisible;
    /// <summary>
    /// Bursts at the fifth segment, partway up the stalk; the stalk's own position serves if that
    /// segment is gone.
    /// </summary>
    protected override Vector3 ExplosionPosition => GameObjectRig[5] is { } r && r ? r.Transform.Position : Transform.Position;
    protected override void PlayDeathSound() => EngineObject.Alive(SoundController)?.SeExplosionCreaturePlay();

    protected override void FindParts()
    {
        GameObjectMyCharaMesh = SceneObject.Find("MyCharaMesh");
        string path = "EnemyEye00Rig";
        // Each segment is the child of the one before, so the path grows by one step per turn: k =
        // 2 looks up "EnemyEye00Rig/EnemyEye00Body/EnemyEye00Body".
        for (int k = 0; k <= Segments; k++)
        {
            if (k > 0) path += "/EnemyEye00Body";
            GameObjectRig[k] = Transform.FindObject(path);
        }
        // The eye hangs from the tenth segment, beside the eleventh, which is the lock point; both
        // therefore follow the bending of segments 1 to 10.
        GameObjectEye = Transform.FindObject("EnemyEye00Rig" + string.Concat(Enumerable.Repeat("/EnemyEye00Body", 10)) + "/EnemyEye01");
        GameObjectMesh = Transform.FindObject("EnemyEye00Mesh");
        LockPoints = [GameObjectRig[Segments]];
        LockOnRadii = [LockRadius];

        if (GameObjectEye) GameObjectEye.Transform.LocalPosition = Vector3.Zero;
        if (GameObjectRig[6] is { } mid && mid) mid.Transform.LocalEulerAngles = Vector3.Zero;
        if (GameObjectRig[0] is { } rig && rig)
        {
            rig.Transform.LocalScale = new Vector3(1f, 0.1f, 1f);
            rig.SetActive(false);
        }
        if (GameObjectMesh) GameObjectMesh.SetActive(false);
    }

    protected override void Motion()
    {
        if (GameObjectEye && GameObjectMyCharaMesh) GameObjectEye.Transform.LookAt(GameObjectMyCharaMesh.Transform.Position);
        if (Mode != ModeType.Wait || !GameObjectMyChara) return;
        // Exactly 100 does not wake it, and the negated test also keeps it asleep if the distance
        // is not a number.
        if (!(Vector3.Distance(GameObjectMyChara.Transform.Position, Transform.Position) < WakeDistance)) return;
        if (GameObjectRig[0] is { } rig && rig) rig.SetActive(true);
        if (GameObjectMesh) GameObjectMesh.SetActive(true);
        EngineObject.Alive(SoundController)?.SeCreaturePlay();
        Spawn(OnSmokeParticle, Transform.Position);
        ValueTween(SceneObject, 0f, 1f, RiseTime, "easeOutCubic", nameof(iTweenBodyAnimation0), nameof(iTweenCallbackiBodyAnimation00));
        // Leaving Wait makes the wake-up happen once; otherwise each frame within range would
        // start another rise. Normal follows only when the rise tween calls back.
        Mode = ModeType.On;
    }

    public override void DamageCheck(SceneObject? GameObjectMomingTarget, Vector3 BomPosition)
    {
        // Already dead from an earlier hit of this frame: it goes, and nothing more is played or counted.
        if (Power == 0f)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        base.DamageCheck(GameObjectMomingTarget, BomPosition);
    }

    // ---- the rise and the sway ----

    public void iTweenBodyAnimation0(float value)
    {
        if (GameObjectRig[0] is not { } rig || !rig) return;
        var s = rig.Transform.LocalScale;
        rig.Transform.LocalScale = new Vector3(s.X, value, s.Z);
    }

    public void iTweenBodyAnimation1(float value)
    {
        // The segments are nested, so their turns add up towards the tip and an equal small angle
        // in each curls the whole stalk. The root and segment 11 get no angle of their own.
        for (int k = 1; k <= 10; k++)
        {
            if (GameObjectRig[k] is not { } seg || !seg) continue;
            seg.Transform.LocalEulerAngles = new Vector3(seg.Transform.LocalEulerAngles.X, value, value);
        }
    }

    public void iTweenEyeAnimation(float value)
    {
        if (!GameObjectEye) return;
        var p = GameObjectEye.Transform.LocalPosition;
        GameObjectEye.Transform.LocalPosition = new Vector3(p.X, value, p.Z);
    }

    public void iTweenCallbackiBodyAnimation00()
    {
        // A tween may finish after this component is gone; stopping here also ends the chain of
        // sways.
        if (!this) return;
        Mode = ModeType.Normal;
        // Covers 11 degrees in 0.8 s, the same average pace as the later 22 degrees in 1.6 s, and
        // ends at the angle where the next sway begins.
        Sway(0f, Bend, FirstSwayTime, nameof(iTweenCallbackiBodyAnimation01), shoot: false);
    }

    public void iTweenCallbackiBodyAnimation01()
    {
        if (!this) return;
        Sway(Bend, -Bend, SwayTime, nameof(iTweenCallbackiBodyAnimation02), shoot: true);
    }

    public void iTweenCallbackiBodyAnimation02()
    {
        if (!this) return;
        Sway(-Bend, Bend, SwayTime, nameof(iTweenCallbackiBodyAnimation01), shoot: true);
    }

    void Sway(float from, float to, float time, string next, bool shoot)
    {
        ValueTween(SceneObject, from, to, time, "easeInOutBack", nameof(iTweenBodyAnimation1), next);
        if (GameObjectEye)
        {
            GameObjectEye.Transform.LocalPosition = Vector3.Zero;
            ValueTween(GameObjectEye, 1.8f, 2.5f, 1f, "easeInOutBack", nameof(iTweenEyeAnimation));
        }
        if (!shoot) return;
        // A stalk without its eye still sways but fires nothing.
        if (GameObjectEye) LaunchShot(GameObjectEye.Transform.Position, static s => s.SeCreaturePlay());
    }
}

/// <summary>The eye stalk's shot: flies straight at the craft, hurts on contact and bursts at one hit.</summary>
public class EnemyEye01 : EnemyCommon
{
    public float MoveSpeed = EnemyShot.BaseSpeed;

    protected override string RendererPath => "EnemyEye01Mesh";
    protected override bool CountsInResults => false;
    protected override bool LeavesView => true;
    public override bool RamsCraft => true;
    // Its own object is only a slot to free when it goes: nothing locks a shot.
    protected override bool LockGate(int index) => false;
    protected override void PlayDeathSound() => EngineObject.Alive(SoundController)?.SeExplosionCreaturePlay();

    protected override void FindParts()
    {
        LockPoints = [SceneObject];
        LockOnRadii = [0f];
        // The direction is taken here once, so the craft can dodge; without a craft mesh the shot
        // keeps the rotation it was created with.
        if (SceneObject.Find("MyCharaMesh") is { } mesh) Transform.LookAt(mesh.Transform.Position);
        // The speed is adjusted in place, so a second call would put the already adjusted value
        // through StageSpeed again.
        MoveSpeed = EnemyShot.StageSpeed(MoveSpeed, Params.StageNo);
    }

    protected override void Motion() => Transform.Position += Transform.Forward * (Time.DeltaTime * MoveSpeed);
}
