/*
 * Holds the craft's state as public fields: nullable scene references, input gates and shot
 * counters, with two partial hooks for a start-up and a fire control step. The button types carry
 * only flags, and the animator type records the text it is sent instead of playing anything.
 */
using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game;

// Stand-in for the craft's own data model until it lands; removed then.
public partial class MyChara : Behaviour
{
    public enum LockOnType { Empty = 0, LockOn = 1, MissileNow = 2 }

    public SceneObject? GameObjectMyCharaBase;
    public SceneObject? GameObjectAiming;
    public SceneObject? GameObjectLv1Aiming00, GameObjectLv1Aiming01, GameObjectLv1AimingTop;
    public SceneObject? GameObjectLv2Aiming00, GameObjectLv2Aiming01, GameObjectLv2AimingTop;
    public SceneObject? GameObjectLv3Aiming00, GameObjectLv3Aiming01, GameObjectLv3AimingTop;
    public SceneObject? GameObjectCamera;
    /// <summary>
    /// Six slots, so valid indexes run from 0 to 5; each starts out null until a point is assigned.
    /// </summary>
    public SceneObject?[] GameObjectBom01FreePoint = new SceneObject?[6];
    public Camera? Camera;
    public Joybutton? Joybutton;
    public Joybutton2? Joybutton2;
    public AnimatorController? AnimatorController;
    public Template? MyCharaBom00Prefab;
    public Template? MyCharaBom01Prefab;
    public Template? EnemyAimingPrefab;
    public Template? EnemyF01TutorialPrefab;
    /// <summary>
    /// Starts at identity because a default quaternion is all zeros, which is not a valid rotation.
    /// </summary>
    public Quaternion MyCharaAngleOld = Quaternion.Identity;
    public Vector2 AimingScreenPosition;
    public Vector2 AimingScreenPosition2;
    public float AimingScreenDistance;
    public bool InputDisableFlgV;
    public bool InputDisableFlgH;
    public bool BomAtachClearFlg;
    public float MoveSpeed = 50f;
    public float MyCharaBom00Time;
    public bool Bom00Flg;
    public int Bom01Cnt;
    public int Bom01Cnt2;
    public bool NoDamageFlg;
    public int TutorialValcanFlg;
    public int TutorialLockOnFlg;
    public int TutorialHomingFlg;

    partial void LockOnStartUp();
    partial void FireControlStep();

    public void DamageCalk() { }
}

public abstract class HoldButton : Behaviour
{
    /// <summary>
    /// Nothing here resets these flags, so a value stays until other code writes it.
    /// </summary>
    public bool ButtonDown;
    public bool ButtonPress;
    public bool ButtonUp;
}

public class Joybutton : HoldButton { }

public class Joybutton2 : HoldButton { }

public class AnimatorController : Behaviour
{
    /// <summary>
    /// Grows by one entry per SetInt call, in call order, with repeats kept.
    /// </summary>
    public readonly List<string> Sent = new();
    public void SetInt(string AnimatorParameterText) => Sent.Add(AnimatorParameterText);
}
