using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Bosses;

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

    // ---- the cave ----

    /// <summary>How a tunnel's cross-section sits round its centre line: half its width, its height above, the floor's depth below.</summary>
    readonly record struct Section(float HalfWidth, float Up, float Down);

    /// <summary>A tunnel's centre line sampled evenly, with the section at each sample.</summary>
    sealed class Tube(List<Vector3> centre, List<Vector3> right, List<Section> sections, bool closed)
    {
        public readonly List<Vector3> Centre = centre, Right = right;
        public readonly List<Section> Sections = sections;
        public readonly bool Closed = closed;

        /// <summary>The cave's one floor, which this tunnel's floor lies on.</summary>
        public CaveFloor Floor = CaveFloor.Flat(0f);

        /// <summary>Where the floor lies under a point of this tunnel's floor: the cave's floor.</summary>
        public float FloorAt(Vector3 at) => Floor.At(at.X, at.Z);

        /// <summary>The rock as it is built, uncut, for telling which side of it a point lies.</summary>
        public Shell? Rock;

        /// <summary>Lays the floor under the tunnel: each section reaches down to it, and the rock is built on it.</summary>
        public void LayOn(CaveFloor floor)
        {
            Floor = floor;
            for (int i = 0; i < Centre.Count; i++)
            {
                var s = Sections[i];
                float under = Centre[i].Y - FloorAt(Centre[i]);
                Sections[i] = s with { Down = MathF.Max(s.Down, under) };
            }
            var grid = TubeGrid(this, skylights: false);
            Rock = new Shell(grid.Pos, grid.Floor);
        }

        /// <summary>
        /// True when a point lies inside this tube's rock as it is built (its noise and its floor included):
        /// no crossing of the rock between the point and the nearest centre sample. An open tube's end rings
        /// are left out, a line from them could leave by the open end.
        /// </summary>
        public bool Inside(Vector3 p) => Nearest(p) is var i && i >= 0 && Rock!.Crossings(Centre[i], p, i + Row - 3, i + Row + 2) % 2 == 0;

        /// <summary>The row of the rock's grid that ring 0 is (an open tube's grid begins with its cap).</summary>
        public int Row => Closed ? 0 : 1;

        /// <summary>
        /// True when a point lies deeper than <paramref name="depth"/> inside this tube's rock, out from its
        /// centre line and down towards its floor.
        /// </summary>
        public bool Deep(Vector3 p, float depth)
        {
            if (Nearest(p) is not (>= 0 and var i) || !Inside(p)) return false;
            var o = p - Centre[i];
            var forward = Vector3.Cross(Right[i], Vector3.UnitY);
            o -= forward * Vector3.Dot(o, forward);
            return o.LengthSquared() > 1e-6f && Inside(p + Vector3.Normalize(o) * depth) && Inside(p - Vector3.UnitY * depth);
        }

        /// <summary>The centre sample whose cross-section lies round the point (the closest in its section), or -1.</summary>
        int Nearest(Vector3 p)
        {
            int skip = Closed ? 0 : 1, best = -1;
            float nearest = 3f;
            for (int i = skip; i < Centre.Count - skip; i++)
            {
                var o = p - Centre[i];
                if (o.LengthSquared() > 300f * 300f) continue;
                var s = Sections[i];
                float x = Vector3.Dot(o, Right[i]) / s.HalfWidth;
                float y = o.Y / (o.Y >= 0 ? s.Up : s.Down);
                float along = Vector3.Dot(o, Vector3.Cross(Right[i], Vector3.UnitY));
                if (MathF.Abs(along) < 14f && x * x + y * y < nearest) { nearest = x * x + y * y; best = i; }
            }
            return best;
        }
    }

    const float TubeStep = 20f;
    const int TubeSides = 18, RingsPerChunk = 12, SkylightEvery = 17;

    /// <summary>Samples a smooth line through the points (Catmull-Rom) every <see cref="TubeStep"/> units.</summary>
    static Tube TubeAlong(List<Vector3> points, bool closed, Func<Vector3, Section> section)
    {
        int n = points.Count;
        Vector3 P(int i) => closed ? points[((i % n) + n) % n] : points[Math.Clamp(i, 0, n - 1)];
        var centre = new List<Vector3>();
        int legs = closed ? n : n - 1;
        for (int i = 0; i < legs; i++)
        {
            Vector3 p0 = P(i - 1), p1 = P(i), p2 = P(i + 1), p3 = P(i + 2);
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / TubeStep));
            for (int s = 0; s < steps; s++) centre.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        if (closed) centre.Add(centre[0]); else centre.Add(P(n - 1));
        var right = new List<Vector3>(centre.Count);
        var sections = new List<Section>(centre.Count);
        for (int i = 0; i < centre.Count; i++)
        {
            var a = centre[closed ? (i == 0 ? centre.Count - 2 : i - 1) : Math.Max(0, i - 1)];
            var b = centre[closed ? (i == centre.Count - 1 ? 1 : i + 1) : Math.Min(centre.Count - 1, i + 1)];
            var f = b - a; f.Y = 0;
            var r = f.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f)) : Vector3.UnitX;
            right.Add(r);
            sections.Add(section(centre[i]));
        }
        return new Tube(centre, right, sections, closed);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// The rings of one tunnel's rock, round its centre line: where each corner lies, its colour and its
    /// picture's place; an open tunnel's rows begin and end with its caps (row i + 1 is ring i).
    /// </summary>
    static (Vector3[,] Pos, Color[,] Col, Vector2[,] Uv, bool[,] Floor) TubeGrid(Tube tube, bool skylights)
    {
        int rings = tube.Centre.Count;
        var pos = new Vector3[rings, TubeSides + 1];
        var col = new Color[rings, TubeSides + 1];
        var uv = new Vector2[rings, TubeSides + 1];
        var onFloor = new bool[rings, TubeSides + 1];
        float along = 0;
        for (int i = 0; i < rings; i++)
        {
            if (i > 0) along += Vector3.Distance(tube.Centre[i], tube.Centre[i - 1]);
            var c = tube.Centre[i];
            var r = tube.Right[i];
            var s = tube.Sections[i];
            bool underSkylight = skylights && Math.Abs(i % SkylightEvery - 1) <= 2;
            float around = 0;
            for (int j = 0; j <= TubeSides; j++)
            {
                float a = j * MathF.Tau / TubeSides;
                float cs = MathF.Cos(a), sn = MathF.Sin(a);
                var p = c + r * (cs * s.HalfWidth);
                bool floor = sn < -0.45f;
                if (sn >= 0)
                {
                    // Round above, pushed in and out by the rock's roughness.
                    p.Y += sn * s.Up;
                    float n = StageNoise.Fbm(p * 0.018f, 4, 5);
                    p += Vector3.Normalize(r * cs + new Vector3(0, sn, 0)) * ((n - 0.5f) * 46f);
                }
                else
                {
                    // Below, the walls turn into the cave's floor, which every tunnel and the cavern share: where
                    // two meet, their floors are the same rock at the same height.
                    float down = MathF.Min(1f, -sn * 1.7f);
                    if (!floor)
                    {
                        float n = StageNoise.Fbm(p * 0.018f, 4, 5);
                        p += r * (cs * (n - 0.5f) * 46f);
                    }
                    float ground = tube.FloorAt(p);
                    p.Y = c.Y + (ground - c.Y) * down;
                }
                pos[i, j] = p;
                onFloor[i, j] = floor;
                if (j > 0) around += Vector3.Distance(p, pos[i, j - 1]);
                uv[i, j] = new Vector2(along / 45f, around / 45f);
                float k = 0.72f + 0.56f * StageNoise.Fbm(p * 0.018f, 4, 5);
                // Floor warm and lighter (the way ahead reads), walls grey, the roof dark.
                var baseColour = floor ? FloorColour : sn > 0.35f ? RoofColour : WallColour;
                if (floor && underSkylight) k *= 1.45f;
                if (floor && MathF.Abs(cs) < 0.35f) k *= 1.12f;
                var cc = baseColour * k;
                cc.A = 1f;
                col[i, j] = cc;
            }
            // The last corner closes the ring on the first (the sine of a full turn is not quite zero).
            pos[i, TubeSides] = pos[i, 0];
        }
        if (tube.Closed) return (pos, col, uv, onFloor);
        // An open tunnel's ends are closed by a cap, a row of corners all at the middle of the end ring: where
        // an end is not inside other rock (the dragon tunnel's rounded end) no hole opens there.
        var capped = (Pos: new Vector3[rings + 2, TubeSides + 1], Col: new Color[rings + 2, TubeSides + 1], Uv: new Vector2[rings + 2, TubeSides + 1], Floor: new bool[rings + 2, TubeSides + 1]);
        for (int i = 0; i < rings + 2; i++)
        {
            int ring = Math.Clamp(i - 1, 0, rings - 1);
            var middle = Enumerable.Range(0, TubeSides).Aggregate(Vector3.Zero, (a, j) => a + pos[ring, j]) / TubeSides;
            bool cap = i == 0 || i == rings + 1;
            for (int j = 0; j <= TubeSides; j++)
            {
                capped.Pos[i, j] = cap ? middle : pos[ring, j];
                capped.Col[i, j] = col[ring, j];
                capped.Uv[i, j] = uv[ring, j];
                capped.Floor[i, j] = !cap && onFloor[ring, j];
            }
        }
        return capped;
    }

    // The rock's colours: the floor warm and lighter, the walls grey, the roof dark.
    static readonly Color FloorColour = new(0.66f, 0.58f, 0.48f), WallColour = new(0.5f, 0.47f, 0.46f), RoofColour = new(0.34f, 0.32f, 0.35f);

    /// <summary>
    /// The rock walls, floor and roof of one tunnel, in chunks (each culled on its own), with skylights cut
    /// in the roof and openings where another tunnel runs through it, cut along the line where the rocks meet.
    /// </summary>
    static List<Mesh> TubeMeshes(Tube tube, Func<Vector3, bool> inOther, bool skylights, Func<Vector3, bool>? noShaft = null,
        List<(Vector3[] Rim, float Floor)>? openings = null)
    {
        int rings = tube.Centre.Count, row = tube.Row;
        var (pos, col, uv, _) = TubeGrid(tube, skylights);

        // Each skylight's rim, round the hole in the roof, for its shaft and its light.
        var holes = new HashSet<int>();
        if (skylights)
            for (int i = 0; i + 2 < rings; i++)
            {
                if (i % SkylightEvery != 0) continue;
                var js = Enumerable.Range(0, TubeSides).Where(j => MathF.Sin((j + 0.5f) * MathF.Tau / TubeSides) > 0.72f).ToArray();
                int j0 = js.Min(), j1 = js.Max() + 1;
                var rim = new List<Vector3>();
                for (int j = j0; j <= j1; j++) rim.Add(pos[i + row, j]);
                for (int k = i + 1; k <= i + 2; k++) rim.Add(pos[k + row, j1]);
                for (int j = j1 - 1; j >= j0; j--) rim.Add(pos[i + 2 + row, j]);
                for (int k = i + 1; k >= i + 1; k--) rim.Add(pos[k + row, j0]);
                // Where another tunnel or the cavern takes this roof, or the dragon flies, there is no shaft.
                var hole = rim.Aggregate(Vector3.Zero, (a, b) => a + b) / rim.Count;
                if (rim.Append(hole).Any(p => inOther(p) || (noShaft?.Invoke(p) ?? false))) continue;
                holes.Add(i);
                openings?.Add((rim.ToArray(), tube.Floor.At(hole.X, hole.Z)));
            }

        var meshes = new List<Mesh>();
        var cutter = new GridCutter(pos, col, uv, inOther);
        for (int start = 0; start < rings - 1; start += RingsPerChunk)
        {
            int end = Math.Min(rings - 1, start + RingsPerChunk);
            // The caps go with the first and last chunks.
            for (int i = start == 0 ? -row : start; i < (end == rings - 1 ? end + row : end); i++)
                for (int j = 0; j < TubeSides; j++)
                {
                    float a = (j + 0.5f) * MathF.Tau / TubeSides;
                    if (i >= 0 && holes.Contains(i - i % SkylightEvery) && i % SkylightEvery < 2 && MathF.Sin(a) > 0.72f) continue;
                    // Wound to face the inside of the tunnel.
                    cutter.Triangle((i + row, j), (i + row + 1, j), (i + row + 1, j + 1));
                    cutter.Triangle((i + row, j), (i + row + 1, j + 1), (i + row, j + 1));
                }
            if (cutter.Take("Tunnel") is { } m) meshes.Add(m);
        }
        return meshes;
    }

    /// <summary>
    /// What a skylight shows: its shaft of rock rising from the hole, the daylight at the top of it, and the
    /// light falling from it to the floor, fading as it goes. Rock, light and beam come back as three meshes.
    /// </summary>
    static (Mesh Shaft, Mesh Sky, Mesh Beam) Skylights(List<(Vector3[] Rim, float Floor)> openings)
    {
        var shaft = new List<Mesh.Part>();
        var sv = new List<Vector3>(); var sc = new List<Color>(); var st = new List<int>();
        var kv = new List<Vector3>(); var kc = new List<Color>(); var kt = new List<int>();
        var bv = new List<Vector3>(); var bc = new List<Color>(); var bt = new List<int>();
        var rockColour = new Color(0.3f, 0.28f, 0.3f);
        foreach (var (rim, floor) in openings)
        {
            var mid = rim.Aggregate(Vector3.Zero, (a, b) => a + b) / rim.Length;
            const float rise = 70f;
            int n = rim.Length;
            // The shaft's walls: the rim raised, a little narrower towards the top; wound to face inwards.
            int b0 = sv.Count;
            foreach (var p in rim)
            {
                sv.Add(p); sc.Add(rockColour);
                var top = mid + (p - mid) * 0.8f + new Vector3(0, rise + (p.Y - mid.Y), 0);
                sv.Add(top); sc.Add(rockColour * 0.7f);
            }
            for (int i = 0; i < n; i++)
            {
                int a = b0 + 2 * i, b = b0 + 2 * ((i + 1) % n);
                st.AddRange([a, a + 1, b + 1, a, b + 1, b]);
                st.AddRange([a, b + 1, a + 1, a, b, b + 1]);
            }
            // The daylight closing the top: a fan, bright, seen from below.
            int k0 = kv.Count;
            var sky = mid + new Vector3(0, rise, 0);
            kv.Add(sky); kc.Add(Color.White);
            foreach (var p in rim) { kv.Add(mid + (p - mid) * 0.8f + new Vector3(0, rise + (p.Y - mid.Y), 0)); kc.Add(new Color(0.85f, 0.9f, 1f)); }
            for (int i = 0; i < n; i++) { kt.AddRange([k0, k0 + 1 + i, k0 + 1 + (i + 1) % n]); kt.AddRange([k0, k0 + 1 + (i + 1) % n, k0 + 1 + i]); }
            // The light falling to the floor: crossed upright sheets through the middle of the hole, widening a
            // little, bright along the middle and fading to nothing at their sides and by the floor, so from
            // anywhere it reads as a soft shaft of light and never as a shell of flat faces.
            BeamSheets(bv, bc, bt, rim, mid, floor);
        }
        Mesh Make(string name, List<Vector3> v, List<Color> c, List<int> t, bool smooth)
        {
            var m = new Mesh { Name = name, Vertices = v.ToArray(), Colors = c.ToArray(), UV = v.Select(p => new Vector2(p.X, p.Z) / RockPictureSize).ToArray(), Triangles = t.ToArray() };
            m.RecalculateNormals();
            return smooth ? BoxMapped(m, RockPictureSize) : m;
        }
        return (Make("SkylightShafts", sv, sc, st, true), Make("Skylights", kv, kc, kt, false), Make("SkylightBeams", bv, bc, bt, false));
    }

    /// <summary>How many sheets cross in a skylight's shaft of light, and how bright each is along its middle at the top.</summary>
    const int BeamSheetCount = 3;
    const float BeamBrightness = 0.16f;

    static void BeamSheets(List<Vector3> v, List<Color> c, List<int> t, Vector3[] rim, Vector3 mid, float floor)
    {
        // Across each sheet: nothing at its edges, full along its middle.
        ReadOnlySpan<float> across = [-1f, -0.5f, 0f, 0.5f, 1f];
        ReadOnlySpan<float> glow = [0f, 0.55f, 1f, 0.55f, 0f];
        for (int k = 0; k < BeamSheetCount; k++)
        {
            float a = k * MathF.PI / BeamSheetCount;
            var along = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // As wide as the hole is along this line.
            float half = 0f;
            foreach (var p in rim) half = MathF.Max(half, MathF.Abs(Vector3.Dot(p - mid, along)));
            int first = v.Count;
            for (int i = 0; i < across.Length; i++)
            {
                var top = mid + along * (across[i] * half);
                var low = mid + along * (across[i] * half * 1.25f);
                low.Y = floor + 2f;
                v.Add(top); c.Add(new Color(1f, 1f, 1f, BeamBrightness * glow[i]));
                v.Add(low); c.Add(new Color(1f, 1f, 1f, 0f));
            }
            for (int i = 0; i + 1 < across.Length; i++)
            {
                // One winding: the light's material draws both faces.
                int q = first + 2 * i;
                t.AddRange([q, q + 1, q + 3, q, q + 3, q + 2]);
            }
        }
    }

    /// <summary>How many world units one repeat of the rock's picture covers.</summary>
    const float RockPictureSize = 50f;

    /// <summary>
    /// The same surface with its picture laid on each triangle straight from the side it faces most (the
    /// floor from above, a wall from beside it), so the picture keeps one size and is stretched nowhere;
    /// the shading stays smooth, each corner keeps its shared normal and colour.
    /// </summary>
    static Mesh BoxMapped(Mesh shared, float size)
    {
        var sv = shared.Vertices; var sn = shared.Normals; var sc = shared.Colors; var st = shared.Triangles;
        var v = new Vector3[st.Length]; var n = new Vector3[st.Length]; var c = new Color[st.Length]; var uv = new Vector2[st.Length];
        var tris = new int[st.Length];
        for (int i = 0; i < st.Length; i += 3)
        {
            var face = Vector3.Cross(sv[st[i + 1]] - sv[st[i]], sv[st[i + 2]] - sv[st[i]]);
            var a = Vector3.Abs(face);
            for (int k = 0; k < 3; k++)
            {
                var p = sv[st[i + k]];
                v[i + k] = p;
                n[i + k] = sn[st[i + k]];
                c[i + k] = sc is null ? Color.White : sc[st[i + k]];
                uv[i + k] = (a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y)) / size;
                tris[i + k] = i + k;
            }
        }
        return new Mesh { Name = shared.Name, Vertices = v, Normals = n, Colors = c, UV = uv, Triangles = tris };
    }

    /// <summary>
    /// Glowing crystals where the walls meet the floor along a tunnel, so the way ahead shows far into the dark; they
    /// stand on the cave's floor, whichever rock holds it there (across the cavern, its floor).
    /// </summary>
    static Mesh Crystals(Tube tube, int seed)
    {
        var rng = new Random(seed);
        var spike = Mesh.Cone(1f, 1f, 5);
        var parts = new List<Mesh.Part>();
        for (int i = 1; i < tube.Centre.Count - 1; i += 3)
        {
            var s = tube.Sections[i];
            float side = (i / 3) % 2 == 0 ? 1f : -1f;
            var basePoint = tube.Centre[i] + tube.Right[i] * (side * s.HalfWidth * 0.8f);
            basePoint.Y = tube.FloorAt(basePoint) + 2f;
            var colour = rng.Next(3) == 0 ? new Color(0.75f, 0.45f, 1f) : new Color(0.35f, 0.95f, 1f);
            for (int k = 0; k < 3; k++)
            {
                float h = 8f + (float)rng.NextDouble() * 12f, w = 1.6f + (float)rng.NextDouble() * 1.6f;
                var tilt = Mathx.Euler((float)(rng.NextDouble() * 50 - 25), (float)(rng.NextDouble() * 360), -side * (15f + (float)rng.NextDouble() * 25f));
                var at = basePoint + new Vector3((float)(rng.NextDouble() * 8 - 4), 0, (float)(rng.NextDouble() * 8 - 4));
                parts.Add(new Mesh.Part(spike, Matrix4x4.CreateScale(w, h, w) * Matrix4x4.CreateFromQuaternion(tilt) * Matrix4x4.CreateTranslation(at), colour));
            }
        }
        return Mesh.Merge(parts, name: "Crystals");
    }

    /// <summary>
    /// The cavern the bone dragon circles in: the craft chases it across the middle of its loop, so the
    /// whole loop lies inside one rough dome over a flat floor.
    /// </summary>
    sealed class Hall(Vector3 centre, Vector3 radii, float floor, List<Vector3> flight)
    {
        public readonly Vector3 Centre = centre, Radii = radii;
        public readonly float Floor = floor;

        /// <summary>The dragon's whole flight, every few frames.</summary>
        public readonly List<Vector3> Flight = flight;

        /// <summary>Whether the dragon's body passes within <paramref name="gap"/> of a point anywhere on its flight.</summary>
        public bool InFlight(Vector3 p, float gap) =>
            Flight.Any(f => Vector3.DistanceSquared(f, p) < (EnemyT02.BodyReach + gap) * (EnemyT02.BodyReach + gap));

        public bool Holds(Vector3 p, float margin) => p.Y > Floor + 2f && ((p - Centre) / Radii).LengthSquared() < margin;

        /// <summary>The cave's floor, which the cavern's floor is part of.</summary>
        public CaveFloor Ground = CaveFloor.Flat(floor);

        /// <summary>The dome and floor as they are built, uncut.</summary>
        public Shell? Rock;

        /// <summary>True when a point lies inside the cavern's rock as it is built: no crossing of it from the middle.</summary>
        public bool Inside(Vector3 p) =>
            p.Y > Floor - 2f * HallRoughness && ((p - Centre) / Radii).LengthSquared() < 2f && Rock!.Crossings(Centre, p) % 2 == 0;

        /// <summary>True when a point lies deeper than <paramref name="depth"/> inside the cavern, out from its middle and down towards its floor.</summary>
        public bool Deep(Vector3 p, float depth) =>
            Inside(p) && Inside(p + Vector3.Normalize(p - Centre) * depth) && Inside(p - Vector3.UnitY * depth);
    }

    /// <summary>
    /// The floor of a whole cave, one height for every place that every tunnel and the cavern share: the route's
    /// ground, and under the bone dragon's flight deep enough to keep its body clear, rising from there on an even
    /// slope; its roughness is the same wherever it is read, so two floors that meet are one.
    /// </summary>
    sealed class CaveFloor
    {
        /// <summary>How far the floor stays under every point of the dragon's flight, and how far off it begins to rise.</summary>
        public const float UnderFlight = EnemyT02.BodyReach + 35f, FlatBeside = EnemyT02.BodyReach + 30f;

        /// <summary>How steeply the floor rises from under the dragon's flight towards the tunnels' ground, and over how far it bends into the slope.</summary>
        public const float Slope = 0.45f, Bend = 60f;

        /// <summary>How far in from the cavern's foot (a share of its radius) its floor has come down to its depth.</summary>
        const float DeepWithin = 0.6f;

        const float Cell = 20f;
        readonly float ground;
        readonly float[,]? heights;
        readonly Vector2 origin;

        CaveFloor(float ground, float[,]? heights, Vector2 origin) => (this.ground, this.heights, this.origin) = (ground, heights, origin);

        /// <summary>A floor at one height (and its roughness) everywhere.</summary>
        public static CaveFloor Flat(float ground) => new(ground, null, Vector2.Zero);

        /// <summary>
        /// The floor at the route's ground, lowered under the dragon's flight, and inside the cavern's foot (the ellipse
        /// of <paramref name="middle"/> and <paramref name="radii"/> on the ground) down to <paramref name="deep"/>, from
        /// its foot inwards; it covers <paramref name="min"/> to <paramref name="max"/> on the ground.
        /// </summary>
        public static CaveFloor Under(float ground, List<Vector3> flight, Vector2 middle, Vector2 radii, float deep, Vector2 min, Vector2 max)
        {
            int nx = (int)MathF.Ceiling((max.X - min.X) / Cell) + 2, nz = (int)MathF.Ceiling((max.Y - min.Y) / Cell) + 2;
            var h = new float[nx, nz];
            for (int x = 0; x < nx; x++)
                for (int z = 0; z < nz; z++)
                {
                    var at = new Vector2(min.X + x * Cell, min.Y + z * Cell);
                    // The cavern's floor lies deep (what stands on it, far under the way), rising to the ground at its foot.
                    float inside = Smoothstep(1f, DeepWithin, ((at - middle) / radii).Length());
                    float y = ground + (MathF.Min(ground, deep) - ground) * inside;
                    foreach (var f in flight)
                    {
                        float low = f.Y - UnderFlight;
                        if (low >= y) continue;
                        // Flat beside the flight, then rising evenly, the bend between rounded off.
                        float off = Vector2.Distance(at, new Vector2(f.X, f.Z)) - FlatBeside;
                        y = MathF.Min(y, low + Slope * 0.5f * (off + MathF.Sqrt(off * off + Bend * Bend)));
                    }
                    h[x, z] = y;
                }
            return new CaveFloor(ground, h, min);
        }

        /// <summary>The floor's height at a place on the ground before its roughness: the ground, or lower under the dragon's flight.</summary>
        public float Base(float x, float z)
        {
            if (heights is null) return ground;
            float u = (x - origin.X) / Cell, v = (z - origin.Y) / Cell;
            int i = Math.Clamp((int)MathF.Floor(u), 0, heights.GetLength(0) - 2), j = Math.Clamp((int)MathF.Floor(v), 0, heights.GetLength(1) - 2);
            float fu = Mathx.Clamp01(u - i), fv = Mathx.Clamp01(v - j);
            float a = heights[i, j] + (heights[i + 1, j] - heights[i, j]) * fu;
            float b = heights[i, j + 1] + (heights[i + 1, j + 1] - heights[i, j + 1]) * fu;
            return a + (b - a) * fv;
        }

        /// <summary>The floor's height at a place, its roughness included.</summary>
        /// <remarks>Its roughness is broad (some 170 units from swell to swell), so two floors built of different triangles
        /// still lie within a unit or two of each other wherever they meet.</remarks>
        public float At(float x, float z) =>
            Base(x, z) + (StageNoise.Fbm(new Vector3(x, 0f, z) * 0.006f, 3, 5) - 0.5f) * 10f;
    }

    const int HallSides = 64, HallRings = 20, HallChunks = 8;

    /// <summary>How high over the floor the dome's foot still lies flat on it.</summary>
    const float FootHeight = 25f;

    /// <summary>
    /// The cavern's dome and floor as a grid, round its middle: where each corner lies, its colour, its picture's place
    /// and whether it is floor. The floor is the cave's one floor, the tunnels' too: deep under the dragon's dives and
    /// rising from there to where the tunnels' floors run, so a tunnel comes out onto it, not over a ledge.
    /// </summary>
    static (Vector3[,] Pos, Color[,] Col, Vector2[,] Uv, bool[,] Floor) HallGrid(Hall hall)
    {
        var pos = new Vector3[HallSides + 1, HallRings + 1];
        var col = new Color[HallSides + 1, HallRings + 1];
        var uv = new Vector2[HallSides + 1, HallRings + 1];
        var onFloor = new bool[HallSides + 1, HallRings + 1];
        for (int i = 0; i <= HallSides; i++)
        {
            float lon = i * MathF.Tau / HallSides;
            var rim = new Vector3(MathF.Sin(lon), 0f, MathF.Cos(lon)) * hall.Radii;
            // Under its widest the cavern's wall stands upright down to the floor, and the floor runs out to its
            // foot: no bowl of the dome rises over the floor where it lies deep (under the dragon's way in), so
            // a tunnel that comes in low comes out onto the cavern's floor, not under a shelf of its wall.
            int foot = 0;
            while (foot < HallRings / 2)
            {
                var up = hall.Centre + rim + Vector3.UnitY * (MathF.Sin(-MathF.PI / 2 + (foot + 1) * MathF.PI / HallRings) * hall.Radii.Y);
                if (up.Y > hall.Ground.At(up.X, up.Z) + FootHeight) break;
                foot++;
            }
            for (int j = 0; j <= HallRings; j++)
            {
                float lat = -MathF.PI / 2 + j * MathF.PI / HallRings;
                var d = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                float n = StageNoise.Fbm((hall.Centre + d * hall.Radii) * 0.01f, 4, 7);
                bool floor = j <= foot;
                Vector3 p;
                if (floor)
                {
                    // The floor: inside, on the cave's floor; its last ring at the wall's foot.
                    p = hall.Centre + (j == foot ? rim : d * hall.Radii);
                    p.Y = hall.Ground.At(p.X, p.Z);
                }
                else
                {
                    p = hall.Centre + (d.Y < 0f ? rim + Vector3.UnitY * (d.Y * hall.Radii.Y) : d * hall.Radii);
                    var outward = d.Y < 0f ? Vector3.Normalize(rim / hall.Radii) : d;
                    p += outward * ((n - 0.5f) * 2f * HallRoughness);
                    // Off the floor: never within the band that counts as floor.
                    p.Y = MathF.Max(p.Y, hall.Ground.At(p.X, p.Z) + FloorBand + 1f);
                }
                pos[i, j] = p;
                onFloor[i, j] = floor;
                uv[i, j] = new Vector2(lon * hall.Radii.X / 60f, lat * hall.Radii.Y / 60f);
                var baseColour = floor ? FloorColour : d.Y > 0.35f ? RoofColour : WallColour;
                var c = baseColour * (0.72f + 0.56f * n);
                c.A = 1f;
                col[i, j] = c;
            }
        }
        // The last meridian closes the dome on the first.
        for (int j = 0; j <= HallRings; j++) pos[HallSides, j] = pos[0, j];
        return (pos, col, uv, onFloor);
    }

    static List<Mesh> HallMeshes(Hall hall, Func<Vector3, bool> inOther)
    {
        var (pos, col, uv, _) = HallGrid(hall);
        var meshes = new List<Mesh>();
        var cutter = new GridCutter(pos, col, uv, inOther);
        int per = HallSides / HallChunks;
        for (int k = 0; k < HallChunks; k++)
        {
            for (int i = k * per; i < (k + 1) * per; i++)
                for (int j = 0; j < HallRings; j++)
                {
                    // Wound to face the inside of the dome.
                    cutter.Triangle((i, j), (i + 1, j + 1), (i + 1, j));
                    cutter.Triangle((i, j), (i, j + 1), (i + 1, j + 1));
                }
            if (cutter.Take("Cavern") is { } m) meshes.Add(m);
        }
        return meshes;
    }

    /// <summary>A surface's triangles bucketed in space, to tell by the crossings of a line which side of it a point lies.</summary>
    sealed class Shell
    {
        const float Cell = 40f;
        readonly Dictionary<(int, int, int), List<int>> cells = new();
        readonly List<(Vector3 A, Vector3 B, Vector3 C, int Row, bool Floor)> tris = new();

        /// <summary>The surface of a grid of corners, each cell two triangles; a triangle whose corners are all <paramref name="floor"/> is floor.</summary>
        public Shell(Vector3[,] grid, bool[,] floor)
        {
            for (int i = 0; i + 1 < grid.GetLength(0); i++)
                for (int j = 0; j + 1 < grid.GetLength(1); j++)
                {
                    bool f = floor[i, j] && floor[i + 1, j + 1];
                    Add(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], i, f && floor[i + 1, j]);
                    Add(grid[i, j], grid[i + 1, j + 1], grid[i, j + 1], i, f && floor[i, j + 1]);
                }
        }

        static (int, int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell), (int)MathF.Floor(p.Z / Cell));

        void Add(Vector3 a, Vector3 b, Vector3 c, int row, bool floor)
        {
            int k = tris.Count;
            tris.Add((a, b, c, row, floor));
            var lo = Key(Vector3.Min(a, Vector3.Min(b, c)));
            var hi = Key(Vector3.Max(a, Vector3.Max(b, c)));
            for (int x = lo.Item1; x <= hi.Item1; x++)
                for (int y = lo.Item2; y <= hi.Item2; y++)
                    for (int z = lo.Item3; z <= hi.Item3; z++)
                    {
                        if (!cells.TryGetValue((x, y, z), out var list)) cells[(x, y, z)] = list = new();
                        list.Add(k);
                    }
        }

        /// <summary>
        /// How many of the triangles the line from <paramref name="from"/> to <paramref name="to"/> passes
        /// through, of the grid's rows <paramref name="firstRow"/> to <paramref name="lastRow"/> only (a tunnel that winds back over itself
        /// passes the same place twice).
        /// </summary>
        public int Crossings(Vector3 from, Vector3 to, int firstRow = 0, int lastRow = int.MaxValue)
        {
            var seen = new HashSet<int>();
            int count = 0;
            float length = Vector3.Distance(from, to);
            var half = new Vector3(Cell / 2);
            for (float s = 0; s <= length + Cell / 2; s += Cell / 2)
            {
                var p = length > 0 ? Vector3.Lerp(from, to, MathF.Min(1f, s / length)) : from;
                var lo = Key(p - half);
                var hi = Key(p + half);
                for (int x = lo.Item1; x <= hi.Item1; x++)
                    for (int y = lo.Item2; y <= hi.Item2; y++)
                        for (int z = lo.Item3; z <= hi.Item3; z++)
                            if (cells.TryGetValue((x, y, z), out var list))
                                foreach (int k in list)
                                    if (seen.Add(k) && tris[k].Row >= firstRow && tris[k].Row <= lastRow
                                        && Through(from, to, tris[k].A, tris[k].B, tris[k].C)) count++;
            }
            return count;
        }

        /// <summary>True when a triangle of this surface's floor lies within <paramref name="band"/> above or below the point.</summary>
        public bool FloorUnder(Vector3 p, float band)
        {
            var up = new Vector3(0, band, 0);
            var (low, high) = (Key(p - up), Key(p + up));
            for (int y = low.Item2; y <= high.Item2; y++)
            {
                if (!cells.TryGetValue((low.Item1, y, low.Item3), out var list)) continue;
                foreach (int k in list)
                    if (tris[k].Floor && Through(p - up, p + up, tris[k].A, tris[k].B, tris[k].C)) return true;
            }
            return false;
        }

        /// <summary>Whether the line from p to q passes through the triangle abc.</summary>
        static bool Through(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c)
        {
            var d = q - p;
            var e1 = b - a;
            var e2 = c - a;
            var h = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, h);
            if (MathF.Abs(det) < 1e-9f) return false;
            float f = 1f / det;
            var o = p - a;
            float u = f * Vector3.Dot(o, h);
            if (u < 0f || u > 1f) return false;
            var g = Vector3.Cross(o, e1);
            float v = f * Vector3.Dot(d, g);
            if (v < 0f || u + v > 1f) return false;
            float t = f * Vector3.Dot(e2, g);
            return t >= 0f && t <= 1f;
        }
    }

    /// <summary>
    /// Builds the meshes of a grid surface, cut where it runs into other rock: a triangle wholly inside is
    /// left out, one that crosses is cut where it crosses (the line found by halving each edge), so the hole
    /// follows the line where the rocks meet, not the grid. Corners and cut points are shared within a mesh.
    /// </summary>
    sealed class GridCutter(Vector3[,] pos, Color[,] col, Vector2[,] uv, Func<Vector3, bool> cut)
    {
        readonly bool?[,] inside = new bool?[pos.GetLength(0), pos.GetLength(1)];
        readonly List<Vector3> v = new();
        readonly List<Color> c = new();
        readonly List<Vector2> t = new();
        readonly List<int> tris = new();
        readonly Dictionary<(int, int), int> corners = new();
        readonly Dictionary<((int, int), (int, int)), int> crossings = new();

        bool In((int I, int J) g) => inside[g.I, g.J] ??= cut(pos[g.I, g.J]);

        int Corner((int I, int J) g)
        {
            if (corners.TryGetValue(g, out int k)) return k;
            corners[g] = k = v.Count;
            v.Add(pos[g.I, g.J]); c.Add(col[g.I, g.J]); t.Add(uv[g.I, g.J]);
            return k;
        }

        /// <summary>The point where the edge leaves the cut, on its side outside it.</summary>
        int Crossing((int I, int J) a, (int I, int J) b)
        {
            if (!In(a)) (a, b) = (b, a);
            if (crossings.TryGetValue((a, b), out int k)) return k;
            Vector3 pa = pos[a.I, a.J], pb = pos[b.I, b.J];
            float inner = 0f, outer = 1f;
            for (int step = 0; step < 12; step++)
            {
                float m = (inner + outer) / 2;
                if (cut(Vector3.Lerp(pa, pb, m))) inner = m; else outer = m;
            }
            crossings[(a, b)] = k = v.Count;
            v.Add(Vector3.Lerp(pa, pb, outer));
            c.Add(Color.Lerp(col[a.I, a.J], col[b.I, b.J], outer));
            t.Add(Vector2.Lerp(uv[a.I, a.J], uv[b.I, b.J], outer));
            return k;
        }

        /// <summary>Adds the triangle's part outside the cut, wound as its corners are given.</summary>
        public void Triangle((int I, int J) a, (int I, int J) b, (int I, int J) d)
        {
            // A cap's cells have two corners at its middle: one of their triangles is only a line.
            if (pos[a.I, a.J] == pos[b.I, b.J] || pos[b.I, b.J] == pos[d.I, d.J] || pos[d.I, d.J] == pos[a.I, a.J]) return;
            (int, int)[] corner = [a, b, d];
            var kept = new List<int>(4);
            for (int e = 0; e < 3; e++)
            {
                var (from, to) = (corner[e], corner[(e + 1) % 3]);
                bool fromIn = In(from);
                if (!fromIn) kept.Add(Corner(from));
                if (fromIn != In(to)) kept.Add(Crossing(from, to));
            }
            for (int k = 1; k + 1 < kept.Count; k++) tris.AddRange([kept[0], kept[k], kept[k + 1]]);
        }

        /// <summary>The triangles added since the last call, as one mesh (null when there are none).</summary>
        public Mesh? Take(string name)
        {
            Mesh? m = null;
            if (tris.Count > 0)
            {
                m = new Mesh { Name = name, Vertices = v.ToArray(), UV = t.ToArray(), Colors = c.ToArray(), Triangles = tris.ToArray() };
                m.RecalculateNormals();
                m = BoxMapped(m, RockPictureSize);
            }
            v.Clear(); c.Clear(); t.Clear(); tris.Clear(); corners.Clear(); crossings.Clear();
            return m;
        }
    }

    /// <summary>
    /// The rock of a cave: a tunnel round the route and, where the stage's bone dragon flies its loop, the
    /// cavern it circles in with a tunnel from the boss point into it.
    /// </summary>
    static (List<Tube> tubes, Hall? hall) CaveRock(StageData data)
    {
        var route = data.Points.Select(p => p.Position).ToList();
        // The floor lies under whatever stands on it (bones, eye stalks, the ground serpent).
        float ground = route.Min(p => p.Y) - 22f;
        foreach (var p in data.Props)
            if (p.Kind.StartsWith("Bone", StringComparison.Ordinal) || p.Kind is "EnemyEye00" or "EnemyT01A")
                ground = MathF.Min(ground, p.Position.Y - 1f);
        float roof = MathF.Max(ground + 115f, route.Max(p => p.Y) + 60f);
        var tubes = new List<Tube> { TubeAlong(route, true, c => new Section(100f, MathF.Max(50f, roof - c.Y), MathF.Max(15f, c.Y - ground))) };

        var boss = data.Points.FirstOrDefault(p => p.EnemyType.ToString().StartsWith("EnemyT02_", StringComparison.Ordinal));
        int layout = boss is null ? -1 : Array.IndexOf(LargeTemplates.DragonLayouts, boss.EnemyType.ToString().Substring(9, 1));
        if (boss is null || layout < 0)
        {
            tubes[0].LayOn(CaveFloor.Flat(ground));
            return (tubes, null);
        }
        var turn = Mathx.Euler(0f, layout * 90f, 0f);
        var loop = Enumerable.Range(0, EnemyT02.LoopPoints)
            .Select(i => LargeTemplates.DragonHome + Vector3.Transform(LargeTemplates.DragonLoopPoint(layout, i), turn)).ToList();
        var flight = DragonFlight(boss.Position, loop, 60f, out int looping);
        var round = flight.Skip(looping).ToList();
        var min = round.Aggregate(Vector3.Min);
        var max = round.Aggregate(Vector3.Max);
        // A floor under its lowest dive and the route's ground, a dome over its highest climb; then the dome
        // grows until its rock, pushed in by its roughness, stays clear of the dragon's body all round.
        float floor = MathF.Min(ground, min.Y - EnemyT02.BodyReach - 25f), top = max.Y + EnemyT02.BodyReach + 60f;
        float cy = floor + 0.35f * (top - floor);
        var centre = new Vector3((min.X + max.X) / 2, cy, (min.Z + max.Z) / 2);
        var radii = new Vector3((max.X - min.X) / 2 + 260f, (top - cy) * 1.15f, (max.Z - min.Z) / 2 + 260f);
        const float clear = EnemyT02.BodyReach + HallRoughness + 20f;
        for (int grow = 0; grow < 60 && !round.All(p => HallClearance(centre, radii, p) >= clear); grow++) radii *= 1.03f;
        var sampled = flight.Where((_, i) => i % 4 == 0).ToList();
        // One floor for the whole cave, over the route and the cavern.
        var reach = new Vector2(radii.X, radii.Z) * 1.6f + new Vector2(300f);
        var low = Vector2.Min(route.Aggregate(Vector3.Min) is var a ? new Vector2(a.X, a.Z) - new Vector2(300f) : default, new Vector2(centre.X, centre.Z) - reach);
        var high = Vector2.Max(route.Aggregate(Vector3.Max) is var b ? new Vector2(b.X, b.Z) + new Vector2(300f) : default, new Vector2(centre.X, centre.Z) + reach);
        var caveFloor = CaveFloor.Under(ground, sampled, new Vector2(centre.X, centre.Z), new Vector2(radii.X, radii.Z), floor, low, high);
        floor = MathF.Min(floor, sampled.Min(f => f.Y) - CaveFloor.UnderFlight);
        var hall = new Hall(centre, radii, floor, sampled) { Ground = caveFloor };
        var hallGrid = HallGrid(hall);
        hall.Rock = new Shell(hallGrid.Pos, hallGrid.Floor);

        // The dragon sets off from the craft, in the way, towards its first loop point: a tunnel round its body
        // along its flight until it is inside the cavern, closed behind its start in a rounded end.
        const float end = 200f;
        var heading = Vector3.Normalize(loop[0] - boss.Position);
        var entrance = new List<Vector3> { boss.Position - heading * end, boss.Position - heading * (end / 2) };
        foreach (var p in flight)
        {
            if (Vector3.Distance(p, entrance[^1]) >= TubeStep) entrance.Add(p);
            if (hall.Holds(p, 0.4f)) break;
        }
        // Its floor is the cave's under the dragon's flight.
        var body = new Section(EnemyT02.BodyReach + 50f, EnemyT02.BodyReach + 50f, CaveFloor.UnderFlight);
        tubes.Add(TubeAlong(entrance, false, c =>
        {
            float behind = MathF.Max(0f, end - Vector3.Distance(c, entrance[0])) / end;
            float k = MathF.Max(0.05f, MathF.Sqrt(1f - behind * behind));
            return new Section(body.HalfWidth * k, body.Up * k, body.Down * k);
        }));
        var into = new Section(115f, 90f, MathF.Max(15f, boss.Position.Y - ground));
        tubes.Add(TubeAlong(ChasePath(data, boss, flight, hall), false, _ => into));
        foreach (var t in tubes) t.LayOn(caveFloor);
        return (tubes, hall);
    }

    /// <summary>How far the cavern's rock pushes in and out of its dome.</summary>
    const float HallRoughness = 45f;

    /// <summary>How far a point lies inside the dome, measured towards the dome along the line from its middle.</summary>
    static float HallClearance(Vector3 centre, Vector3 radii, Vector3 p)
    {
        var q = (p - centre) / radii;
        float k = q.Length();
        if (k < 1e-4f) return radii.Y;
        return (1f - k) * (q / k * radii).Length();
    }

    /// <summary>
    /// The bone dragon's flight, frame by frame as it flies it: from the craft towards its first loop point,
    /// turning onto each next one as it goes. <paramref name="looping"/> is the frame it first reaches its loop.
    /// </summary>
    static List<Vector3> DragonFlight(Vector3 start, List<Vector3> loop, float seconds, out int looping)
    {
        const float dt = 1f / 60f;
        var at = start;
        var turn = Mathx.LookRotation(loop[0] - at);
        int next = 0;
        looping = -1;
        var path = new List<Vector3>();
        for (float t = 0; t < seconds; t += dt)
        {
            var to = loop[next] - at;
            if (to.LengthSquared() > 1e-6f) turn = Mathx.Slerp(turn, Mathx.LookRotation(to), dt * EnemyT02.TurnRate);
            at += Vector3.Transform(Mathx.Forward, turn) * (dt * EnemyT02.CruiseSpeed);
            if (Vector3.Distance(loop[next], at) < EnemyT02.PointReach)
            {
                if (looping < 0) looping = path.Count;
                next = (next + 1) % loop.Count;
            }
            path.Add(at);
        }
        if (looping < 0) looping = 0;
        return path;
    }

    /// <summary>
    /// Where the craft flies from the boss point into the cavern: it turns after the dragon at its cruise
    /// speed (a second later) until it is well inside. Worked out frame by frame along the dragon's flight.
    /// </summary>
    static List<Vector3> ChasePath(StageData data, StagePointData boss, List<Vector3> dragonFlight, Hall hall)
    {
        const float dt = 1f / 60f;
        var before = data.Points[boss.PointNo - 1].Position;
        var craft = boss.Position;
        var craftTurn = Mathx.LookRotation(boss.Position - before);
        var path = new List<Vector3> { craft };
        for (int f = 0; f < dragonFlight.Count; f++)
        {
            var dragon = dragonFlight[f];
            if (f * dt > MovePoint.DragonChaseTime && (dragon - craft).LengthSquared() > 1e-6f)
                craftTurn = Mathx.Slerp(craftTurn, Mathx.LookRotation(dragon - craft), dt * 4f);
            craft += Vector3.Transform(Mathx.Forward, craftTurn) * (dt * boss.MoveSpeed);
            if (Vector3.Distance(craft, path[^1]) >= TubeStep) path.Add(craft);
            if (hall.Holds(craft, 0.4f)) break;
        }
        if (path.Count < 2) path.Add(craft + Vector3.Transform(Mathx.Forward, craftTurn) * TubeStep);
        return path;
    }

    /// <summary>What a cave's rock carries: its boulders, its bones and the enemies standing in it.</summary>
    public static bool StandsOnCaveRock(string kind) =>
        kind is "Rock" or "EnemyEye00" or "EnemyT01A" || kind.StartsWith("Bone", StringComparison.Ordinal);

    /// <summary>
    /// A cave's rock lies where the route takes it, so what stands in it is set down on the floor below and the
    /// boulders that hang (above the way's height there) are hung from the rock above, a little into it either way.
    /// </summary>
    private static partial void SettleProps(SceneObject scenery, StageData data, List<SceneObject> props)
    {
        if (data.Floor != "Cave" || scenery.Transform.Find("Cave") is not { } cave) return;
        var rock = new VerticalRays(cave.SceneObject.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.SceneObject.Name.StartsWith("Rock", StringComparison.Ordinal) || r.SceneObject.Name.StartsWith("Cavern", StringComparison.Ordinal)));
        for (int i = 0; i < props.Count; i++)
        {
            var p = data.Props[i];
            if (!StandsOnCaveRock(p.Kind)) continue;
            var at = props[i].Transform.LocalPosition;
            var boxes = PropFootprint(p.Kind);
            float low = boxes.Min(b => b.Min.Y) * p.Scale.Y, high = boxes.Max(b => b.Max.Y) * p.Scale.Y;
            var way = data.Points.MinBy(q => Vector2.DistanceSquared(new(q.Position.X, q.Position.Z), new(at.X, at.Z)))!.Position;
            // A boulder taller than the way is high stands on the floor whatever its height in the file; one
            // under a skylight, with no rock above it, stands too. Bones and enemies always stand.
            bool hangs = p.Kind == "Rock" && at.Y + (low + high) / 2 > way.Y && high - low < 80f;
            const float into = 3f;
            if (hangs && rock.Up(at) is { } roof) at.Y = roof - high + into;
            else if (rock.Down(at + new Vector3(0, 60f, 0)) is { } floor) at.Y = floor - low - into;
            props[i].Transform.LocalPosition = at;
        }
    }

    /// <summary>Rock triangles bucketed by ground cells, for rays straight up and down.</summary>
    sealed class VerticalRays
    {
        const float Cell = 40f;
        readonly Dictionary<(int, int), List<(Vector3 A, Vector3 B, Vector3 C)>> cells = new();

        public VerticalRays(IEnumerable<MeshRenderer> renderers)
        {
            foreach (var r in renderers)
            {
                var m = r.Mesh!;
                var world = r.Transform.LocalToWorld;
                var v = m.Vertices.Select(x => Vector3.Transform(x, world)).ToArray();
                var t = m.Triangles;
                for (int i = 0; i < t.Length; i += 3)
                {
                    var (a, b, c) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                    var lo = Vector3.Min(a, Vector3.Min(b, c));
                    var hi = Vector3.Max(a, Vector3.Max(b, c));
                    for (int x = (int)MathF.Floor(lo.X / Cell); x <= (int)MathF.Floor(hi.X / Cell); x++)
                        for (int z = (int)MathF.Floor(lo.Z / Cell); z <= (int)MathF.Floor(hi.Z / Cell); z++)
                        {
                            if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new();
                            list.Add((a, b, c));
                        }
                }
            }
        }

        /// <summary>The height of the nearest rock above or below p, or null.</summary>
        public float? Up(Vector3 p) => Nearest(p, 1f);
        public float? Down(Vector3 p) => Nearest(p, -1f);

        float? Nearest(Vector3 p, float dir)
        {
            if (!cells.TryGetValue(((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell)), out var list)) return null;
            float? best = null;
            foreach (var (a, b, c) in list)
            {
                // Where the upright line through p crosses the triangle, by its corners' weights on the ground.
                float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(d) < 1e-6f) continue;
                float wa = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Z - c.Z)) / d;
                float wb = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Z - c.Z)) / d;
                float wc = 1f - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                float y = wa * a.Y + wb * b.Y + wc * c.Y;
                if ((y - p.Y) * dir <= 0) continue;
                if (best is not { } h || MathF.Abs(y - p.Y) < MathF.Abs(h - p.Y)) best = y;
            }
            return best;
        }
    }

    /// <summary>How far each cave rock reaches on into the rock it meets.</summary>
    public const float CaveRockOverlap = 4f;

    /// <summary>
    /// How near two floors lie, one over the other, to be the same floor: no farther apart than one rock reaches
    /// into another, so of two floors one is always kept (a floor farther above the other is inside its rock).
    /// </summary>
    const float FloorBand = CaveRockOverlap;

    /// <summary>How far two floors overlap along their seam.</summary>
    const float FloorSeam = 12f;

    static void BuildCave(Transform parent, StageData data, Looks l)
    {
        var cave = new SceneObject("Cave", parent);
        var (tubes, hall) = CaveRock(data);
        var openings = new List<(Vector3[] Rim, float Floor)>();
        // The rocks make one cave: each keeps what lies outside all the others, and a little beyond, so
        // where two meet almost level (two floors, a roof along the dome) no slit opens between them. Inside the cavern no piece
        // of a tunnel stays (a ledge of the way would hang in the air there), and the dragon's tunnel,
        // closed behind the boss point and running beside the craft's way into the cavern, reaches into
        // none of the tunnels the craft flies.
        // Where floors meet they lie at the same height, one floor: the cavern's is kept, then the route's, the
        // dragon's tunnel's and the chase tunnel's, each only where no floor before it lies, and a little beyond.
        // Rock off the floor (walls, roofs) goes where it is inside other rock.
        var ground = tubes[0].Floor;
        bool InOther(int k, Vector3 p)
        {
            if (MathF.Abs(p.Y - ground.At(p.X, p.Z)) < FloorBand)
            {
                if (k >= 0 && hall is not null && FloorTaken(hall.Rock!, p)) return true;
                for (int i = 0; i < k; i++)
                    if (FloorTaken(tubes[i].Rock!, p)) return true;
                return false;
            }
            for (int i = 0; i < tubes.Count; i++)
                if (i != k && tubes[i].Deep(p, CaveRockOverlap)) return true;
            return k >= 0 && hall is not null && hall.Deep(p, CaveRockOverlap);
        }
        // A floor gives way to one before it only well inside that one's floor, so the two overlap along their seam.
        static bool FloorTaken(Shell rock, Vector3 p)
        {
            if (!rock.FloorUnder(p, FloorBand)) return false;
            for (int a = 0; a < 8; a++)
            {
                float turn = a * MathF.PI / 4;
                if (!rock.FloorUnder(p + new Vector3(MathF.Cos(turn), 0, MathF.Sin(turn)) * FloorSeam, FloorBand)) return false;
            }
            return true;
        }
        // The dragon's own tunnel and the cavern stand round all of its flight; no skylight's shaft reaches
        // down near it.
        bool NearFlight(Vector3 p) => hall is not null && hall.InFlight(p, 20f);
        for (int k = 0; k < tubes.Count; k++)
        {
            int chunk = 0, tube = k;
            foreach (var m in TubeMeshes(tubes[k], p => InOther(tube, p), skylights: k == 0, noShaft: NearFlight, openings: openings))
                MeshRenderer.Create($"Rock{k}_{chunk++:D2}", cave.Transform, m, l.CaveRock);
        }
        if (hall is not null)
        {
            int chunk = 0;
            // The cavern's own rock is k = -1: its floor goes before every other.
            foreach (var m in HallMeshes(hall, p => InOther(-1, p)))
                MeshRenderer.Create($"Cavern{chunk++:D2}", cave.Transform, m, l.CaveRock);
        }
        MeshRenderer.Create("Crystals", cave.Transform, Crystals(tubes[0], data.Points.Count), l.Crystal);
        if (openings.Count > 0)
        {
            var (shafts, sky, beams) = Skylights(openings);
            MeshRenderer.Create("SkylightShafts", cave.Transform, shafts, l.CaveRock);
            MeshRenderer.Create("Skylights", cave.Transform, sky, l.Daylight);
            MeshRenderer.Create("SkylightBeams", cave.Transform, beams, l.Sunbeam);
        }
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
