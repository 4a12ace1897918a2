/*
 * Feeds small hand-written JSON routes and the shipped stages through three layers and pins the
 * message each refusal carries. StageData.Parse refuses malformed data, StageRules.Check refuses a
 * readable route that is no complete stage, and StageLibrary notes a refusal under the stage's
 * name and throws it when the template is instantiated. Points, Pt and Whole build the JSON as
 * text, so a case differs from a sound route by a single argument. The library's entries and the
 * list of prop kinds are static and outlive a test, so broken stages get names of their own and
 * the altered list is put back.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Stage;

public class StageDataTests
{
    /// <summary>
    /// Joins objects already written as JSON; with no arguments it gives an empty list, which is
    /// the case of 0 route points.
    /// </summary>
    static string Points(params string[] points) => "{\"points\": [" + string.Join(",", points) + "]}";
    /// <summary>
    /// The number also sets the place: Pt(1) stands at (0, 0, 100). The extra text is spliced in
    /// raw before the closing brace, so it must begin with a comma. Fields left out, such as
    /// MoveSpeed, fall to the parser's defaults.
    /// </summary>
    static string Pt(int no, string type = "Non", string extra = "") =>
        $"{{\"PointNo\": {no}, \"EnemyType\": \"{type}\", \"Position\": [0, 0, {no * 100}]{extra}}}";

    [Fact]
    public void ASoundStageReadsWithItsDefaults()
    {
        // EnemyOnTime is written as 0 on point 1 and left out on point 0, so the asserts tell a
        // given zero, which is kept, from a missing value, which becomes 1.5.
        var s = StageData.Parse("StageT", Points(Pt(1, "EnemyF03_Air", ", \"MoveSpeed\": 70, \"EnemyOnTime\": 0"), Pt(0)));
        Assert.Equal(2, s.Points.Count);
        Assert.Equal(0, s.Points[0].PointNo); // ordered by number, whatever the file order
        Assert.Equal(50f, s.Points[0].MoveSpeed);
        Assert.Equal(1f, s.Points[0].SpeedChangeTime);
        Assert.Equal(1.5f, s.Points[0].EnemyOnTime);
        Assert.Equal(-1, s.Points[0].ResponsNo);
        Assert.Equal(MovePoint.Enemy.EnemyF03_Air, s.Points[1].EnemyType);
        Assert.Equal(70f, s.Points[1].MoveSpeed);
        Assert.Equal(0f, s.Points[1].EnemyOnTime);
        Assert.Equal(new Vector3(0, 0, 100), s.Points[1].Position);
    }

    /// <summary>
    /// Each row holds a JSON text and a piece of the message it must raise. Some rows break two
    /// rules and so pin which one is reported: numbers 0 and 128 also leave 1 missing, yet the
    /// range is named, and the "Mars" and "Other" rows have no points either. The type "12" is
    /// there because enum parsing in .NET takes digits as a value unless the parser guards against
    /// it.
    /// </summary>
    public static TheoryData<string, string> Malformed()
    {
        // Numbers 0 to 128 make 129 points, one over the limit. The last number is out of range
        // too, but the count is what must be reported.
        var many = string.Join(",", Enumerable.Range(0, 129).Select(i => Pt(i)));
        return new TheoryData<string, string>
        {
            { Points(Pt(0), Pt(1), Pt(1)), "PointNo 1 is given twice" },
            { Points(Pt(0), Pt(2)), "PointNo 1 is missing" },
            { Points(Pt(1), Pt(2)), "PointNo 0 is missing" },
            { Points(Pt(0)), "1 route point; a route needs at least 2" },
            { Points(), "0 route points; a route needs at least 2" },
            { "{\"points\": [" + many + "]}", "129 route points; a route holds at most 128" },
            { Points(Pt(0), Pt(128)), "PointNo 128 is outside 0 to 127" },
            { Points(Pt(0), Pt(-1)), "PointNo -1 is outside 0 to 127" },
            { Points(Pt(0), Pt(1, "EnemyZ99")), "point 1: unknown enemy type \"EnemyZ99\"" },
            { Points(Pt(0), Pt(1, "12")), "point 1: unknown enemy type \"12\"" },
            { Points(Pt(0), "{\"PointNo\": 1, \"Position\": [0,0,0]}"), "point 1 has no EnemyType" },
            { Points(Pt(0), "{\"EnemyType\": \"Non\", \"Position\": [0,0,0]}"), "route point #1 has no PointNo" },
            { Points(Pt(0), "{\"PointNo\": 1.5, \"EnemyType\": \"Non\", \"Position\": [0,0,0]}"), "PointNo 1.5 is not a whole number" },
            { Points(Pt(0), "{\"PointNo\": 1, \"EnemyType\": \"Non\"}"), "point 1 has no Position" },
            { Points(Pt(0), "{\"PointNo\": 1, \"EnemyType\": \"Non\", \"Position\": [0,0]}"), "Position must be three numbers" },
            { Points(Pt(0), Pt(1, "Non", ", \"MoveSpeed\": -5")), "MoveSpeed -5 is outside 0 to 1000" },
            { Points(Pt(0), Pt(1, "Non", ", \"EnemyOnTime\": \"soon\"")), "EnemyOnTime \"soon\" is not a number" },
            { Points(Pt(0), Pt(1, "Non", ", \"Speed\": 5")), "point 1: unknown field \"Speed\"" },
            { Points(Pt(0), Pt(1, "Non", ", \"enable\": \"Gate\"")), "names the prop \"Gate\", which the stage does not have" },
            { "{\"sky\": \"Mars\", \"points\": []}", "\"sky\" is \"Mars\"" },
            { "{\"shotShare\": 0.5, \"points\": [" + Pt(0) + ", " + Pt(1) + "]}", "\"shotShare\" is not read any more" },
            { "{\"points\": {}}", "no \"points\" list" },
            { "{\"name\": \"Other\", \"points\": []}", "but the file is named StageT" },
            { "{\"points\": [", "not readable as JSON" },
            { "[]", "the file must hold one object" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedStagesAreRefusedWithAClearMessage(string json, string expected)
    {
        var e = Assert.Throws<StageDataException>(() => StageData.Parse("StageT", json));
        // The prefix carries the name handed to Parse, not one read from the JSON, so it holds
        // even for the row whose text says "Other" and for text that is not readable at all.
        Assert.StartsWith("stage StageT: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void APropKindThatIsListedButHasNoBuilderFailsTheValidation()
    {
        string Stage(string kind) => "{\"props\": [{\"kind\": \"" + kind + "\", \"position\": [0, 0, 50]}], \"points\": [" + Pt(0) + ", " + Pt(1) + "]}";
        // A kind and a position are enough for each listed kind to parse into exactly one prop, so
        // a newly listed kind without a builder fails here.
        Assert.All(StageData.PropKinds, k => Assert.Single(StageData.Parse("StageT", Stage(k)).Props));
        int last = StageData.PropKinds.Length - 1;
        var kept = StageData.PropKinds[last];
        // Listing the made-up kind gets it past the check for unknown kinds, so the refusal has to
        // come from the missing builder. The array is shared static state; without the finally,
        // later parses would lose the real last kind.
        StageData.PropKinds[last] = "Lighthouse";
        try
        {
            var e = Assert.Throws<StageDataException>(() => StageData.Parse("StageT", Stage("Lighthouse")));
            Assert.Equal("stage StageT: prop #0: no builder makes a \"Lighthouse\" prop", e.Message);
        }
        finally { StageData.PropKinds[last] = kept; }
    }

    [Fact]
    public void AFullRouteOf128PointsIsAccepted()
    {
        // Written from 127 down to 0, so the test covers the upper limit and the sorting by number
        // together.
        var json = "{\"points\": [" + string.Join(",", Enumerable.Range(0, 128).Reverse().Select(i => Pt(i))) + "]}";
        var s = StageData.Parse("StageT", json);
        Assert.Equal(Enumerable.Range(0, 128), s.Points.Select(p => p.PointNo));
    }

    [Fact]
    public void EveryShippedStageIsSoundAndRegisteredAsATemplate()
    {
        var names = StageLibrary.ShippedNames().ToList();
        Assert.Contains("StageAir0_00", names);
        // Only shipped names are looked up, since Refused may also hold entries other tests made,
        // such as StageBroken.
        Assert.DoesNotContain(StageLibrary.Refused.Keys, names.Contains);
        foreach (var n in names) Assert.True(Templates.Exists("Prefabs/Stage/" + n));
        var air = StageLibrary.Data("StageAir0_00");
        Assert.InRange(air.Points.Count, 2, 128);
        Assert.Contains(air.Points, p => p.EnemyType == MovePoint.Enemy.Non);
        Assert.True(air.Points.Select(p => p.MoveSpeed).Distinct().Count() > 2); // the route changes speed
    }

    // A whole stage in five points: start, a wave, the boss music, the boss, the way back.
    static string Whole(string p0 = "Non", string p1 = "EnemyF01_Air", string p2 = "BossBGM", string p3 = "EnemyS01_Air_Lv1", string p4 = "Non") =>
        Points(Pt(0, p0), Pt(1, p1), Pt(2, p2), Pt(3, p3), Pt(4, p4));

    /// <summary>
    /// Each row swaps one point of the sound five-point stage. EnemyB02_Air1_Lv1 does not count as
    /// stage-ending, so putting it at point 3 leaves no boss. A second BossBGM at point 1 is
    /// refused because point 2, not the boss, follows it. A wave at point 4 is last and has no
    /// point ahead.
    /// </summary>
    public static TheoryData<string, string> BrokenStages() => new()
    {
        { Whole(p0: "EnemyF01_Air"), "point 0 is EnemyF01_Air; the route must start at a Non point" },
        { Whole(p3: "EnemyB02_Air1_Lv1"), "no stage-ending boss; a stage needs exactly one" },
        { Whole(p4: "EnemyT02_A_Lv1"), "points 3 and 4 each hold a stage-ending boss; a stage has exactly one" },
        { Whole(p2: "EnemyF03_AirU"), "point 3: the boss EnemyS01_Air_Lv1 must follow a BossBGM point, but point 2 is EnemyF03_AirU" },
        { Whole(p1: "BossBGM"), "point 1: BossBGM away from the boss; the boss music plays once, on the point before the boss" },
        { Whole(p4: "EnemyF01_Air"), "point 4: the wave EnemyF01_Air needs route points ahead and behind" },
    };

    [Theory]
    [MemberData(nameof(BrokenStages))]
    public void AStageThatBreaksTheRouteRulesIsRefusedNamingThePoint(string json, string expected)
    {
        // The unchanged stage must pass first; otherwise a fault in the shared base could be what
        // raises the refusal.
        StageRules.Check(StageData.Parse("StageT", Whole()));
        var e = Assert.Throws<StageDataException>(() => StageRules.Check(StageData.Parse("StageT", json)));
        Assert.Equal("stage StageT: " + expected, e.Message);
    }

    [Fact]
    public void AShippedStageThatBreaksTheRouteRulesIsRefusedWhenItLoads()
    {
        using var w = new RouteWorld([], begin: false);
        // With wholeStage the route rules apply as well as the parser's. Replace itself does not
        // throw: the refusal surfaces at Instantiate. Replacing the same JSON without the flag, as
        // below, also clears the name from Refused.
        StageLibrary.Replace("StageNoBoss", Whole(p3: "Non"), wholeStage: true);
        var e = Assert.Throws<StageDataException>(() => SceneObject.Instantiate("Prefabs/Stage/StageNoBoss"));
        Assert.Equal("stage StageNoBoss: no stage-ending boss; a stage needs exactly one", e.Message);
        Assert.Contains(w.Logs, l => l.Level == "error" && l.Text == e.Message);
        StageLibrary.Replace("StageNoBoss", Whole(p3: "Non")); // a route that is no stage need not end
        Assert.DoesNotContain("StageNoBoss", StageLibrary.Refused.Keys);
    }

    [Fact]
    public void AMalformedStageTemplateRefusesToLoadWithTheSameMessage()
    {
        // The world comes first so that its log capture is running when Replace reports the error.
        // Its route is empty, so the final MovePointLen of 0 shows that the refused template gave
        // the craft no points.
        using var w = new RouteWorld([], begin: false);
        StageLibrary.Replace("StageBroken", Points(Pt(0), Pt(0)));
        Assert.Contains("StageBroken", StageLibrary.Refused.Keys);
        Assert.Contains(w.Logs, l => l.Level == "error" && l.Text.Contains("PointNo 0 is given twice"));
        var e = Assert.Throws<StageDataException>(() => SceneObject.Instantiate("Prefabs/Stage/StageBroken"));
        Assert.Equal("stage StageBroken: PointNo 0 is given twice", e.Message);
        Assert.Equal(0, w.Chara.MovePointLen);
    }

    [Fact]
    public void TheFirstStageBuildsItsRouteAndScenery()
    {
        using var w = new RouteWorld([], begin: false, stageTemplate: "Prefabs/Stage/StageAir0_00");
        var data = StageLibrary.Data("StageAir0_00");
        Assert.Equal(data.Points.Count, w.Chara.MovePointLen);
        for (int i = 0; i < data.Points.Count; i++)
        {
            // The craft's array is indexed by point number, so slot i must hold point i with the
            // position and speed from the data.
            var mp = w.Chara.MovePoint[i]!;
            Assert.Equal(i, mp.PointNo);
            Assert.Equal(data.Points[i].Position, mp.Transform.Position);
            Assert.Equal(data.Points[i].MoveSpeed, mp.MoveSpeed);
            Assert.Null(mp.Transform.Find("MarkObject"));
        }
        var stage = SceneObject.Find("StageAir0_00(Clone)");
        Assert.True(stage != null);
        Assert.True(stage.Transform.Find("Scenery/Sea") != null);
        Assert.True(stage.Transform.FindComponent<StageSky>("Scenery/Sky") != null);
        Assert.True(stage.Transform.Find("Scenery/Landmarks") != null);
        var scenery = stage.Transform.Find(StageBuilder.SceneryName)!;
        // The scenery has three children besides one per prop. The loop below skips the first two,
        // so with 40 props it checks 41 of 43 children for a mesh.
        Assert.Equal(data.Props.Count + 3, scenery.ChildCount);
        // Every landmark is drawn: towers and rings that show speed and turns stand along the route.
        for (int i = 2; i < scenery.ChildCount; i++)
            Assert.NotEmpty(scenery.GetChild(i).SceneObject.GetComponentsInChildren<Brightvale.Engine.Rendering.MeshRenderer>());
        Assert.True(data.Props.Count(p => p.Kind == "Tower") >= data.Points.Count);
        Assert.Contains(data.Props, p => p.Kind == "Ring");
    }
}
