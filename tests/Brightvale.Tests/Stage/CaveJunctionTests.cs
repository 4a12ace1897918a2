using System.Numerics;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Where the caves' tunnels and the dragon's cavern meet, the rock reads as one cave: each surface is cut
/// where it meets the other, so every piece of rock joins the rest along an edge, and no shard of floor
/// stands apart from it.
/// </summary>
public sealed class CaveJunctionTests
{
    static string NameOf(int n) => StageTable.StageTemplatePath(n)[StageLibrary.TemplateFolder.Length..];

    /// <summary>How close an open edge of one piece must run along another for the two to meet.</summary>
    const float Seam = 2f;

    [Theory]
    [MemberData(nameof(CaveRoomTests.Caves), MemberType = typeof(CaveRoomTests))]
    public void NoPieceOfFloorStandsApartFromTheCave(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
        var rock = new CaveRoomTests.Rock(SceneObject.Find(NameOf(n) + "(Clone)")!);
        var tris = rock.Tris;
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
        var edges = new Dictionary<(int, int), List<int>>();
        for (int k = 0; k < tris.Count; k++)
        {
            var (a, b, c) = tris[k];
            int[] v = [Id(a), Id(b), Id(c)];
            for (int e = 0; e < 3; e++)
            {
                var key = (Math.Min(v[e], v[(e + 1) % 3]), Math.Max(v[e], v[(e + 1) % 3]));
                if (!edges.TryGetValue(key, out var list)) edges[key] = list = new();
                list.Add(k);
            }
        }
        foreach (var list in edges.Values)
            for (int i = 1; i < list.Count; i++) Join(list[0], list[i]);

        // Pieces of different surfaces meet where an open edge of one runs along the other: its middle lies on it
        // (a piece that only touches another at a corner stands apart).
        var open = new List<(int Tri, Vector3 Middle)>();
        for (int k = 0; k < tris.Count; k++)
        {
            var (a, b, c) = tris[k];
            (Vector3, Vector3)[] sides = [(a, b), (b, c), (c, a)];
            foreach (var (p, q) in sides)
                if (edges[(Math.Min(Id(p), Id(q)), Math.Max(Id(p), Id(q)))].Count == 1) open.Add((k, (p + q) / 2));
        }
        foreach (var (k, middle) in open)
        {
            int own = Root(k);
            if (rock.Nearest(middle, Seam, i => Root(i) != own) < Seam) Join(k, rock.LastIndex);
        }

        float Area(int k) => Vector3.Cross(tris[k].B - tris[k].A, tris[k].C - tris[k].A).Length() / 2;
        bool Floor(int k) => Vector3.Normalize(Vector3.Cross(tris[k].B - tris[k].A, tris[k].C - tris[k].A)).Y > 0.7f;
        var pieces = Enumerable.Range(0, tris.Count).GroupBy(Root).OrderByDescending(g => g.Sum(Area)).ToList();
        var apart = pieces.Skip(1).Where(g => g.Any(Floor)).Select(g =>
        {
            var mid = g.Aggregate(Vector3.Zero, (s, k) => s + tris[k].A) / g.Count();
            return $"{g.Count()} triangles, {g.Where(Floor).Sum(Area):F0} of floor, at {mid:F0} ({rock.Owner[g.First()]})";
        }).ToList();
        Assert.True(pieces.Count > 0 && pieces[0].Sum(Area) > 0.9f * tris.Sum(t => Vector3.Cross(t.B - t.A, t.C - t.A).Length() / 2),
            $"the largest piece of the rock holds under 90 % of it; {pieces.Count} pieces");
        Assert.True(apart.Count == 0, $"{apart.Count} pieces with floor stand apart from the cave: " + string.Join("; ", apart.Take(12)));
    }
}
