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

        // Triangles that share an edge (their corners at the same place, whichever mesh they belong to).
        var ids = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 100), (long)MathF.Round(p.Y * 100), (long)MathF.Round(p.Z * 100));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        (int, int) Edge(Vector3 p, Vector3 q) => (Math.Min(Id(p), Id(q)), Math.Max(Id(p), Id(q)));
        var edges = new Dictionary<(int, int), List<int>>();
        for (int k = 0; k < tris.Count; k++)
        {
            var (a, b, c) = tris[k];
            foreach (var e in new[] { Edge(a, b), Edge(b, c), Edge(c, a) })
            {
                if (!edges.TryGetValue(e, out var list)) edges[e] = list = new();
                list.Add(k);
            }
        }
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
                if (edges[Edge(p, q)].Count > 1) continue;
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
}
