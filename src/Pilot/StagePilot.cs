using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Rendering;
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

    /// <summary>
    /// Flies the route as a plain pilot does and lets go of everything once the craft is at the boss: the
    /// fight as the route and the boss fly it, neither steered nor fired at, for as long as it is left to run.
    /// </summary>
    HandsOff,

    /// <summary>
    /// Goes for targets as a plain pilot does, but every few seconds breaks off to take the craft to an edge
    /// or a corner of its box and stay there a while, by a draw seeded by the stage and the draw's number: a
    /// player who flies the chases and the holds otherwise than the others, so the route goes on from
    /// elsewhere after them; each draw is another such player.
    /// </summary>
    Wanderer,

    /// <summary>
    /// Holds the stick one way for the whole flight, fire held, a laser at each lock: the draw picks the way (0 to 7:
    /// left, right, up, down, then the corners up-left, up-right, down-left, down-right). The craft keeps to that edge
    /// or corner of its box, banked into the drag, whatever comes.
    /// </summary>
    Held,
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
/// as its input. <see cref="Fly(HeadlessHost, PilotMode, float, ShotCensus, Action, int)"/> does both on a <see cref="HeadlessHost"/> (tests);
/// <see cref="Backend"/> wraps a host's backend so a <see cref="Host"/> with a window gets the pilot's input
/// instead of the devices' (benchmarks: call <see cref="Think"/> between frames, outside what is timed).
/// <see cref="Launched"/> turns true once the craft flies; <see cref="Result"/> is the flight so far.
/// </para>
/// </summary>
public sealed class StagePilot
{
    const string ChargeDialog = "Canvas/DialogGameStartCharge(Clone)";
    const string BuyError = "Canvas/DialogGameStartChargeBuyError(Clone)";
    const string ContinueDialog = "Canvas/" + UiGame.ContinueDialogName;
    // Each energy row filled where the save can pay for it, then OK.
    static readonly string[] StartTaps = ["Back/AreaHL/ButtonFull", "Back/AreaLv2/ButtonFull", "Back/AreaLv3/ButtonFull", "Back/ButtonOk"];
    // A tap that changed nothing is tried again after this much game time.
    const float RetapSeconds = 0.25f;
    const float DragGain = 0.6f;

    public readonly PilotMode Mode;
    readonly ShotCensus? census;
    readonly int stageNo;
    // Which of the wanderer's players flies: 0 is the stage's own draw.
    readonly int draw;
    MyChara? craft;
    bool fire, laser, held;
    Vector2 finger;
    int tapsDone, laserFrames, taps;
    bool tapping, continueTaken;
    float lastTap = float.NegativeInfinity;
    int shields = -1, lost, continues;
    float start = -1;
    // The shields lost and the seconds flown on the route, up to the boss music's point, once the craft is there.
    int routeLost = -1;
    float routeSeconds = -1;

    /// <summary>A pilot of <paramref name="mode"/>; <paramref name="draw"/> picks which wanderer flies (0, the stage's own).</summary>
    public StagePilot(PilotMode mode = PilotMode.Plain, ShotCensus? census = null, int draw = 0)
    {
        if (mode == PilotMode.Patient && census is null) throw new ArgumentException("the patient pilot needs a shot census to know who has fired", nameof(census));
        Mode = mode;
        this.census = census;
        this.draw = draw;
        stageNo = Params.StageNo;
    }

    /// <summary>True once the start dialog is answered and the craft flies.</summary>
    public bool Launched { get; private set; }

    /// <summary>Where the start stands, in words: what a flight that never takes off was waiting for.</summary>
    public string LaunchState { get; private set; } = "the start dialog never came";

    /// <summary>True once the stage is cleared.</summary>
    public static bool Done => Params.isStageClear;

    /// <summary>Game seconds since the launch.</summary>
    public float Seconds => start < 0 ? 0 : Time.Now - start;

    /// <summary>Whether the craft has come to the boss's point (or its music's).</summary>
    public bool AtBoss => routeSeconds >= 0;

    /// <summary>The flight so far: time, shields lost, continues, kills, (once cleared) ranks, and the route's part.</summary>
    public StageRun Result => new(stageNo, Params.isStageClear, Seconds, lost, continues,
        Params.ResultEnemyDestroyCount, Params.ResultEnemyOnCount,
        Params.isStageClear ? Params.ResultRank1 : "-", Params.isStageClear ? Params.ResultRank2 : "-",
        routeSeconds < 0 ? Seconds : routeSeconds, routeLost < 0 ? lost : routeLost);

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
    /// observes every frame, and <paramref name="afterFrame"/> is called after each frame has run; <paramref name="draw"/>
    /// picks the wanderer's player.
    /// </summary>
    public static StageRun Fly(HeadlessHost host, PilotMode mode = PilotMode.Plain, float maxSeconds = 900f, ShotCensus? census = null,
        Action? afterFrame = null, int draw = 0)
    {
        var pilot = new StagePilot(mode, census, draw);
        for (int i = 0; !pilot.Launched; i++)
        {
            if (i > 60 * 60) throw new InvalidOperationException(pilot.LaunchState);
            pilot.Step(host, census, afterFrame);
        }
        for (int i = 0, frames = (int)(maxSeconds * 60f); i < frames && !Done; i++) pilot.Step(host, census, afterFrame);
        return pilot.Result;
    }

    void Step(HeadlessHost host, ShotCensus? census, Action? afterFrame)
    {
        census?.Observe(host.World);
        Think(host.World);
        host.Headless.PendingInput = WriteInput;
        host.RunFrame();
        afterFrame?.Invoke();
    }

    /// <summary>Decides the next frame's input from the scene as it stands.</summary>
    public void Think(World world)
    {
        world.MakeCurrent();
        if (!Launched) { Charge(world); return; }
        if (Done) { Release(); return; }
        if (shields >= 0 && Params.ShieldCount < shields) lost += shields - Params.ShieldCount;
        shields = Params.ShieldCount;
        if (routeSeconds < 0 && AtTheBoss()) { routeSeconds = Seconds; routeLost = lost; }
        if (SceneObject.Find(ContinueDialog)) { TakeContinue(world); return; }
        if (continueTaken) { continueTaken = false; taps = 0; }
        Fly();
    }

    /// <summary>Waits for the start dialog, taps each energy row's full button it offers, then OK.</summary>
    void Charge(World world)
    {
        fire = laser = false;
        if (tapping) { LiftFinger(); return; }
        var dialog = SceneObject.Find(ChargeDialog);
        if (tapsDone == StartTaps.Length)
        {
            // OK was taken: the dialog closes and the craft takes off.
            if (dialog) { LaunchState = "OK was taken but the start dialog never closed"; return; }
            Launched = true;
            start = Time.Now;
            shields = Params.ShieldCount;
            return;
        }
        if (!dialog) { held = false; return; }
        // A refused purchase opens a notice of its own: it is shut, and the row counts as tried.
        var error = SceneObject.Find(BuyError);
        if (error)
        {
            if (TapUntilTaken(world, BuyError + "/Line/ButtonOk", "the coins notice") == Answer.Taken) NextTap();
            return;
        }
        string path = ChargeDialog + "/" + StartTaps[tapsDone];
        bool ok = tapsDone == StartTaps.Length - 1;
        // A row already full, or of a unit not owned, is covered: nothing to buy there.
        if (!ok && (!SceneObject.Find(path) || SceneObject.Find(path + "Desable"))) { NextTap(); return; }
        if (TapUntilTaken(world, path, ok ? "OK" : StartTaps[tapsDone]) == Answer.Taken) NextTap();
    }

    void NextTap()
    {
        tapsDone++;
        taps = 0;
        lastTap = float.NegativeInfinity;
    }

    /// <summary>Lets go of everything and taps "Yes" once the offer can take it, again until it is taken.</summary>
    void TakeContinue(World world)
    {
        Release();
        if (tapping) { LiftFinger(); return; }
        if (continueTaken) return;
        if (TapUntilTaken(world, ContinueDialog + "/ButtonYes", "Yes on the continue offer") != Answer.Taken) return;
        continueTaken = true;
        continues++;
        taps = 0;
        lastTap = float.NegativeInfinity;
    }

    enum Answer { Waiting, Tapped, Taken }

    /// <summary>
    /// One step of tapping the button at <paramref name="path"/>: taken once its dialog is closing (or
    /// the button is covered or gone after a tap); else, once the dialog stands open and the button is
    /// what a finger on it would hit, a tap, and another a moment later while nothing has come of it.
    /// </summary>
    Answer TapUntilTaken(World world, string path, string what)
    {
        var button = SceneObject.Find(path);
        var dialog = button ? button.GetComponentInParent<DialogBase>() : null;
        if (taps > 0 && (!button || !dialog || dialog.IsClosing || SceneObject.Find(path + "Desable"))) return Answer.Taken;
        if (!button || !dialog) { LaunchState = $"{what} never came"; return Answer.Waiting; }
        if (!StandsOpen(button.Transform, dialog.Transform))
        {
            LaunchState = $"{what}: its dialog never opened";
            return Answer.Waiting;
        }
        var hit = world.Ui.Raycast(RectTransform.Of(button).ScreenCenter);
        if (hit == null || !hit.Transform.IsChildOf(button.Transform))
        {
            LaunchState = $"{what}: something else lies over the button";
            return Answer.Waiting;
        }
        if (Time.Now - lastTap < RetapSeconds) return Answer.Tapped;
        Press(world, button);
        taps++;
        lastTap = Time.Now;
        LaunchState = $"{what} tapped {taps} time(s), nothing came of it";
        return Answer.Tapped;
    }

    // Open: no part from the button up to its dialog is scaled down (the dialogs open and close by scale).
    static bool StandsOpen(Transform button, Transform dialog)
    {
        for (var t = button; t != null; t = t.Parent)
        {
            var s = t.LocalScale;
            if (MathF.Abs(s.X - 1f) > 0.01f || MathF.Abs(s.Y - 1f) > 0.01f) return false;
            if (t == dialog) break;
        }
        return true;
    }

    // The finger goes down on the button for a frame and comes up on the next.
    void Press(World world, SceneObject button)
    {
        UiTree.Refresh(world);
        finger = RectTransform.Of(button).ScreenCenter;
        held = true;
        tapping = true;
    }

    void LiftFinger()
    {
        held = false;
        tapping = false;
    }

    // The craft makes for the boss music's point or the boss's own: the route is behind it.
    bool AtTheBoss()
    {
        var c = craft ??= SceneObject.FindComponent<MyChara>("MyChara");
        if (c == null || !c) return false;
        var point = c.MovePoint[c.MovePointNow];
        return point != null && point && (point.EnemyType == MovePoint.Enemy.BossBGM || StageRules.IsStageBoss(point.EnemyType));
    }

    void Fly()
    {
        var c = craft ??= SceneObject.FindComponent<MyChara>("MyChara");
        if (c == null || !c || c.InputDisableFlgM || c.MoveDisableFlg || (Mode == PilotMode.HandsOff && AtBoss)) { Release(); return; }
        bool hold = Mode == PilotMode.Patient && Holding(c);
        fire = !hold;
        if (Mode == PilotMode.Held)
        {
            Steer(HeldWays[((draw % HeldWays.Length) + HeldWays.Length) % HeldWays.Length] * Screen.Width);
            if (laserFrames > 0) { laser = false; laserFrames--; }
            else if (Params.LockOnCount > 0 && Params.HomingLaserCount > 0) { laser = true; laserFrames = 6; }
            return;
        }
        var dodge = Mode == PilotMode.Careful ? Dodge(c) : null;
        var target = Nearest(c);
        if (dodge is { } away) Steer(away);
        else if (Mode == PilotMode.Wanderer && Wander(c) is { } edge) Steer(edge);
        else if (target is { } aim) Steer(aim - c.AimingScreenPosition);
        else Steer(-CentreOffset(c));
        // One laser per press: the key goes down for a frame while something is locked, then up again.
        if (laserFrames > 0) { laser = false; laserFrames--; }
        else if (!hold && Params.LockOnCount > 0 && Params.HomingLaserCount > 0 && LaserNow()) { laser = true; laserFrames = 6; }
    }

    /// <summary>The ways the held stick pushes, by draw: the four sides, then the four corners (screen y up).</summary>
    static readonly Vector2[] HeldWays =
        [new(-1, 0), new(1, 0), new(0, 1), new(0, -1), new(-1, 1), new(1, 1), new(-1, -1), new(1, -1)];

    // The wanderer's draws: how long it keeps to an edge and how long it aims between, in seconds.
    const float WanderLeast = 1.5f, WanderMost = 4f, AimLeast = 1f, AimMost = 3f;
    Random? wanderDraw;
    float wanderEnds = float.NegativeInfinity, aimEnds = float.NegativeInfinity;
    Vector2 wanderTo;

    /// <summary>The wanderer's steering offset toward the edge it keeps to now; null while it aims.</summary>
    Vector2? Wander(MyChara c)
    {
        var draws = wanderDraw ??= new Random(stageNo * 7919 + 17 + draw * 104729);
        float now = Time.Now;
        if (now >= wanderEnds && now >= aimEnds)
        {
            // An edge or a corner of the box: each side at its limit or anywhere along it.
            float Across(float limit) => ((float)draws.NextDouble() * 2f - 1f) * limit;
            float Side(float limit) => draws.Next(2) == 0 ? -limit : limit;
            wanderTo = draws.Next(3) switch
            {
                0 => new Vector2(Side(MyChara.SideLimit), Across(MyChara.HeightLimit)),
                1 => new Vector2(Across(MyChara.SideLimit), Side(MyChara.HeightLimit)),
                _ => new Vector2(Side(MyChara.SideLimit), Side(MyChara.HeightLimit)),
            };
            wanderEnds = now + WanderLeast + (float)draws.NextDouble() * (WanderMost - WanderLeast);
            aimEnds = wanderEnds + AimLeast + (float)draws.NextDouble() * (AimMost - AimLeast);
        }
        if (now >= wanderEnds) return null;
        var at = c.MyCharaBasePosition;
        return (wanderTo - new Vector2(at.X, at.Y)) * 20f;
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
    const float LookAheadSeconds = 70f / 60f;
    // A finger pixel moves the craft about 1/32 of a unit.
    const float PixelsPerUnit = 32f;

    /// <summary>
    /// A player sees a shot and moves some time later: the careful pilot steers from what was on screen
    /// this long ago, not from the world as it stands.
    /// </summary>
    public const float ReactionSeconds = 0.25f;

    /// <summary>What was on screen in one frame: when, and where each shot and rammer stood in the camera's axes.</summary>
    sealed class View
    {
        public float Time;
        public readonly Dictionary<Behaviour, (Vector3 At, float Reach)> Seen = [];
    }

    // The frames seen, oldest first, back to the last one at least the reaction time old.
    readonly List<View> views = [];
    readonly Stack<View> spareViews = new();

    /// <summary>
    /// The steering offset that takes the craft off the course of whatever, as the pilot saw it a reaction
    /// time ago, would reach it soonest; null when nothing it saw then was coming at it.
    /// </summary>
    Vector2? Dodge(MyChara c)
    {
        var cam = c.Camera;
        var mesh = c.GameObjectMyCharaMesh;
        if (cam == null || !cam || mesh == null || !mesh) { ForgetViews(); return null; }
        Look(cam);
        float cutoff = Time.Now - ReactionSeconds;
        while (views.Count >= 3 && views[2].Time <= cutoff) { spareViews.Push(views[0]); views.RemoveAt(0); }
        if (views.Count < 2 || views[1].Time > cutoff) return null;
        View earlier = views[0], late = views[1];
        float dt = late.Time - earlier.Time;
        if (dt <= 0f) return null;
        var me = cam.WorldToCameraPoint(mesh.Transform.Position + new Vector3(0, 0.8f, 0));
        Vector2 push = Vector2.Zero;
        float worst = 0f;
        foreach (var (thing, (p, reach)) in late.Seen)
        {
            if (!earlier.Seen.TryGetValue(thing, out var before)) continue;
            var v = (p - before.At) / dt;
            var r = p - me;
            float vv = v.LengthSquared();
            if (vv < 1e-6f) continue;
            float t = -Vector3.Dot(r, v) / vv;
            if (t < 0f || t > LookAheadSeconds) continue;
            var closest = r + v * t;
            float miss = closest.Length();
            if (miss >= reach) continue;
            // Away from where it will pass; straight at us, sideways towards the roomier side.
            var side = new Vector2(-closest.X, -closest.Y);
            if (side.LengthSquared() < 0.04f) side = new Vector2(c.MyCharaBasePosition.X > 0 ? -1f : 1f, 0f);
            side = Vector2.Normalize(side);
            float urgency = (1f - miss / reach) * (1f - t / LookAheadSeconds * 0.7f);
            push += side * (reach - miss) * urgency;
            worst = MathF.Max(worst, urgency);
        }
        if (worst <= 0f) return null;
        // The craft's box ends at its limits: a push into the edge goes along it instead.
        var at = c.MyCharaBasePosition;
        if ((push.X > 0 && at.X > MyChara.SideLimit - 0.5f) || (push.X < 0 && at.X < -MyChara.SideLimit + 0.5f))
            push = new Vector2(-push.X * 0.5f, push.Y == 0 ? (at.Y > 0 ? -1f : 1f) : push.Y * 2f);
        if ((push.Y > 0 && at.Y > MyChara.HeightLimit - 0.3f) || (push.Y < 0 && at.Y < -MyChara.HeightLimit + 0.3f))
            push = new Vector2(push.X == 0 ? (at.X > 0 ? -1f : 1f) : push.X * 2f, -push.Y * 0.5f);
        return push * PixelsPerUnit * 4f;
    }

    /// <summary>Adds this frame's picture of every enemy shot and rammer in view to the frames seen.</summary>
    void Look(Camera cam)
    {
        var view = spareViews.Count > 0 ? spareViews.Pop() : new View();
        view.Time = Time.Now;
        view.Seen.Clear();
        void Watch(Behaviour b, Vector3 world, float reach)
        {
            var p = cam.WorldToCameraPoint(world);
            // Behind the camera or far off: not on screen, or not yet a danger.
            if (p.Z < 0.5f || p.Z > 400f) return;
            view.Seen[b] = (p, reach);
        }
        foreach (var shot in SceneObject.FindObjectsOfType<EnemyShot>())
            if (shot) Watch(shot, shot.Transform.Position, ShotReach);
        // Rock chunks home on the craft and cannot be outrun: they are shot down, not dodged.
        foreach (var e in SceneObject.FindObjectsOfType<EnemyCommon>())
            if (e && e.RamsCraft && e.Mode == EnemyCommon.ModeType.Normal) Watch(e, e.Transform.Position, BodyReach);
        views.Add(view);
    }

    // Motion is read from one frame to the next: after a gap it starts again.
    void ForgetViews()
    {
        foreach (var v in views) spareViews.Push(v);
        views.Clear();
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
        ForgetViews();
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
