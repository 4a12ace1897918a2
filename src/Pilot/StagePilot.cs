using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;

namespace Brightvale.Pilot;

/// <summary>How the pilot plays.</summary>
public enum PilotMode
{
    /// <summary>Goes for the nearest target and never dodges: the check that a stage ends at all.</summary>
    Plain,

    /// <summary>
    /// Goes for targets as a plain pilot does, but first steers out of the way of enemy shots and rammers
    /// coming at the craft, and keeps its lasers for the large enemies, as a good player would.
    /// </summary>
    Careful,

    /// <summary>
    /// Goes for targets as a plain pilot does, but holds its fire while an enemy in view that carries a shot
    /// has not fired yet, for up to a few seconds after it first sees it: the flight in which every enemy
    /// gets its shot away, for the census of the enemies' shots (it needs one to know who has fired).
    /// </summary>
    Patient,
}

/// <summary>
/// A player for a loaded game scene: it fills the energy in the start dialog and taps OK, drags on the
/// steering area to bring the reticle onto the nearest enemy or hazard ahead (back to the middle when
/// there is none), holds the vulcan key (Z), presses the laser key (X) while something is locked, taps
/// "Yes" on the continue offer, and is done when the stage is cleared. All it does goes in as input.
/// In <see cref="PilotMode.Careful"/> it also watches what moves on screen (where each enemy shot and rammer
/// is and how near, frame to frame) and steers the craft off the line of whatever would reach it.
/// <para>
/// Use: each frame call <see cref="Think"/> with the world, then run the frame with <see cref="WriteInput"/>
/// as its input. <see cref="Fly(HeadlessHost, PilotMode, float, ShotCensus)"/> does both on a <see cref="HeadlessHost"/> (tests);
/// <see cref="Backend"/> wraps a host's backend so a <see cref="Host"/> with a window gets the pilot's input
/// instead of the devices' (benchmarks: call <see cref="Think"/> between frames, outside what is timed).
/// <see cref="Launched"/> turns true once the craft flies; <see cref="Result"/> is the flight so far.
/// </para>
/// </summary>
public sealed class StagePilot
{
    const string ChargeDialog = "Canvas/DialogGameStartCharge(Clone)/Back/";
    const string BuyError = "Canvas/DialogGameStartChargeBuyError(Clone)";
    const string ContinueDialog = "Canvas/" + UiGame.ContinueDialogName;
    // Each energy row filled where the save can pay for it, then OK.
    static readonly string[] StartTaps = ["AreaHL/ButtonFull", "AreaLv2/ButtonFull", "AreaLv3/ButtonFull", "ButtonOk"];
    // The dialogs take no answer while they open.
    const int ChargeSettleFrames = 144, ContinueSettleFrames = 30;
    const float DragGain = 0.6f;

    public readonly PilotMode Mode;
    readonly ShotCensus? census;
    readonly int stageNo;
    MyChara? craft;
    bool fire, laser, held;
    Vector2 finger;
    int settle, tapsDone, laserFrames, continueFrames;
    bool tapping;
    int shields = -1, lost, continues;
    float start = -1;

    public StagePilot(PilotMode mode = PilotMode.Plain, ShotCensus? census = null)
    {
        if (mode == PilotMode.Patient && census is null) throw new ArgumentException("the patient pilot needs a shot census to know who has fired", nameof(census));
        Mode = mode;
        this.census = census;
        stageNo = Params.StageNo;
    }

    /// <summary>True once the start dialog is answered and the craft flies.</summary>
    public bool Launched { get; private set; }

    /// <summary>True once the stage is cleared.</summary>
    public static bool Done => Params.isStageClear;

    /// <summary>Game seconds since the launch.</summary>
    public float Seconds => start < 0 ? 0 : Time.Now - start;

    /// <summary>The flight so far: time, shields lost, continues, kills and (once cleared) ranks.</summary>
    public StageRun Result => new(stageNo, Params.isStageClear, Seconds, lost, continues,
        Params.ResultEnemyDestroyCount, Params.ResultEnemyOnCount,
        Params.isStageClear ? Params.ResultRank1 : "-", Params.isStageClear ? Params.ResultRank2 : "-");

    /// <summary>This frame's input as the pilot chose it.</summary>
    public void WriteInput(InputState input)
    {
        input.SetKey(Key.Z, fire);
        input.SetKey(Key.X, laser);
        input.SetPointer(finger, held);
    }

    /// <summary>A backend that gives the host the pilot's input; the real devices are not read.</summary>
    public IBackend Backend(IBackend inner, int width, int height) => new PilotBackend(inner, this, width, height);

    /// <summary>
    /// Flies the game scene <paramref name="host"/> has loaded, from its start dialog until the stage is
    /// cleared or <paramref name="maxSeconds"/> of frames have run; a <paramref name="census"/> given
    /// observes every frame.
    /// </summary>
    public static StageRun Fly(HeadlessHost host, PilotMode mode = PilotMode.Plain, float maxSeconds = 900f, ShotCensus? census = null)
    {
        var pilot = new StagePilot(mode, census);
        for (int i = 0; !pilot.Launched; i++)
        {
            if (i > 60 * 60) throw new InvalidOperationException("the start dialog never came or never closed");
            pilot.Step(host, census);
        }
        for (int i = 0, frames = (int)(maxSeconds * 60f); i < frames && !Done; i++) pilot.Step(host, census);
        return pilot.Result;
    }

    void Step(HeadlessHost host, ShotCensus? census)
    {
        census?.Observe(host.World);
        Think(host.World);
        host.Headless.PendingInput = WriteInput;
        host.RunFrame();
    }

    /// <summary>Decides the next frame's input from the scene as it stands.</summary>
    public void Think(World world)
    {
        world.MakeCurrent();
        if (!Launched) { Charge(world); return; }
        if (Done) { Release(); return; }
        if (shields >= 0 && Params.ShieldCount < shields) lost += shields - Params.ShieldCount;
        shields = Params.ShieldCount;
        if (SceneObject.Find(ContinueDialog)) { TakeContinue(world); return; }
        continueFrames = 0;
        Fly();
    }

    /// <summary>Waits for the start dialog, taps each energy row's full button it offers, then OK.</summary>
    void Charge(World world)
    {
        fire = laser = false;
        if (tapping) { held = false; tapping = false; tapsDone++; return; }
        if (tapsDone == StartTaps.Length)
        {
            if (SceneObject.Find(ChargeDialog + "ButtonOk")) return;
            Launched = true;
            start = Time.Now;
            shields = Params.ShieldCount;
            return;
        }
        if (!SceneObject.Find(ChargeDialog + "ButtonOk")) { held = false; return; }
        if (++settle < ChargeSettleFrames) return;
        // A refused purchase opens a notice of its own; it is shut and the next row tried.
        var error = SceneObject.Find(BuyError);
        if (error) SceneObject.Destroy(error);
        string path = ChargeDialog + StartTaps[tapsDone];
        var button = SceneObject.Find(path);
        if (!button || SceneObject.Find(path + "Desable")) { tapsDone++; return; }
        Press(world, button);
    }

    /// <summary>Lets go of everything, waits while the offer pops in, and taps "Yes".</summary>
    void TakeContinue(World world)
    {
        Release();
        if (tapping) { tapping = false; return; }
        if (++continueFrames != ContinueSettleFrames) return;
        var yes = SceneObject.Find(ContinueDialog + "/ButtonYes");
        if (!yes) return;
        Press(world, yes);
        continues++;
    }

    // The finger goes down on the button for a frame and comes up on the next.
    void Press(World world, SceneObject button)
    {
        UiTree.Refresh(world);
        finger = RectTransform.Of(button).ScreenCenter;
        held = true;
        tapping = true;
    }

    void Fly()
    {
        var c = craft ??= SceneObject.FindComponent<MyChara>("MyChara");
        if (c == null || !c || c.InputDisableFlgM || c.MoveDisableFlg) { Release(); return; }
        bool hold = Mode == PilotMode.Patient && Holding(c);
        fire = !hold;
        var dodge = Mode == PilotMode.Careful ? Dodge(c) : null;
        var target = Nearest(c);
        if (dodge is { } away) Steer(away);
        else if (target is { } aim) Steer(aim - c.AimingScreenPosition);
        else Steer(-CentreOffset(c));
        // One laser per press: the key goes down for a frame while something is locked, then up again.
        if (laserFrames > 0) { laser = false; laserFrames--; }
        else if (!hold && Params.LockOnCount > 0 && Params.HomingLaserCount > 0 && LaserNow()) { laser = true; laserFrames = 6; }
    }

    // The patient pilot waits this long for an enemy in view to fire before it shoots regardless.
    const float PatienceSeconds = 6f;
    readonly Dictionary<EnemyCommon, float> firstSeen = [];

    /// <summary>Whether an enemy in view that carries a shot, seen less than the patience ago, has yet to fire.</summary>
    bool Holding(MyChara c)
    {
        var cam = c.Camera;
        if (cam == null || !cam || census is null) return false;
        if (firstSeen.Count > 512)
            foreach (var gone in firstSeen.Keys.Where(e => !e).ToArray()) firstSeen.Remove(gone);
        bool hold = false;
        foreach (var e in SceneObject.FindObjectsOfType<EnemyCommon>())
        {
            if (!e || e.Mode != EnemyCommon.ModeType.Normal || e.EnemyBomPrefab is null || census.HasFired(e)) continue;
            var p = cam.WorldToScreenPoint(e.SightPoint);
            if (p.Z < 5f || p.Z > 600f || p.X < 0 || p.X > Screen.Width || p.Y < 0 || p.Y > Screen.Height) continue;
            if (!firstSeen.TryGetValue(e, out var at)) firstSeen[e] = at = Time.Now;
            if (Time.Now - at < PatienceSeconds) hold = true;
        }
        return hold;
    }

    // The careful pilot keeps its lasers (the count is on screen) for the large enemies whose bar is
    // open, and for a lock it cannot shake off with the vulcan, such as a fighter the shots do not reach.
    const int LockPatienceFrames = 90;
    const string BossBar = "Canvas/BossBar";
    int lockedFrames;

    bool LaserNow()
    {
        if (Mode != PilotMode.Careful) return true;
        // A lock with a laser already on its way takes no second one.
        int flying = 0;
        foreach (var l in SceneObject.FindObjectsOfType<MyCharaBom01>()) if (l) flying++;
        if (Params.LockOnCount <= flying) return false;
        lockedFrames = Params.LockOnCount > 0 ? lockedFrames + 1 : 0;
        var bar = SceneObject.Find(BossBar);
        if (bar && bar.Transform.LocalScale.X > 0.5f) return true;
        if (lockedFrames < LockPatienceFrames) return false;
        lockedFrames = 0;
        return true;
    }

    /// <summary>Screen offset of the craft from the middle of its steering box, scaled to pixels.</summary>
    static Vector2 CentreOffset(MyChara c) => new(c.MyCharaBasePosition.X * 20f, c.MyCharaBasePosition.Y * 20f);

    /// <summary>Screen point of the nearest live enemy or hazard in front of the camera, if any.</summary>
    static Vector2? Nearest(MyChara c)
    {
        var cam = c.Camera;
        if (cam == null || !cam) return null;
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
            if (e && e.Mode == EnemyCommon.ModeType.Normal) Consider(e.SightPoint);
        foreach (var h in SceneObject.FindObjectsOfType<Hazard>())
            if (h && !h.IsEnded) Consider(h.Transform.Position);
        return best;
    }

    // What the careful pilot watches for. Distances are world units as seen in the camera's axes: a
    // thing's screen point and its depth, which a player reads from where it is drawn and how big.
    const float ShotReach = 4.2f, BodyReach = 6.5f;
    const float LookAheadFrames = 70f;
    // A finger pixel moves the craft about 1/32 of a unit.
    const float PixelsPerUnit = 32f;
    readonly Dictionary<Behaviour, Vector3> seen = [], seenBefore = [];

    /// <summary>
    /// The steering offset that takes the craft off the course of whatever would reach it soonest, or
    /// null when nothing in view is coming at it.
    /// </summary>
    Vector2? Dodge(MyChara c)
    {
        var cam = c.Camera;
        var mesh = c.GameObjectMyCharaMesh;
        seenBefore.Clear();
        foreach (var kv in seen) seenBefore[kv.Key] = kv.Value;
        seen.Clear();
        if (cam == null || !cam || mesh == null || !mesh) return null;
        var me = cam.WorldToCameraPoint(mesh.Transform.Position + new Vector3(0, 0.8f, 0));
        Vector2 push = Vector2.Zero;
        float worst = 0f;
        void Watch(Behaviour b, Vector3 world, float reach)
        {
            var p = cam.WorldToCameraPoint(world);
            // Behind the camera or far off: not on screen, or not yet a danger.
            if (p.Z < 0.5f || p.Z > 400f) return;
            seen[b] = p;
            if (!seenBefore.TryGetValue(b, out var before)) return;
            var v = p - before;
            var r = p - me;
            float vv = v.LengthSquared();
            if (vv < 1e-6f) return;
            float t = -Vector3.Dot(r, v) / vv;
            if (t < 0f || t > LookAheadFrames) return;
            var closest = r + v * t;
            float miss = closest.Length();
            if (miss >= reach) return;
            // Away from where it will pass; straight at us, sideways towards the roomier side.
            var side = new Vector2(-closest.X, -closest.Y);
            if (side.LengthSquared() < 0.04f) side = new Vector2(c.MyCharaBasePosition.X > 0 ? -1f : 1f, 0f);
            side = Vector2.Normalize(side);
            float urgency = (1f - miss / reach) * (1f - t / LookAheadFrames * 0.7f);
            push += side * (reach - miss) * urgency;
            worst = MathF.Max(worst, urgency);
        }
        foreach (var shot in SceneObject.FindObjectsOfType<EnemyShot>())
            if (shot) Watch(shot, shot.Transform.Position, ShotReach);
        // Rock chunks home on the craft and cannot be outrun: they are shot down, not dodged.
        foreach (var e in SceneObject.FindObjectsOfType<EnemyCommon>())
            if (e && e.RamsCraft && e.Mode == EnemyCommon.ModeType.Normal) Watch(e, e.Transform.Position, BodyReach);
        if (worst <= 0f) return null;
        // The craft's box ends at its limits: a push into the edge goes along it instead.
        var at = c.MyCharaBasePosition;
        if ((push.X > 0 && at.X > MyChara.SideLimit - 0.5f) || (push.X < 0 && at.X < -MyChara.SideLimit + 0.5f))
            push = new Vector2(-push.X * 0.5f, push.Y == 0 ? (at.Y > 0 ? -1f : 1f) : push.Y * 2f);
        if ((push.Y > 0 && at.Y > MyChara.HeightLimit - 0.3f) || (push.Y < 0 && at.Y < -MyChara.HeightLimit + 0.3f))
            push = new Vector2(push.X == 0 ? (at.X > 0 ? -1f : 1f) : push.X * 2f, -push.Y * 0.5f);
        return push * PixelsPerUnit * 4f;
    }

    /// <summary>Moves the finger on the steering area by a share of the wanted screen offset.</summary>
    void Steer(Vector2 offset)
    {
        var step = offset * DragGain;
        float max = Screen.Width * 0.02f;
        if (step.Length() > max) step = Vector2.Normalize(step) * max;
        if (!held)
        {
            finger = new Vector2(Screen.Width * 0.3f, Screen.Height * 0.5f);
            held = true;
            return;
        }
        var next = finger + step;
        // Lift and put the finger down again before it leaves the area.
        if (next.X < 40 || next.X > Screen.Width * 0.58f || next.Y < 40 || next.Y > Screen.Height - 40)
        {
            held = false;
            return;
        }
        finger = next;
    }

    void Release()
    {
        fire = laser = false;
        laserFrames = 0;
        held = false;
        // Motion is read from one frame to the next: after a gap it starts again.
        seen.Clear();
    }

    sealed class PilotBackend(IBackend inner, StagePilot pilot, int width, int height) : IBackend
    {
        public bool QuitRequested => inner.QuitRequested;
        public float NextFrameTime() => inner.NextFrameTime();
        public void Draw(World world) => inner.Draw(world);
        public void Dispose() => inner.Dispose();

        // Under the virtual display nobody is at the devices.
        public void PollInput(InputState input)
        {
            input.SetScreenSize(width, height);
            pilot.WriteInput(input);
        }
    }
}
