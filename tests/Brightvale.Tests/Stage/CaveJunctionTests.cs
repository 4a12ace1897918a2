using System.Numerics;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Where the caves' tunnels and the dragon's cavern meet, the rock reads as one cave: each surface is cut
/// where it meets the other, so the pieces of rock join along their seams, and no shard of floor stands
/// apart from the rest.
/// </summary>
public sealed class CaveJunctionTests
{
    static string NameOf(int n) => StageTable.StageTemplatePath(n)[StageLibrary.TemplateFolder.Length..];

    /// <summary>How close an open edge must run to another surface's rock to meet it there: each reaches a little way on into the other.</summary>
    const float Seam = StageBuilder.CaveRockOverlap + 2f;

    /// <summary>Which surface a rock mesh belongs to: a tunnel ("Rock0_03" is the first tunnel's), the cavern, a skylight's shaft.</summary>
    static string Surface(string owner) => owner.Split('_')[0].TrimEnd("0123456789".ToCharArray()) is "Cavern" ? "Cavern" : owner.Split('_')[0];

    [Theory]
    [MemberData(nameof(CaveRoomTests.Caves), MemberType = typeof(CaveRoomTests))]
    public void NoPieceOfFloorStandsApartFromTheCave(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
        var rock = new CaveRoomTests.Rock(SceneObject.Find(NameOf(n) + "(Clone)")!);
        var tris = rock.Tris;
        var surface = rock.Owner.Select(Surface).ToArray();
        var piece = Enumerable.Range(0, tris.Count).ToArray();
        int Root(int k) { while (piece[k] != k) k = piece[k] = piece[piece[k]]; return k; }
        void Join(int a, int b) => piece[Root(a)] = Root(b);

        var edges = Edges(tris);
        foreach (var list in edges.Values)
            for (int i = 1; i < list.Count; i++) Join(list[0], list[i]);

        // An open edge of one surface is closed where it runs into another's rock (its middle within the seam of
        // it), and the two pieces meet there. A skylight's shaft is open at the top, under its daylight.
        for (int k = 0; k < tris.Count; k++)
        {
            if (surface[k] == "SkylightShafts") continue;
            var (a, b, c) = tris[k];
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                if (edges[edges.Key(p, q)].Count > 1) continue;
                var middle = (p + q) / 2;
                if (rock.Nearest(middle, Seam, i => surface[i] != surface[k]) < Seam) Join(k, rock.LastIndex);
            }
        }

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

    /// <summary>
    /// Where one rock's floor runs into another's, the floor goes on at its height: no floor ends in the open over
    /// a drop (a shelf whose edge shows across the view, the way's floor left over a deeper floor). An edge of floor
    /// at the foot of a wall, with rock standing just past it, is a corner, not a ledge.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaveRoomTests.Caves), MemberType = typeof(CaveRoomTests))]
    public void NoFloorEndsInALedge(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
        var rock = new CaveRoomTests.Rock(SceneObject.Find(NameOf(n) + "(Clone)")!);
        var tris = rock.Tris;
        var edges = Edges(tris);
        var ledges = new List<string>();
        float length = 0;
        for (int k = 0; k < tris.Count; k++)
        {
            var (a, b, c) = tris[k];
            if (Surface(rock.Owner[k]) == "SkylightShafts" || Vector3.Normalize(Vector3.Cross(b - a, c - a)).Y <= 0.7f) continue;
            var middleOfFloor = (a + b + c) / 3;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                if (edges[edges.Key(p, q)].Count > 1) continue;
                var m = (p + q) / 2;
                var across = Vector3.Cross(q - p, Vector3.UnitY);
                if (across.LengthSquared() < 1e-6f) continue;
                across = Vector3.Normalize(across);
                if (Vector3.Dot(across, m - middleOfFloor) < 0) across = -across;
                // Just past the edge, seen from above the floor: is it open, and is there no floor under it?
                var above = m - across * 4f + Vector3.UnitY * 8f;
                var past = m + across * (Seam + 2f) + Vector3.UnitY * 2f;
                var look = past - above;
                if (rock.Meets(above, Vector3.Normalize(look), look.Length())) continue;
                if (rock.Meets(past, -Vector3.UnitY, Drop)) continue;
                length += Vector3.Distance(p, q);
                if (ledges.Count < 12) ledges.Add($"{m:F0} ({rock.Owner[k]})");
            }
        }
        Assert.True(length <= LedgeLeft, $"{length:F0} units of floor edge over a drop deeper than {Drop}, at " + string.Join("; ", ledges));
    }

    /// <summary>How far the rock may fall away past a floor's edge before the edge is a ledge.</summary>
    const float Drop = 20f;

    /// <summary>
    /// How much floor edge may still end over a drop in one cave: where a tunnel's floor meets the cavern's in the dip
    /// under the dragon's way in, the cavern's large floor triangles leave a step of 20 to 30 for a few paces (88 in stage 21,
    /// 23 in stage 9, none elsewhere); the way's floor left as a shelf over the cavern and the dragon's tunnel ran for
    /// 1,440 to 2,022 units in each cave.
    /// </summary>
    const float LedgeLeft = 100f;

    /// <summary>The triangles of each edge, by their corners' places (whichever mesh they belong to).</summary>
    sealed class EdgeTable : Dictionary<(int, int), List<int>>
    {
        readonly Dictionary<(long, long, long), int> ids = new();

        int Id(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 100), (long)MathF.Round(p.Y * 100), (long)MathF.Round(p.Z * 100));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }

        public (int, int) Key(Vector3 p, Vector3 q) => (Math.Min(Id(p), Id(q)), Math.Max(Id(p), Id(q)));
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
