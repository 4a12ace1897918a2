using System.Globalization;
using System.Numerics;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Tests.Support;

/// <summary>
/// The room the fighters leave the camera and the craft, as a property of the craft's root rather than of a pilot:
/// the player only shifts the craft and turns the camera inside the rig, never the root, so a fighter's path relative
/// to the root is the same whatever the player steers. Every place the camera's eye may take, over the whole steering
/// box and every roll (<see cref="RouteWay.EyeBox"/>), and the shake's offset, grown by <see cref="FlightWatch.CameraRoom"/>,
/// is the camera's room; the way from anywhere the camera may be (<see cref="RouteWay.CameraBox"/>) to anywhere the craft
/// may be (<see cref="RouteWay.CraftBox"/>) is its sight of the craft (taken as a box the craft's size swept from the
/// camera's box to the craft's, which holds every such line). A fighter's drawn part in either, in the root's frame, is
/// within the room or across the sight for some steering; outside both it is clear of them for all.
/// </summary>
internal static class FighterRoom
{
    /// <summary>How near the camera's eye a fighter may come, as the flight watch holds it.</summary>
    public const float Room = FlightWatch.CameraRoom;

    /// <summary>
    /// How far the camera's shake may put the eye aside, and then some: at its strongest (a boss's last blast,
    /// strength 2) its offset is 0.2 and its roll of 4 degrees swings the eye 0.2 round the rig.
    /// </summary>
    public const float Shake = 0.5f;

    static readonly WorldShape CameraRoom = Box(new Bounds(RouteWay.EyeBox.Center, RouteWay.EyeBox.Size + new Vector3(2f * Shake)), Room);

    // The sight: a box as large as the craft's room on every axis (and so as the camera's), swept from the camera's
    // box to the craft's; the hull of the two boxes lies inside it.
    static readonly WorldShape SightStart = Box(new Bounds(RouteWay.CameraBox.Center, 2f * Vector3.Max(RouteWay.CameraBox.Extents, RouteWay.CraftBox.Extents)), 0f);
    static readonly Vector3 SightSweep = RouteWay.CraftBox.Center - RouteWay.CameraBox.Center;

    static WorldShape Box(in Bounds b, float radius) => new()
    {
        Kind = ShapeKind.Box,
        Center = b.Center,
        A0 = new Vector3(b.Extents.X, 0, 0),
        A1 = new Vector3(0, b.Extents.Y, 0),
        A2 = new Vector3(0, 0, b.Extents.Z),
        Radius = radius,
    };

    /// <summary>A drawn part's box taken into the root's frame by <paramref name="toRoot"/> (its renderer's frame to the root's).</summary>
    static WorldShape Part(in Bounds b, in Matrix4x4 toRoot) => new()
    {
        Kind = ShapeKind.Box,
        Center = Vector3.Transform(b.Center, toRoot),
        A0 = Vector3.TransformNormal(new Vector3(b.Extents.X, 0, 0), toRoot),
        A1 = Vector3.TransformNormal(new Vector3(0, b.Extents.Y, 0), toRoot),
        A2 = Vector3.TransformNormal(new Vector3(0, 0, b.Extents.Z), toRoot),
    };

    /// <summary>Where the middle of a drawn part's box lies in the root's frame.</summary>
    public static Vector3 Middle(in Bounds part, in Matrix4x4 toRoot) => Vector3.Transform(part.Center, toRoot);

    /// <summary>
    /// What of the room the part meets, on its way in the root's frame from where its middle was the frame before
    /// (<paramref name="before"/>) to where it is: "the camera's room", "the camera's sight of the craft", or null when neither.
    /// A long frame moves a fighter several units relative to the craft, so the way between two frames is what counts.
    /// </summary>
    public static string? Meets(in Bounds part, in Matrix4x4 toRoot, Vector3 before, bool sightToo = true)
    {
        var p = Part(part, toRoot);
        var back = before - p.Center;
        if (Gjk.Touch(p, back, CameraRoom)) return "the camera's room";
        if (!sightToo) return null;
        // The sight is a sweep already: the part's way is taken in steps of a unit at most.
        int steps = Math.Max(1, (int)MathF.Ceiling(back.Length()));
        for (int i = 0; i <= steps; i++)
        {
            var at = p;
            at.Center += back * (i / (float)steps);
            if (Gjk.Touch(SightStart, SightSweep, at)) return "the camera's sight of the craft";
        }
        return null;
    }

    /// <summary>
    /// How far the part's box, squared to the root's axes, keeps out of the camera's room and out of the box round the
    /// camera's and the craft's rooms (negative: how far in): a figure for the report, which is never more than the clearance.
    /// </summary>
    public static float Margin(in Bounds part, in Matrix4x4 toRoot)
    {
        var b = part.Transformed(toRoot);
        var both = RouteWay.CameraBox;
        both.Encapsulate(RouteWay.CraftBox);
        return MathF.Min(Gap(b, RouteWay.EyeBox) - Shake - Room, Gap(b, both));
    }

    static float Gap(in Bounds a, in Bounds b)
    {
        var d = Vector3.Max(a.Min - b.Max, b.Min - a.Max);
        return d.X <= 0f && d.Y <= 0f && d.Z <= 0f ? MathF.Max(d.X, MathF.Max(d.Y, d.Z)) : Vector3.Max(d, Vector3.Zero).Length();
    }
}

/// <summary>
/// Watches the fighters of a world frame by frame against <see cref="FighterRoom"/>: the drawn parts of each (lock
/// markers aside) in the craft's root frame. What met the room, with its first time, frames and where its root was
/// in the craft's frame, and the least margin each fighter kind kept, by template name. Without <c>sightToo</c> the
/// camera's room alone: a rammer comes at the craft, across the camera's sight of it, to meet it.
/// </summary>
internal sealed class FighterRoomWatch(Func<EnemyCommon, bool> which, bool sightToo = true)
{
    public sealed class Fault
    {
        public float First;
        public int Frames;
        public string What = "";
        public Vector3 At;
        public string Where = "";
    }

    readonly Dictionary<string, Fault> faults = [];
    readonly Dictionary<string, (float Margin, float Seconds)> least = [];

    /// <summary>What met the room, one a line; empty when nothing did.</summary>
    public string Report() => string.Join("\n", faults.Select(f => string.Create(CultureInfo.InvariantCulture,
        $"{f.Key} in {f.Value.What} in {f.Value.Frames} frames from {f.Value.First:0.00} s{f.Value.Where}, its root at ({f.Value.At.X:0.0}, {f.Value.At.Y:0.0}, {f.Value.At.Z:0.0}) from the craft's")));

    /// <summary>The least margin of each fighter kind, one a line.</summary>
    public string Margins() => string.Join("\n", least.OrderBy(k => k.Value.Margin).Select(k => string.Create(CultureInfo.InvariantCulture,
        $"{k.Key}: {k.Value.Margin:0.00} at {k.Value.Seconds:0.00} s")));

    /// <summary>The least margin any fighter kept; none while none was seen.</summary>
    public float? Least => least.Count == 0 ? null : least.Values.Min(v => v.Margin);

    /// <summary>Looks at every fighter the watch was made for, at <paramref name="seconds"/>; <paramref name="where"/> tells where the craft is, for the report.</summary>
    public void Observe(MyChara craft, float seconds, string where = "")
    {
        if (!Matrix4x4.Invert(craft.Transform.LocalToWorld, out var toRoot)) return;
        foreach (var e in SceneObject.FindObjectsOfType<EnemyCommon>())
        {
            // One that has been hit (a rammer that has met the craft) explodes in its next step.
            if (!e || e.IsEnded || e.DamageFlg != 0 || !which(e)) continue;
            string name = e.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            foreach (var r in e.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh is null || !r.IsDrawnInWorld || r.SceneObject.GetComponentInParent<EnemyAiming>() is not null) continue;
                var m = r.Transform.LocalToWorld * toRoot;
                var parts = r.Mesh.PartBounds;
                if (!was.TryGetValue(r, out var before) || before.Length != parts.Count) was[r] = before = new Vector3[parts.Count];
                for (int i = 0; i < parts.Count; i++)
                {
                    var middle = FighterRoom.Middle(parts[i], m);
                    var from = frame > 0 && seen.TryGetValue(r, out int last) && last == frame - 1 ? before[i] : middle;
                    before[i] = middle;
                    float margin = FighterRoom.Margin(parts[i], m);
                    if (!least.TryGetValue(name, out var kept) || margin < kept.Margin) least[name] = (margin, seconds);
                    if (met.Contains(name) || FighterRoom.Meets(parts[i], m, from, sightToo) is not { } what) continue;
                    if (!faults.TryGetValue(name, out var f))
                        faults[name] = f = new Fault { First = seconds, What = what, At = Vector3.Transform(e.Transform.Position, toRoot), Where = where };
                    f.Frames++;
                    met.Add(name);
                }
                seen[r] = frame;
            }
        }
        met.Clear();
        frame++;
    }

    // Where each part's middle was in the last frame its renderer was seen, and which frame that was.
    readonly Dictionary<MeshRenderer, Vector3[]> was = [];
    readonly Dictionary<MeshRenderer, int> seen = [];
    readonly HashSet<string> met = [];
    int frame;
}
