using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;

namespace Brightvale.Game.Stage;

/// <summary>Smooth value noise, the one source of every stage surface's roughness and pattern.</summary>
static class StageNoise
{
    static float Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>Noise in 0..1 over space; <paramref name="period"/> above 0 makes it repeat every so many cells in x and y (tileable pictures).</summary>
    public static float Value(Vector3 p, int seed, int period = 0)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Smooth(p.X - x0), fy = Smooth(p.Y - y0), fz = Smooth(p.Z - z0);
        int Wrap(int i) => period > 0 ? ((i % period) + period) % period : i;
        float H(int i, int j, int k) => Hash(Wrap(x0 + i), Wrap(y0 + j), z0 + k, seed);
        float a = Mathx.LerpUnclamped(Mathx.LerpUnclamped(H(0, 0, 0), H(1, 0, 0), fx), Mathx.LerpUnclamped(H(0, 1, 0), H(1, 1, 0), fx), fy);
        float b = Mathx.LerpUnclamped(Mathx.LerpUnclamped(H(0, 0, 1), H(1, 0, 1), fx), Mathx.LerpUnclamped(H(0, 1, 1), H(1, 1, 1), fx), fy);
        return Mathx.LerpUnclamped(a, b, fz);
    }

    /// <summary>Octaves of <see cref="Value"/>, each twice as fine and half as strong; 0..1.</summary>
    public static float Fbm(Vector3 p, int octaves, int seed, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(p, seed + o * 31, period) * amp;
            norm += amp;
            amp *= 0.5f;
            p *= 2f;
            if (period > 0) period *= 2;
        }
        return sum / norm;
    }

    /// <summary>
    /// A tileable picture: <paramref name="f"/> gets the noise at (u, v) with <paramref name="cells"/> cells across.
    /// Stage surfaces tile over wide floors seen far off and at a slant, so they sample through a mip chain.
    /// </summary>
    public static Texture2D Picture(string name, int size, int cells, int octaves, int seed, Func<float, float, float, Color> f) =>
        new Texture2D(size, size) { Name = name, FilterMode = FilterMode.Mipmapped }.Fill((u, v) =>
            f(Fbm(new Vector3(u * cells, v * cells, 0.5f), octaves, seed, cells), u, v));
}

// Surfaces and the large procedural shapes of the stages: the cave tunnels, the cloud sea, the ground
// of the bases and the landmarks far off that give each kind its depth.
public static partial class StageBuilder
{
    static float Smoothstep(float a, float b, float x) { float t = Mathx.Clamp01((x - a) / (b - a)); return t * t * (3 - 2 * t); }

    sealed class Surfaces
    {
        // Rock: grey with darker seams.
        public readonly Texture2D Rock = StageNoise.Picture("StageRock", 128, 8, 4, 11, (n, u, v) =>
        {
            float seam = Smoothstep(0.04f, 0.0f, MathF.Abs(n - 0.5f));
            float g = 0.62f + 0.55f * (n - 0.5f) - 0.28f * seam;
            return new Color(g, g * 0.97f, g * 0.93f);
        });
        // Sea: long swells and small ripples in light and dark.
        public readonly Texture2D Sea = StageNoise.Picture("StageSea", 128, 8, 4, 23, (n, u, v) =>
        {
            float g = 0.7f + 0.6f * (n - 0.5f) + 0.18f * Smoothstep(0.62f, 0.7f, n);
            return new Color(g * 0.92f, g * 0.98f, g);
        });
        // Cloud sea: alpha opens breaks; the thick parts are bright on top, the thin edges grey.
        public readonly Texture2D Cloud = StageNoise.Picture("StageCloudSea", 256, 4, 5, 37, (n, u, v) =>
        {
            float a = Smoothstep(0.40f, 0.50f, n);
            float g = 0.5f + 0.6f * Smoothstep(0.44f, 0.75f, n);
            return new Color(g * 0.96f, g * 0.97f, g, a);
        });
        // Base ground: plates with seams and stains.
        public readonly Texture2D Plates = StageNoise.Picture("StagePlates", 256, 8, 4, 53, (n, u, v) =>
        {
            float su = MathF.Abs(u * 4 - MathF.Round(u * 4)), sv = MathF.Abs(v * 4 - MathF.Round(v * 4));
            float seam = MathF.Min(su, sv) < 0.01f ? 0.7f : 1f;
            // Plates a shade apart from each other, worn in patches.
            float plate = StageNoise.Value(new Vector3(MathF.Floor(u * 4), MathF.Floor(v * 4), 9.5f), 61, 4);
            float g = (0.74f + 0.16f * plate + 0.36f * (n - 0.5f)) * seam;
            return new Color(g, g, g * 0.96f);
        });
    }

    // ---- rough shapes ----

    /// <summary>A sphere pushed in and out by noise, shaded light to dark by vertex colour: a boulder, an asteroid, a cloud puff.</summary>
    static Mesh Lumpy(int seed, float roughness, int segments, int rings, Color top, Color bottom, float noiseScale = 1.6f)
    {
        var m = Mesh.Sphere(1f, segments, rings).Clone();
        var v = m.Vertices;
        var c = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var d = Vector3.Normalize(v[i]);
            float n = StageNoise.Fbm(d * noiseScale + new Vector3(seed * 7.1f), 3, seed);
            v[i] = d * (1f + roughness * (n - 0.5f) * 2f);
            float shade = 0.82f + 0.36f * n;
            c[i] = Color.Lerp(bottom, top, d.Y * 0.5f + 0.5f) * shade;
            c[i].A = 1f;
        }
        var r = new Mesh { Name = "Lumpy", Vertices = v, UV = m.UV, Colors = c, Triangles = m.Triangles };
        r.RecalculateNormals();
        return r;
    }

    /// <summary>Several puffs merged into one bank, light on top and grey-blue below.</summary>
    static Mesh CloudBank(int seed, int puffs)
    {
        var rng = new Random(seed);
        var puff = Lumpy(seed, 0.18f, 12, 8, Color.White, Color.White);
        var parts = new List<Mesh.Part>();
        for (int i = 0; i < puffs; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1), z = (float)(rng.NextDouble() * 2 - 1) * 0.6f;
            float s = 0.45f + (float)rng.NextDouble() * 0.55f * (1f - MathF.Abs(x) * 0.5f);
            var at = new Vector3(x * 1.4f, s * 0.35f + (1f - MathF.Abs(x)) * 0.35f, z);
            parts.Add(new Mesh.Part(puff, Matrix4x4.CreateScale(s, s * 0.7f, s) * Matrix4x4.CreateTranslation(at), Color.White));
        }
        var bank = Mesh.Merge(parts, name: "CloudBank");
        var v = bank.Vertices;
        var b = bank.Bounds;
        var c = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float h = Mathx.Clamp01((v[i].Y - b.Min.Y) / MathF.Max(1e-3f, b.Size.Y));
            c[i] = Color.Lerp(new Color(0.58f, 0.62f, 0.74f), new Color(1f, 0.99f, 0.97f), Smoothstep(0.1f, 0.85f, h));
        }
        bank.Colors = c;
        return bank;
    }

    // ---- floors and landmarks ----

    /// <summary>The middle and the radius of the ground the route covers.</summary>
    static (Vector3 centre, float radius) RouteExtent(StageData data)
    {
        var c = Vector3.Zero;
        foreach (var p in data.Points) c += p.Position;
        c /= data.Points.Count;
        c.Y = 0;
        float r = 0;
        foreach (var p in data.Points) r = MathF.Max(r, Vector2.Distance(new Vector2(p.Position.X, p.Position.Z), new Vector2(c.X, c.Z)));
        return (c, r);
    }

    /// <summary>
    /// Large shapes round the route, farther out the larger, merged into one mesh: sea mountains, towering
    /// clouds, far asteroids, the base's halls and masts. They fade into the haze and show how far the view goes.
    /// </summary>
    static Mesh? Landmarks(StageData data, string kind)
    {
        var (centre, radius) = RouteExtent(data);
        var rng = new Random(data.Name.Length * 97 + data.Points.Count);
        var parts = new List<Mesh.Part>();
        int count = kind == "Ground" ? 22 : 14;
        var rock = Lumpy(3, 0.35f, 12, 8, new Color(0.62f, 0.58f, 0.54f), new Color(0.34f, 0.3f, 0.3f));
        var isle = Lumpy(4, 0.3f, 12, 8, new Color(0.5f, 0.56f, 0.42f), new Color(0.24f, 0.3f, 0.24f), 2.4f);
        var bank = kind == "Cloud" ? CloudBank(9, 9) : null;
        for (int i = 0; i < count; i++)
        {
            float a = (i + (float)rng.NextDouble() * 0.6f) * MathF.Tau / count;
            float far = (float)rng.NextDouble();
            float dist = radius + 350f + far * 1100f;
            var at = centre + new Vector3(MathF.Sin(a) * dist, 0, MathF.Cos(a) * dist);
            float size = 60f + far * 260f + (float)rng.NextDouble() * 80f;
            float yaw = (float)rng.NextDouble() * 360f;
            var turn = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);
            switch (kind)
            {
                case "Sea":
                    // A mountain island: broad below the water, a peak above.
                    parts.Add(new Mesh.Part(isle, Matrix4x4.CreateScale(size * 1.3f, size * 0.9f, size) * turn * Matrix4x4.CreateTranslation(at + new Vector3(0, -size * 0.25f, 0)), Color.White));
                    break;
                case "Cloud":
                    // A towering cloud rising out of the cloud sea.
                    for (int k = 0; k < 3; k++)
                        parts.Add(new Mesh.Part(bank!, Matrix4x4.CreateScale(size * (1f - k * 0.22f)) * turn * Matrix4x4.CreateTranslation(at + new Vector3(0, -40f + k * size * 0.45f, 0)), Color.White));
                    break;
                case "None":
                    // A far asteroid, above or below the way.
                    at.Y = ((float)rng.NextDouble() * 2f - 1f) * 500f;
                    parts.Add(new Mesh.Part(rock, Matrix4x4.CreateScale(size * 0.6f, size * 0.5f, size * 0.55f) * turn * Matrix4x4.CreateTranslation(at), Color.White));
                    break;
                case "Ground":
                    Structure(parts, rng, at, size, turn, l: looks.Value);
                    break;
            }
        }
        return parts.Count == 0 ? null : Mesh.Merge(parts, name: "Landmarks");
    }

    /// <summary>A building of the base far off: a hall, a dome or a mast with lit bands.</summary>
    static void Structure(List<Mesh.Part> parts, Random rng, Vector3 at, float size, Matrix4x4 turn, Looks l)
    {
        var steel = new Color(0.55f, 0.58f, 0.6f);
        var dark = new Color(0.32f, 0.34f, 0.38f);
        switch (rng.Next(3))
        {
            case 0:
                float w = size * 0.9f, h = size * 0.35f, d = size * 0.5f;
                parts.Add(new Mesh.Part(l.Block, Matrix4x4.CreateScale(w, h, d) * turn * Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.5f, 0)), steel));
                parts.Add(new Mesh.Part(l.Block, Matrix4x4.CreateScale(w * 0.4f, h * 0.6f, d * 0.8f) * turn * Matrix4x4.CreateTranslation(at + new Vector3(w * 0.2f, h * 1.2f, 0)), dark));
                break;
            case 1:
                parts.Add(new Mesh.Part(l.Ball, Matrix4x4.CreateScale(size * 0.45f, size * 0.32f, size * 0.45f) * Matrix4x4.CreateTranslation(at), steel));
                parts.Add(new Mesh.Part(l.Column, Matrix4x4.CreateScale(size * 0.1f, size * 0.004f, size * 0.1f) * Matrix4x4.CreateTranslation(at + new Vector3(0, size * 0.3f, 0)), dark));
                break;
            default:
                float tall = size * 1.4f;
                parts.Add(new Mesh.Part(l.Column, Matrix4x4.CreateScale(size * 0.012f, tall / 60f, size * 0.012f) * Matrix4x4.CreateTranslation(at + new Vector3(0, tall * 0.5f, 0)), dark));
                parts.Add(new Mesh.Part(l.Ball, Matrix4x4.CreateScale(size * 0.05f) * Matrix4x4.CreateTranslation(at + new Vector3(0, tall, 0)), new Color(1f, 0.35f, 0.25f)));
                break;
        }
    }
}
