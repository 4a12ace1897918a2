using System.Globalization;
using System.Text;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Core;
using Brightvale.Tests.Weapons;
using Xunit;

namespace Brightvale.Tests.Enemies;

public class WaveFlightTests
{
    // The flight registers its own test route over stage 29's (a flight of the shipped stage registers it again).
    const int StageNo = 29;

    /// <summary>A straight route along +z whose points release a fighter wave, a second fighter wave and a mine wave.</summary>
    static string TestRoute()
    {
        var types = new[] { "Non", "Non", "EnemyF01_Air", "Non", "Non", "EnemyF03_AirU", "Non", "Non", "Non", "EnemyF02_BaseM", "Non", "Non", "Non", "Non" };
        var sb = new StringBuilder("{\"sky\": \"Base\", \"floor\": \"None\", \"points\": [");
        for (int i = 0; i < types.Length; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"PointNo\": {i}, \"EnemyType\": \"{types[i]}\", \"Position\": [0, 40, {i * 200}], \"EnemyOnTime\": 0}}");
        return sb.Append("]}").ToString();
    }

    [Fact]
    public void AFlightThroughFighterAndMineWavesCountsWhatWasMetShotAndRammed()
    {
        CoreFixture.FreshInstall();
        int stage = Params.StageNo;
        try
        {
            StageLibrary.Replace(StageTable.StageTemplatePath(StageNo)["Prefabs/Stage/".Length..], TestRoute());
            using var host = new HeadlessHost(1280, 720);
            Params.StageNo = StageNo;
            host.LoadScene(GameScene.Name);
            EffectLog.Install(SceneObject.Find("SoundController")!.GetComponent<SoundController>()!);
            host.Step(2);
            var craft = SceneObject.Find("MyChara")!.GetComponent<MyChara>()!;
            Assert.Equal(14, craft.MovePointLen);
            craft.GameStart();
            host.StepUntil(() => !craft.MoveDisableFlg && !craft.InputDisableFlgM, 60 * 20);
            int shields = Params.ShieldCount;
            Assert.True(shields > 1);
            var minePoint = craft.MovePoint[9]!;

            var met = new List<EnemyCommon>();
            int comboSeen = -1, lasers = 0;
            for (int frame = 0; craft.MovePointNow < 12; frame++)
            {
                Assert.True(frame < 60 * 90, "the flight took too long");
                foreach (var e in SceneObject.FindObjectsOfType<EnemyCommon>())
                    if (!met.Contains(e)) met.Add(e);
                // Guns on while the fighters are about; hands off before the mines, so they ram.
                bool firing = craft.MovePointNow < 8;
                craft.Joybutton!.ButtonPress = firing;
                if (firing && frame % 20 == 0 && Params.LockOnCount > 0) { craft.Joybutton2!.ButtonDown = true; lasers++; }
                host.Step();
                comboSeen = Math.Max(comboSeen, Params.ComboCount);
            }
            host.StepSeconds(2);

            var fighters = met.Where(e => e is EnemyF01).ToList();
            var mines = met.OfType<EnemyF02>().ToList();
            Assert.Equal(8, fighters.Count);
            Assert.Equal(4, mines.Count);
            Assert.All(met, e => Assert.True(e == null)); // every one shot down, rammed or gone from view
            // Met: one each and one hit point each.
            Assert.Equal(12, Params.ResultEnemyOnCount);
            Assert.Equal(12, Params.ResultEnemyPowerCount);
            // Destroyed: exactly those that went with their damage flag up (shot or ramming), never one that left.
            int killed = met.Count(e => e.DamageFlg != 0);
            Assert.Equal(killed, Params.ResultEnemyDestroyCount);
            Assert.True(fighters.Count(f => f.DamageFlg != 0) >= 2, "the guns brought fighters down");
            Assert.True(lasers > 0 && Params.ResultHomingHitCount > 0, "lasers hit");
            Assert.True(mines.Any(m => m.DamageFlg != 0), "a mine rammed the craft");
            // Shields: one lost per hit that got through (each plays the damage sound), and the mines did hit.
            Assert.Equal(shields - EffectLog.Played("SeMycharaDamage00"), Params.ShieldCount);
            Assert.True(Params.ShieldCount < shields);
            // The combo's best is the longest run of laser hits the counter reached.
            Assert.Equal(comboSeen, Params.ResultComboMax);
            Assert.InRange(Params.ResultComboMax, 0, Params.ResultHomingHitCount - 1);
            // The mines were all still about at their point's release, a second after its wave: it released at 0,
            // and then each took one off the count as it went (two for one that died out of view).
            Assert.Equal(MovePoint.PointOnSwitch.Stay, minePoint.PointOnSwitchType);
            Assert.InRange(minePoint.EnemyOnCount, -2 * mines.Count, -mines.Count);
        }
        finally
        {
            Params.StageNo = stage;
        }
    }

    [Fact]
    public void TheEnemyRangeFliesItsLoopAndMeetsWalkersAndFighters()
    {
        CoreFixture.FreshInstall();
        using var host = new HeadlessHost(1280, 720);
        host.LoadScene(EnemyRange.SceneName);
        host.StepUntil(() => SceneObject.FindObjectsOfType<EnemyW01>().Length == 3, 60 * 20);
        host.StepUntil(() => SceneObject.FindObjectsOfType<EnemyF01>().Length == 4, 60 * 10);
        var craft = SceneObject.Find("MyChara")!.GetComponent<MyChara>()!;
        Assert.Equal(24, craft.MovePointLen);
        Assert.True(craft.MovePointNow >= 2);
        // Drones of all three flights come out of the bay ahead and stay in view for a while.
        host.StepUntil(() => SceneObject.FindObjectsOfType<EnemyF04>().Length == 3, 60 * 10);
        Assert.Equal([0, 1, 2], SceneObject.FindObjectsOfType<EnemyF04>().Select(d => d.MoveType).Order());
        host.StepSeconds(1);
        Assert.Equal(3, SceneObject.FindObjectsOfType<EnemyF04>().Length);
    }
    public static TheoryData<string> BossScenes => [.. LargeRange.BossScenes.Keys];

    /// <summary>Each boss's practice flight brings its boss in at point 2 and holds the craft there to fight it.</summary>
    [Theory]
    [MemberData(nameof(BossScenes))]
    public void EachBossPracticeFlightBringsItsBossInAtItsPoint(string scene)
    {
        CoreFixture.FreshInstall();
        using var host = new HeadlessHost(1280, 720);
        host.LoadScene(scene);
        var craft = SceneObject.Find("MyChara")!.GetComponent<MyChara>()!;
        host.StepUntil(() => craft.MovePointNow == 2, 60 * 30);
        var point = craft.MovePoint[2]!;
        host.StepUntil(() => point.EnemyOnCount > 0, 60 * 5);
        Assert.Equal(1, point.EnemyOnCount);
        var boss = Assert.Single(SceneObject.FindObjectsOfType<EnemyBoss>());
        host.StepSeconds(8);
        Assert.True(boss && boss.Mode == EnemyCommon.ModeType.Normal);
        Assert.Equal(2, craft.MovePointNow);
        Assert.True(craft.NoDamageFlg);
    }
}
