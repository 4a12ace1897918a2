using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Bosses;

namespace Brightvale.Game.Stage;

// The rock of a cave: the tunnel round the route, the bone dragon's cavern and the tunnels into it, with the
// skylights in the way's roof, as one field of open and rock, drawn once as the one surface between the two.
public static partial class StageBuilder
{
    /// <summary>How a tunnel's cross-section sits round its centre line: half its width and its height above; below, its walls go down to the floor.</summary>
    readonly record struct Section(float HalfWidth, float Up);

    /// <summary>A tunnel's centre line sampled evenly, with the section at each sample.</summary>
    sealed class Tube(List<Vector3> centre, List<Vector3> right, List<Section> sections)
    {
        public readonly List<Vector3> Centre = centre, Right = right;
        public readonly List<Section> Sections = sections;
    }

    const float TubeStep = 20f;
    const int SkylightEvery = 17;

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
        return new Tube(centre, right, sections);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    // The rock's colours: the floor warm and lighter, the walls grey, the roof dark.
    static readonly Color FloorColour = new(0.66f, 0.58f, 0.48f), WallColour = new(0.5f, 0.47f, 0.46f), RoofColour = new(0.34f, 0.32f, 0.35f);

    /// <summary>
    /// The cavern the bone dragon circles in: the craft chases it across the middle of its loop, so the
    /// whole loop lies inside one rough dome, upright under its widest down to the floor.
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
    }

    /// <summary>
    /// The floor of a whole cave, one height for every place that every tunnel and the cavern share: the route's
    /// ground, and under the bone dragon's flight deep enough to keep its body clear, rising from there on an even
    /// slope; its roughness is the same wherever it is read.
    /// </summary>
    sealed class CaveFloor
    {
        /// <summary>How far the floor stays under every point of the dragon's flight, and how far off it begins to rise.</summary>
        public const float UnderFlight = EnemyT02.BodyReach + 35f, FlatBeside = EnemyT02.BodyReach + 30f;

        /// <summary>How steeply the floor rises from under the dragon's flight towards the tunnels' ground, and over how far it bends into the slope.</summary>
        public const float Slope = 0.45f, Bend = 60f;

        /// <summary>How far in from the cavern's foot (a share of its radius) its floor has come down to its depth.</summary>
        const float DeepWithin = 0.6f;

        /// <summary>How far the floor's roughness lifts or lowers it.</summary>
        public const float Roughness = 5f;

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

        /// <summary>The lowest the floor lies anywhere, its roughness included.</summary>
        public float Lowest
        {
            get
            {
                float low = ground;
                if (heights is not null) foreach (float y in heights) low = MathF.Min(low, y);
                return low - Roughness;
            }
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

        /// <summary>The floor's height at a place, its roughness included (broad: some 170 units from swell to swell).</summary>
        public float At(float x, float z) =>
            Base(x, z) + (StageNoise.Fbm(new Vector3(x, 0f, z) * 0.006f, 3, 5) - 0.5f) * 2f * Roughness;
    }

    /// <summary>A skylight's shaft: upright from the way's middle through its roof, open at its top under the daylight.</summary>
    sealed record Shaft(Vector3 Middle, Vector3 Right, Vector3 Along, float Across, float Length, float Roof, float Top)
    {
        /// <summary>The corner radius of its cross-section.</summary>
        public const float Round = 18f;

        /// <summary>How far p lies outside the shaft's cross-section, on the ground (below zero within it).</summary>
        public float Beside(Vector3 p)
        {
            float dx = p.X - Middle.X, dz = p.Z - Middle.Z;
            float x = MathF.Abs(dx * Right.X + dz * Right.Z) - (Across - Round), z = MathF.Abs(dx * Along.X + dz * Along.Z) - (Length - Round);
            float outside = MathF.Sqrt(MathF.Max(x, 0f) * MathF.Max(x, 0f) + MathF.Max(z, 0f) * MathF.Max(z, 0f));
            return outside + MathF.Min(MathF.Max(x, z), 0f) - Round;
        }

        /// <summary>The corners of its mouth in the roof, round the shaft.</summary>
        public Vector3[] Rim()
        {
            var rim = new List<Vector3>();
            for (int k = 0; k < 16; k++)
            {
                float a = (k + 0.5f) * MathF.Tau / 16f;
                float x = MathF.Cos(a), z = MathF.Sin(a);
                // Round the rounded rectangle: the corner's circle, pushed out to the sides.
                var at = Middle + Right * (MathF.Sign(x) * (Across - Round) + x * Round) + Along * (MathF.Sign(z) * (Length - Round) + z * Round);
                at.Y = Roof;
                rim.Add(at);
            }
            return rim.ToArray();
        }
    }

    /// <summary>
    /// A cave's open and rock as one field over space: below zero in the open (a tunnel, the cavern, a skylight's
    /// shaft, above the floor), above zero in the rock, and near the rock's face about as far from it as it says.
    /// Every room brings its roughness, the rooms run into each other softly and the floor runs under them all,
    /// so wherever two meet their rock is one face, with nothing of either left standing in the other.
    /// </summary>
    sealed class CaveField
    {
        /// <summary>How far the field is told exactly; farther into the rock it only says "at least this far".</summary>
        public const float Reach = 240f;

        /// <summary>How far the tunnels' roughness pushes their walls in and out, and the cavern's its dome; a shaft has a share of the tunnels'.</summary>
        public const float TubeRoughness = 23f, HallRoughness = 45f, ShaftRoughness = 0.3f;

        /// <summary>How softly two rooms run into each other, and the walls into the floor.</summary>
        public const float Join = 30f, Foot = 16f;

        /// <summary>How far off a skylight a boulder's middle hangs, so it hangs from the roof and not in the shaft.</summary>
        const float HangClear = 15f;

        /// <summary>The ground cells the tunnels' legs are bucketed in.</summary>
        const float LegCell = 64f;

        public readonly CaveFloor Floor;
        public readonly Hall? Hall;
        public readonly List<Tube> Tubes;
        public readonly List<Shaft> Shafts = [];

        readonly record struct Leg(Vector3 A, Vector3 B, Section SA, Section SB, int Tube);
        readonly List<Leg> legs = [];
        readonly Dictionary<(int, int), List<int>> buckets = [];

        public CaveField(List<Tube> tubes, Hall? hall, CaveFloor floor)
        {
            (Tubes, Hall, Floor) = (tubes, hall, floor);
            for (int t = 0; t < tubes.Count; t++)
            {
                var tube = tubes[t];
                for (int i = 0; i + 1 < tube.Centre.Count; i++)
                {
                    var leg = new Leg(tube.Centre[i], tube.Centre[i + 1], tube.Sections[i], tube.Sections[i + 1], t);
                    float reach = MathF.Max(leg.SA.HalfWidth, leg.SB.HalfWidth) + Reach;
                    var lo = Vector3.Min(leg.A, leg.B) - new Vector3(reach);
                    var hi = Vector3.Max(leg.A, leg.B) + new Vector3(reach);
                    for (int x = Key(lo.X); x <= Key(hi.X); x++)
                        for (int z = Key(lo.Z); z <= Key(hi.Z); z++)
                        {
                            if (!buckets.TryGetValue((x, z), out var list)) buckets[(x, z)] = list = [];
                            list.Add(legs.Count);
                        }
                    legs.Add(leg);
                }
            }
        }

        static int Key(float v) => (int)MathF.Floor(v / LegCell);

        static float SmoothMin(float a, float b, float k)
        {
            float h = Mathx.Clamp01(0.5f + 0.5f * (b - a) / k);
            return b + (a - b) * h - k * h * (1f - h);
        }

        /// <summary>How far p lies outside an ellipse of half axes a and b round the origin (an estimate, close near it).</summary>
        static float Ellipse(float x, float y, float a, float b)
        {
            float u = x / a, v = y / b;
            float k0 = MathF.Sqrt(u * u + v * v), k1 = MathF.Sqrt(u * u / (a * a) + v * v / (b * b));
            return k1 > 1e-9f ? k0 * (k0 - 1f) / k1 : -MathF.Min(a, b);
        }

        /// <summary>How far p lies outside a tunnel's leg: a half-ellipse over its centre line, upright walls under it.</summary>
        static float OutsideLeg(in Leg l, Vector3 p)
        {
            float dx = l.B.X - l.A.X, dz = l.B.Z - l.A.Z;
            float len2 = dx * dx + dz * dz;
            float t = len2 > 1e-6f ? Mathx.Clamp01(((p.X - l.A.X) * dx + (p.Z - l.A.Z) * dz) / len2) : 0f;
            float cx = l.A.X + dx * t, cz = l.A.Z + dz * t, cy = l.A.Y + (l.B.Y - l.A.Y) * t;
            float w = l.SA.HalfWidth + (l.SB.HalfWidth - l.SA.HalfWidth) * t, up = l.SA.Up + (l.SB.Up - l.SA.Up) * t;
            float h = MathF.Sqrt((p.X - cx) * (p.X - cx) + (p.Z - cz) * (p.Z - cz)), y = p.Y - cy;
            return y <= 0f ? h - w : Ellipse(h, y, w, up);
        }

        /// <summary>How far p lies outside the cavern before its roughness: a dome over its middle, upright walls under its widest.</summary>
        static float OutsideHall(Hall hall, Vector3 p)
        {
            var q = (p - hall.Centre) / hall.Radii;
            var r2 = hall.Radii * hall.Radii;
            if (q.Y <= 0f)
            {
                float k0 = MathF.Sqrt(q.X * q.X + q.Z * q.Z), k1 = MathF.Sqrt(q.X * q.X / r2.X + q.Z * q.Z / r2.Z);
                return k1 > 1e-9f ? k0 * (k0 - 1f) / k1 : -MathF.Min(hall.Radii.X, hall.Radii.Z);
            }
            float e0 = q.Length(), e1 = MathF.Sqrt(q.X * q.X / r2.X + q.Y * q.Y / r2.Y + q.Z * q.Z / r2.Z);
            return e1 > 1e-9f ? e0 * (e0 - 1f) / e1 : -MathF.Min(hall.Radii.Y, MathF.Min(hall.Radii.X, hall.Radii.Z));
        }

        /// <summary>How far p lies outside the tunnels from <paramref name="first"/> on, joined, their roughness included; at most <see cref="Reach"/>.</summary>
        public float OutsideTubes(Vector3 p, int first = 0)
        {
            float open = Reach + TubeRoughness;
            if (first < Tubes.Count && buckets.TryGetValue((Key(p.X), Key(p.Z)), out var list))
            {
                Span<float> each = stackalloc float[Tubes.Count];
                each.Fill(Reach + TubeRoughness);
                foreach (int k in list)
                {
                    var l = legs[k];
                    if (l.Tube >= first) each[l.Tube] = MathF.Min(each[l.Tube], OutsideLeg(l, p));
                }
                open = each[first];
                for (int t = first + 1; t < each.Length; t++) open = SmoothMin(open, each[t], Join);
            }
            // The roughness only where it can matter: near the walls.
            return open < TubeRoughness + Join + 60f ? open - (StageNoise.Fbm(p * 0.018f, 4, 5) - 0.5f) * 2f * TubeRoughness : open - TubeRoughness;
        }

        /// <summary>How far p lies outside the cavern, its roughness included.</summary>
        public float OutsideHall(Vector3 p)
        {
            if (Hall is null) return Reach;
            float open = OutsideHall(Hall, p);
            return open < HallRoughness + Join + 60f ? open - (StageNoise.Fbm(p * 0.01f, 4, 7) - 0.5f) * 2f * HallRoughness : open - HallRoughness;
        }

        float OutsideShafts(Vector3 p)
        {
            float open = Reach;
            foreach (var s in Shafts)
            {
                float beside = s.Beside(p);
                if (beside > open) continue;
                open = MathF.Min(open, MathF.Max(beside, s.Middle.Y - p.Y));
            }
            return open < Reach ? open - (StageNoise.Fbm(p * 0.018f, 4, 5) - 0.5f) * 2f * TubeRoughness * ShaftRoughness : open;
        }

        /// <summary>The field at p.</summary>
        public float At(Vector3 p)
        {
            float floor = Floor.At(p.X, p.Z) - p.Y;
            // Deep under the floor it is rock whatever stands above.
            if (floor > Reach) return floor;
            float open = SmoothMin(SmoothMin(OutsideTubes(p), OutsideShafts(p), Join), OutsideHall(p), Join);
            // The walls come down onto the floor in a soft foot.
            return -SmoothMin(-open, -floor, Foot);
        }

        /// <summary>The height of the rock's face below p (the floor, or what stands on it), or null when p is in the rock.</summary>
        public float? Below(Vector3 p, float far = 1500f) => At(p) >= 0f ? null : Crossing(p, up: false, far);

        /// <summary>
        /// The height of the first place straight above (<paramref name="up"/>) or below p where the field changes side,
        /// from open to rock or from rock to open, within <paramref name="far"/>; null when there is none.
        /// </summary>
        public float? Crossing(Vector3 p, bool up, float far = 1500f)
        {
            const float step = 6f;
            float dir = up ? 1f : -1f;
            bool rock = At(p) >= 0f;
            float from = p.Y;
            for (float y = p.Y + dir * step; MathF.Abs(y - p.Y) < far; y += dir * step)
            {
                if (At(p with { Y = y }) >= 0f != rock)
                {
                    float to = y;
                    for (int i = 0; i < 10; i++)
                    {
                        float m = (from + to) / 2;
                        if (At(p with { Y = m }) >= 0f == rock) from = m; else to = m;
                    }
                    return (from + to) / 2;
                }
                from = y;
            }
            return null;
        }

        /// <summary>How far p lies on the ground from the way's centre line (the first tunnel's), at most <see cref="Reach"/>.</summary>
        public float OffTheWay(Vector3 p)
        {
            float off = Reach;
            if (!buckets.TryGetValue((Key(p.X), Key(p.Z)), out var list)) return off;
            foreach (int k in list)
            {
                var l = legs[k];
                if (l.Tube != 0) continue;
                float dx = l.B.X - l.A.X, dz = l.B.Z - l.A.Z, len2 = dx * dx + dz * dz;
                float t = len2 > 1e-6f ? Mathx.Clamp01(((p.X - l.A.X) * dx + (p.Z - l.A.Z) * dz) / len2) : 0f;
                float ox = p.X - l.A.X - dx * t, oz = p.Z - l.A.Z - dz * t;
                off = MathF.Min(off, MathF.Sqrt(ox * ox + oz * oz));
            }
            return off;
        }

        /// <summary>
        /// How far the face at p (turned to <paramref name="open"/>) may stray, at most <paramref name="most"/>: no farther
        /// than leaves rock behind it and open before it twice as deep, so a merged face never reaches another.
        /// </summary>
        public float Leeway(Vector3 p, Vector3 open, float most)
        {
            // Within a few units the grid's own face says no more (it holds no rock thinner than a cell).
            if (most <= MergeThin) return most;
            for (float e = most; e > MergeLeast; e *= 0.5f)
            {
                float reach = 2f * e + CaveCell;
                if (At(p - open * reach) >= e && At(p + open * reach) <= -e) return e;
            }
            return MergeLeast;
        }

        /// <summary>Whether p lies in a skylight's shaft or round its mouth, whose rock hides the edge of its daylight.</summary>
        public bool UnderASkylight(Vector3 p)
        {
            foreach (var s in Shafts)
                if (p.Y > s.Roof - 2f * CaveCell && s.Beside(p) < 3f * CaveCell) return true;
            return false;
        }

        /// <summary>
        /// How far p lies from where the camera goes: the way's centre line, the craft's way from the boss point into
        /// the cavern, and the dragon's flight round it, which the craft chases.
        /// </summary>
        public float FromTheEyes(Vector3 p)
        {
            eyeLines ??= EyeLines();
            float near = float.MaxValue;
            foreach (var (a, ab) in eyeLines)
            {
                float len2 = ab.LengthSquared();
                float t = len2 > 1e-6f ? Mathx.Clamp01(Vector3.Dot(p - a, ab) / len2) : 0f;
                near = MathF.Min(near, Vector3.DistanceSquared(p, a + ab * t));
            }
            return MathF.Sqrt(near);
        }

        (Vector3 From, Vector3 Along)[]? eyeLines;

        // Those lines as straight pieces some 120 units long (they bend gently), each from a point along to the next.
        (Vector3 From, Vector3 Along)[] EyeLines()
        {
            var lines = new List<(Vector3, Vector3)>();
            void Add(IReadOnlyList<Vector3> path)
            {
                int from = 0;
                for (int i = 1; i < path.Count; i++)
                    if (i == path.Count - 1 || Vector3.Distance(path[from], path[i]) >= 120f)
                    {
                        lines.Add((path[from], path[i] - path[from]));
                        from = i;
                    }
                if (path.Count == 1) lines.Add((path[0], Vector3.Zero));
            }
            Add(Tubes[0].Centre);
            if (Hall is { } h)
            {
                Add(Tubes[^1].Centre);
                // The dragon flies its loop again and again: each place of its flight once, some 60 units apart.
                var once = new List<Vector3>();
                foreach (var f in h.Flight)
                    if (once.TrueForAll(o => Vector3.DistanceSquared(o, f) >= 60f * 60f)) once.Add(f);
                foreach (var o in once) lines.Add((o, Vector3.Zero));
            }
            return [.. lines];
        }

        /// <summary>
        /// Opens a skylight in the way's roof every <see cref="SkylightEvery"/> samples of its centre line, at the first
        /// sample from there (within a few) where the roof is the way's own (no other tunnel or the cavern opens there),
        /// the dragon's body passes nowhere near and no boulder hangs from it (<paramref name="hanging"/>, where each
        /// hangs on the ground: it hangs from the rock straight over its middle).
        /// </summary>
        public void OpenSkylights(List<Vector3> hanging)
        {
            var way = Tubes[0];
            for (int every = 0; every + 2 < way.Centre.Count; every += SkylightEvery)
                for (int i = every + 1; i <= every + SkylightEvery / 2 && i + 1 < way.Centre.Count; i++)
                {
                    var c = way.Centre[i];
                    var s = way.Sections[i];
                    var along = Vector3.Cross(way.Right[i], Vector3.UnitY);
                    var shaft = new Shaft(c, way.Right[i], along, s.HalfWidth * 0.5f, TubeStep * 1.2f, c.Y + s.Up, c.Y + s.Up + 95f);
                    var mouth = shaft.Rim().Append(new Vector3(c.X, c.Y + s.Up, c.Z));
                    if (mouth.Any(p => OutsideTubes(p, first: 1) < 0f || OutsideHall(p) < 0f || (Hall?.InFlight(p, 20f) ?? false))) continue;
                    if (hanging.Any(h => shaft.Beside(h) < HangClear)) continue;
                    Shafts.Add(shaft);
                    break;
                }
        }

        /// <summary>Where the rock's face may lie, with room round it.</summary>
        public (Vector3 Min, Vector3 Max) Extent()
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var t in Tubes)
                for (int i = 0; i < t.Centre.Count; i++)
                {
                    var c = t.Centre[i];
                    var s = t.Sections[i];
                    var r = new Vector3(s.HalfWidth + TubeRoughness + Join, 0f, s.HalfWidth + TubeRoughness + Join);
                    lo = Vector3.Min(lo, c - r);
                    hi = Vector3.Max(hi, c + r + new Vector3(0f, s.Up + TubeRoughness + Join, 0f));
                }
            if (Hall is { } h)
            {
                var r = h.Radii + new Vector3(HallRoughness + Join);
                lo = Vector3.Min(lo, h.Centre - r);
                hi = Vector3.Max(hi, h.Centre + r);
            }
            foreach (var s in Shafts) hi.Y = MathF.Max(hi.Y, s.Top + 2f * TubeStep);
            lo.Y = Floor.Lowest - 2f * TubeStep;
            return (lo, hi);
        }
    }

    /// <summary>
    /// The face between below and above zero of a field over space, as triangles (surface nets): a corner in each cell
    /// of a grid that the face passes through, at the mean of where it crosses the cell's edges, and for each edge it
    /// crosses the four cells round that edge joined in two triangles, facing the side below zero. Cells are looked at
    /// in blocks, each left out when the field at its middle says the face lies beyond it: the field changes by at most
    /// <paramref name="steepness"/> times the distance, give or take <paramref name="rough"/>.
    /// </summary>
    internal static (List<Vector3> Corners, List<int> Triangles) IsoSurface(Func<Vector3, float> field, Vector3 min, Vector3 max, float cell, float steepness, float rough)
    {
        const int Block = 4;
        float near = steepness * Block * cell * MathF.Sqrt(3f) / 2f + rough;
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell), ny = (int)MathF.Ceiling((max.Y - min.Y) / cell), nz = (int)MathF.Ceiling((max.Z - min.Z) / cell);
        int px = nx + 1, py = ny + 1, pz = nz + 1;
        var value = new float[px * py * pz];
        Array.Fill(value, float.NaN);
        float Value(int i, int j, int k)
        {
            int at = (i * py + j) * pz + k;
            float v = value[at];
            if (float.IsNaN(v)) value[at] = v = field(min + new Vector3(i, j, k) * cell);
            return v;
        }
        var cornerOf = new int[nx * ny * nz];
        Array.Fill(cornerOf, -1);
        const int None = -2;
        var corners = new List<Vector3>();
        var triangles = new List<int>();
        Span<float> v8 = stackalloc float[8];
        // The cell's corner: where the face crosses its edges, on average; none where it does not pass.
        int Corner(int i, int j, int k, Span<float> v)
        {
            int at = (i * ny + j) * nz + k;
            if (cornerOf[at] != -1) return cornerOf[at];
            int inside = 0;
            for (int c = 0; c < 8; c++)
            {
                v[c] = Value(i + (c & 1), j + ((c >> 1) & 1), k + ((c >> 2) & 1));
                if (v[c] < 0f) inside |= 1 << c;
            }
            if (inside == 0 || inside == 255) return cornerOf[at] = None;
            var sum = Vector3.Zero;
            int crossings = 0;
            for (int c = 0; c < 8; c++)
                for (int axis = 0; axis < 3; axis++)
                {
                    int d = c | (1 << axis);
                    if (d == c || ((inside >> c) & 1) == ((inside >> d) & 1)) continue;
                    float t = v[c] / (v[c] - v[d]);
                    var from = new Vector3(c & 1, (c >> 1) & 1, (c >> 2) & 1);
                    var to = new Vector3(d & 1, (d >> 1) & 1, (d >> 2) & 1);
                    sum += Vector3.Lerp(from, to, t);
                    crossings++;
                }
            cornerOf[at] = corners.Count;
            corners.Add(min + (new Vector3(i, j, k) + sum / crossings) * cell);
            return cornerOf[at];
        }

        // The cells round an edge along each axis from a cell's lowest corner, in turn round it so the quad faces up that axis.
        ReadOnlySpan<int> around =
        [
            0, 0, 0, 0, -1, 0, 0, -1, -1, 0, 0, -1,
            0, 0, 0, 0, 0, -1, -1, 0, -1, -1, 0, 0,
            0, 0, 0, -1, 0, 0, -1, -1, 0, 0, -1, 0,
        ];
        Span<int> quad = stackalloc int[4];
        int bx = (nx + Block - 1) / Block, by = (ny + Block - 1) / Block, bz = (nz + Block - 1) / Block;
        for (int a = 0; a < bx; a++)
            for (int b = 0; b < by; b++)
                for (int c = 0; c < bz; c++)
                {
                    var middle = min + new Vector3(a + 0.5f, b + 0.5f, c + 0.5f) * (Block * cell);
                    if (MathF.Abs(field(middle)) > near) continue;
                    for (int i = a * Block; i < Math.Min(nx, (a + 1) * Block); i++)
                        for (int j = b * Block; j < Math.Min(ny, (b + 1) * Block); j++)
                            for (int k = c * Block; k < Math.Min(nz, (c + 1) * Block); k++)
                            {
                                if (Corner(i, j, k, v8) < 0) continue;
                                bool open = Value(i, j, k) < 0f;
                                for (int axis = 0; axis < 3; axis++)
                                {
                                    if ((Value(i + (axis == 0 ? 1 : 0), j + (axis == 1 ? 1 : 0), k + (axis == 2 ? 1 : 0)) < 0f) == open) continue;
                                    bool whole = true;
                                    for (int q = 0; q < 4 && whole; q++)
                                    {
                                        int o = axis * 12 + q * 3;
                                        int ci = i + around[o], cj = j + around[o + 1], ck = k + around[o + 2];
                                        whole = ci >= 0 && cj >= 0 && ck >= 0 && (quad[q] = Corner(ci, cj, ck, v8)) >= 0;
                                    }
                                    if (!whole) continue;
                                    // Facing the open side: up the axis unless the open lies at the lower end.
                                    if (open) (quad[1], quad[3]) = (quad[3], quad[1]);
                                    // Cut along the shorter diagonal.
                                    if (Vector3.DistanceSquared(corners[quad[0]], corners[quad[2]]) <= Vector3.DistanceSquared(corners[quad[1]], corners[quad[3]]))
                                        triangles.AddRange([quad[0], quad[1], quad[2], quad[0], quad[2], quad[3]]);
                                    else
                                        triangles.AddRange([quad[0], quad[1], quad[3], quad[1], quad[2], quad[3]]);
                                }
                            }
                }
        return (corners, triangles);
    }

    /// <summary>The size of the grid the cave's rock is drawn from: about as fine as a tunnel's roughness.</summary>
    const float CaveCell = 24f;

    /// <summary>How wide a piece of the cave's rock is on the ground (each drawn, and culled, on its own).</summary>
    const float CavePiece = 600f;

    /// <summary>The names the pieces of a cave's rock begin with: the tunnels' and the cavern's.</summary>
    public const string TunnelPiece = "Tunnel", CavernPiece = "Cavern";

    /// <summary>
    /// The rock's face, once for the whole cave, in pieces by where they lie (the cavern's apart from the tunnels'):
    /// shaded by the face's own lie (floor, wall, roof), lit under the skylights, lighter along the way's middle.
    /// </summary>
    static List<(string Name, Mesh Mesh)> CaveSurface(CaveField field, List<(Vector3 At, bool Hangs)> standing)
    {
        var (lo, hi) = field.Extent();
        // The field changes by little more than the distance, but for the rooms' roughness on either side.
        var (corners, tris) = IsoSurface(field.At, lo, hi, CaveCell, 1.3f, 2f * CaveField.HallRoughness + 10f);

        // The skylights' shafts are open at the top, under their daylight.
        var kept = new List<int>(tris.Count);
        for (int t = 0; t < tris.Count; t += 3)
        {
            var mid = (corners[tris[t]] + corners[tris[t + 1]] + corners[tris[t + 2]]) / 3f;
            bool above = false;
            foreach (var s in field.Shafts) above |= mid.Y > s.Top && s.Beside(mid) < 2f * CaveCell;
            if (above) continue;
            kept.Add(tris[t]); kept.Add(tris[t + 1]); kept.Add(tris[t + 2]);
        }
        tris = kept;

        // The cavern's pieces hold its face and the rock within its roughness and a join of it; the tunnels' the rest.
        var cavern = new bool[corners.Count];
        for (int i = 0; i < corners.Count; i++) cavern[i] = field.OutsideHall(corners[i]) < CaveField.HallRoughness + CaveField.Join;

        // Flat stretches, and the rock far from where the camera goes, in fewer triangles. What stands on the rock is
        // set down on the face below it (or hung from the face above) as the grid made it, and a skylight's rock hides
        // the edge of its daylight: the face round both stays as it is.
        if (MergeCaveRock)
        {
            var rests = new List<Vector3>();
            foreach (var (at, hangs) in standing)
                if ((hangs ? field.Crossing(at, up: true) : field.Crossing(at + new Vector3(0f, 60f, 0f), up: false)) is { } face) rests.Add(at with { Y = face });
            bool Kept(Vector3 p) => field.UnderASkylight(p) || rests.Any(r => MathF.Abs(p.Y - r.Y) < MergeKeptRound
                && Vector2.DistanceSquared(new(p.X, p.Z), new(r.X, r.Z)) < MergeKeptRound * MergeKeptRound);
            tris = MergeFlat(corners, tris, (p, open) => Kept(p) ? -1f : field.Leeway(p, open, Math.Clamp(field.FromTheEyes(p) * MergeShare, MergeLeast, MergeMost)), cavern);
        }

        // One set of normals over the whole face, so the pieces shade as one.
        var normals = new Vector3[corners.Count];
        for (int t = 0; t < tris.Count; t += 3)
        {
            var f = Vector3.Cross(corners[tris[t + 1]] - corners[tris[t]], corners[tris[t + 2]] - corners[tris[t]]);
            normals[tris[t]] += f; normals[tris[t + 1]] += f; normals[tris[t + 2]] += f;
        }
        var colours = new Color[corners.Count];
        for (int i = 0; i < corners.Count; i++)
        {
            var n = normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
            var p = corners[i];
            float floor = Smoothstep(14f, 4f, p.Y - field.Floor.At(p.X, p.Z)) * Smoothstep(0.35f, 0.75f, n.Y);
            float roof = Smoothstep(-0.2f, -0.55f, n.Y);
            var c = Color.Lerp(Color.Lerp(WallColour, RoofColour, roof), FloorColour, floor);
            float k = 0.72f + 0.56f * StageNoise.Fbm(p * 0.018f, 4, 5);
            if (floor > 0f)
            {
                // The floor is lit under a skylight, and the way ahead reads lighter along its middle.
                float lit = 0f;
                foreach (var s in field.Shafts) lit = MathF.Max(lit, Smoothstep(25f, -10f, s.Beside(p)));
                k *= 1f + 0.45f * floor * lit;
                k *= 1f + 0.12f * floor * Smoothstep(45f, 25f, field.OffTheWay(p));
            }
            c *= k;
            c.A = 1f;
            colours[i] = c;
        }

        // In pieces on the ground, the cavern's apart; a piece never holds more corners than a mesh may.
        var pieces = new Dictionary<(int, int, bool), List<int>>();
        for (int t = 0; t < tris.Count; t += 3)
        {
            var mid = (corners[tris[t]] + corners[tris[t + 1]] + corners[tris[t + 2]]) / 3f;
            int votes = (cavern[tris[t]] ? 1 : 0) + (cavern[tris[t + 1]] ? 1 : 0) + (cavern[tris[t + 2]] ? 1 : 0);
            var key = ((int)MathF.Floor(mid.X / CavePiece), (int)MathF.Floor(mid.Z / CavePiece), votes >= 2);
            if (!pieces.TryGetValue(key, out var list)) pieces[key] = list = [];
            list.Add(t);
        }
        var meshes = new List<(string, Mesh)>();
        int tunnelNo = 0, cavernNo = 0;
        foreach (var (key, list) in pieces.OrderBy(p => p.Key))
        {
            const int MostTriangles = Mesh.MaxVertices / 3;
            for (int from = 0; from < list.Count; from += MostTriangles)
            {
                var local = new Dictionary<int, int>();
                var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>();
                var t = new int[Math.Min(MostTriangles, list.Count - from) * 3];
                for (int q = 0; q < t.Length; q++)
                {
                    int g = tris[list[from + q / 3] + q % 3];
                    if (!local.TryGetValue(g, out int at))
                    {
                        local[g] = at = v.Count;
                        v.Add(corners[g]); n.Add(normals[g]); c.Add(colours[g]);
                    }
                    t[q] = at;
                }
                string name = key.Item3 ? $"{CavernPiece}{cavernNo++:D2}" : $"{TunnelPiece}{tunnelNo++:D2}";
                var shared = new Mesh { Name = name, Vertices = [.. v], Normals = [.. n], Colors = [.. c], UV = new Vector2[v.Count], Triangles = t };
                meshes.Add((name, BoxMapped(shared, RockPictureSize)));
            }
        }
        return meshes;
    }

    /// <summary>
    /// What a skylight shows: the daylight closing the top of its shaft and the light falling from it to the floor,
    /// fading as it goes. Light and beam come back as two meshes.
    /// </summary>
    static (Mesh Sky, Mesh Beam) Skylights(CaveField field)
    {
        var kv = new List<Vector3>(); var kc = new List<Color>(); var kt = new List<int>();
        var bv = new List<Vector3>(); var bc = new List<Color>(); var bt = new List<int>();
        foreach (var s in field.Shafts)
        {
            var rim = s.Rim();
            var mid = rim.Aggregate(Vector3.Zero, (a, b) => a + b) / rim.Length;
            // The daylight: a fan under the shaft's open top, wider than the shaft so its rock hides its edge; seen from below.
            int k0 = kv.Count;
            float high = s.Top - 1.5f * CaveCell - s.Roof;
            kv.Add(mid + new Vector3(0, high, 0)); kc.Add(Color.White);
            foreach (var p in rim) { kv.Add(mid + (p - mid) * 1.6f + new Vector3(0, high, 0)); kc.Add(new Color(0.85f, 0.9f, 1f)); }
            int n = rim.Length;
            for (int i = 0; i < n; i++) { kt.AddRange([k0, k0 + 1 + i, k0 + 1 + (i + 1) % n]); kt.AddRange([k0, k0 + 1 + (i + 1) % n, k0 + 1 + i]); }
            // The light falling to the floor: crossed upright sheets through the middle of the hole, widening a
            // little, bright along the middle and fading to nothing at their sides and by the floor, so from
            // anywhere it reads as a soft shaft of light and never as a shell of flat faces.
            BeamSheets(bv, bc, bt, rim, mid, field.Floor.At(mid.X, mid.Z));
        }
        Mesh Make(string name, List<Vector3> v, List<Color> c, List<int> t)
        {
            var m = new Mesh { Name = name, Vertices = v.ToArray(), Colors = c.ToArray(), UV = v.Select(p => new Vector2(p.X, p.Z) / RockPictureSize).ToArray(), Triangles = t.ToArray() };
            m.RecalculateNormals();
            return m;
        }
        return (Make("Skylights", kv, kc, kt), Make("SkylightBeams", bv, bc, bt));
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
    /// Glowing crystals at the foot of the walls along the way, so the way ahead shows far into the dark; where no
    /// wall stands near (across the cavern) they stand on the floor beside the way.
    /// </summary>
    static Mesh Crystals(CaveField field, int seed)
    {
        var tube = field.Tubes[0];
        var rng = new Random(seed);
        var spike = Mesh.Cone(1f, 1f, 5);
        var parts = new List<Mesh.Part>();
        for (int i = 1; i < tube.Centre.Count - 1; i += 3)
        {
            var s = tube.Sections[i];
            float side = (i / 3) % 2 == 0 ? 1f : -1f;
            var colour = rng.Next(3) == 0 ? new Color(0.75f, 0.45f, 1f) : new Color(0.35f, 0.95f, 1f);
            var centre = tube.Centre[i];
            if (field.Below(centre) is not { } ground) continue;
            // Out from the way's middle, a little over its floor, to the wall's foot (or most of the way across).
            var foot = new Vector3(centre.X, ground + 6f, centre.Z);
            for (float off = 4f; off <= s.HalfWidth * 0.8f; off += 4f)
            {
                var next = new Vector3(centre.X, ground + 6f, centre.Z) + tube.Right[i] * (side * off);
                if (field.At(next) >= 0f) break;
                foot = next;
            }
            if (field.Below(foot) is not { } floor) continue;
            var basePoint = new Vector3(foot.X, floor - 1f, foot.Z);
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
    /// The rooms of a cave: a tunnel round the route and, where the stage's bone dragon flies its loop, the
    /// cavern it circles in with a tunnel along its way in from the boss point and one along the craft's chase.
    /// </summary>
    static CaveField CaveRock(StageData data)
    {
        var route = data.Points.Select(p => p.Position).ToList();
        // The floor lies under whatever stands on it (bones, eye stalks, the ground serpent).
        float ground = route.Min(p => p.Y) - 22f;
        foreach (var p in data.Props)
            if (p.Kind.StartsWith("Bone", StringComparison.Ordinal) || p.Kind is "EnemyEye00" or "EnemyT01A")
                ground = MathF.Min(ground, p.Position.Y - 1f);
        float roof = MathF.Max(ground + 115f, route.Max(p => p.Y) + 60f);
        var tubes = new List<Tube> { TubeAlong(route, true, c => new Section(100f, MathF.Max(50f, roof - c.Y))) };

        var boss = data.Points.FirstOrDefault(p => p.EnemyType.ToString().StartsWith("EnemyT02_", StringComparison.Ordinal));
        int layout = boss is null ? -1 : Array.IndexOf(LargeTemplates.DragonLayouts, boss.EnemyType.ToString().Substring(9, 1));
        if (boss is null || layout < 0) return new CaveField(tubes, null, CaveFloor.Flat(ground));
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
        const float clear = EnemyT02.BodyReach + CaveField.HallRoughness + 20f;
        for (int grow = 0; grow < 60 && !round.All(p => HallClearance(centre, radii, p) >= clear); grow++) radii *= 1.03f;
        var sampled = flight.Where((_, i) => i % 4 == 0).ToList();
        // One floor for the whole cave, over the route and the cavern.
        var reach = new Vector2(radii.X, radii.Z) * 1.6f + new Vector2(300f);
        var low = Vector2.Min(route.Aggregate(Vector3.Min) is var a ? new Vector2(a.X, a.Z) - new Vector2(300f) : default, new Vector2(centre.X, centre.Z) - reach);
        var high = Vector2.Max(route.Aggregate(Vector3.Max) is var b ? new Vector2(b.X, b.Z) + new Vector2(300f) : default, new Vector2(centre.X, centre.Z) + reach);
        var caveFloor = CaveFloor.Under(ground, sampled, new Vector2(centre.X, centre.Z), new Vector2(radii.X, radii.Z), floor, low, high);
        floor = MathF.Min(floor, sampled.Min(f => f.Y) - CaveFloor.UnderFlight);
        var hall = new Hall(centre, radii, floor, sampled);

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
        var body = new Section(EnemyT02.BodyReach + 50f, EnemyT02.BodyReach + 50f);
        tubes.Add(TubeAlong(entrance, false, c =>
        {
            float behind = MathF.Max(0f, end - Vector3.Distance(c, entrance[0])) / end;
            float k = MathF.Max(0.05f, MathF.Sqrt(1f - behind * behind));
            return new Section(body.HalfWidth * k, body.Up * k);
        }));
        var into = new Section(115f, 90f);
        tubes.Add(TubeAlong(ChasePath(data, boss, flight, hall), false, _ => into));
        return new CaveField(tubes, hall, caveFloor);
    }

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
    /// Whether a boulder of a cave hangs from the roof: one above the way's height there, and not taller than the way
    /// is high (a taller one stands on the floor whatever its height in the file). Bones and enemies always stand.
    /// </summary>
    static bool HangsFromRoof(StageData data, StagePropData p)
    {
        if (p.Kind != "Rock") return false;
        var boxes = PropFootprint(p.Kind);
        float low = boxes.Min(b => b.Min.Y) * p.Scale.Y, high = boxes.Max(b => b.Max.Y) * p.Scale.Y;
        var way = data.Points.MinBy(q => Vector2.DistanceSquared(new(q.Position.X, q.Position.Z), new(p.Position.X, p.Position.Z)))!.Position;
        return p.Position.Y + (low + high) / 2 > way.Y && high - low < 80f;
    }

    /// <summary>Where the boulders a cave's roof holds hang from it, on the ground.</summary>
    static List<Vector3> Hanging(StageData data) => [.. data.Props.Where(p => HangsFromRoof(data, p)).Select(p => p.Position)];

    /// <summary>
    /// A cave's rock lies where the route takes it, so what stands in it is set down on the floor below and the
    /// boulders that hang are hung from the rock above, a little into it either way.
    /// </summary>
    private static partial void SettleProps(SceneObject scenery, StageData data, List<SceneObject> props)
    {
        if (data.Floor != "Cave" || scenery.Transform.Find("Cave") is not { } cave) return;
        var rock = new VerticalRays(cave.SceneObject.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.SceneObject.Name.StartsWith(TunnelPiece, StringComparison.Ordinal) || r.SceneObject.Name.StartsWith(CavernPiece, StringComparison.Ordinal)));
        for (int i = 0; i < props.Count; i++)
        {
            var p = data.Props[i];
            if (!StandsOnCaveRock(p.Kind)) continue;
            var at = props[i].Transform.LocalPosition;
            var boxes = PropFootprint(p.Kind);
            float low = boxes.Min(b => b.Min.Y) * p.Scale.Y, high = boxes.Max(b => b.Max.Y) * p.Scale.Y;
            const float into = 3f;
            if (HangsFromRoof(data, p) && rock.Up(at) is { } roof) at.Y = roof - high + into;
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

    static void BuildCave(Transform parent, StageData data, Looks l)
    {
        var cave = new SceneObject("Cave", parent);
        var field = CaveRock(data);
        field.OpenSkylights(Hanging(data));
        foreach (var (name, mesh) in CaveSurface(field, [.. data.Props.Where(p => StandsOnCaveRock(p.Kind)).Select(p => (p.Position, HangsFromRoof(data, p)))]))
            MeshRenderer.Create(name, cave.Transform, mesh, l.CaveRock);
        MeshRenderer.Create("Crystals", cave.Transform, Crystals(field, data.Points.Count), l.Crystal);
        if (field.Shafts.Count > 0)
        {
            var (sky, beams) = Skylights(field);
            MeshRenderer.Create("Skylights", cave.Transform, sky, l.Daylight);
            MeshRenderer.Create("SkylightBeams", cave.Transform, beams, l.Sunbeam);
        }
    }
}
