using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Enemies;

/// <summary>
/// What the route fighters and the walker share: they fly the craft's own route points, ahead of it
/// until they are <see cref="TurnDistance"/> away, swing about in a U-turn, and come back along the
/// route past the craft; out of view on the way back they are gone, uncounted. The route index wraps
/// with the craft's route in both directions, so no fighter runs off either end.
/// </summary>
public abstract class RouteEnemy : EnemyCommon
{
    public enum ModeType2 { Forword = 0, Rotate = 1, Back = 2 }

    /// <summary>Closer than this to its route point, the enemy heads for the next one.</summary>
    public const float PointReach = 5f;

    public ModeType2 Mode2 = ModeType2.Forword;
    public float MoveSpeed;
    public float AngleSpeed;
    public Vector3 RotateAngle;
    public float Distance;
    public int BomCount;
    public float TurnDistance;
    public bool UTurnLeft;
    public int MovePointNext;

    protected override bool LeavesView => Mode2 == ModeType2.Back;

    /// <summary>Length of the U-turn in seconds.</summary>
    protected abstract float UTurnTime { get; }

    /// <summary>The route point it flies towards, or none.</summary>
    protected SceneObject? TargetPoint
    {
        get
        {
            var craft = EngineObject.Alive(MyChara);
            if (craft is null || MovePointNext < 0 || MovePointNext >= craft.GameObjectMovePoint.Length) return null;
            var p = craft.GameObjectMovePoint[MovePointNext];
            return p ? p : null;
        }
    }

    /// <summary>Takes the craft's next route point and turns to it.</summary>
    protected void JoinRoute()
    {
        var craft = EngineObject.Alive(MyChara);
        if (craft is null) return;
        MovePointNext = craft.MovePointNext;
        var p = TargetPoint;
        if (p) Transform.LookAt(p.Transform.Position);
    }

    /// <summary>Moves the route index on by <paramref name="step"/>, wrapping with the craft's route.</summary>
    protected void StepRoute(int step)
    {
        var craft = EngineObject.Alive(MyChara);
        int len = craft is null ? 0 : craft.MovePointLen;
        MovePointNext += step;
        if (len > 0) MovePointNext = ((MovePointNext % len) + len) % len;
    }

    /// <summary>Turns towards the route point by the steering rate.</summary>
    protected void Steer()
    {
        var p = TargetPoint;
        if (!p) return;
        var to = p.Transform.Position - Transform.Position;
        if (to.LengthSquared() < 1e-6f) return;
        Transform.Rotation = Mathx.Slerp(Transform.Rotation, Mathx.LookRotation(to), Time.DeltaTime * AngleSpeed);
    }

    protected void MoveAhead(float speed) => Transform.Position += Transform.Forward * (Time.DeltaTime * speed);

    protected float CraftSpeed => EngineObject.Alive(MyChara)?.MoveSpeed ?? 0f;

    protected bool ReachedPoint
    {
        get
        {
            var p = TargetPoint;
            return p && Vector3.Distance(p.Transform.Position, Transform.Position) < PointReach;
        }
    }

    protected void MeasureDistance()
    {
        if (GameObjectMyChara) Distance = Vector3.Distance(GameObjectMyChara.Transform.Position, Transform.Position);
    }

    /// <summary>Ahead, then nothing while the U-turn swings it about, then the class's way back.</summary>
    protected sealed override void Motion()
    {
        if (Mode2 == ModeType2.Forword) ForwardStep();
        else if (Mode2 == ModeType2.Back) BackStep();
    }

    /// <summary>One frame of the way back along the route.</summary>
    protected abstract void BackStep();

    /// <summary>
    /// One frame of racing ahead: steer and move at the own speed on top of the craft's, measure the
    /// distance, let the class act on it (<see cref="AfterMeasure"/>), then turn about or move the route on.
    /// </summary>
    protected void ForwardStep()
    {
        Steer();
        MoveAhead(CraftSpeed + MoveSpeed);
        MeasureDistance();
        AfterMeasure();
        if (Distance > TurnDistance) StartUTurn();
        else if (ReachedPoint) StepRoute(1);
    }

    /// <summary>What the class does with the new distance before the turn test (the fighter's shot).</summary>
    protected virtual void AfterMeasure() { }

    /// <summary>Starts the U-turn: the heading swings through 180° on the spot, then the way back begins.</summary>
    protected void StartUTurn()
    {
        Mode2 = ModeType2.Rotate;
        StepRoute(-1);
        RotateAngle = Transform.LocalEulerAngles;
        // One table refilled for every turn (a tween copies it), so a turn makes no garbage.
        var o = uTurnOptions;
        o.Clear();
        o.Set("from", RotateAngle.Y);
        o.Set("to", RotateAngle.Y + (UTurnLeft ? 180f : -180f));
        o.Set("time", UTurnTime);
        o.Set("easetype", "easeOutCubic");
        o.Set("onupdate", nameof(iTweenRotate));
        o.Set("oncomplete", nameof(iTweenCallbackRotate));
        Tween.ValueTo(SceneObject, o);
    }

    static readonly TweenOptions uTurnOptions = new();

    public void iTweenRotate(float value) => Transform.LocalEulerAngles = new Vector3(RotateAngle.X, value, RotateAngle.Z);

    public void iTweenCallbackRotate() => Mode2 = ModeType2.Back;
}
