using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Game.Player;
using Brightvale.Game.Scenes;
using PointMode = Brightvale.Game.Stage.MovePoint.Point;

namespace Brightvale.Game.Stage;

/// <summary>
/// The way the craft is to fly: its root's path along the plain legs ahead, by the craft's own steering step,
/// and the room round that path which the craft takes wherever the player steers it in its box, and the camera
/// behind it however the steering and the rolls turn it. What stands in that room stands in the way.
/// </summary>
public static class RouteWay
{
    /// <summary>
    /// How far the craft's drawn parts (board and heroine) reach from its steering point: across its heading,
    /// however the bank and the curve roll it and the heroine turns, and ahead and behind along it.
    /// </summary>
    public const float CraftAcross = 3f, CraftAhead = 3f, CraftBehind = 4.5f;

    /// <summary>The frame of a quick machine, on which the way is traced unless told otherwise.</summary>
    public const float QuickFrame = 1f / 60f;

    /// <summary>Where the craft may be, in the root's frame: the steering box grown by the craft's reach.</summary>
    public static readonly Bounds CraftBox = Bounds.FromMinMax(
        new Vector3(-MyChara.SideLimit - CraftAcross, -MyChara.HeightLimit - CraftAcross, -CraftBehind),
        new Vector3(MyChara.SideLimit + CraftAcross, MyChara.HeightLimit + CraftAcross, CraftAhead));

    /// <summary>Where the camera's eye may be, in the root's frame, wherever the player steers and the rolls turn it.</summary>
    public static readonly Bounds EyeBox = EyeRoom();

    /// <summary>Where the camera and its near plane may be, in the root's frame: the eye's box and a unit round it.</summary>
    public static readonly Bounds CameraBox = new(EyeBox.Center, EyeBox.Size + new Vector3(2f));

    /// <summary>How far the two boxes reach from the root at most.</summary>
    public static readonly float Reach = MathF.Max(Corners(CraftBox).Max(c => c.Length()), Corners(CameraBox).Max(c => c.Length()));

    // The camera turns round the root: bank and curve rolls, the steering's pitch and yaw; its near plane and
    // the shake's sideways offset lie within a unit of it.
    static Bounds EyeRoom()
    {
        var room = new Bounds(CraftRig.CameraOffset, Vector3.Zero);
        float pitch = 4f * MyChara.HeightLimit, yaw = 2f * MyChara.SideLimit;
        for (float roll = -60f; roll <= 60f; roll += 5f)
            foreach (float x in (float[])[-pitch, 0f, pitch])
                foreach (float y in (float[])[-yaw, 0f, yaw])
                    room.Encapsulate(Vector3.Transform(CraftRig.CameraOffset, Mathx.Euler(x, y, 0) * Mathx.Euler(0, 0, roll)));
        return room;
    }

    /// <summary>The eight corners of a box.</summary>
    public static Vector3[] Corners(in Bounds b)
    {
        var c = new Vector3[8];
        Corners(b, c);
        return c;
    }

    /// <summary>The eight corners of a box, into <paramref name="into"/> (the order of bits x, y, z of the index).</summary>
    public static void Corners(in Bounds b, Span<Vector3> into)
    {
        var (lo, hi) = (b.Min, b.Max);
        for (int i = 0; i < 8; i++) into[i] = new((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
    }

    /// <summary>The root of the craft at a moment of the way, <see cref="Seconds"/> from its start.</summary>
    public readonly record struct Pose(Vector3 Position, Quaternion Rotation, float Seconds)
    {
        /// <summary>The corners of the craft's room or the camera's at this pose, in the world.</summary>
        public void Corners(in Bounds box, Span<Vector3> into)
        {
            // Filled in place: the way is looked along every few frames of a chase, so nothing is made per corner.
            RouteWay.Corners(box, into);
            for (int i = 0; i < 8; i++) into[i] = Position + Vector3.Transform(into[i], Rotation);
        }
    }

    /// <summary>A route point as the way needs it: where it is, the speed it sets and how fast, and whether the craft flies on from it by itself.</summary>
    public readonly record struct Point(Vector3 Position, float Speed, float SpeedTime, bool Plain);

    /// <summary>Whether the craft flies on from a point of that mode by itself, steering at the next point (a chase, a hold or a loop goes where its enemy goes).</summary>
    public static bool IsPlain(PointMode mode) => mode == PointMode.Move;

    /// <summary>
    /// Adds to <paramref name="into"/> the root's poses, a frame apart, for <paramref name="seconds"/> from <paramref name="at"/>
    /// heading <paramref name="rotation"/>, the craft's motion carried on: its speed, and its turn of the last frame each frame.
    /// </summary>
    public static void Coast(List<Pose> into, Vector3 at, Quaternion rotation, Quaternion turnPerFrame, float speed, float seconds)
    {
        const float dt = 1f / 60f;
        for (float t = 0f; t < seconds; t += dt)
        {
            rotation = Quaternion.Normalize(turnPerFrame * rotation);
            at = MyChara.Advanced(at, rotation, dt * speed);
            into.Add(new Pose(at, rotation, t + dt));
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the root's poses, a frame apart, from <paramref name="at"/> heading
    /// <paramref name="rotation"/> toward point <paramref name="next"/> of <paramref name="route"/>, passing on at each
    /// point as the craft does, until it passes into a point that does not fly on by itself, comes round to
    /// <paramref name="stop"/>, or <paramref name="seconds"/> have run. The craft takes one steering step a frame, so a
    /// machine's frames of <paramref name="frame"/> seconds each give a way of their own.
    /// </summary>
    public static void Trace(List<Pose> into, IReadOnlyList<Point> route, int next, int stop, Vector3 at, Quaternion rotation,
        float speed, float turnRate, float bearing, float seconds, float frame = QuickFrame)
    {
        float dt = frame;
        float from = speed, to = speed, tweenTime = 0f, tweenFor = 0f;
        for (float t = 0f; t < seconds; t += dt)
        {
            var target = route[next].Position;
            rotation = MyChara.TurnedToward(rotation, at, target, dt * turnRate);
            if (tweenFor > 0f && tweenTime < tweenFor)
            {
                tweenTime += dt;
                float u = 1f - MathF.Min(tweenTime / tweenFor, 1f);
                speed = from + (to - from) * (1f - u * u * u);
            }
            at = MyChara.Advanced(at, rotation, dt * speed);
            into.Add(new Pose(at, rotation, t + dt));
            if (Vector3.Distance(at, target) >= MyChara.PassDistance) continue;
            // The pass: the point reached is the current one now, and the craft steers at the one after it.
            var reached = route[next];
            if (!reached.Plain || next == stop) return;
            next = (next + 1) % route.Count;
            float now = MyChara.Bearing(at, route[next].Position);
            turnRate = MyChara.PassTurnRate(MyChara.BearingChange(bearing, now));
            bearing = now;
            (from, to, tweenTime, tweenFor) = (speed, reached.Speed, 0f, reached.SpeedTime);
            if (tweenFor <= 0f) speed = to;
        }
    }
}
