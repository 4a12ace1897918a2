using System.Numerics;

namespace Brightvale.Engine.Physics;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape in world space: a core (point, segment C ± A0, or parallelepiped C ± A0 ± A1 ± A2)
/// grown by <see cref="Radius"/>. Every core is a polytope, so the distance between two cores (even swept
/// along a motion) is exact with GJK, and rounded shapes only add their radii.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 A0, A1, A2;
    public float Radius;

    /// <summary>Farthest point of the core along v.</summary>
    public readonly Vector3 CoreSupport(Vector3 v)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere: return Center;
            case ShapeKind.Capsule: return Vector3.Dot(v, A0) >= 0 ? Center + A0 : Center - A0;
            default:
                var p = Center;
                p += Vector3.Dot(v, A0) >= 0 ? A0 : -A0;
                p += Vector3.Dot(v, A1) >= 0 ? A1 : -A1;
                p += Vector3.Dot(v, A2) >= 0 ? A2 : -A2;
                return p;
        }
    }

    public readonly Vector3 HalfExtents => Kind switch
    {
        ShapeKind.Sphere => new Vector3(Radius),
        ShapeKind.Capsule => Vector3.Abs(A0) + new Vector3(Radius),
        _ => Vector3.Abs(A0) + Vector3.Abs(A1) + Vector3.Abs(A2),
    };

    public readonly float BoundingRadius => Kind switch
    {
        ShapeKind.Sphere => Radius,
        ShapeKind.Capsule => A0.Length() + Radius,
        _ => A0.Length() + A1.Length() + A2.Length(),
    };

    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        var h = HalfExtents;
        min = Center - h;
        max = Center + h;
    }

    // ---- ray casts (origin outside the shape; a ray starting inside does not hit it) ----

    public readonly bool Raycast(Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, dir, Center, Radius, maxDistance, out t, out normal);
            case ShapeKind.Capsule: return RayCapsule(o, dir, maxDistance, out t, out normal);
            default: return RayBox(o, dir, maxDistance, out t, out normal);
        }
    }

    static bool RaySphere(Vector3 o, Vector3 dir, Vector3 c, float r, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var oc = o - c;
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0) return false;
        float b = Vector3.Dot(oc, dir);
        if (b >= 0) return false; // outside and heading away
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        normal = r > 0 ? (o + dir * t - c) / r : -dir;
        return true;
    }

    readonly bool RayCapsule(Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var p0 = Center - A0;
        var p1 = Center + A0;
        var ba = p1 - p0;
        float baba = Vector3.Dot(ba, ba);
        if (baba < 1e-12f) return RaySphere(o, dir, Center, Radius, maxDistance, out t, out normal);
        var oa = o - p0;
        float baoa = Vector3.Dot(ba, oa);
        // Inside (distance to the segment below the radius): no hit.
        float s = Math.Clamp(baoa / baba, 0f, 1f);
        if (Vector3.DistanceSquared(o, p0 + ba * s) <= Radius * Radius) return false;

        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        float bard = Vector3.Dot(ba, dir);
        float a = baba - bard * bard;
        if (a > 1e-9f * baba)
        {
            float rdoa = Vector3.Dot(dir, oa);
            float b = baba * rdoa - baoa * bard;
            float c = baba * Vector3.Dot(oa, oa) - baoa * baoa - Radius * Radius * baba;
            float h = b * b - a * c;
            if (h >= 0)
            {
                float tc = (-b - MathF.Sqrt(h)) / a;
                float y = baoa + tc * bard;
                if (tc >= 0 && y >= 0 && y <= baba)
                {
                    best = tc;
                    bestN = (oa + dir * tc - ba * (y / baba)) / Radius;
                }
            }
        }
        if (RaySphere(o, dir, p0, Radius, maxDistance, out var t0, out var n0) && t0 < best) { best = t0; bestN = n0; }
        if (RaySphere(o, dir, p1, Radius, maxDistance, out var t1, out var n1) && t1 < best) { best = t1; bestN = n1; }
        if (!(best <= maxDistance)) return false;
        t = best;
        normal = bestN;
        return true;
    }

    readonly bool RayBox(Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = new Matrix4x4(
            A0.X, A0.Y, A0.Z, 0,
            A1.X, A1.Y, A1.Z, 0,
            A2.X, A2.Y, A2.Z, 0,
            Center.X, Center.Y, Center.Z, 1);
        if (!Matrix4x4.Invert(m, out var inv)) return false; // flat box: nothing to enter
        // In the box's unit frame the box is [-1, 1]^3 and the ray keeps its parameter t.
        var lo = Vector3.Transform(o, inv);
        var ld = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(lo.X) <= 1 && MathF.Abs(lo.Y) <= 1 && MathF.Abs(lo.Z) <= 1) return false;
        float tEnter = 0, tExit = maxDistance;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -1 || oi > 1) return false;
                continue;
            }
            float ta = (-1 - oi) / di, tb = (1 - oi) / di;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > tEnter) { tEnter = ta; axis = i; }
            if (tb < tExit) tExit = tb;
            if (tEnter > tExit) return false;
        }
        if (axis < 0) return false;
        t = tEnter;
        float dAxis = axis == 0 ? ld.X : axis == 1 ? ld.Y : ld.Z;
        var grad = axis == 0 ? new Vector3(inv.M11, inv.M21, inv.M31)
                 : axis == 1 ? new Vector3(inv.M12, inv.M22, inv.M32)
                 : new Vector3(inv.M13, inv.M23, inv.M33);
        normal = Vector3.Normalize(dAxis > 0 ? -grad : grad);
        return true;
    }
}

/// <summary>Distance tests between convex cores (GJK with a closest-point simplex).</summary>
internal static class Gjk
{
    /// <summary>
    /// True when shape a, moved along the segment from <paramref name="sweep"/> to its place now, touches
    /// shape b at any point of that motion (distance between the cores at most the sum of the radii).
    /// </summary>
    public static bool Touch(in WorldShape a, Vector3 sweep, in WorldShape b)
    {
        float r = a.Radius + b.Radius;
        float r2 = r * r;
        // A point of the difference: centre of the swept core of a minus the centre of b.
        var v = a.Center + sweep * 0.5f - b.Center;
        Span<Vector3> s = stackalloc Vector3[4];
        int n = 0;
        float scale = MathF.Max(1f, MathF.Max(a.BoundingRadius + sweep.Length(), b.BoundingRadius));
        float tiny = 1e-10f * scale * scale;
        for (int iter = 0; iter < 64; iter++)
        {
            float vv = Vector3.Dot(v, v);
            if (vv <= r2 || vv <= tiny) return true;
            var w = Support(a, sweep, b, -v);
            float vw = Vector3.Dot(v, w);
            // vw / |v| is a lower bound of the distance.
            if (vw > 0 && vw * vw > vv * r2) return false;
            if (vv - vw <= 1e-6f * vv) return false; // converged above r
            s[n++] = w;
            v = Closest(s, ref n);
            if (n == 4) return true; // origin inside the tetrahedron
        }
        return Vector3.Dot(v, v) <= r2 * 1.0001f;
    }

    static Vector3 Support(in WorldShape a, Vector3 sweep, in WorldShape b, Vector3 d)
    {
        var pa = a.CoreSupport(d);
        if (Vector3.Dot(d, sweep) > 0) pa += sweep;
        return pa - b.CoreSupport(-d);
    }

    /// <summary>Closest point of the simplex to the origin; keeps only the points that span it.</summary>
    static Vector3 Closest(Span<Vector3> s, ref int n)
    {
        switch (n)
        {
            case 1: return s[0];
            case 2:
            {
                var v = Segment(s[0], s[1], out int mask);
                Keep(s, ref n, mask, 0, 1, 2);
                return v;
            }
            case 3:
            {
                var v = Triangle(s[0], s[1], s[2], out int mask);
                Keep(s, ref n, mask, 0, 1, 2);
                return v;
            }
            default:
            {
                Vector3 a = s[0], b = s[1], c = s[2], d = s[3];
                float best = float.PositiveInfinity;
                Vector3 bestV = default;
                int bestMask = 0, bi = 0, bj = 0, bk = 0;
                bool outside = false;
                Face(a, b, c, d, 0, 1, 2);
                Face(a, c, d, b, 0, 2, 3);
                Face(a, d, b, c, 0, 3, 1);
                Face(b, d, c, a, 1, 3, 2);
                if (!outside) return Vector3.Zero; // n stays 4: inside
                // Map the face's mask back to simplex indices.
                Span<Vector3> kept = stackalloc Vector3[3];
                int m = 0;
                if ((bestMask & 1) != 0) kept[m++] = s[bi];
                if ((bestMask & 2) != 0) kept[m++] = s[bj];
                if ((bestMask & 4) != 0) kept[m++] = s[bk];
                for (int i = 0; i < m; i++) s[i] = kept[i];
                n = m;
                return bestV;

                void Face(Vector3 p, Vector3 q, Vector3 r, Vector3 opposite, int ip, int iq, int ir)
                {
                    var nrm = Vector3.Cross(q - p, r - p);
                    float so = Vector3.Dot(-p, nrm);
                    float sd = Vector3.Dot(opposite - p, nrm);
                    // Origin on the far side of this face from the fourth point (or a flat tetrahedron).
                    if (so * sd > 0 && MathF.Abs(sd) > 1e-12f) return;
                    outside = true;
                    var v = Triangle(p, q, r, out int mask);
                    float dd = v.LengthSquared();
                    if (dd < best) { best = dd; bestV = v; bestMask = mask; bi = ip; bj = iq; bk = ir; }
                }
            }
        }
    }

    static void Keep(Span<Vector3> s, ref int n, int mask, int i0, int i1, int i2)
    {
        int m = 0;
        Vector3 x0 = s[i0], x1 = s[i1], x2 = n > 2 ? s[i2] : default;
        if ((mask & 1) != 0) s[m++] = x0;
        if ((mask & 2) != 0) s[m++] = x1;
        if ((mask & 4) != 0) s[m++] = x2;
        n = m;
    }

    static Vector3 Segment(Vector3 a, Vector3 b, out int mask)
    {
        var ab = b - a;
        float den = Vector3.Dot(ab, ab);
        float t = den > 0 ? -Vector3.Dot(a, ab) / den : 0;
        if (t <= 0) { mask = 1; return a; }
        if (t >= 1) { mask = 2; return b; }
        mask = 3;
        return a + ab * t;
    }

    /// <summary>Closest point of triangle abc to the origin, by its Voronoi regions.</summary>
    static Vector3 Triangle(Vector3 a, Vector3 b, Vector3 c, out int mask)
    {
        var ab = b - a; var ac = c - a;
        float d1 = -Vector3.Dot(ab, a), d2 = -Vector3.Dot(ac, a);
        if (d1 <= 0 && d2 <= 0) { mask = 1; return a; }
        float d3 = -Vector3.Dot(ab, b), d4 = -Vector3.Dot(ac, b);
        if (d3 >= 0 && d4 <= d3) { mask = 2; return b; }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) { mask = 3; return a + ab * (d1 / (d1 - d3)); }
        float d5 = -Vector3.Dot(ab, c), d6 = -Vector3.Dot(ac, c);
        if (d6 >= 0 && d5 <= d6) { mask = 4; return c; }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) { mask = 5; return a + ac * (d2 / (d2 - d6)); }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) { mask = 6; return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))); }
        float sum = va + vb + vc;
        if (!(sum > 1e-30f))
        {
            // Degenerate (flat) triangle: the nearest of its edges.
            var e0 = Segment(a, b, out int m0); var e1 = Segment(a, c, out int m1); var e2 = Segment(b, c, out int m2);
            float l0 = e0.LengthSquared(), l1 = e1.LengthSquared(), l2 = e2.LengthSquared();
            if (l0 <= l1 && l0 <= l2) { mask = m0; return e0; }
            if (l1 <= l2) { mask = (m1 & 1) | ((m1 & 2) << 1); return e1; }
            mask = m2 << 1; return e2;
        }
        float inv = 1f / sum;
        mask = 7;
        return a + ab * (vb * inv) + ac * (vc * inv);
    }
}
