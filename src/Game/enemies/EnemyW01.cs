using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Enemies;

/// <summary>
/// The ground walker: two hit points, walks the route ahead of the craft, turns about slowly, stands a
/// second, fires one shot as it sets off back, and walks back at its own slow pace.
/// </summary>
public class EnemyW01 : RouteEnemy
{
    public const float LockRadius = 7f;
    public const string WalkClip = "walk";
    public const string ShotClip = "shot";

    public float MoveSpeed2 = 30f;
    public float TimeCount;
    public ClipPlayer? Animation;
    public SceneObject? GameObjectEnemyW01;
    public SceneObject? GameObjectLockOn;
    public SceneObject? GameObjectBom;

    public EnemyW01()
    {
        MoveSpeed = 60f;
        AngleSpeed = 2f;
        PowerValue = 2f;
    }

    protected override string RendererPath => "EnemyW01/EnemyW01Mesh";
    protected override bool IsMultiHit => true;
    protected override float UTurnTime => 2f;

    protected override void FindParts()
    {
        GameObjectEnemyW01 = Transform.FindObject("EnemyW01");
        Animation = GameObjectEnemyW01 ? GameObjectEnemyW01.GetComponent<ClipPlayer>() : null;
        GameObjectLockOn = Transform.FindObject("EnemyW01/LockOn");
        GameObjectBom = Transform.FindObject("EnemyW01/Bom");
        Body = GameObjectEnemyW01;
        LockPoints = [GameObjectLockOn];
        LockOnRadii = [LockRadius];
    }

    protected override void Start() => JoinRoute();

    // Stands a second after the turn, then walks back at its own pace; fires once as the way back begins.
    protected override void BackStep()
    {
        Steer();
        TimeCount += Time.DeltaTime;
        if (TimeCount > 1f) MoveAhead(MoveSpeed2);
        if (BomCount == 0)
        {
            var clips = EngineObject.Alive(Animation);
            if (clips is not null)
            {
                clips.Stop();
                clips.Play(ShotClip);
                clips.PlayQueued(WalkClip);
            }
            FireShot(GameObjectBom ? GameObjectBom.Transform.Position : Transform.Position);
            BomCount = 1;
        }
        if (ReachedPoint) StepRoute(-1);
    }
}
