using System.Globalization;
using System.Numerics;
using System.Text;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Core;
using Xunit;


namespace Brightvale.Tests.Support;

/// <summary>
/// A boss on a test route in the real game scene: the craft flies to the boss's point, its guns and
/// lasers bring the boss down, and the death sequence ends the stage.
/// </summary>
internal sealed class BossFlight : IDisposable
{
    // Stage 29 has no shipped stage; the fight registers its own route there.
    const int StageNo = 29;
    readonly int savedStage;
    public readonly HeadlessHost Host;
    public readonly MyChara Craft;
    public readonly UiGame Ui;
    /// <summary>Each run of the stage clear opens one result dialog.</summary>
    public static int StageClears => SceneObject.FindObjectsOfType<DialogResult>().Length;

    /// <summary>The walker stands in the stage 300 beyond its point, shown from the point before.</summary>
    public const string WalkerProp = ", \"props\": [{\"kind\": \"EnemyW02_Lv1\", \"name\": \"Walker\", \"position\": [0, 0, 700]}]";

    public static string WalkerPoints(int i) => i switch { 1 => ", \"enable\": \"Walker\"", 2 => ", \"select\": \"Walker\"", _ => "" };

    public BossFlight(string bossType, int points = 8, string extra = "", Func<int, string>? pointExtra = null)
    {
        CoreFixture.FreshInstall();
        savedStage = Params.StageNo;
        var sb = new StringBuilder("{\"sky\": \"Base\", \"floor\": \"None\"" + extra + ", \"points\": [");
        for (int i = 0; i < points; i++)
        {
            string type = i == 2 ? bossType : "Non";
            sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"PointNo\": {i}, \"EnemyType\": \"{type}\", \"Position\": [0, 40, {i * 200}], \"EnemyOnTime\": 0{pointExtra?.Invoke(i) ?? ""}}}");
        }
        StageLibrary.Replace(StageTable.StageTemplatePath(StageNo)["Prefabs/Stage/".Length..], sb.Append("]}").ToString());
        Host = new HeadlessHost(1280, 720);
        Params.StageNo = StageNo;
        Host.LoadScene(GameScene.Name);
        Host.Step(2);
        Craft = SceneObject.FindComponent<MyChara>("MyChara")!;
        Ui = SceneObject.FindComponent<UiGame>("Canvas/UiGame")!;
        Craft.GameStart();
        Host.StepUntil(() => !Craft.MoveDisableFlg && !Craft.InputDisableFlgM, 60 * 20);
    }

    /// <summary>Flies on until the fight's one <typeparamref name="T"/> stands (at most 30 s), and returns it.</summary>
    public T Meet<T>() where T : EnemyCommon
    {
        Host.StepUntil(() => SceneObject.FindObjectsOfType<T>().Length == 1, 60 * 30);
        return SceneObject.FindObjectsOfType<T>()[0];
    }

    /// <summary>
    /// Aims the reticle at the boss's sight point, fires the vulcan all the time and a homing laser whenever something is locked, until the boss
    /// dies (its mode turns to Damage) or the time runs out. Returns the frames it took. The shields are
    /// kept full: a carrier's turrets and drones can wear a pilot who never dodges down, and what is
    /// tested here is the boss's end.
    /// </summary>
    public int FightUntilDead(EnemyBoss boss, int maxSeconds = 600)
    {
        int frame = 0;
        while (boss && boss.Mode == EnemyCommon.ModeType.Normal)
        {
            Assert.True(frame < 60 * maxSeconds, $"the boss still had {boss.Power} hit points");
            Params.SetShieldCount(Params.ShieldMax);
            AimAt(boss.SightPoint);
            Craft.Joybutton!.ButtonPress = true;
            if (frame % 15 == 0 && Params.LockOnCount > 0) Craft.Joybutton2!.ButtonDown = true;
            Host.Step();
            frame++;
        }
        Craft.Joybutton!.ButtonPress = false;
        return frame;
    }

    // The ships are hit only where they are drawn, above the line the craft chases: a player drags the
    // reticle onto them, a little each frame as a finger would.
    public void AimAt(Vector3 at)
    {
        var cam = Craft.Camera;
        if (cam == null || !cam || Craft.JoySwipe == null) return;
        var p = cam.WorldToScreenPoint(at);
        if (p.Z < 5f) return;
        var step = (new Vector2(p.X, p.Y) - Craft.AimingScreenPosition) * 0.6f;
        float max = Screen.Width * 0.02f;
        if (step.Length() > max) step = Vector2.Normalize(step) * max;
        Craft.JoySwipe.XMove = step.X / Screen.Width * 50f;
        Craft.JoySwipe.YMove = step.Y / Screen.Width * 50f;
    }

    public void Dispose()
    {
        Params.StageNo = savedStage;
        Time.TimeScale = 1f;
        Host.Dispose();
    }
}
