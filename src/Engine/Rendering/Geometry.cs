using System.Numerics;

namespace Brightvale.Engine.Rendering;

/// <summary>An axis-aligned box in world or local space.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    public readonly bool Contains(Vector3 p) =>
        MathF.Abs(p.X - Center.X) <= Extents.X && MathF.Abs(p.Y - Center.Y) <= Extents.Y && MathF.Abs(p.Z - Center.Z) <= Extents.Z;

    /// <summary>The world box around this local box carried by a local-to-world matrix.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Each world extent is the sum of the absolute matrix column contributions.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ex };
    }

    /// <summary>
    /// Where along the segment from <paramref name="from"/> to <paramref name="from"/> + <paramref name="way"/>
    /// (0 to 1) it enters the box, 0 when it starts inside; null when it misses it.
    /// </summary>
    public readonly float? SegmentEntry(Vector3 from, Vector3 way) => SegmentEntry(Min, Max, from, way);

    /// <summary>The same for the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float? SegmentEntry(Vector3 min, Vector3 max, Vector3 from, Vector3 way)
    {
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float p = from[axis], d = way[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-8f)
            {
                if (p < lo || p > hi) return null;
                continue;
            }
            float a = (lo - p) / d, b = (hi - p) / d;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return null;
        }
        return t0;
    }

    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}

/// <summary>Plain triangle geometry.</summary>
public static class Triangle
{
    /// <summary>The point of triangle abc nearest p (by the regions of its corners, edges and face).</summary>
    public static Vector3 Nearest(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        float den = 1f / (va + vb + vc);
        return a + ab * (vb * den) + ac * (vc * den);
    }
}

/// <summary>A half line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>The six planes of a camera's view volume; normals point inwards.</summary>
public struct Frustum
{
    // left, right, bottom, top, near, far
    Plane p0, p1, p2, p3, p4, p5;

    internal Frustum(Plane a, Plane b, Plane c, Plane d, Plane e, Plane f) { p0 = a; p1 = b; p2 = c; p3 = d; p4 = e; p5 = f; }

    public readonly Plane this[int i] => i switch { 0 => p0, 1 => p1, 2 => p2, 3 => p3, 4 => p4, 5 => p5, _ => throw new ArgumentOutOfRangeException(nameof(i)) };

    /// <summary>True when the box touches the volume (conservative: may say yes near corners).</summary>
    public readonly bool Intersects(in Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = this[i];
            // The box corner furthest along the inward normal.
            var c = b.Center;
            var e = b.Extents;
            float r = e.X * MathF.Abs(p.Normal.X) + e.Y * MathF.Abs(p.Normal.Y) + e.Z * MathF.Abs(p.Normal.Z);
            float d = Vector3.Dot(p.Normal, c) + p.D;
            if (d + r < 0) return false;
        }
        return true;
    }

    public readonly bool Contains(Vector3 point)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = this[i];
            if (Vector3.Dot(p.Normal, point) + p.D < 0) return false;
        }
        return true;
    }
}
