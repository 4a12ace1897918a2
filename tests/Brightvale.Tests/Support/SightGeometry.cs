using System.Numerics;
using Brightvale.Engine.Rendering;

namespace Brightvale.Tests.Support;

/// <summary>What the camera and the craft are, as shapes, for the checks of what comes over them.</summary>
internal static class SightGeometry
{
    /// <summary>The camera's position and the corners of its near-plane rectangle.</summary>
    public static Vector3[] NearPlane(Camera c)
    {
        float n = c.NearClipPlane;
        return [c.Transform.Position, c.ViewportToWorldPoint(new Vector3(0, 0, n)), c.ViewportToWorldPoint(new Vector3(1, 0, n)),
            c.ViewportToWorldPoint(new Vector3(0, 1, n)), c.ViewportToWorldPoint(new Vector3(1, 1, n))];
    }

    /// <summary>The eight corners of a box taken through <paramref name="m"/>.</summary>
    public static IEnumerable<Vector3> Corners(Bounds b, Matrix4x4 m)
    {
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            yield return Vector3.Transform(p, m);
        }
    }

    /// <summary>Whether the box round <paramref name="points"/>, taken into the mesh's frame, meets the mesh's box.</summary>
    public static bool Overlaps(Bounds mesh, Vector3[] points, Matrix4x4 toLocal) =>
        LocalBox(points, toLocal) is (var min, var max) && Overlaps(mesh, min, max);

    /// <summary>
    /// The box round <paramref name="points"/> taken into a frame by <paramref name="toLocal"/>, for the overlap test
    /// against each of a mesh's boxes; none when there are no points.
    /// </summary>
    public static (Vector3 Min, Vector3 Max)? LocalBox(Vector3[] points, in Matrix4x4 toLocal)
    {
        if (points.Length == 0) return null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            var l = Vector3.Transform(p, toLocal);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        return (min, max);
    }

    /// <summary>Whether the box from <paramref name="min"/> to <paramref name="max"/> meets the mesh's box, both in its frame.</summary>
    public static bool Overlaps(in Bounds mesh, Vector3 min, Vector3 max) =>
        min.X <= mesh.Max.X && max.X >= mesh.Min.X && min.Y <= mesh.Max.Y && max.Y >= mesh.Min.Y
            && min.Z <= mesh.Max.Z && max.Z >= mesh.Min.Z;

    /// <summary>The largest scale a frame puts on an axis.</summary>
    public static float Scale(Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>
    /// How near the nearest of <paramref name="points"/> comes to any of the boxes, taken into their frame by
    /// <paramref name="toLocal"/> and back to world units by <paramref name="scale"/> (the frame's own, the same on every axis).
    /// </summary>
    public static float Nearest(IReadOnlyList<Bounds> boxes, Vector3[] points, Matrix4x4 toLocal, float scale)
    {
        float best = float.MaxValue;
        foreach (var p in points)
        {
            var l = Vector3.Transform(p, toLocal);
            foreach (var b in boxes) best = MathF.Min(best, Vector3.Distance(l, Vector3.Clamp(l, b.Min, b.Max)));
        }
        return best * scale;
    }

    /// <summary>The triangles a renderer draws, in the world.</summary>
    public static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> WorldTriangles(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        var v = r.Mesh!.Vertices.Select(x => Vector3.Transform(x, m)).ToArray();
        var t = r.Mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3) yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
    }

    /// <summary>The eight corners of a box taken through <paramref name="m"/>, into <paramref name="into"/>.</summary>
    public static void Corners(in Bounds b, in Matrix4x4 m, Span<Vector3> into)
    {
        for (int i = 0; i < 8; i++)
            into[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
    }
}

/// <summary>
/// A camera as it stands, for many points in one frame: its projection (<see cref="Camera.ProjectionNow"/>), near
/// plane and view volume, read once.
/// </summary>
internal readonly struct Lens(Camera c)
{
    readonly Camera.Projection projection = c.ProjectionNow();

    /// <summary>The camera's near plane.</summary>
    public readonly float Near = c.NearClipPlane;

    /// <summary>The camera's view volume.</summary>
    public readonly Frustum Volume = c.CalculateFrustum();

    /// <summary>As <see cref="Camera.WorldToCameraPoint"/>.</summary>
    public Vector3 CameraPoint(Vector3 world) => projection.CameraPoint(world);

    /// <summary>As <see cref="Camera.WorldToViewportPoint"/>.</summary>
    public Vector3 ViewportPoint(Vector3 world) => projection.ViewportPoint(world);

    /// <summary>As <see cref="Camera.Sees"/>.</summary>
    public bool Sees(in Bounds b) => Volume.Intersects(b);
}
