using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;

namespace Brightvale.Tests.Autopilot;

/// <summary>What one flight of a stage came to.</summary>
public sealed record StageRun(int StageNo, bool Cleared, float Seconds, int ShieldsLost, int Continues,
    int Kills, int Appearances, string Rank1, string Rank2)
{
    public override string ToString() =>
        $"stage {StageNo,2}: {(Cleared ? "cleared" : "NOT cleared")} in {Seconds,6:0.0} s, shields lost {ShieldsLost}, " +
        $"continues {Continues}, kills {Kills}/{Appearances}, ranks {Rank1}/{Rank2}";
}

/// <summary>
/// A headless player. It loads the real game scene for a stage from a fresh save and plays it through
/// the same input a person gives: drags on the steering area to bring the reticle onto the nearest
/// enemy or hazard ahead, holds the vulcan key, presses the laser key while something is locked, fills the
/// energy in the charge dialog, takes the continue offer when shot down, and stops at the result.
/// Frames are the host's fixed 1/60 s; nothing waits on the clock.
/// </summary>
public sealed class Autopilot : IDisposable
{
    const string ChargeDialog = "Canvas/DialogGameStartCharge(Clone)";
    const string ContinueDialog = "Canvas/" + UiGame.ContinueDialogName;
    const float DragGain = 0.6f;

    public readonly HeadlessHost Host;
    readonly bool ownsHost;
    readonly int stageNo;
    MyChara? craft;
    bool dragging;
    Vector2 finger;
    int laserHeld;

    // Flies the stage already loaded in a host that plays on after it (a longer play-through).
    Autopilot(HeadlessHost host, int stageNo)
    {
        Host = host;
        this.stageNo = stageNo;
    }

    Autopilot(int stageNo)
    {
        Host = new HeadlessHost(1280, 720);
        ownsHost = true;
        this.stageNo = stageNo;
        RuntimeHelpers.RunModuleConstructor(typeof(MyChara).Module.ModuleHandle);
        CoreFixture.FreshInstall();
        World.RethrowErrors = true;
        Params.StageNo = stageNo;
        UiGame.OpensChargeDialog = true;
        // Other tests may have put a route of their own in this stage's place.
        // The same flight whatever ran before it.
        Rand.Seed(stageNo);
        StageLaps.Shipped(UiGame.StageTemplatePath(stageNo)[StageLibrary.TemplateFolder.Length..]);
        Host.LoadScene(GameScene.Name);
    }

    /// <summary>Flies the stage until its result dialog opens or <paramref name="maxSeconds"/> of game time pass.</summary>
    public static StageRun Fly(int stageNo, float maxSeconds = 900f)
    {
        using var pilot = new Autopilot(stageNo);
        return pilot.Run(maxSeconds);
    }

    /// <summary>Flies the game scene that <paramref name="host"/> has loaded, from its charge dialog to the stage clear.</summary>
    public static StageRun FlyLoaded(HeadlessHost host, float maxSeconds = 900f) => new Autopilot(host, Params.StageNo).Run(maxSeconds);

    StageRun Run(float maxSeconds)
    {
        craft = SceneObject.FindComponent<MyChara>("MyChara");
        if (craft is null) throw new InvalidOperationException("the game scene has no craft");
        Charge();
        float start = Time.Now;
        int shields = Params.ShieldCount, lost = 0, continues = 0;
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames && !Params.isStageClear; i++)
        {
            if (SceneObject.Find(ContinueDialog))
            {
                Release();
                // The offer takes no answer while it pops in.
                Host.StepSeconds(0.5);
                Host.Tap(ContinueDialog + "/ButtonYes");
                Host.StepUntil(() => SceneObject.Find(ContinueDialog) is null, 60 * 5);
                continues++;
                shields = Params.ShieldCount;
                continue;
            }
            Fly();
            if (Params.ShieldCount < shields) lost += shields - Params.ShieldCount;
            shields = Params.ShieldCount;
        }
        float seconds = Time.Now - start;
        Release();
        return new StageRun(stageNo, Params.isStageClear, seconds, lost, continues,
            Params.ResultEnemyDestroyCount, Params.ResultEnemyOnCount,
            Params.isStageClear ? Params.ResultRank1 : "-", Params.isStageClear ? Params.ResultRank2 : "-");
    }

    /// <summary>Waits for the charge dialog, fills every energy it offers at full, then OK.</summary>
    void Charge()
    {
        Host.StepUntil(() => SceneObject.Find(ChargeDialog + "/Back/ButtonOk") is not null, 60 * 20);
        // The dialog takes no answer while it scales open.
        Host.StepSeconds(2.4);
        foreach (var row in new[] { "AreaHL", "AreaLv2", "AreaLv3" })
        {
            string button = ChargeDialog + "/Back/" + row + "/ButtonFull";
            if (SceneObject.Find(button) is not null && SceneObject.Find(button + "Desable") is null) Host.Tap(button);
            // A refused purchase opens its own notice; close it and go on.
            var error = SceneObject.Find("Canvas/DialogGameStartChargeBuyError(Clone)");
            if (error) SceneObject.Destroy(error);
        }
        Host.Tap(ChargeDialog + "/Back/ButtonOk");
        Host.StepUntil(() => SceneObject.Find(ChargeDialog) is null, 60 * 10);
    }

    void Fly()
    {
        var c = craft!;
        bool live = !c.InputDisableFlgM && !c.MoveDisableFlg;
        if (!live)
        {
            Release();
            Host.Step();
            return;
        }
        Host.HoldKey(Key.Z);
        var target = Nearest(c);
        if (target is { } aim) Steer(aim - c.AimingScreenPosition);
        else Steer(-CentreOffset(c));
        // One laser per press: the key goes down for a frame while something is locked, then up again.
        if (laserHeld > 0) { Host.ReleaseKey(Key.X); laserHeld--; }
        else if (Params.LockOnCount > 0 && Params.HomingLaserCount > 0) { Host.HoldKey(Key.X); laserHeld = 6; }
        Host.Step();
    }

    /// <summary>Screen offset of the craft from the middle of its steering box, scaled to pixels.</summary>
    static Vector2 CentreOffset(MyChara c) => new(c.MyCharaBasePosition.X * 20f, c.MyCharaBasePosition.Y * 20f);

    /// <summary>Screen point of the nearest live enemy or hazard in front of the camera, if any.</summary>
    static Vector2? Nearest(MyChara c)
    {
        var cam = c.Camera;
        if (!cam) return null;
        Vector2? best = null;
        float bestDepth = float.MaxValue;
        void Consider(Vector3 at)
        {
            var p = cam.WorldToScreenPoint(at);
            if (p.Z < 5f || p.Z > 600f || p.Z >= bestDepth) return;
            if (p.X < -200 || p.X > Screen.Width + 200 || p.Y < -200 || p.Y > Screen.Height + 200) return;
            bestDepth = p.Z;
            best = new Vector2(p.X, p.Y);
        }
        foreach (var e in SceneObject.FindObjectsOfType<EnemyCommon>())
            if (e && e.Mode == EnemyCommon.ModeType.Normal) Consider(e.Transform.Position);
        foreach (var h in SceneObject.FindObjectsOfType<Hazard>())
            if (h && !h.IsEnded) Consider(h.Transform.Position);
        return best;
    }

    /// <summary>Moves the finger on the steering area by a share of the wanted screen offset.</summary>
    void Steer(Vector2 offset)
    {
        var step = offset * DragGain;
        float max = Screen.Width * 0.02f;
        if (step.Length() > max) step = Vector2.Normalize(step) * max;
        var home = new Vector2(Screen.Width * 0.3f, Screen.Height * 0.5f);
        if (!dragging)
        {
            finger = home;
            Host.PointerDown(finger);
            dragging = true;
            return;
        }
        var next = finger + step;
        // Lift and put the finger down again before it leaves the area.
        if (next.X < 40 || next.X > Screen.Width * 0.58f || next.Y < 40 || next.Y > Screen.Height - 40)
        {
            Host.PointerUp(finger);
            dragging = false;
            return;
        }
        finger = next;
        Host.MovePointer(finger);
    }

    void Release()
    {
        Host.ReleaseKey(Key.Z);
        Host.ReleaseKey(Key.X);
        laserHeld = 0;
        if (dragging) Host.PointerUp(finger);
        dragging = false;
    }

    public void Dispose()
    {
        if (!ownsHost) return;
        Time.TimeScale = 1f;
        World.RethrowErrors = false;
        Host.Dispose();
    }
}
