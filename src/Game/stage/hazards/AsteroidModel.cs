using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Color = Brightvale.Engine.Maths.Color;

namespace Brightvale.Game.Stage.Hazards;

/// <summary>
/// Procedural rocks. A large asteroid is a lumpy ball cut into its eight octants, so the chunks fit
/// together while it is whole and break away along the cuts; every chunk carries glowing crystals
/// (sub-mesh 0, the slot the hit flash lights) on faceted rock (sub-mesh 1). Crystals grow out of the
/// cut faces too, so a broken asteroid shows a glowing core.
/// </summary>
public static class AsteroidModel
{
    public static readonly Color RockColor = new(0.66f, 0.6f, 0.53f);
    public static readonly Color CrystalColor = new(0.25f, 0.55f, 0.7f);
    static readonly Color Inside = new(1f, 0.96f, 0.9f);

    /// <summary>A lumpy ball's radius along a direction: seeded bumps and craters on a sphere.</summary>
    public sealed class Shape
    {
        readonly Vector3[] dirs;
        readonly float[] heights, widths;
        public readonly float Radius;

        public Shape(float radius, int seed, int bumps = 22)
        {
            Radius = radius;
            var rng = new Random(seed);
            dirs = new Vector3[bumps];
            heights = new float[bumps];
            widths = new float[bumps];
            for (int i = 0; i < bumps; i++)
            {
                var d = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
                dirs[i] = d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : Vector3.UnitY;
                // Mostly swellings, a few hollows (craters).
                heights[i] = rng.NextSingle() < 0.3f ? -0.10f - 0.08f * rng.NextSingle() : 0.06f + 0.14f * rng.NextSingle();
                widths[i] = 5f + 14f * rng.NextSingle();
            }
        }

        public float RadiusAt(Vector3 dir)
        {
            float h = 0f;
            for (int i = 0; i < dirs.Length; i++)
            {
                float c = Vector3.Dot(dir, dirs[i]);
                h += heights[i] * MathF.Exp((c - 1f) * widths[i]);
            }
            return Radius * (0.9f + h);
        }

        public Vector3 Surface(Vector3 dir) => dir * RadiusAt(dir);
    }

    /// <summary>Flat-shaded triangles in two sub-meshes.</summary>
    sealed class Builder
    {
        readonly List<Vector3> v = new(), n = new();
        readonly List<Color> c = new();
        readonly List<int>[] tris = [new(), new()];

        /// <summary>A triangle facing along <paramref name="outward"/> (its winding is turned to match).</summary>
        public void Tri(int sub, Vector3 a, Vector3 b, Vector3 d, Vector3 outward, Color col)
        {
            var f = Vector3.Cross(b - a, d - a);
            if (f.LengthSquared() < 1e-12f) return;
            if (Vector3.Dot(f, outward) < 0) { (b, d) = (d, b); f = -f; }
            var normal = Vector3.Normalize(f);
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, d])
            {
                tris[sub].Add(v.Count);
                v.Add(p);
                n.Add(normal);
                c.Add(col);
            }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name };
            m.Vertices = v.ToArray();
            m.Normals = n.ToArray();
            m.UV = new Vector2[v.Count];
            m.Colors = c.ToArray();
            m.SetTriangles(tris[0].ToArray(), 0);
            m.SetTriangles(tris[1].ToArray(), 1);
            m.RecalculateBounds();
            return m;
        }
    }

    /// <summary>Where the chunk of octant <paramref name="i"/> sits in the ball (its mesh is built around it).</summary>
    public static Vector3 OctantSign(int i) => new((i & 1) != 0 ? 1 : -1, (i & 2) != 0 ? 1 : -1, (i & 4) != 0 ? 1 : -1);

    public static Vector3 OctantCentre(Shape s, int i) => OctantSign(i) * (s.Radius * 0.42f);

    /// <summary>
    /// The rock of one octant of <paramref name="shape"/>, centred on <see cref="OctantCentre"/>: the curved
    /// outer face, the three flat cut faces and two crystals standing out of the surface.
    /// </summary>
    public static Mesh Octant(Shape shape, int octant, int seed, int divisions = 7)
    {
        var s = OctantSign(octant);
        var centre = OctantCentre(shape, octant);
        var b = new Builder();
        var rng = new Random(seed * 31 + octant);
        Vector3 ax = new(s.X, 0, 0), ay = new(0, s.Y, 0), az = new(0, 0, s.Z);
        int N = divisions;
        Vector3 P(int i, int j) => shape.Surface(Vector3.Normalize(ax * i + ay * j + az * (N - i - j))) - centre;
        var inner = -centre;

        for (int i = 0; i < N; i++)
            for (int j = 0; j < N - i; j++)
            {
                var a = P(i, j); var p1 = P(i + 1, j); var p2 = P(i, j + 1);
                b.Tri(1, a, p1, p2, a + p1 + p2 - 3 * inner, Shade(rng));
                if (i + j < N - 1)
                {
                    var p3 = P(i + 1, j + 1);
                    b.Tri(1, p1, p3, p2, p1 + p3 + p2 - 3 * inner, Shade(rng));
                }
            }

        // The cut faces: fans from the ball's centre to the arcs on the three planes, the paler stone of
        // the inside, each with a crystal growing out of it (hidden while the asteroid is whole).
        for (int k = 0; k < N; k++)
        {
            b.Tri(1, inner, P(k, N - k), P(k + 1, N - k - 1), -az, Inside);   // z = 0: i + j = N
            b.Tri(1, inner, P(k, 0), P(k + 1, 0), -ay, Inside);               // y = 0: j = 0
            b.Tri(1, inner, P(0, k), P(0, k + 1), -ax, Inside);               // x = 0: i = 0
        }
        foreach (var (face, normal) in new[] { (P(N / 2, N - N / 2), -az), (P(N / 2, 0), -ay), (P(0, N / 2), -ax) })
            Crystal(b, inner + (face - inner) * 0.45f, normal, shape.Radius * 0.22f, shape.Radius * 0.07f, rng);

        for (int k = 0; k < 2; k++)
        {
            var dir = Vector3.Normalize(ax * (0.3f + rng.NextSingle()) + ay * (0.3f + rng.NextSingle()) + az * (0.3f + rng.NextSingle()));
            Crystal(b, shape.Surface(dir) * 0.97f - centre, dir, shape.Radius * (0.16f + 0.08f * rng.NextSingle()), shape.Radius * 0.06f, rng);
        }
        return b.Build("AsteroidChunk");
    }

    /// <summary>A whole small rock centred on its origin, with crystals; for the cluster.</summary>
    public static Mesh Rock(Shape shape, int seed, int divisions = 5)
    {
        var b = new Builder();
        var rng = new Random(seed);
        for (int o = 0; o < 8; o++)
        {
            var s = OctantSign(o);
            Vector3 ax = new(s.X, 0, 0), ay = new(0, s.Y, 0), az = new(0, 0, s.Z);
            int N = divisions;
            Vector3 P(int i, int j) => shape.Surface(Vector3.Normalize(ax * i + ay * j + az * (N - i - j)));
            for (int i = 0; i < N; i++)
                for (int j = 0; j < N - i; j++)
                {
                    var a = P(i, j); var p1 = P(i + 1, j); var p2 = P(i, j + 1);
                    b.Tri(1, a, p1, p2, a + p1 + p2, Shade(rng));
                    if (i + j < N - 1)
                    {
                        var p3 = P(i + 1, j + 1);
                        b.Tri(1, p1, p3, p2, p1 + p3 + p2, Shade(rng));
                    }
                }
        }
        for (int k = 0; k < 3; k++)
        {
            var d = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            var dir = d.LengthSquared() > 1e-3f ? Vector3.Normalize(d) : Vector3.UnitY;
            Crystal(b, shape.Surface(dir) * 0.95f, dir, shape.Radius * 0.35f, shape.Radius * 0.12f, rng);
        }
        return b.Build("AsteroidRock");
    }

    // Greys and browns, face by face: faceted rock rather than a smooth ball.
    static Color Shade(Random rng)
    {
        float k = 0.8f + 0.35f * rng.NextSingle();
        return new Color(MathF.Min(1f, k), MathF.Min(1f, k * 0.97f), MathF.Min(1f, k * 0.93f));
    }

    // A six-sided pointed prism standing out of the surface along dir.
    static void Crystal(Builder b, Vector3 foot, Vector3 dir, float length, float width, Random rng)
    {
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, dir);
        var tip = foot + dir * length;
        var mid = foot + dir * (length * 0.7f);
        const int sides = 6;
        float twist = rng.NextSingle() * MathF.Tau;
        var ring = new Vector3[sides];
        var baseRing = new Vector3[sides];
        for (int k = 0; k < sides; k++)
        {
            float a = twist + k * MathF.Tau / sides;
            var off = (side * MathF.Cos(a) + up * MathF.Sin(a)) * width;
            ring[k] = mid + off;
            baseRing[k] = foot + off * 0.8f;
        }
        for (int k = 0; k < sides; k++)
        {
            int k1 = (k + 1) % sides;
            var outward = (ring[k] + ring[k1]) * 0.5f - mid;
            b.Tri(0, baseRing[k], baseRing[k1], ring[k1], outward, Color.White);
            b.Tri(0, baseRing[k], ring[k1], ring[k], outward, Color.White);
            b.Tri(0, ring[k], ring[k1], tip, outward + dir * width, Color.White);
        }
    }

    static readonly Lazy<(Mesh[] meshes, Material[] materials)> field = new(() =>
    {
        var meshes = new Mesh[4];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = Rock(new Shape(10f, 100 + i, 18), 100 + i, 6);
        // No glowing crystals on scenery: what glows can be shot.
        var rock = RockMaterial();
        return (meshes, [rock, rock]);
    });

    /// <summary>A floating rock of the asteroid fields: scenery in the stage, neither hit nor hurting.</summary>
    public static void BuildProp(SceneObject prop, int variant)
    {
        var (meshes, materials) = field.Value;
        var r = MeshRenderer.Create("Asteroid", prop.Transform, meshes[variant % meshes.Length], materials[0]);
        r.SharedMaterials = materials;
        r.Transform.LocalEulerAngles = new Vector3(variant * 47f % 360f, 0, variant * 29f % 360f);
    }

    public static Material RockMaterial() => new(RockColor, "AsteroidRock");

    /// <summary>The crystals' material, resting at its cyan glow; each chunk's renderer gets its own copy to flash.</summary>
    public static Material CrystalMaterial() => new(CrystalColor, "AsteroidCrystal") { EmissionColor = AsteroidChunk.RestColor };
}
