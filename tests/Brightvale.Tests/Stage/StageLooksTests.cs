using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Stage;

/// <summary>What a stage shows: the one source of its sky, its haze, the cave's rock round the way, the cloud sea's breaks.</summary>
public sealed class StageLooksTests
{
    static string NameOf(int n) => StageTable.StageTemplatePath(n)[StageLibrary.TemplateFolder.Length..];

    static string WithSky(string name, string sky) =>
        StageLibrary.ReadShipped(name).Replace($"\"name\": \"{name}\",", $"\"name\": \"{name}\", \"sky\": \"{sky}\",");

    [Theory]
    [InlineData(15, "Day", true)]
    [InlineData(15, "Space", true)]
    [InlineData(15, "Sunset", false)]
    [InlineData(0, "Air", false)]
    [InlineData(0, "Night", true)]
    [InlineData(29, "Space", false)]
    [InlineData(29, "Cave", false)]
    public void AShippedStageNamingASkyOtherThanTheTablesIsRefused(int n, string sky, bool refused)
    {
        var data = StageData.Parse(NameOf(n), WithSky(NameOf(n), sky));
        Assert.Equal(sky, data.Sky);
        if (!refused) { StageRules.Check(data); return; }
        var e = Assert.Throws<StageDataException>(() => StageRules.Check(data));
        Assert.Contains($"\"sky\" is \"{sky}\", but stage {n} flies under the sky {StageTable.SkyStyles[StageTable.SkyBoxType[n]]}", e.Message);
    }

    [Fact]
    public void ShippedStagesNameNoSkyOfTheirOwn()
    {
        for (int n = 0; n < UiTitleStage.StageButtons; n++)
            Assert.Null(StageData.Parse(NameOf(n), StageLibrary.ReadShipped(NameOf(n))).Sky);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    [InlineData(24)]
    public void AShippedStageMadeWithoutTheGameScreenFliesUnderItsNumbersSky(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
        Assert.Equal(StageTable.SkyStyles[StageTable.SkyBoxType[n]], RenderSettings.Skybox!.Sky!.Style);
        Assert.NotNull(RenderSettings.Haze);
    }

    [Fact]
    public void APracticeRouteKeepsTheSkyItNames()
    {
        StageLibrary.Register("StageLooksPractice", "{\"sky\": \"Base\", \"floor\": \"None\", \"points\": ["
            + "{\"PointNo\": 0, \"EnemyType\": \"Non\", \"Position\": [0, 0, 0]}, {\"PointNo\": 1, \"EnemyType\": \"Non\", \"Position\": [0, 0, 100]}]}");
        using var w = new RouteWorld([], begin: false, stageTemplate: "Prefabs/Stage/StageLooksPractice");
        Assert.Equal(SkyStyle.Night, RenderSettings.Skybox!.Sky!.Style);
    }

    // ---- the cave ----

    /// <summary>The triangles of the cave's rock, or with <paramref name="part"/> those of the parts whose names start with it.</summary>
    static List<(Vector3 a, Vector3 b, Vector3 c)> CaveTriangles(SceneObject stage, string? part = null)
    {
        var tris = new List<(Vector3, Vector3, Vector3)>();
        var cave = stage.Transform.Find("Scenery/Cave");
        Assert.True(cave != null, "the cave stage has no rock round its route");
        foreach (var r in cave.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            // The crystals and the skylights' light are no rock.
            if (part is null ? r.SceneObject.Name is "Crystals" or "Skylights" or "SkylightBeams" : !r.SceneObject.Name.StartsWith(part, StringComparison.Ordinal)) continue;
            var m = r.Mesh!;
            var world = r.Transform.LocalToWorld;
            var v = m.Vertices.Select(x => Vector3.Transform(x, world)).ToArray();
            var t = m.Triangles;
            for (int i = 0; i < t.Length; i += 3) tris.Add((v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        }
        return tris;
    }

    /// <summary>Distance along the ray to the nearest triangle, or infinity.</summary>
    static float Hit(Vector3 o, Vector3 d, List<(Vector3 a, Vector3 b, Vector3 c)> tris, float within)
    {
        float best = float.PositiveInfinity;
        foreach (var (a, b, c) in tris)
        {
            // Far triangles skipped, but a large one counts from its nearest corner less its longest side.
            float near = MathF.Sqrt(MathF.Min(Vector3.DistanceSquared(a, o), MathF.Min(Vector3.DistanceSquared(b, o), Vector3.DistanceSquared(c, o))));
            float side = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
            if (near - side > within) continue;
            if (TriangleGeometry.Ray(o, d, a, b, c) is { } t && t < best) best = t;
        }
        return best;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(15)]
    [InlineData(27)]
    public void ACaveIsRockOnEverySideOfTheRouteAndTheDragonsLoop(int n)
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(n));
        var stage = SceneObject.Find(NameOf(n) + "(Clone)")!;
        var tris = CaveTriangles(stage);
        var daylight = CaveTriangles(stage, "Skylights");
        var cavern = CaveTriangles(stage, "Cavern");
        var data = StageLibrary.Data(NameOf(n));

        // Along the way: rock below near by, to the left and to the right (near by, but for the dragon's cavern) and
        // above (but for the skylights), within the far plane everywhere.
        var route = data.Points.Select(p => p.Position).ToList();
        int roofs = 0, lit = 0, samples = 0;
        var open = new List<string>();
        var walled = new List<string>();
        for (int i = 0; i < route.Count; i++)
        {
            var a = route[i]; var b = route[(i + 1) % route.Count];
            var f = b - a; f.Y = 0; f = Vector3.Normalize(f);
            var right = Vector3.Cross(Vector3.UnitY, f);
            for (float k = 0.25f; k < 1f; k += 0.25f)
            {
                var at = Vector3.Lerp(a, b, k);
                samples++;
                float r = Hit(at, right, tris, 3000f), l = Hit(at, -right, tris, 3000f);
                // Through the dragon's cavern the walls stand far off, elsewhere they close in: where a side stands
                // open, the nearest rock on one side is the cavern's own, so no tunnel's wall stands in the cavern.
                bool byCavern = (r < float.PositiveInfinity && r == Hit(at, right, cavern, 3000f))
                    || (l < float.PositiveInfinity && l == Hit(at, -right, cavern, 3000f));
                if (!(r < 300f && l < 300f) && !byCavern) walled.Add($"{at} (right {r:0}, left {l:0})");
                // A floor near below in the tunnels; across the dragon's cavern, where the walls stand far off,
                // its floor lies deeper, under the dragon's lowest dive.
                float below = r < 300f && l < 300f ? 160f : 3000f;
                Assert.True(Hit(at, -Vector3.UnitY, tris, below) < below, $"no floor under {at}");
                // Where another tunnel meets the way the rock stands farther off, but nowhere within the far plane is the way open to the side.
                if (r == float.PositiveInfinity || l == float.PositiveInfinity) open.Add($"{at}");
                if (Hit(at, Vector3.UnitY, tris, 3000f) < 3000f) roofs++;
                else if (Hit(at, Vector3.UnitY, daylight, 3000f) < 3000f) lit++;
            }
        }
        Assert.True(walled.Count == 0, "the walls stand off, away from the cavern, or a tunnel's wall stands in it at " + string.Join("; ", walled));
        Assert.True(open.Count == 0, "open to the side at " + string.Join("; ", open));
        // Above the way rock, or a skylight's shaft with daylight at its top: the sky beyond shows nowhere.
        Assert.True(roofs >= samples * 0.75 && lit > 0 && roofs + lit == samples,
            $"roof over {roofs} of {samples} places, daylight over {lit}, the rest open to the sky");

        // The dragon's loop, which the craft chases round, runs through rock too.
        var boss = data.Points.Single(p => StageRules.IsStageBoss(p.EnemyType)).EnemyType.ToString();
        int layout = Array.IndexOf(LargeTemplates.DragonLayouts, boss.Substring(9, 1));
        var turn = Mathx.Euler(0f, layout * 90f, 0f);
        int enclosed = 0;
        for (int i = 0; i < EnemyT02.LoopPoints; i++)
        {
            var at = LargeTemplates.DragonHome + Vector3.Transform(LargeTemplates.DragonLoopPoint(layout, i), turn);
            if (Hit(at, -Vector3.UnitY, tris, 3000f) < 3000f && Hit(at, Vector3.UnitY, tris, 3000f) < 3000f) enclosed++;
        }
        Assert.True(enclosed >= EnemyT02.LoopPoints * 3 / 4, $"rock above and below {enclosed} of {EnemyT02.LoopPoints} points of the dragon's loop");
        // The craft chases the dragon across the middle of its loop: the cavern is closed round that too.
        var middle = LargeTemplates.DragonHome;
        foreach (var d in new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            Assert.True(Hit(middle, d, tris, 3000f) < 3000f, $"the dragon's cavern is open towards {d}");

        // The cave closes in with its own dark haze.
        var haze = RenderSettings.Haze!;
        Assert.True(haze.Color is { } c && c.R + c.G + c.B < 0.3f);
        Assert.True(haze.End < StageSky.HazeOf("Sea").End);
    }

    [Fact]
    public void TheCloudSeaHasBreaksAndIsNoWhiteSheet()
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: StageLibrary.TemplateFolder + NameOf(2));
        var floor = SceneObject.Find(NameOf(2) + "(Clone)")!.Transform.Find("Scenery/CloudFloor")!;
        var layers = floor.SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.True(layers.Length >= 3, "cloud layers over a sea below");
        var top = layers.OrderByDescending(l => l.Transform.Position.Y).First();
        var mat = top.SharedMaterial;
        Assert.True(mat.AlphaTest, "the upper layer opens into breaks");
        var tex = mat.MainTexture!;
        int open = 0, shown = 0;
        float light = 0;
        for (int y = 0; y < tex.Height; y += 2)
            for (int x = 0; x < tex.Width; x += 2)
            {
                var p = tex.GetPixel(x, y);
                if (p.A < mat.AlphaCutoff) { open++; continue; }
                shown++;
                var c = p * mat.Color;
                light += 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
            }
        float breaks = open / (float)(open + shown);
        Assert.InRange(breaks, 0.2f, 0.6f);
        // Far off it samples a mip chain that keeps the breaks as wide as near by, not one that closes or frays them.
        Assert.Equal(FilterMode.Mipmapped, tex.FilterMode);
        Assert.Equal(mat.AlphaCutoff, tex.AlphaCutoff);
        foreach (var l in tex.MipChain().Where(l => l.Width >= 16))
        {
            int cut = 0;
            for (int i = 3; i < l.Rgba.Length; i += 4) if (l.Rgba[i] < mat.AlphaCutoff * 255f) cut++;
            Assert.InRange(cut / (l.Rgba.Length / 4f), breaks - 0.03f, breaks + 0.03f);
        }
        // The breaks' edges blend; the upper layer is drawn first, so the lower one is drawn only in its breaks.
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), (mat.SrcBlend, mat.DstBlend));
        var lower = layers.OrderByDescending(l => l.Transform.Position.Y).ElementAt(1).SharedMaterial;
        Assert.True(lower.AlphaTest && lower.EffectiveQueue > mat.EffectiveQueue, "the upper layer is drawn first");
        // White and grey craft and yellow tracers stand out against it: the clouds stay well below white
        // (lit from above by the sun and the sky, a level surface shows at most about a fifth brighter).
        Assert.True(light / shown < 0.62f, $"mean cloud brightness {light / shown:F2}");
        // Under the breaks there is more to see than one colour: a darker layer, then the sea.
        var under = layers.Where(l => l != top).Select(l => l.SharedMaterial.Color).ToArray();
        Assert.All(under, c => Assert.True(c.R + c.G + c.B < mat.Color.R + mat.Color.G + mat.Color.B));
    }
}
