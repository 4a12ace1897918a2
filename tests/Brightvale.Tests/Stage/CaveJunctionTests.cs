using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Where the caves' tunnels and the dragon's cavern meet, the rock reads as one cave: its face is one closed
/// surface turned to the open everywhere, so no cut edge, seam or shelf shows, no piece of floor stands apart,
/// and from the way nothing of the rock is seen from behind (the thickness of a wall through a hole cut in it).
/// </summary>
public sealed class CaveJunctionTests
{
    static string NameOf(int n) => StageTable.StageTemplatePath(n)[StageLibrary.TemplateFolder.Length..];

    static CaveRoomTests.Rock RockOf(int n) => new(SceneObject.Find(NameOf(n) + "(Clone)")!);

    /// <summary>
    /// Every edge of the rock's face (whichever pieces it is drawn in) is wound as often one way round as the other by
    /// the triangles on it: the face closes on itself and shows the same side all over, with no cut edge, no face
    /// lying on another and none turned over. The only edges with one side are those round a skylight's open top,
    /// which lie over the skylight's daylight.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaveRoomTests.Caves), MemberType = typeof(CaveRoomTests))]
    public void TheRocksFaceIsOneClosedSurface(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
        var rock = RockOf(n);
        var daylight = Daylight(SceneObject.Find(NameOf(n) + "(Clone)")!);
        var ids = new Corners();
        // Each edge as it is wound, from one corner to the next: a closed face turned one way holds it as often each way.
        var wound = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in rock.Tris)
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var e = (ids.Id(p), ids.Id(q));
                wound[e] = wound.GetValueOrDefault(e) + 1;
            }
        var open = new List<string>();
        int unmatched = 0;
        foreach (var ((p, q), count) in wound)
        {
            if (wound.GetValueOrDefault((q, p)) == count) continue;
            var middle = (ids.At(p) + ids.At(q)) / 2;
            if (OverDaylight(middle, daylight)) continue;
            unmatched++;
            if (open.Count < 12) open.Add($"{middle:F0} ({count} one way, {wound.GetValueOrDefault((q, p))} the other)");
        }
        Assert.True(unmatched == 0, $"{unmatched} edges of the rock are not closed by rock turned the same way on their other side, at " + string.Join("; ", open));
    }

    /// <summary>
    /// From the way, and from the middle of the dragon's loop that the craft chases round, the first rock any look
    /// meets (all round, out to the cave's haze) is its face from the open: no look passes out of the cave, or meets
    /// rock from behind (through a cut, where a wall's thickness or the other side of a tunnel would show).
    /// </summary>
    [Theory]
    [MemberData(nameof(CaveRoomTests.Caves), MemberType = typeof(CaveRoomTests))]
    public void FromTheWayTheRockIsSeenOnlyFromTheOpen(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
        var rock = RockOf(n);
        var daylight = Daylight(SceneObject.Find(NameOf(n) + "(Clone)")!);
        var data = StageLibrary.Data(NameOf(n));
        float far = StageSky.HazeOf("Cave").End;
        var eyes = new List<Vector3>();
        var route = data.Points.Select(p => p.Position).ToList();
        for (int i = 0; i < route.Count; i++)
        {
            var a = route[i]; var b = route[(i + 1) % route.Count];
            int steps = (int)MathF.Ceiling(Vector3.Distance(a, b) / 60f);
            for (int s = 0; s < steps; s++) eyes.Add(Vector3.Lerp(a, b, s / (float)steps));
        }
        var boss = data.Points.Single(p => StageRules.IsStageBoss(p.EnemyType)).EnemyType.ToString();
        int layout = Array.IndexOf(LargeTemplates.DragonLayouts, boss.Substring(9, 1));
        var turn = Mathx.Euler(0f, layout * 90f, 0f);
        eyes.Add(LargeTemplates.DragonHome);
        for (int i = 0; i < EnemyT02.LoopPoints; i++)
            eyes.Add(LargeTemplates.DragonHome + Vector3.Transform(LargeTemplates.DragonLoopPoint(layout, i), turn) * 0.5f);

        // Looks spread evenly over the whole sphere.
        const int Looks = 120;
        var looks = Enumerable.Range(0, Looks).Select(i =>
        {
            float y = 1f - 2f * (i + 0.5f) / Looks, r = MathF.Sqrt(1f - y * y), a = i * 2.39996323f;
            return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }).ToArray();
        var behind = new List<string>();
        int looked = 0, fromBehind = 0, none = 0;
        foreach (var eye in eyes)
            foreach (var d in looks)
            {
                looked++;
                // Past the haze's end the dark haze is all there is to see; rock must be there all the same.
                var hit = rock.First(eye, d, 3f * far);
                // Up a skylight's shaft the daylight closes the look.
                float sky = daylight.Select(t => TriangleGeometry.Ray(eye, d, t.A, t.B, t.C) ?? float.PositiveInfinity).DefaultIfEmpty(float.PositiveInfinity).Min();
                if (sky < far && (hit is not { } h || sky < TriangleGeometry.Ray(eye, d, rock.Tris[h].A, rock.Tris[h].B, rock.Tris[h].C))) continue;
                if (hit is null) { none++; if (behind.Count < 12) behind.Add($"from {eye:F0} towards {d:F2}: no rock"); continue; }
                var (a, b, c) = rock.Tris[hit.Value];
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), d) <= 0f || TriangleGeometry.Ray(eye, d, a, b, c) > far) continue;
                fromBehind++;
                if (behind.Count < 12) behind.Add($"from {eye:F0} towards {d:F2}: {rock.Owner[hit.Value]} from behind");
            }
        Assert.True(fromBehind + none == 0,
            $"of {looked} looks from {eyes.Count} places, {fromBehind} meet rock from behind and {none} none: " + string.Join("; ", behind));
    }

    /// <summary>Where one rock's floor runs into another's, the floor goes on at its height: no floor ends in the open over a drop.</summary>
    [Theory]
    [MemberData(nameof(CaveRoomTests.Caves), MemberType = typeof(CaveRoomTests))]
    public void NoFloorEndsInALedge(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
        var rock = RockOf(n);
        var daylight = Daylight(SceneObject.Find(NameOf(n) + "(Clone)")!);
        var tris = rock.Tris;
        var edges = Edges(tris);
        var ledges = new List<string>();
        float length = 0;
        for (int k = 0; k < tris.Count; k++)
        {
            var (a, b, c) = tris[k];
            if (Vector3.Normalize(Vector3.Cross(b - a, c - a)).Y <= 0.7f) continue;
            var middleOfFloor = (a + b + c) / 3;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var m = (p + q) / 2;
                // A skylight's shaft ends open at its top, under the daylight.
                if (edges[edges.Key(p, q)].Count > 1 || OverDaylight(m, daylight)) continue;
                var across = Vector3.Cross(q - p, Vector3.UnitY);
                if (across.LengthSquared() < 1e-6f) continue;
                across = Vector3.Normalize(across);
                if (Vector3.Dot(across, m - middleOfFloor) < 0) across = -across;
                // Just past the edge, seen from above the floor: is it open, and is there no floor under it?
                var above = m - across * 4f + Vector3.UnitY * 8f;
                var past = m + across * 8f + Vector3.UnitY * 2f;
                var look = past - above;
                if (rock.Meets(above, Vector3.Normalize(look), look.Length())) continue;
                if (rock.Meets(past, -Vector3.UnitY, Drop)) continue;
                length += Vector3.Distance(p, q);
                if (ledges.Count < 12) ledges.Add($"{m:F0} ({rock.Owner[k]})");
            }
        }
        // The way's floor stood as a shelf over the cavern and the dragon's tunnel along 1,440 to 2,022 units in each cave,
        // and where the tunnels' floors met the cavern's in the dip under the dragon's way in, steps of 20 to 30 stayed.
        Assert.True(length == 0f, $"{length:F0} units of floor edge over a drop deeper than {Drop}, at " + string.Join("; ", ledges));
    }

    /// <summary>How far the rock may fall away past a floor's edge before the edge is a ledge.</summary>
    const float Drop = 20f;

    [Theory]
    [MemberData(nameof(CaveRoomTests.Caves), MemberType = typeof(CaveRoomTests))]
    public void NoPieceOfFloorStandsApartFromTheCave(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
        var rock = RockOf(n);
        var tris = rock.Tris;
        var piece = Enumerable.Range(0, tris.Count).ToArray();
        int Root(int k) { while (piece[k] != k) k = piece[k] = piece[piece[k]]; return k; }
        // Pieces of rock are one where they share an edge, whichever meshes they are drawn in.
        foreach (var list in Edges(tris).Values)
            for (int i = 1; i < list.Count; i++) piece[Root(list[0])] = Root(list[i]);

        float Area(int k) => Vector3.Cross(tris[k].B - tris[k].A, tris[k].C - tris[k].A).Length() / 2;
        bool Floor(int k) => Vector3.Normalize(Vector3.Cross(tris[k].B - tris[k].A, tris[k].C - tris[k].A)).Y > 0.7f;
        var pieces = Enumerable.Range(0, tris.Count).GroupBy(Root).OrderByDescending(g => g.Sum(Area)).ToList();
        var apart = pieces.Skip(1).Where(g => g.Any(Floor)).Select(g =>
        {
            var mid = g.Aggregate(Vector3.Zero, (s, k) => s + tris[k].A) / g.Count();
            return $"{g.Count()} triangles, {g.Where(Floor).Sum(Area):F0} of floor, at {mid:F0} ({rock.Owner[g.First()]})";
        }).ToList();
        Assert.True(apart.Count == 0, $"{apart.Count} pieces with floor stand apart from the cave: " + string.Join("; ", apart.Take(12)));
    }

    /// <summary>Whether a point lies over a skylight's daylight, at its shaft's open top.</summary>
    static bool OverDaylight(Vector3 p, List<(Vector3 A, Vector3 B, Vector3 C)> daylight) =>
        daylight.Any(d => TriangleGeometry.Ray(p, -Vector3.UnitY, d.A, d.B, d.C) is < 120f);

    /// <summary>The skylights' daylight, the triangles closing their shafts' open tops.</summary>
    static List<(Vector3 A, Vector3 B, Vector3 C)> Daylight(SceneObject stage)
    {
        var light = stage.Transform.Find("Scenery/Cave/Skylights")!.SceneObject.GetComponent<MeshRenderer>()!;
        return [.. SightGeometry.WorldTriangles(light)];
    }

    /// <summary>Corners told apart by their places (to a hundredth), whichever mesh they belong to.</summary>
    sealed class Corners
    {
        readonly Dictionary<(long, long, long), int> ids = new();
        readonly List<Vector3> at = new();

        public int Id(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 100), (long)MathF.Round(p.Y * 100), (long)MathF.Round(p.Z * 100));
            if (!ids.TryGetValue(key, out int id)) { ids[key] = id = ids.Count; at.Add(p); }
            return id;
        }

        public Vector3 At(int id) => at[id];
    }

    /// <summary>The triangles of each edge, by their corners' places (whichever mesh they belong to).</summary>
    sealed class EdgeTable : Dictionary<(int, int), List<int>>
    {
        readonly Corners ids = new();

        public (int, int) Key(Vector3 p, Vector3 q) => (Math.Min(ids.Id(p), ids.Id(q)), Math.Max(ids.Id(p), ids.Id(q)));
    }

    static EdgeTable Edges(List<(Vector3 A, Vector3 B, Vector3 C)> tris)
    {
        var edges = new EdgeTable();
        for (int k = 0; k < tris.Count; k++)
        {
            var (a, b, c) = tris[k];
            foreach (var e in new[] { edges.Key(a, b), edges.Key(b, c), edges.Key(c, a) })
            {
                if (!edges.TryGetValue(e, out var list)) edges[e] = list = new();
                list.Add(k);
            }
        }
        return edges;
    }
}
