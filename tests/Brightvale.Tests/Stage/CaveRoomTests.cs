using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Stage;

/// <summary>
/// The rock of the caves as a player meets it: the bone dragon's whole flight keeps clear of it, its
/// boulders, bones and standing enemies stand on its floor or hang from its roof, and the rock's picture keeps one scale everywhere.
/// </summary>
public sealed class CaveRoomTests
{
    static string NameOf(int n) => StageTable.StageTemplatePath(n)[StageLibrary.TemplateFolder.Length..];

    /// <summary>The cave's rock triangles, bucketed in a grid for near-by searches.</summary>
    internal sealed class Rock
    {
        const float Cell = 60f;
        readonly Dictionary<(int, int, int), List<int>> cells = new();
        public readonly List<(Vector3 A, Vector3 B, Vector3 C)> Tris = new();
        public readonly List<(Vector2 A, Vector2 B, Vector2 C)> Uvs = new();
        public readonly List<string> Owner = new();
        public string LastOwner = "";
        public int LastIndex = -1;

        public Rock(SceneObject stage)
        {
            foreach (var r in stage.Transform.Find("Scenery/Cave")!.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.SharedMaterial.Name.Equals("Stage", StringComparison.Ordinal) || r.SharedMaterial.MainTexture is null) continue;
                var m = r.Mesh!;
                var world = r.Transform.LocalToWorld;
                var v = m.Vertices.Select(x => Vector3.Transform(x, world)).ToArray();
                var t = m.Triangles;
                for (int i = 0; i < t.Length; i += 3)
                {
                    Tris.Add((v[t[i]], v[t[i + 1]], v[t[i + 2]]));
                    Uvs.Add((m.UV[t[i]], m.UV[t[i + 1]], m.UV[t[i + 2]]));
                    Owner.Add(r.SceneObject.Name);
                }
            }
            for (int k = 0; k < Tris.Count; k++)
            {
                var (a, b, c) = Tris[k];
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
        }

        static (int, int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell), (int)MathF.Floor(p.Z / Cell));

        /// <summary>
        /// The distance from p to the nearest rock within <paramref name="reach"/>, else infinity; only the
        /// triangles <paramref name="counts"/> takes (by index), when given.
        /// </summary>
        public float Nearest(Vector3 p, float reach, Func<int, bool>? counts = null)
        {
            var lo = Key(p - new Vector3(reach));
            var hi = Key(p + new Vector3(reach));
            float best = float.PositiveInfinity;
            for (int x = lo.Item1; x <= hi.Item1; x++)
                for (int y = lo.Item2; y <= hi.Item2; y++)
                    for (int z = lo.Item3; z <= hi.Item3; z++)
                        if (cells.TryGetValue((x, y, z), out var list))
                            foreach (int k in list)
                            {
                                if (counts is not null && !counts(k)) continue;
                                float d = Vector3.Distance(p, TriangleGeometry.Closest(p, Tris[k].A, Tris[k].B, Tris[k].C));
                                if (d < best) { best = d; LastOwner = Owner[k]; LastIndex = k; }
                            }
            return best <= reach ? best : float.PositiveInfinity;
        }

        /// <summary>Whether a ray from p meets rock within <paramref name="far"/> (marched through the grid).</summary>
        public bool Meets(Vector3 p, Vector3 d, float far)
        {
            var seen = new HashSet<int>();
            // Every cell the ray passes, its far end's included (a short ray ends in the next cell).
            for (float s = 0; ; s = MathF.Min(far, s + Cell * 0.5f))
            {
                if (cells.TryGetValue(Key(p + d * s), out var list))
                    foreach (int k in list)
                        if (seen.Add(k) && TriangleGeometry.Ray(p, d, Tris[k].A, Tris[k].B, Tris[k].C) is { } t && t < far) return true;
                if (s >= far) return false;
            }
        }
    }

    /// <summary>How close the dragon's parts may come to the rock.</summary>
    const float Clearance = 20f;

    public static TheoryData<int> Caves => new() { 3, 9, 15, 21, 27 };

    [Theory]
    [MemberData(nameof(Caves))]
    public void TheBoneDragonsWholeFlightKeepsClearOfTheRock(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n),
            extra: () => EnemyFamilies.FillHolder(SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab")!));
        var rock = new Rock(SceneObject.Find(NameOf(n) + "(Clone)")!);
        var boss = w.Points.Single(p => StageRules.IsStageBoss(p.EnemyType));
        // The craft stands at the boss point as the point sends the dragon off from it.
        w.Chara.Transform.Position = boss.Transform.Position;
        w.Chara.Transform.LookAt(boss.Transform.Position + (boss.Transform.Position - w.Points[boss.PointNo - 1].Transform.Position));
        typeof(MovePoint).GetMethod(MovePoint.RoutineNameOf(boss.EnemyType))!.Invoke(boss, null);
        w.Step();
        var dragon = SceneObject.FindObjectsOfType<EnemyT02>().Single();
        var close = new List<string>();
        int samples = 0;
        // Its entrance and three rounds of its loop.
        for (int frame = 0; frame < 60 * 50; frame += 6)
        {
            w.Step(6);
            foreach (var r in dragon.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                // Some twenty points of each part's surface, each well clear of rock; its middle enclosed.
                var v = r.Mesh!.Vertices;
                var world = r.Transform.LocalToWorld;
                samples++;
                var centre = r.Bounds.Center;
                if (!rock.Meets(centre, Vector3.UnitY, 3000f) || !rock.Meets(centre, -Vector3.UnitY, 3000f))
                {
                    close.Add($"{r.SceneObject.Name} at {centre} {frame / 60f:F1} s: outside the cave");
                    continue;
                }
                for (int i = 0; i < v.Length; i += Math.Max(1, v.Length / 20))
                {
                    var p = Vector3.Transform(v[i], world);
                    if (rock.Nearest(p, Clearance) is var gap && gap < Clearance)
                    {
                        close.Add($"{r.SceneObject.Name} at {p} {frame / 60f:F1} s: {gap:F0} from rock ({rock.LastOwner})");
                        break;
                    }
                }
            }
        }
        Assert.True(samples > 500);
        Assert.True(close.Count == 0, $"{close.Count} of {samples}: " + string.Join("; ", close.Where((_, i) => i % Math.Max(1, close.Count / 10) == 0).Take(10)));
    }

    [Theory]
    [MemberData(nameof(Caves))]
    public void TheRocksPictureKeepsOneScaleAndIsNotStretched(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
        var rock = new Rock(SceneObject.Find(NameOf(n) + "(Clone)")!);
        // World units per unit of the picture along its two axes, for every triangle, weighted by area.
        var scales = new List<(float Scale, float Stretch, float Area)>();
        for (int k = 0; k < rock.Tris.Count; k++)
        {
            var (a, b, c) = rock.Tris[k];
            var (ua, ub, uc) = rock.Uvs[k];
            Vector2 d1 = ub - ua, d2 = uc - ua;
            float det = d1.X * d2.Y - d1.Y * d2.X;
            float area = Vector3.Cross(b - a, c - a).Length() / 2;
            if (area < 1f) continue;
            if (MathF.Abs(det) < 1e-9f) { scales.Add((float.PositiveInfinity, float.PositiveInfinity, area)); continue; }
            // The picture's axes in the world: how far one unit of u and of v carries across the triangle.
            var du = ((b - a) * d2.Y - (c - a) * d1.Y) / det;
            var dv = ((c - a) * d1.X - (b - a) * d2.X) / det;
            float lu = du.Length(), lv = dv.Length();
            scales.Add((MathF.Sqrt(lu * lv), MathF.Max(lu, lv) / MathF.Min(lu, lv), area));
        }
        float total = scales.Sum(s => s.Area);
        var sorted = scales.Where(s => float.IsFinite(s.Scale)).OrderBy(s => s.Scale).ToList();
        float acc = 0, median = 0;
        foreach (var s in sorted) { acc += s.Area; if (acc >= total / 2) { median = s.Scale; break; } }
        float off = scales.Where(s => !(s.Scale > median / 2 && s.Scale < median * 2)).Sum(s => s.Area) / total;
        float stretched = scales.Where(s => !(s.Stretch < 2.5f)).Sum(s => s.Area) / total;
        Assert.True(off < 0.02f, $"{off:P1} of the rock shows its picture at over twice or under half the usual scale ({median:F0} units)");
        Assert.True(stretched < 0.02f, $"{stretched:P1} of the rock shows its picture stretched over 2.5 times one way");
    }

    [Theory]
    [MemberData(nameof(Caves))]
    public void WhatStandsOrHangsInACaveTouchesItsRock(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
        var stage = SceneObject.Find(NameOf(n) + "(Clone)")!;
        var rock = new Rock(stage);
        var data = StageLibrary.Data(NameOf(n));
        var floating = new List<string>();
        for (int i = 0; i < data.Props.Count; i++)
        {
            var p = data.Props[i];
            if (!StageBuilder.StandsOnCaveRock(p.Kind)) continue;
            var at = stage.Transform.Find($"{StageBuilder.SceneryName}/{StageBuilder.PropObjectName(p, i)}")!.Position;
            // The foot of what stands, the top of what hangs: the middle of its footprint's lowest or highest face.
            var boxes = StageBuilder.PropFootprint(p.Kind);
            float low = boxes.Min(b => b.Min.Y) * p.Scale.Y, high = boxes.Max(b => b.Max.Y) * p.Scale.Y;
            // One beyond the cave's walls sits inside the rock, out of sight.
            var middle = at + new Vector3(0, (low + high) / 2, 0);
            if (!rock.Meets(middle, Vector3.UnitY, 3000f) || !rock.Meets(middle, -Vector3.UnitY, 3000f)) continue;
            var foot = at + new Vector3(0, low, 0);
            var top = at + new Vector3(0, high, 0);
            float gap = MathF.Min(rock.Nearest(foot, 200f), rock.Nearest(top, 200f));
            if (gap > 12f) floating.Add($"#{i} {p.Kind} at {at}: {(gap < 200f ? $"{gap:F0}" : "over 200")} from rock");
        }
        Assert.True(floating.Count == 0, "away from the rock: " + string.Join("; ", floating));
    }
}
