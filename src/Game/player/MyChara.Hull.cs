using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Player;

/// <summary>A chase target with a hull the craft, and the camera riding behind it, keep clear of.</summary>
public interface IChasedHull
{
    /// <summary>The hull as drawn (its mesh's parts in the renderer's frame); none or switched off once it is gone.</summary>
    MeshRenderer? Hull { get; }
}

// Chasing a ship: the craft goes where the ship goes and the ship runs back at the craft, so the chase
// would take the two through each other. The craft flies past beside the hull instead.
public partial class MyChara
{
    /// <summary>
    /// How far the craft's root keeps from every drawn part of a hull it chases. Everything of the rig lies
    /// within 9.1 of the root (the camera 3 above and 8.5 behind it, the board shifted at most 5.5 aside and
    /// the heroine on it), so the camera, the craft and the line between them stay out of the hull. Kept
    /// that small, the steering turns the craft aside only where it would fly into the ship: at 30 it turned
    /// aside from most passes, and the careful and wandering fights grew longer and cost more shields.
    /// </summary>
    public const float HullClearance = 12f;

    /// <summary>
    /// How many seconds ahead the chase looks for a hull coming onto the craft: short enough that a ship
    /// running head on is met nose to nose and left only at the end of its run.
    /// </summary>
    public const float HullLookAhead = 1f;

    // The chased hull, looked up once per target, and where it was last frame (its motion).
    SceneObject? hullOwner;
    IChasedHull? chasedHull;
    Vector3 hullLast;
    bool hullLastKept;

    /// <summary>
    /// Where to steer, given the point the chase aims at. Flying at it while the hull goes on as it goes now,
    /// the craft keeps <see cref="HullClearance"/> from the hull over the next <see cref="HullLookAhead"/>
    /// seconds: then that point. Otherwise the way the craft's flight, taken against the hull's own motion,
    /// runs past the parts it would meet, on the side it would meet them nearest, that far out of them.
    /// </summary>
    Vector3 KeptClearOfHull(SceneObject target, Vector3 aim)
    {
        if (!ReferenceEquals(target, hullOwner))
        {
            hullOwner = target;
            chasedHull = target.GetComponent<IChasedHull>();
            hullLastKept = false;
        }
        var hull = chasedHull?.Hull;
        if (hull is null || !hull || !hull.Enabled || hull.Mesh is not { } mesh)
        {
            hullLastKept = false;
            return aim;
        }
        var m = hull.Transform.LocalToWorld;
        var at = m.Translation;
        float dt = Time.DeltaTime;
        var hullVelocity = hullLastKept && dt > 0f ? (at - hullLast) / dt : Vector3.Zero;
        hullLast = at;
        hullLastKept = true;
        if (!Matrix4x4.Invert(m, out var toLocal)) return aim;

        var craft = Transform.Position;
        var heading = aim - craft;
        if (heading.LengthSquared() < 1e-6f) return aim;
        // In the hull's frame: where the craft is, and the way it goes over the look-ahead.
        var from = Vector3.Transform(craft, toLocal);
        var along = Vector3.TransformNormal((Vector3.Normalize(heading) * MoveSpeed - hullVelocity) * HullLookAhead, toLocal);
        float scale = new Vector3(m.M11, m.M12, m.M13).Length();
        float room = scale > 1e-6f ? HullClearance / scale : HullClearance;

        var parts = mesh.PartBounds;
        if (FirstMet(parts, from, along, room, default, false) is not { } met) return aim;
        // Over a floor the craft passes over the hull rather than under it, towards the floor.
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, toLocal));
        bool overOnly = FloorSurface is not null;
        // Past what the way meets; when the way past it meets more of the hull, past all of that.
        var around = met.Box;
        var (side, outward) = Past(around, from, along, room, up, overOnly);
        for (int i = 0; i < 3; i++)
        {
            if (FirstMet(parts, from, side - from, room, around, true) is not { } more) break;
            around.Encapsulate(more.Box);
            (side, outward) = Past(around, from, along, room, up, overOnly);
        }
        var course = CourseThrough(Vector3.TransformNormal(side - from, m), hullVelocity, MoveSpeed) ?? Vector3.Normalize(Vector3.TransformNormal(outward, m));
        return KeptOverFloor(craft + course * (MoveSpeed * HullLookAhead));
    }

    /// <summary>
    /// The heading at <paramref name="speed"/> that, with the hull moving at <paramref name="hullVelocity"/>,
    /// takes the craft along <paramref name="way"/> as the hull sees it; none when the hull outruns every heading.
    /// </summary>
    static Vector3? CourseThrough(Vector3 way, Vector3 hullVelocity, float speed)
    {
        // speed × heading = hull velocity + k × way, for the k > 0 that makes the heading a unit.
        float a = way.LengthSquared(), b = 2f * Vector3.Dot(hullVelocity, way), c = hullVelocity.LengthSquared() - speed * speed;
        float d = b * b - 4f * a * c;
        if (a < 1e-8f || d < 0f || speed < 1e-3f) return null;
        float k = (-b + MathF.Sqrt(d)) / (2f * a);
        if (k <= 0f) return null;
        return (hullVelocity + k * way) / speed;
    }

    /// <summary>The first part the way from <paramref name="from"/> comes within <paramref name="room"/> of, and where (0 to 1), leaving out what <paramref name="skip"/> holds.</summary>
    static (Bounds Box, float At)? FirstMet(IReadOnlyList<Bounds> parts, Vector3 from, Vector3 way, float room, Bounds skip, bool skipping)
    {
        (Bounds, float)? first = null;
        float best = float.MaxValue;
        for (int i = 0; i < parts.Count; i++)
        {
            var b = parts[i];
            if (skipping && Inside(b, skip)) continue;
            if (Bounds.SegmentEntry(b.Min - new Vector3(room), b.Max + new Vector3(room), from, way) is { } t && t < best)
            {
                best = t;
                first = (b, t);
            }
        }
        return first;
    }

    static bool Inside(Bounds b, Bounds outer) =>
        b.Min.X >= outer.Min.X && b.Min.Y >= outer.Min.Y && b.Min.Z >= outer.Min.Z && b.Max.X <= outer.Max.X && b.Max.Y <= outer.Max.Y && b.Max.Z <= outer.Max.Z;

    /// <summary>
    /// Where the way enters the box grown by <paramref name="room"/>, moved out across the way to the grown
    /// box's edge, on the side the way enters it off the box's middle (over it where it enters square on, and
    /// where <paramref name="overOnly"/> holds and that side lies under it); and that outward direction.
    /// </summary>
    static (Vector3 Side, Vector3 Outward) Past(Bounds box, Vector3 from, Vector3 way, float room, Vector3 up, bool overOnly)
    {
        var reach = box.Extents + new Vector3(room);
        var entry = from;
        if (Bounds.SegmentEntry(box.Center - reach, box.Center + reach, from, way) is { } t) entry = from + way * t;
        float length = way.LengthSquared();
        var off = entry - box.Center;
        if (length > 1e-8f) off -= way * (Vector3.Dot(off, way) / length);
        if (off.LengthSquared() < 1e-6f)
        {
            off = length > 1e-8f ? Vector3.Cross(way, Vector3.Cross(up, way)) : up;
            if (off.LengthSquared() < 1e-6f) off = up;
        }
        var e = Vector3.Normalize(off);
        if (overOnly && Vector3.Dot(e, up) < 0f) e = Vector3.Normalize(e - 2f * Vector3.Dot(e, up) * up + up * 1e-3f);
        float outTo = MathF.Abs(e.X) * reach.X + MathF.Abs(e.Y) * reach.Y + MathF.Abs(e.Z) * reach.Z;
        return (entry + e * MathF.Max(0f, outTo - Vector3.Dot(entry - box.Center, e)), e);
    }
}
