using System.Numerics;

namespace Brightvale.Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>Collects vertices and triangles; triangles are turned to face their outward hint.</summary>
    sealed class Builder
    {
        readonly List<Vector3> v = new(); readonly List<Vector3> n = new(); readonly List<Vector2> uv = new(); readonly List<int> t = new();

        public int Add(Vector3 pos, Vector3 normal, Vector2 tex) { v.Add(pos); n.Add(SafeNormal(normal)); uv.Add(tex); return v.Count - 1; }

        /// <summary>Adds a triangle winding so that its face normal agrees with the vertex normals.</summary>
        public void Tri(int a, int b, int c)
        {
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (f.LengthSquared() < 1e-16f) return; // degenerate (poles): nothing to draw
            var hint = n[a] + n[b] + n[c];
            if (Vector3.Dot(f, hint) < 0) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        /// <summary>A (us+1) x (vs+1) grid of vertices from a surface function, stitched into quads.</summary>
        public void Grid(int us, int vs, Func<float, float, (Vector3 p, Vector3 n)> surf)
        {
            int b = v.Count;
            for (int j = 0; j <= vs; j++)
                for (int i = 0; i <= us; i++)
                {
                    float fu = i / (float)us, fv = j / (float)vs;
                    var (p, nn) = surf(fu, fv);
                    Add(p, nn, new Vector2(fu, fv));
                }
            for (int j = 0; j < vs; j++)
                for (int i = 0; i < us; i++)
                {
                    int a = b + j * (us + 1) + i;
                    Quad(a, a + 1, a + us + 2, a + us + 1);
                }
        }

        /// <summary>A flat disc cap at height y facing along ny (+1 up, -1 down).</summary>
        public void Disc(int segs, float r, float y, float ny)
        {
            int c = Add(new Vector3(0, y, 0), new Vector3(0, ny, 0), new Vector2(0.5f, 0.5f));
            int first = v.Count;
            for (int i = 0; i <= segs; i++)
            {
                float a = i * MathF.Tau / segs;
                Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), new Vector3(0, ny, 0), new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int i = 0; i < segs; i++) Tri(c, first + i, first + i + 1);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray() };
            m.subMeshes.Add(t.ToArray());
            m.MarkChanged();
            return m;
        }
    }

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var nrm in axes)
        {
            // Two in-face axes for this face.
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(nrm, u);
            Vector3 P(float su, float sw) => (nrm + u * su + w * sw) * h;
            int a = b.Add(P(-1, -1), nrm, new Vector2(0, 0));
            int c = b.Add(P(1, -1), nrm, new Vector2(1, 0));
            int d = b.Add(P(1, 1), nrm, new Vector2(1, 1));
            int e = b.Add(P(-1, 1), nrm, new Vector2(0, 1));
            b.Quad(a, c, d, e);
        }
        return b.Build("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat rectangle in the x-z plane facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int divisions = 1)
    {
        var b = new Builder();
        b.Grid(divisions, divisions, (u, v) => (new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY));
        return b.Build("Plane");
    }

    /// <summary>A rectangle in the x-y plane facing the viewer of a forward-looking camera (-z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder();
        b.Grid(1, 1, (u, v) => (new Vector3((u - 0.5f) * width, (v - 0.5f) * height, 0), -Vector3.UnitZ));
        return b.Build("Quad");
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16) =>
        WithChain(BuildSphere(radius, segments, rings), SphereError(radius, segments, rings), (segments, rings), (8, 4),
            (a, b) => SphereError(radius, a, b), (a, b) => BuildSphere(radius, a, b));

    // Rings cover half a turn, so they bend like a circle of twice as many sides; the middle of a
    // face sits inside by at most the two chord gaps together.
    static float SphereError(float r, int segments, int rings) => ChordError(r, segments) + ChordError(r, rings * 2);

    static Mesh BuildSphere(float radius, int segments, int rings)
    {
        var b = new Builder();
        b.Grid(segments, rings, (u, v) =>
        {
            float th = u * MathF.Tau, ph = (v - 0.5f) * MathF.PI;
            var d = new Vector3(MathF.Cos(ph) * MathF.Cos(th), MathF.Sin(ph), MathF.Cos(ph) * MathF.Sin(th));
            return (d * radius, d);
        });
        return b.Build("Sphere");
    }

    /// <summary>A cylinder along y, centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 20, bool caps = true) =>
        Frustum(radius, radius, height, segments, caps, "Cylinder");

    /// <summary>A cone along y: base (radius) at y = 0, tip at y = height.</summary>
    public static Mesh Cone(float radius, float height, int segments = 20, bool cap = true)
    {
        var m = Frustum(radius, 0.0001f, height, segments, cap, "Cone");
        return m.Transformed(Matrix4x4.CreateTranslation(0, height * 0.5f, 0));
    }

    /// <summary>A truncated cone along y, centred on the origin (bottom radius r0, top r1).</summary>
    public static Mesh Frustum(float r0, float r1, float height, int segments = 20, bool caps = true, string name = "Frustum")
    {
        float r = MathF.Max(MathF.Abs(r0), MathF.Abs(r1));
        return WithChain(BuildFrustum(r0, r1, height, segments, caps, name), ChordError(r, segments), (segments, 1), (6, 1),
            (a, _) => ChordError(r, a), (a, _) => BuildFrustum(r0, r1, height, a, caps, name));
    }

    static Mesh BuildFrustum(float r0, float r1, float height, int segments, bool caps, string name)
    {
        var b = new Builder();
        float slope = (r0 - r1) / height;
        b.Grid(segments, 1, (u, v) =>
        {
            float a = u * MathF.Tau;
            float r = r0 + (r1 - r0) * v;
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            return (radial * r + new Vector3(0, (v - 0.5f) * height, 0), radial + new Vector3(0, slope, 0));
        });
        if (caps)
        {
            b.Disc(segments, r0, -height * 0.5f, -1);
            if (r1 > 0.001f) b.Disc(segments, r1, height * 0.5f, 1);
        }
        return b.Build(name);
    }

    /// <summary>A capsule along y with total height (at least 2 radius), centred on the origin.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 20, int capRings = 6) =>
        WithChain(BuildCapsule(radius, height, segments, capRings), CapsuleError(radius, segments, capRings), (segments, capRings), (6, 2),
            (a, b) => CapsuleError(radius, a, b), (a, b) => BuildCapsule(radius, height, a, b));

    // Each cap is a quarter turn in capRings steps.
    static float CapsuleError(float r, int segments, int capRings) => ChordError(r, segments) + ChordError(r, capRings * 4);

    static Mesh BuildCapsule(float radius, float height, int segments, int capRings)
    {
        var b = new Builder();
        float half = MathF.Max(0, height * 0.5f - radius);
        int rings = capRings * 2 + 1;
        b.Grid(segments, rings, (u, v) =>
        {
            float th = u * MathF.Tau;
            // Rings 0..capRings: bottom cap; the middle band is the straight part.
            int j = (int)MathF.Round(v * rings);
            float ph; float yOff;
            if (j <= capRings) { ph = -MathF.PI / 2 + MathF.PI / 2 * j / capRings; yOff = -half; }
            else { ph = MathF.PI / 2 * (j - capRings - 1) / capRings; yOff = half; }
            var d = new Vector3(MathF.Cos(ph) * MathF.Cos(th), MathF.Sin(ph), MathF.Cos(ph) * MathF.Sin(th));
            return (d * radius + new Vector3(0, yOff, 0), d);
        });
        return b.Build("Capsule");
    }

    /// <summary>A ring around the y axis: <paramref name="radius"/> to the tube's centre, tube radius <paramref name="tube"/>.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 32, int sides = 12) =>
        WithChain(BuildTorus(radius, tube, segments, sides), TorusError(radius, tube, segments, sides), (segments, sides), (8, 4),
            (a, b) => TorusError(radius, tube, a, b), (a, b) => BuildTorus(radius, tube, a, b));

    static float TorusError(float radius, float tube, int segments, int sides) =>
        ChordError(MathF.Abs(radius) + MathF.Abs(tube), segments) + ChordError(tube, sides);

    static Mesh BuildTorus(float radius, float tube, int segments, int sides)
    {
        var b = new Builder();
        b.Grid(segments, sides, (u, v) =>
        {
            float a = u * MathF.Tau, c = v * MathF.Tau;
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var nrm = radial * MathF.Cos(c) + Vector3.UnitY * MathF.Sin(c);
            return (radial * radius + nrm * tube, nrm);
        });
        return b.Build("Torus");
    }

    /// <summary>
    /// A flat strip following a path: each point gets two vertices spread sideways by the width,
    /// square to the path and to <paramref name="normal"/> (the side the strip faces).
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> path, float width, Vector3 normal, float endWidth = -1)
    {
        if (path.Count < 2) throw new ArgumentException("a ribbon needs at least two points");
        if (endWidth < 0) endWidth = width;
        var b = new Builder();
        int prev = -1;
        for (int i = 0; i < path.Count; i++)
        {
            var dir = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(normal, dir);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float f = i / (float)(path.Count - 1);
            float w = (width + (endWidth - width) * f) * 0.5f;
            int l = b.Add(path[i] - side * w, normal, new Vector2(f, 0));
            int r = b.Add(path[i] + side * w, normal, new Vector2(f, 1));
            if (prev >= 0) b.Quad(prev, prev + 1, r, l);
            prev = l;
        }
        return b.Build("Ribbon");
    }
}
