using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Enemies;

/// <summary>What a flier on the attack run does at the run's moments (first = the left-hand half of the cycle).</summary>
public interface IAttackRunner
{
    /// <summary>The outward leg ended: the wheel begins.</summary>
    void LeftOutward(bool first);
    /// <summary>A frame of the chase, with the seconds spent in it so far.</summary>
    void Chasing(bool first, float timeCount);
    /// <summary>The chase ended: the run at the craft begins.</summary>
    void LeftChase(bool first);
    /// <summary>A frame of the run at the craft; true to steer at the craft in this frame.</summary>
    bool RunSteers();
    /// <summary>The run passed the craft.</summary>
    void Passed(bool first);
}

/// <summary>
/// The attack run of the attack ship and the banking formation: out ahead until far, a 1 s wheel at
/// 2.5 × speed, a 2.5 s chase turning at the craft at 2 × speed, a run until it passes close, then the
/// same to the other side. Steps 0 to 7 as the two <c>Move</c> enumerations number them.
/// </summary>
public static class AttackRun
{
    public const float WheelTime = 1f;
    public const float ChaseTime = 2.5f;

    public readonly record struct Flight(float MoveSpeed, float AngleSpeedY, float AngleSpeed, float Far, float Pass);

    /// <summary>One frame of step <paramref name="step"/>; returns the step for the next frame.</summary>
    public static int Step(int step, Transform t, SceneObject? craft, float cruise, in Flight f,
        ref float timeCount, ref float distance, IAttackRunner runner)
    {
        bool first = step < 4;
        float dt = Time.DeltaTime;
        switch (step % 4)
        {
            case 0:
                Ahead(t, cruise + f.MoveSpeed);
                distance = DistanceTo(t, craft);
                if (distance > f.Far)
                {
                    runner.LeftOutward(first);
                    return step + 1;
                }
                return step;
            case 1:
            {
                var e = t.LocalEulerAngles;
                t.LocalEulerAngles = new Vector3(e.X, e.Y + (first ? -1f : 1f) * f.AngleSpeedY * dt, e.Z);
                Ahead(t, cruise + 2.5f * f.MoveSpeed);
                timeCount += dt;
                if (!(timeCount > WheelTime)) return step;
                timeCount = 0f;
                return step + 1;
            }
            case 2:
                TurnTo(t, craft, dt * f.AngleSpeed);
                Ahead(t, cruise + 2f * f.MoveSpeed);
                timeCount += dt;
                runner.Chasing(first, timeCount);
                if (!(timeCount > ChaseTime)) return step;
                timeCount = 0f;
                runner.LeftChase(first);
                return step + 1;
            default:
                if (runner.RunSteers()) TurnTo(t, craft, dt * f.AngleSpeed);
                Ahead(t, cruise + f.MoveSpeed);
                distance = DistanceTo(t, craft);
                if (!(distance < f.Pass)) return step;
                runner.Passed(first);
                return first ? 4 : 0;
        }
    }

    static void Ahead(Transform t, float v) => t.Position += t.Forward * (Time.DeltaTime * v);

    static float DistanceTo(Transform t, SceneObject? craft) => craft ? Vector3.Distance(craft.Transform.Position, t.Position) : 0f;

    static void TurnTo(Transform t, SceneObject? craft, float fraction)
    {
        if (!craft) return;
        var to = craft.Transform.Position - t.Position;
        if (to.LengthSquared() < 1e-6f) return;
        t.Rotation = Mathx.Slerp(t.Rotation, Mathx.LookRotation(to, Mathx.Up), Math.Clamp(fraction, 0f, 1f));
    }
}
