using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Stage;

/// <summary>
/// The cave's rock is drawn with its flat stretches merged and coarser far from where the camera goes: the merged face
/// is still one closed surface turned to the open, stays within its leeway of the grid's face, keeps the corners it is
/// told to keep, and what stands on the rock stands where it stood on the grid's face, so every flight is the same.
/// </summary>
public sealed class CaveMergeTests
{
    // A rough ball of open in rock (below zero inside), and a box of open: the grid's face of each, 24 units a cell.
    static float Ball(Vector3 p) => p.Length() - 200f + 18f * MathF.Sin(p.X * 0.03f) * MathF.Cos(p.Z * 0.025f) + 9f * MathF.Sin(p.Y * 0.05f);

    static float Box(Vector3 p) => MathF.Max(MathF.Abs(p.X) - 210f, MathF.Max(MathF.Abs(p.Y) - 130f, MathF.Abs(p.Z) - 170f));

    static (List<Vector3> Corners, List<int> Tris) Grid(Func<Vector3, float> field) =>
        StageBuilder.IsoSurface(field, new Vector3(-300f), new Vector3(300f), 24f, 1.5f, 40f);

    // Every edge is wound once each way by the triangles on it: the face closes on itself and shows one side.
    static int OpenEdges(List<int> tris)
    {
        var wound = new Dictionary<(int, int), int>();
        for (int t = 0; t < tris.Count; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (tris[t + k], tris[t + (k + 1) % 3]);
                wound[e] = wound.GetValueOrDefault(e) + 1;
            }
        return wound.Count(e => wound.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != e.Value);
    }

    static float Nearest(Vector3 p, List<Vector3> corners, List<int> tris)
    {
        float best = float.MaxValue;
        for (int t = 0; t < tris.Count; t += 3)
            best = MathF.Min(best, Vector3.Distance(p, TriangleGeometry.Closest(p, corners[tris[t]], corners[tris[t + 1]], corners[tris[t + 2]])));
        return best;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(4f)]
    [InlineData(16f)]
    public void TheMergedFaceIsOneClosedSurfaceTurnedToTheOpenWithinItsLeeway(float leeway)
    {
        var (corners, tris) = Grid(Ball);
        Assert.Equal(0, OpenEdges(tris));
        var merged = StageBuilder.MergeFlat(corners, tris, (_, _) => leeway);

        Assert.True(merged.Count < tris.Count, $"{merged.Count / 3} of {tris.Count / 3} triangles left");
        Assert.Equal(0, OpenEdges(merged));
        // Turned to the open: the ball's open is inside, so every triangle faces its middle.
        for (int t = 0; t < merged.Count; t += 3)
        {
            var (a, b, c) = (corners[merged[t]], corners[merged[t + 1]], corners[merged[t + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), -(a + b + c)) > 0f, $"triangle at {(a + b + c) / 3} faces the rock");
        }
        // Every corner of the grid's face lies within the leeway of the merged face.
        float worst = corners.Where((_, i) => tris.Contains(i)).Max(p => Nearest(p, corners, merged));
        Assert.True(worst <= leeway + 1e-3f, $"a corner of the grid's face lies {worst:F2} from the merged face (leeway {leeway})");
    }

    [Fact]
    public void FlatStretchesMergeIntoFewTriangles()
    {
        var (corners, tris) = Grid(Box);
        var merged = StageBuilder.MergeFlat(corners, tris, (_, _) => 0.01f);
        Assert.Equal(0, OpenEdges(merged));
        Assert.True(merged.Count * 5 < tris.Count, $"{merged.Count / 3} of {tris.Count / 3} triangles left");
    }

    [Fact]
    public void TheCornersItIsToldToKeepStay()
    {
        var (corners, tris) = Grid(Ball);
        // Those over the ball's top stay as the grid made them, and so do the triangles among them.
        bool Kept(Vector3 p) => p.Y > 100f;
        var merged = StageBuilder.MergeFlat(corners, tris, (p, _) => Kept(p) ? -1f : 16f);
        var before = Enumerable.Range(0, tris.Count / 3).Select(t => (tris[3 * t], tris[3 * t + 1], tris[3 * t + 2]))
            .Where(t => Kept(corners[t.Item1]) && Kept(corners[t.Item2]) && Kept(corners[t.Item3])).ToHashSet();
        var after = Enumerable.Range(0, merged.Count / 3).Select(t => (merged[3 * t], merged[3 * t + 1], merged[3 * t + 2])).ToHashSet();
        Assert.NotEmpty(before);
        Assert.Subset(after, before);
        Assert.True(merged.Count * 2 < tris.Count, $"{merged.Count / 3} of {tris.Count / 3} triangles left");
    }

    static string NameOf(int n) => StageTable.StageTemplatePath(n)[StageLibrary.TemplateFolder.Length..];

    // Bones, boulders, eye stalks and the ground serpent are set on the rock below (or hung from the rock above) as it
    // is drawn: where the face is merged they must still stand as they stood on the grid's, so every flight of a cave
    // is the flight it was.
    [Theory]
    [MemberData(nameof(CaveRoomTests.Caves), MemberType = typeof(CaveRoomTests))]
    public void WhatStandsOnTheRockStandsWhereItStoodOnTheGridsFace(int n)
    {
        var data = StageLibrary.Data(NameOf(n));
        List<Vector3> Stands()
        {
            using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
            var scenery = SceneObject.Find(NameOf(n) + "(Clone)")!.Transform.Find("Scenery")!;
            return [.. data.Props.Select((p, i) => (p, i)).Where(x => StageBuilder.StandsOnCaveRock(x.p.Kind))
                .Select(x => scenery.Find(StageBuilder.PropObjectName(x.p, x.i))!.Position)];
        }
        var merged = Stands();
        List<Vector3> grid;
        StageBuilder.MergeCaveRock = false;
        try { grid = Stands(); }
        finally { StageBuilder.MergeCaveRock = true; }

        Assert.NotEmpty(grid);
        Assert.Equal(grid, merged);
    }

    // The rock is drawn in fewer triangles than its grid's face: flat stretches merged, the rock far from where the
    // camera goes coarser.
    [Theory]
    [MemberData(nameof(CaveRoomTests.Caves), MemberType = typeof(CaveRoomTests))]
    public void TheRockIsDrawnInAQuarterOfItsGridsTriangles(int n)
    {
        int Triangles()
        {
            using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
            return new CaveRoomTests.Rock(SceneObject.Find(NameOf(n) + "(Clone)")!).Tris.Count;
        }
        int merged = Triangles();
        int grid;
        StageBuilder.MergeCaveRock = false;
        try { grid = Triangles(); }
        finally { StageBuilder.MergeCaveRock = true; }

        Assert.True(merged * 4 < grid, $"{merged} triangles drawn of the grid's {grid}");
    }
}
