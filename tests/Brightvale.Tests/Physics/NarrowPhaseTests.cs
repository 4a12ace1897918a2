/*
 * Compares Gjk.Touch with distances worked out independently, over thousands of random shape
 * pairs. Capsule and Box build the shapes, SegSeg and PointBox give the reference distance, and
 * the sign of distance minus radii says whether they touch. Cases too close to the boundary are
 * skipped, and closing range checks make sure both outcomes occurred often enough. The seeds are
 * fixed, so a failing case number can be repeated as long as the order of random draws stays the
 * same.
 */
using System.Numerics;
using Brightvale.Engine.Physics;
using Xunit;

namespace Brightvale.Tests.PhysicsTests;

/// <summary>The exact test against closed-form distances, on many random placements.</summary>
public class NarrowPhaseTests
{
    /// <summary>
    /// Each component lies between -s and s, so the vector fills a cube and can be longer than s.
    /// </summary>
    static Vector3 RandVec(Random r, float s) => new((r.NextSingle() * 2 - 1) * s, (r.NextSingle() * 2 - 1) * s, (r.NextSingle() * 2 - 1) * s);

    static WorldShape Capsule(Random r)
    {
        var s = new WorldShape { Kind = ShapeKind.Capsule, Center = RandVec(r, 3), A0 = RandVec(r, 1.5f), Radius = 0.1f + r.NextSingle() };
        // About one in four becomes a ball. The zero A0 matters, because it shrinks the core
        // segment to a point and lets the same segment formula serve both kinds.
        if (r.Next(4) == 0) { s.Kind = ShapeKind.Sphere; s.A0 = Vector3.Zero; }
        return s;
    }

    static WorldShape Box(Random r)
    {
        var q = Quaternion.Normalize(new Quaternion(RandVec(r, 1), r.NextSingle()));
        // A0 to A2 are perpendicular half axes: their directions come from one rotation and their
        // lengths are half sizes from 0.1 to 1.1.
        return new WorldShape
        {
            Kind = ShapeKind.Box, Center = RandVec(r, 3),
            A0 = Vector3.Transform(Vector3.UnitX, q) * (0.1f + r.NextSingle()),
            A1 = Vector3.Transform(Vector3.UnitY, q) * (0.1f + r.NextSingle()),
            A2 = Vector3.Transform(Vector3.UnitZ, q) * (0.1f + r.NextSingle()),
        };
    }

    /// <summary>Distance between segments p1q1 and p2q2 (clamped closest points).</summary>
    static float SegSeg(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, rr = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, rr);
        float s, t;
        if (a <= 1e-9f && e <= 1e-9f) return rr.Length();
        // The first segment is a point here, so only the position t along the second remains to be
        // found.
        if (a <= 1e-9f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, rr);
            if (e <= 1e-9f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), den = a * e - b * b;
                // A zero den means parallel segments. Any s will do as a start, since t is then
                // worked out from it.
                s = den != 0 ? Math.Clamp((b * f - c * e) / den, 0, 1) : 0;
                t = (b * s + f) / e;
                // When t falls off an end it is fixed there and s is found again for that end. For
                // (0,0,0)-(2,0,0) and (1,1,0)-(1,3,0), s is 0.5 and t is -0.5; t becomes 0, s
                // stays 0.5 and the distance is 1.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }

    static float PointBox(Vector3 p, in WorldShape b)
    {
        // Finds the nearest point of the box by limiting the offset along each half axis. With
        // half sizes of 1 at the origin, (3,0,0) gives (1,0,0) and distance 2; a point inside
        // gives 0.
        var d = p - b.Center;
        var q = b.Center;
        foreach (var axis in new[] { b.A0, b.A1, b.A2 })
        {
            float len = axis.Length();
            var u = axis / len;
            q += u * Math.Clamp(Vector3.Dot(d, u), -len, len);
        }
        return Vector3.Distance(p, q);
    }

    [Fact]
    public void RoundShapesAgreeWithSegmentDistance()
    {
        var r = new Random(11);
        int checkedCases = 0, touching = 0;
        for (int i = 0; i < 20000; i++)
        {
            var a = Capsule(r); var b = Capsule(r);
            // A swept ball is a capsule: sweep a's core point when a is a ball.
            var sweep = a.Kind == ShapeKind.Sphere ? RandVec(r, 6) : Vector3.Zero;
            float dist = a.Kind == ShapeKind.Sphere
                ? SegSeg(a.Center, a.Center + sweep, b.Center - b.A0, b.Center + b.A0)
                : SegSeg(a.Center - a.A0, a.Center + a.A0, b.Center - b.A0, b.Center + b.A0);
            float margin = dist - (a.Radius + b.Radius);
            // So near to touching, float rounding could tip either answer.
            if (MathF.Abs(margin) < 1e-3f) continue;
            checkedCases++;
            if (margin < 0) touching++;
            Assert.True((margin < 0) == Gjk.Touch(a, sweep, b), $"case {i}: margin {margin}");
        }
        Assert.True(checkedCases > 19000);
        Assert.InRange(touching, 1000, 19000); // both outcomes well represented
    }

    [Fact]
    public void BoxesAgreeWithClosestPointDistance()
    {
        var r = new Random(12);
        int touching = 0, n = 0;
        for (int i = 0; i < 3000; i++)
        {
            var box = Box(r);
            var ball = new WorldShape { Kind = ShapeKind.Sphere, Center = RandVec(r, 2.5f), Radius = 0.1f + r.NextSingle() };
            var sweep = i % 2 == 0 ? RandVec(r, 5) : Vector3.Zero;
            // Reference: the smallest distance over a fine sampling of the sweep.
            float best = float.PositiveInfinity;
            // A sweep is at most about 8.7 long, so the samples lie no more than about 0.0044
            // apart. The sampled minimum is too large by about 0.0022 at worst, which the 0.01
            // band below covers.
            for (int k = 0; k <= 2000; k++) best = MathF.Min(best, PointBox(ball.Center + sweep * (k / 2000f), box));
            float margin = best - ball.Radius;
            if (MathF.Abs(margin) < 0.01f) continue;
            n++;
            if (margin < 0) touching++;
            Assert.True((margin < 0) == Gjk.Touch(ball, sweep, box), $"ball case {i}: margin {margin}");
            // Moving the box by the opposite sweep is the same relative motion, so the answer must
            // not change when the arguments swap places.
            Assert.True((margin < 0) == Gjk.Touch(box, -sweep, ball), $"box-first case {i}: margin {margin}");
        }
        // Each outcome must make up at least about a twentieth of the checked cases.
        Assert.InRange(touching, n / 20, n * 19 / 20);
    }
}
