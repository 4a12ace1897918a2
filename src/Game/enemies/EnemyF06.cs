/*
 * Flies a formation leader through an eight-phase attack run and lets its members copy its
 * manoeuvres by polling. Each frame the leader hands its phase to AttackRun.Step, which calls back
 * through IAttackRunner; those callbacks only flip four public flags. Each member compares the
 * flags with its own copies and starts a bank, or a roll with a shot, when one has newly risen.
 * Deaths travel the other way: a member reports to the leader, whose count at zero clears the
 * route point and destroys the leader.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Player;
using Brightvale.Game.Stage;

namespace Brightvale.Game.Enemies;

/// <summary>
/// The banking formation's leader: races out ahead of the craft, wheels about, dives back past it and
/// does the same to the other side, signalling its members to bank into the turns and roll and fire on
/// each pass. It ends when its last member is shot down.
/// </summary>
public class EnemyF06Master : Behaviour, IAttackRunner
{
    /// <summary>
    /// Passed to and from AttackRun.Step as plain integers, so the numbers must keep matching the
    /// steps there.
    /// </summary>
    public enum Move
    {
        MyCharaStraight1 = 0, YAngleCurve1 = 1, MyCharaCurve1 = 2, MyCharaStraight2 = 3,
        MyCharaStraight3 = 4, YAngleCurve2 = 5, MyCharaCurve2 = 6, MyCharaStraight4 = 7,
    }

    public const float FarDistance = 500f;
    public const float PassDistance = 250f;

    public MovePoint? MovePoint;
    /// <summary>
    /// Members still alive. It must be nonzero before the first Update, or the leader destroys
    /// itself at once, and each member may report its loss only once.
    /// </summary>
    public int EnemyOnCount;
    public bool AnimationRightBank;
    public bool AnimationLeftRolling;
    public bool AnimationLeftBank;
    public bool AnimationRightRolling;
    public Move MoveType = Move.MyCharaStraight1;
    public float AngleSpeedY = 75f;
    public float AngleSpeed = 1.5f;
    public float MoveSpeed = 250f;
    public float TimeCount;
    public float Distance;
    public MyChara? MyChara;
    SceneObject? craft;

    protected override void Awake()
    {
        craft = SceneObject.Find(MyChara.ObjectName);
        MyChara = craft ? craft.GetComponent<MyChara>() : null;
        // Raised from the start, so a member whose own copy is still false rolls and fires on its
        // first update, before any turn.
        AnimationRightRolling = true;
    }

    protected override void Update()
    {
        var f = new AttackRun.Flight(MoveSpeed, AngleSpeedY, AngleSpeed, FarDistance, PassDistance);
        MoveType = (Move)AttackRun.Step((int)MoveType, Transform, craft, MyChara ? MyChara.MoveSpeed : 0f, f, ref TimeCount, ref Distance, this);
        if (EnemyOnCount != 0) return;
        var point = EngineObject.Alive(MovePoint);
        if (point is not null) point.EnemyOnCount = 0;
        SceneObject.Destroy(SceneObject);
    }

    void IAttackRunner.LeftOutward(bool first)
    {
        // The finished manoeuvre's flag drops as the next rises; left up, it would restart that
        // manoeuvre in members that have cleared their copy.
        if (first) { AnimationRightBank = true; AnimationRightRolling = false; }
        else { AnimationLeftBank = true; AnimationLeftRolling = false; }
    }

    void IAttackRunner.Chasing(bool first, float timeCount) { }

    void IAttackRunner.LeftChase(bool first)
    {
        if (first) { AnimationLeftRolling = true; AnimationRightBank = false; }
        else { AnimationLeftBank = false; AnimationRightRolling = true; }
    }

    bool IAttackRunner.RunSteers() => false;

    void IAttackRunner.Passed(bool first) { }

    /// <summary>A member was shot down.</summary>
    public void MemberGone() => EnemyOnCount -= 1;
}

/// <summary>A fighter of the banking formation, fixed in the leader's frame: it banks and rolls on the leader's signals.</summary>
public class EnemyF06 : EnemyCommon
{
    public const float LockRadius = 8.5f;

    public EnemyF06Master? EnemyF06Master;
    /// <summary>
    /// The member's own copies of the leader's flags: a signal acts only while its copy is false,
    /// so a flag held up for many frames starts one tween.
    /// </summary>
    public bool AnimationRightBank;
    public bool AnimationLeftRolling;
    public bool AnimationLeftBank;
    public bool AnimationRightRolling;
    public float EnemyBomOnDelay;

    protected override string RendererPath => "EnemyF06Mesh";

    protected override void FindParts()
    {
        LockPoints = [SceneObject];
        LockOnRadii = [LockRadius];
        EnemyF06Master = Transform.Parent?.SceneObject.GetComponent<EnemyF06Master>();
    }

    /// <summary>
    /// Angles are absolute rolls measured from level, so 720 is two full turns ending level again.
    /// </summary>
    void Turn(float to, float time, string? complete = null) =>
        ValueTween(SceneObject, 0f, to, time, "easeOutCubic", nameof(RotateCurve), complete);

    // After the lock-on scan and before the death, as the base's order has them.
    protected override void Update()
    {
        if (IsEnded) return;
        LockOnScan();
        var m = EngineObject.Alive(EnemyF06Master);
        if (m is not null)
        {
            if (m.AnimationRightBank && !AnimationRightBank)
            {
                AnimationRightBank = true; AnimationRightRolling = false;
                Turn(60f, 1f, nameof(iTweenCallbackAnimationRightBank));
            }
            if (m.AnimationLeftRolling && !AnimationLeftRolling)
            {
                // Clearing the bank's copy re-arms it for the next lap.
                AnimationLeftRolling = true; AnimationRightBank = false;
                Turn(-720f, 2.25f);
                StartSequence(nameof(coroutineBomOn));
            }
            if (m.AnimationLeftBank && !AnimationLeftBank)
            {
                AnimationLeftBank = true; AnimationLeftRolling = false;
                Turn(-60f, 1f, nameof(iTweenCallbackAnimationLeftBank));
            }
            if (m.AnimationRightRolling && !AnimationRightRolling)
            {
                AnimationRightRolling = true; AnimationLeftBank = false;
                Turn(720f, 2.25f);
                StartSequence(nameof(coroutineBomOn));
            }
        }
        if (DamageFlg != 0) OneHitDeath();
    }

    public void RotateCurve(float value)
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, value);
    }

    /// <summary>
    /// Starts at the 60 degrees where the first tween ended, so the roll doesn't jump; bank and
    /// return take 4 s together.
    /// </summary>
    public void iTweenCallbackAnimationRightBank() => ValueTween(SceneObject, 60f, 0f, 3f, "easeOutQuad", nameof(RotateCurve));

    public void iTweenCallbackAnimationLeftBank() => ValueTween(SceneObject, -60f, 0f, 3f, "easeOutQuad", nameof(RotateCurve));

    IEnumerator coroutineBomOn()
    {
        // With a delay of 0.5 the shot leaves 1.5 s into the 2.25 s roll.
        yield return WaitSeconds.For(EnemyBomOnDelay + 1f);
        // The member may have been shot down during the wait, so this is checked again.
        if (!IsEnded) FireShot(Transform.Position);
    }

    protected override void ReportGone() => EngineObject.Alive(EnemyF06Master)?.MemberGone();
}
