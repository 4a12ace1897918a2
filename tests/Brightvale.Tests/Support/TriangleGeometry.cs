using System.Numerics;
using Brightvale.Engine.Rendering;

namespace Brightvale.Tests.Support;

/// <summary>Plain triangle geometry the tests measure shapes with.</summary>
internal static class TriangleGeometry
{
    /// <summary>Nearest point of a triangle (regions of the corners, edges and face).</summary>
    public static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b, Vector3 c) => Triangle.Nearest(p, a, b, c);

    /// <summary>
    /// How far along the ray from o in direction d it meets the triangle, or null; a hair of slack at the
    /// edges, so a ray down a shared edge does not slip between its two triangles.
    /// </summary>
    public static float? Ray(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        const float edge = 1e-4f;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-6f) return null;
        var s = o - a;
        float u = Vector3.Dot(s, p) / det;
        if (u < -edge || u > 1 + edge) return null;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) / det;
        if (v < -edge || u + v > 1 + edge) return null;
        float t = Vector3.Dot(e2, q) / det;
        return t > 0 ? t : null;
    }
    /// <summary>Whether the triangle meets the box from <paramref name="min"/> to <paramref name="max"/> (separating axes).</summary>
    public static bool MeetsBox(Vector3 min, Vector3 max, Vector3 a, Vector3 b, Vector3 c)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        Vector3 v0 = a - centre, v1 = b - centre, v2 = c - centre;
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -half.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > half.X) return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -half.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > half.Y) return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -half.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > half.Z) return false;
        var n = Vector3.Cross(v1 - v0, v2 - v0);
        if (!Separates(n, v0, v1, v2, half)) return false;
        Span<Vector3> edges = [v1 - v0, v2 - v1, v0 - v2];
        foreach (var e in edges)
        {
            if (!Separates(new Vector3(0, -e.Z, e.Y), v0, v1, v2, half)) return false;
            if (!Separates(new Vector3(e.Z, 0, -e.X), v0, v1, v2, half)) return false;
            if (!Separates(new Vector3(-e.Y, e.X, 0), v0, v1, v2, half)) return false;
        }
        return true;
    }

    // False when the axis keeps the triangle and the box apart.
    static bool Separates(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 half)
    {
        float p0 = Vector3.Dot(axis, v0), p1 = Vector3.Dot(axis, v1), p2 = Vector3.Dot(axis, v2);
        float r = half.X * MathF.Abs(axis.X) + half.Y * MathF.Abs(axis.Y) + half.Z * MathF.Abs(axis.Z);
        return !(MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r);
    }
}
