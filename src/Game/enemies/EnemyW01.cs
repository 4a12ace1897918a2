using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Stage;

namespace Brightvale.Game.Enemies;

/// <summary>
/// The ground walker: two hit points, walks the route ahead of the craft, turns about slowly, stands a
/// second, fires one shot as it sets off back, and walks back at its own slow pace.
/// <para>
/// The root keeps to the craft's route points; the drawn walker (the body, with its lock point, muzzle and
/// collider) is placed under it. Over a stage's ground it stands on the ground, upright and turned the
/// root's way, its lowest foot on the plates in every pose of its stride. Without a ground it hangs under
/// its path as the template places it. Either way it is drawn, hit and offered to the reticle from its
/// creation, as every enemy is: it may come into view through an edge of the screen.
/// </para>
/// </summary>
public class EnemyW01 : RouteEnemy
{
    public const float LockRadius = 7f;
    public const string WalkClip = "walk";
    public const string ShotClip = "shot";

    /// <summary>The body's two hips, each with its drawn leg.</summary>
    public static readonly string[] LegNames = ["LegL", "LegR"];

    public float MoveSpeed2 = 30f;
    public float TimeCount;
    public ClipPlayer? Animation;
    public SceneObject? GameObjectEnemyW01;
    public SceneObject? GameObjectLockOn;
    public SceneObject? GameObjectBom;

    /// <summary>The height of the ground the drawn walker stands on; null where the stage has none.</summary>
    public float? GroundHeight { get; private set; }

    MeshRenderer?[] legs = [];
    // The body's place beside the root's path (the wave member's side), from the template.
    float side;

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
        legs = [.. LegNames.Select(n => Transform.FindComponent<MeshRenderer>("EnemyW01/" + n))];
        side = GameObjectEnemyW01 ? GameObjectEnemyW01.Transform.LocalPosition.X : 0f;
        GroundHeight = StageBuilder.GroundHeight();
    }

    // Placed on its first frame too: it is drawn before its first step.
    protected override void Awake()
    {
        base.Awake();
        PlaceBody();
    }

    protected override void Start() => JoinRoute();

    // After the steps, the U-turn's tween and the stride's clip have moved the root and the legs.
    protected override void LateUpdate()
    {
        if (!IsEnded) PlaceBody();
    }

    void PlaceBody()
    {
        var body = GameObjectEnemyW01;
        if (body && GroundHeight is { } ground) StandOn(body.Transform, ground);
    }

    void StandOn(Transform body, float ground)
    {
        var ahead = Transform.Forward;
        ahead.Y = 0f;
        if (ahead.LengthSquared() > 1e-8f) body.Rotation = Mathx.LookRotation(Vector3.Normalize(ahead));
        var at = Transform.Position + Vector3.Transform(new Vector3(side, 0f, 0f), body.Rotation);
        body.Position = new Vector3(at.X, ground, at.Z);
        body.Position += new Vector3(0f, ground - LowestFoot(), 0f);
    }

    // The lowest drawn point of the legs as they stand now (the body's own height if it has none).
    float LowestFoot()
    {
        float low = float.PositiveInfinity;
        foreach (var leg in legs)
        {
            if (leg is not { Mesh: { } mesh }) continue;
            var m = leg.Transform.LocalToWorld;
            foreach (var v in mesh.Vertices) low = MathF.Min(low, Vector3.Transform(v, m).Y);
        }
        return float.IsPositiveInfinity(low) ? GameObjectEnemyW01!.Transform.Position.Y : low;
    }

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
