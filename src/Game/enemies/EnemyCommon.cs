using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Bosses;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Player;
using RColor = Brightvale.Engine.Maths.Color;

namespace Brightvale.Game.Enemies;

/// <summary>
/// What every enemy shares: the lookups, the result counters, the screen-space lock-on scan, the
/// one-hit death, <see cref="DamageCheck"/> with the hit flash, firing into the craft's frame, the contact
/// hit and leaving the view. A class sets its constants (kind, paths, lock points, radii, counters)
/// and overrides <see cref="Motion"/>; everything else is here.
/// </summary>
public abstract partial class EnemyCommon : Behaviour, IMultiHitTarget, IOneHitTarget
{
    public enum ModeType { Normal = 0, Damage = 1 }

    public SoundController? SoundController;
    public SceneObject? GameObjectCamera;
    public Camera? Camera;
    public SceneObject? GameObjectMyChara;
    public MyChara? MyChara;
    public Renderer? Renderer;

    public Vector3 Positon;
    public Vector3 Angle;
    public Vector2 EnemyScreenPosition;
    public Vector2 EnemyScreenPosition2;
    public float EnemyScreenDistance;

    public int LockOnCount;
    public float PowerValue;
    public float Power;
    public int DamageFlg;
    public float DamageColorTimeCount;

    public Template? EnemyBomPrefab;
    public Template? ExplosionParticle;
    public Template? Bom00ExplosionParticle;
    public Template? Bom01ExplosionParticle;

    public BossBarShow? BossBarShow;
    public ModeType Mode = ModeType.Normal;
    public SceneObject?[] GameObjectCollider = [];
    /// <summary>Colliders switched off (not removed) at a large enemy's killing hit: they sit on visible parts.</summary>
    protected Brightvale.Engine.Physics.Collider?[] CollidersOffAtDeath = [];

    /// <summary>The lock points in the order they are tested, their raise radii and whether each is locked.</summary>
    protected SceneObject?[] LockPoints = [];
    protected float[] LockOnRadii = [];
    protected bool[] LockOnFlags = [];

    /// <summary>
    /// Where a player aims to lock on: the first lock point still open (the locked ones carry a marker),
    /// else the first one, else the enemy itself.
    /// </summary>
    public Vector3 SightPoint
    {
        get
        {
            SceneObject? first = null;
            for (int i = 0; i < LockPoints.Length; i++)
            {
                var point = LockPoints[i];
                if (point == null || !point) continue;
                if (i >= LockOnFlags.Length || !LockOnFlags[i]) return point.Transform.Position;
                if (first == null) first = point;
            }
            return first != null ? first.Transform.Position : Transform.Position;
        }
    }

    /// <summary>A single-point enemy's lock flag.</summary>
    public bool isLockOn
    {
        get => LockOnFlags.Length > 0 && LockOnFlags[0];
        set { if (LockOnFlags.Length > 0) LockOnFlags[0] = value; }
    }

    int IOneHitTarget.DamageFlg { get => DamageFlg; set => DamageFlg = value; }

    // ---- what a class sets ----

    /// <summary>Multi-hit enemies have hit points and take <see cref="DamageCheck"/>; one-hit ones die on <see cref="DamageFlg"/>.</summary>
    protected virtual bool IsMultiHit => false;
    /// <summary>Bosses (<see cref="EnemyBoss"/>) drive the boss bar and die through their timed death sequence.</summary>
    protected bool IsBoss => this is EnemyBoss;
    /// <summary>Large enemies die through a timed sequence (bosses always; the carrier has its own).</summary>
    protected virtual bool DiesInSequence => IsBoss;
    /// <summary>Renderers that flash on hits besides <see cref="Renderer"/>.</summary>
    protected Renderer?[] FlashRenderers = [];
    protected virtual string BossTitle => "BOSS";
    /// <summary>Path below the enemy of its main mesh renderer.</summary>
    protected abstract string RendererPath { get; }
    /// <summary>What a vulcan hit takes off the hit points.</summary>
    protected virtual float VulcanDamage => 0.1f;
    protected const float LaserDamage = 1f;
    /// <summary>Whether creation adds to the stage's result counters.</summary>
    protected virtual bool CountsInResults => true;
    /// <summary>Whether the enemy is removed (uncounted) once no camera sees it.</summary>
    protected virtual bool LeavesView => false;

    /// <summary>The class's own gate for lock point <paramref name="index"/>, besides "not locked" and the hit-point rule.</summary>
    protected virtual bool LockGate(int index) => RendererVisible;

    protected bool RendererVisible => InView(Renderer);

    /// <summary>
    /// The one view rule of enemies, their shots and hazards: the renderer's bounds touch the view volume
    /// of some rendering camera (any enabled camera on an active object; today the flight scenes have one,
    /// "Main Camera Game"), asked at the moment of the call, never "drawn last frame". So a shot or mine
    /// made this frame is in view at once; a camera added later widens what counts as seen.
    /// </summary>
    public static bool InView(Renderer? renderer) => renderer && renderer.IsVisible;

    /// <summary>Finds the class's own nodes (rig, lock points, muzzles) at creation.</summary>
    protected virtual void FindParts() { }

    /// <summary>The class's own motion, run first in every frame.</summary>
    protected virtual void Motion() { }

    /// <summary>
    /// Where the death explosion goes. A one-hit enemy blows up at its lock point (the banking rig);
    /// a small multi-hit enemy's lock point is a marker on its body, so it blows up at the body
    /// (<see cref="Body"/>, the enemy itself unless the class names one).
    /// </summary>
    protected virtual Vector3 ExplosionPosition
    {
        get
        {
            if (IsMultiHit) return Body ? Body.Transform.Position : Transform.Position;
            return LockPoints.Length > 0 && LockPoints[0] is { } point && point ? point.Transform.Position : Transform.Position;
        }
    }

    /// <summary>A multi-hit enemy's visible body, set by the class in <see cref="FindParts"/>.</summary>
    protected SceneObject? Body;

    /// <summary>Starts a boss's timed death on its killing hit (<see cref="EnemyBoss"/>).</summary>
    private protected virtual void BeginDeathSequence() { }

    /// <summary>The class's report to its owner when it dies or leaves (route point or formation count).</summary>
    protected virtual void ReportGone() { }

    /// <summary>Set once the enemy has died or left: nothing after that counts or starts again.</summary>
    public bool IsEnded { get; private set; }

    // ---- creation ----

    protected override void Awake()
    {
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);
        GameObjectCamera = SceneObject.Find("Main Camera Game");
        Camera = GameObjectCamera ? GameObjectCamera.GetComponent<Camera>() : null;
        GameObjectMyChara = SceneObject.Find(MyChara.ObjectName);
        MyChara = GameObjectMyChara ? GameObjectMyChara.GetComponent<MyChara>() : null;
        Renderer = Transform.FindComponent<Renderer>(RendererPath);
        FindParts();
        // A hull whose motion brings it past the camera goes see-through there rather than fill the view.
        foreach (var hull in GetComponentsInChildren<MeshRenderer>(true)) hull.FadesNearCamera = true;
        if (LockOnFlags.Length != LockPoints.Length) LockOnFlags = new bool[LockPoints.Length];

        if (IsMultiHit) Power = PowerValue;
        if (IsBoss)
        {
            BossBarShow = SceneObject.FindComponent<BossBarShow>("Canvas/BossBar");
            if (BossBarShow)
            {
                BossBarShow.SetTitle(BossTitle);
                BossBarShow.SetMaxPower(PowerValue);
                BossBarShow.SetPower(Power);
                BossBarShow.ShowStart();
            }
        }
        if (CountsInResults)
        {
            Params.ResultEnemyOnCount += 1;
            Params.ResultEnemyPowerCount += IsMultiHit ? (int)Power : 1;
        }
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (IsEnded) return;
        Motion();
        if (DiesInSequence && Mode == ModeType.Damage) return;
        LockOnScan();
        if (IsMultiHit) HitFlash();
        else if (DamageFlg != 0)
        {
            // Seen or not as it stands this frame, before the death takes its renderer away.
            bool seen = RendererVisible;
            OneHitDeath();
            // Dying out of view, it leaves the view in the same frame too: a rammer tells its point twice.
            if (LeavesView && !seen) LeftView();
            return;
        }
        if (LeavesView) LeaveViewStep();
    }

    /// <summary>
    /// Offers the lock points to the reticle, in order, asking for at most one new lock a frame.
    /// </summary>
    protected void LockOnScan()
    {
        var craft = EngineObject.Alive(MyChara);
        if (craft is null || !Camera) return;
        for (int i = 0; i < LockPoints.Length; i++)
        {
            if (LockOnFlags[i]) continue;
            var point = LockPoints[i];
            if (!point) continue;
            if (IsMultiHit && !(Power - LockOnCount > 0f)) continue;
            if (!LockGate(i)) continue;
            if (!PassesLockTest(point, LockOnRadii[i], craft)) continue;
            bool granted = craft.LockOnSet(point);
            LockOnFlags[i] = granted;
            if (!granted) continue;
            if (IsMultiHit) LockOnCount += 1;
            break;
        }
    }

    /// <summary>The reticle circle touches the point's apparent circle, with the raised point on screen.</summary>
    protected bool PassesLockTest(SceneObject point, float radius, MyChara craft)
    {
        var cam = Camera!;
        var t = point.Transform;
        var at = t.Position;
        var p1 = cam.WorldToViewportPoint(at);
        // Behind the camera the projection mirrors through the centre: such a point is never locked.
        if (!(p1.Z > 0f)) return false;

        Positon = t.LocalPosition;
        Angle = t.LocalEulerAngles;
        // The point's rim: one radius up from it as it would stand turned to face the camera (worked out
        // here rather than by turning the point and back, which would move its whole subtree twice).
        var toCamera = GameObjectCamera!.Transform.Position - at;
        var up = toCamera.LengthSquared() < 1e-12f ? t.Up : Mathx.LookUp(toCamera, Mathx.Up);
        var p2 = cam.WorldToViewportPoint(at + up * radius);

        float w = Screen.Width, h = Screen.Height;
        EnemyScreenPosition = new Vector2(p1.X * w, p1.Y * h);
        EnemyScreenPosition2 = new Vector2(p2.X * w, p2.Y * h);
        EnemyScreenDistance = Vector2.Distance(EnemyScreenPosition, EnemyScreenPosition2);
        float d = Vector2.Distance(craft.AimingScreenPosition, EnemyScreenPosition);
        var q = EnemyScreenPosition2;
        return d <= craft.AimingScreenDistance + EnemyScreenDistance
            && q.X >= 0f && q.X <= w && q.Y >= 0f && q.Y <= h;
    }

    /// <summary>A one-hit enemy's death on the frame after a shot raised <see cref="DamageFlg"/>.</summary>
    protected void OneHitDeath()
    {
        if (IsEnded) return;
        IsEnded = true;
        PlayDeathSound();
        DeathExplosion();
        ReleaseLocks(destroyMarkers: false);
        if (CountsInResults) Params.ResultEnemyDestroyCount += 1;
        ReportGone();
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Removal, uncounted, once no camera sees the enemy.</summary>
    protected void LeaveViewStep()
    {
        if (IsEnded || RendererVisible) return;
        IsEnded = true;
        LeftView();
    }

    void LeftView()
    {
        ReleaseLocks(destroyMarkers: false);
        ReportGone();
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Frees every slot this enemy holds in the craft's lock table.</summary>
    protected void ReleaseLocks(bool destroyMarkers)
    {
        var craft = EngineObject.Alive(MyChara);
        for (int i = 0; i < LockPoints.Length; i++)
        {
            var point = LockPoints[i];
            if (!LockOnFlags[i] && destroyMarkers) continue;
            if (craft) craft.LockOnClear(point);
            if (destroyMarkers && LockOnFlags[i]) DestroyMarker(point);
            if (LockOnFlags[i] && IsMultiHit) LockOnCount -= 1;
            LockOnFlags[i] = false;
        }
    }

    protected static void DestroyMarker(SceneObject? point)
    {
        if (!point) return;
        var marker = point.Transform.Find("EnemyAiming(Clone)");
        if (marker is not null) SceneObject.Destroy(marker.SceneObject);
    }

    /// <summary>The death burst of an enemy that dies at once; a class may keep it with its carrier.</summary>
    protected virtual void DeathExplosion() => Spawn(ExplosionParticle, ExplosionPosition);

    /// <summary>
    /// An enemy removed with its launcher (a drone still riding a carrier, a turret the dying carrier
    /// takes with it) gives back the locks it held, so the craft's lock table never keeps a dead slot.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Array.Exists(LockOnFlags, f => f)) ReleaseLocks(destroyMarkers: false);
    }

    protected static void Spawn(Template? template, Vector3 at)
    {
        if (template is not null) SceneObject.Instantiate(template, at, Quaternion.Identity);
    }

    // ---- hits ----

    /// <summary>A hit from the player's shots on a multi-hit enemy.</summary>
    public virtual void DamageCheck(SceneObject? GameObjectMomingTarget, Vector3 BomPosition)
    {
        // The killing hit already happened this frame (the colliders go at the end of it).
        if (IsEnded || (DiesInSequence && Mode == ModeType.Damage)) return;
        bool laser = GameObjectMomingTarget;
        if (laser) AnswerLaser(GameObjectMomingTarget!);

        Power -= laser ? LaserDamage : VulcanDamage;
        if (IsBoss) EngineObject.Alive(BossBarShow)?.SetPower(Power);

        if (Power > 0f)
        {
            StartHitFlash();
            HitEffects(laser, BomPosition);
            return;
        }

        if (!DiesInSequence)
        {
            IsEnded = true;
            ReleaseLocks(destroyMarkers: true);
            PlayDeathSound();
            DeathExplosion();
            Params.ResultEnemyDestroyCount += 1;
            ReportGone();
            SceneObject.Destroy(SceneObject);
            return;
        }

        var craft = EngineObject.Alive(MyChara);
        if (craft is not null && IsStageBoss) craft.NoDamageFlg = true;
        Mode = ModeType.Damage;
        foreach (var c in GameObjectCollider) if (c) SceneObject.Destroy(c);
        foreach (var c in CollidersOffAtDeath) if (c) c.Enabled = false;
        SetEmission(0f);
        ReleaseLocks(destroyMarkers: true);
        if (RemovesLockPointsAtDeath) foreach (var p in LockPoints) if (p) SceneObject.Destroy(p);
        BeginDeathSequence();
    }

    /// <summary>
    /// A homing laser's target: one of this enemy's locked points is answered (its lock freed); a target
    /// that is not one of its points gets its lock back, so another laser may be sent at it.
    /// </summary>
    protected void AnswerLaser(SceneObject target)
    {
        int own = Array.FindIndex(LockPoints, p => ReferenceEquals(p, target));
        if (own < 0)
        {
            EngineObject.Alive(MyChara)?.ReLockOn(target);
            return;
        }
        if (!LockOnFlags[own]) return;
        LockOnFlags[own] = false;
        EngineObject.Alive(MyChara)?.LockOnClear(target);
        DestroyMarker(target);
        LockOnCount -= 1;
    }

    /// <summary>The sound and burst of a hit that does not kill, by weapon.</summary>
    protected void HitEffects(bool laser, Vector3 at)
    {
        if (laser)
        {
            EngineObject.Alive(SoundController)?.SeMycharaBom01ExplosionPlay();
            Spawn(Bom01ExplosionParticle, at);
        }
        else
        {
            EngineObject.Alive(SoundController)?.SeMycharaBom00ExplosionPlay();
            Spawn(Bom00ExplosionParticle, at);
        }
    }

    protected void StartHitFlash()
    {
        DamageColorTimeCount = 0.2f;
        SetEmission(0.75f);
    }

    /// <summary>The flash fades linearly from grey 0.75 to black in 0.2 s.</summary>
    protected void HitFlash()
    {
        if (DamageColorTimeCount == 0f) return;
        float t = MathF.Max(0f, DamageColorTimeCount - Time.DeltaTime);
        DamageColorTimeCount = t;
        SetEmission(3.75f * t);
    }

    protected void SetEmission(float grey)
    {
        var c = new RColor(grey, grey, grey, 1f);
        if (Renderer) Renderer.Material.SetColor(Material.EmissionName, c);
        foreach (var r in FlashRenderers) if (r) r.Material.SetColor(Material.EmissionName, c);
    }

    /// <summary>Whether a large enemy's lock points go at its killing hit (not when a lock point is a visible part).</summary>
    protected virtual bool RemovesLockPointsAtDeath => true;

    /// <summary>The sound of a small enemy's death; creatures have their own.</summary>
    protected virtual void PlayDeathSound() => EngineObject.Alive(SoundController)?.SeExplosionPlay();

    /// <summary>A boss whose death ends the stage (its family row says): the craft takes no more hits from its killing hit on.</summary>
    protected virtual bool IsStageBoss => EnemyFamilies.EndsStage(this);

    // ---- shots and contact ----

    /// <summary>Fires this enemy's shot from a muzzle into the craft's moving frame, with the common shot sound.</summary>
    /// <returns>The shot, or none when none left (a dying boss, no shot template).</returns>
    protected SceneObject? FireShot(Vector3 muzzle)
    {
        if (IsBoss && Mode != ModeType.Normal) return null;
        return LaunchShot(muzzle, static s => s.SeEnemyBom00Play());
    }

    /// <summary>The shot with a class's own sound, heard only when a shot goes.</summary>
    protected SceneObject? LaunchShot(Vector3 muzzle, Action<SoundController> sound)
    {
        var watch = ShotWatch;
        watch?.Asked(this);
        SceneObject? shot = null;
        if (EnemyBomPrefab is not null)
        {
            if (EngineObject.Alive(SoundController) is { } s) sound(s);
            shot = SceneObject.Instantiate(EnemyBomPrefab, muzzle, Quaternion.Identity);
            if (GameObjectMyChara) shot.Transform.SetParent(GameObjectMyChara.Transform, true);
        }
        watch?.Done(this, shot);
        return shot;
    }

    /// <summary>Told of every shot an enemy's rule asks for and what came of it; none in play.</summary>
    public static IShotWatch? ShotWatch { get; set; }
}

/// <summary>
/// Watches the enemies' shots: the census of shots asked for and fired that the tests and the bench
/// take over real flights.
/// </summary>
public interface IShotWatch
{
    /// <summary>An enemy's rule asks for a shot; what it plays until <see cref="Done"/> comes with that shot.</summary>
    void Asked(EnemyCommon enemy);

    /// <summary>The shot asked for went (<paramref name="shot"/>) or could not (none).</summary>
    void Done(EnemyCommon enemy, SceneObject? shot);
}
