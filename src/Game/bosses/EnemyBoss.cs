using System.Collections;
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.Enemies;
using Brightvale.Game.Stage;

namespace Brightvale.Game.Bosses;

/// <summary>
/// A boss: a multi-hit enemy that drives the boss bar and, on its killing hit, stops being hurt or
/// locked and runs the one death sequence of every boss, <see cref="coroutineDamage"/>. A class says
/// only where its blasts go and what it does at the start and the end of them.
/// </summary>
public abstract class EnemyBoss : EnemyCommon
{
    public const int BlastCount = 11;
    public const float BlastInterval = 0.35f;
    /// <summary>From the killing hit to the warp, for every boss.</summary>
    public const float DeathTime = BlastCount * BlastInterval + 2f;

    public Template? ExplosionParticle1;
    public Template? ExplosionLineParticle;
    public Template? ExplosionParticle2;
    /// <summary>The route point that made the boss (or whose route woke it); released at the end of the death.</summary>
    public MovePoint? MovePoint;

    /// <summary>The number of the current death blast, 0 to 10.</summary>
    public int BlastNo;

    protected sealed override bool IsMultiHit => true;

    // ---- what a boss class sets for its death ----

    /// <summary>Whether the hull tilts (by <see cref="TiltZ"/> and <see cref="TiltX"/>) while it burns.</summary>
    protected virtual bool Tilts => true;
    /// <summary>What tilts: the boss itself unless the class names a part.</summary>
    protected virtual Transform TiltFrame => Transform;
    protected virtual float TiltZ => -30f;
    protected virtual float TiltX => -15f;
    /// <summary>Origin of the blasts (and parent of the trail).</summary>
    protected virtual Transform BlastFrame => Transform;
    /// <summary>Axes the blast offsets run along: those of the origin unless the class says otherwise.</summary>
    protected virtual Transform BlastAxes => BlastFrame;
    /// <summary>Blast offset bounds along forward (x), right (y), up (z).</summary>
    protected abstract Vector3 BlastMin { get; }
    protected abstract Vector3 BlastMax { get; }
    /// <summary>The order of the three draws: the walker draws up first.</summary>
    protected virtual bool DrawsUpFirst => false;
    /// <summary>The class's entries at the start of the sequence.</summary>
    protected virtual void DeathStart() { }
    /// <summary>At the third blast, besides the trail parented to the blast frame.</summary>
    protected virtual void ThirdBlast() { }
    /// <summary>The class's entries once the hull has gone.</summary>
    protected virtual void BlastsEnd() { }
    protected virtual Vector3 LastBlastPosition => Transform.Position;
    /// <summary>The hold between the last blast and the release.</summary>
    protected virtual IEnumerator Hold() { yield return WaitSeconds.For(2f); }

    bool deathStarted;

    private protected sealed override void BeginDeathSequence()
    {
        // A second killing hit in the same frame must not start a second death.
        if (deathStarted) return;
        deathStarted = true;
        StartSequence(nameof(coroutineDamage));
    }

    /// <summary>The boss's death: the bar closes, the hull burns and blows up, then the point is released, the kill counted and the warp started.</summary>
    protected IEnumerator coroutineDamage()
    {
        var bar = EngineObject.Alive(BossBarShow);
        if (bar is not null)
        {
            bar.SetPower(0f);
            bar.ShowEnd();
        }
        DeathStart();
        yield return Burn();
        yield return Hold();
        EndOfDeath();
    }

    /// <summary>
    /// The middle of the death, between the bar closing and the hold: as a rule the hull tilts and glows
    /// through eleven blasts and a last one. A creature that bursts apart in its own way writes its own.
    /// </summary>
    protected virtual IEnumerator Burn()
    {
        if (Tilts)
        {
            var e = TiltFrame.LocalEulerAngles;
            ValueTween(SceneObject, e.Z, e.Z + TiltZ, 3.5f, "easeOutCubic", nameof(iTweenRotation1));
            ValueTween(SceneObject, e.X, e.X + TiltX, 3.5f, "easeOutCubic", nameof(iTweenRotation2));
        }
        ValueTween(SceneObject, 0f, 0.5f, 3.5f, "linear", nameof(iTweenColor));

        for (BlastNo = 0; BlastNo < BlastCount; BlastNo++)
        {
            EngineObject.Alive(SoundController)?.SeExplosionPlay();
            var frame = BlastFrame;
            if (BlastNo == 2)
            {
                if (ExplosionLineParticle is not null)
                {
                    var trail = SceneObject.Instantiate(ExplosionLineParticle, frame.Position, Quaternion.Identity);
                    trail.Transform.SetParent(frame, true);
                }
                ThirdBlast();
            }
            Spawn(ExplosionParticle1, frame.Position + BlastOffset(BlastAxes));
            EngineObject.Alive(MyChara)?.CameraVivrationStart(1f);
            yield return WaitSeconds.For(BlastInterval);
        }

        if (Renderer) Renderer.Enabled = false;
        BlastsEnd();
        EngineObject.Alive(SoundController)?.SeExplosionPlay();
        Spawn(ExplosionParticle2, LastBlastPosition);
        EngineObject.Alive(MyChara)?.CameraVivrationStart(2f);
    }

    /// <summary>
    /// The close of every boss death, whatever came before it: the route point lets the craft go, the
    /// kill is counted, a stage boss starts the warp, and the boss is gone.
    /// </summary>
    void EndOfDeath()
    {
        var point = EngineObject.Alive(MovePoint);
        if (point is not null) point.EnemyOnCount = 0;
        Params.ResultEnemyDestroyCount += 1;
        if (IsStageBoss) EngineObject.Alive(MyChara)?.WarpModeStart();
        SceneObject.Destroy(SceneObject);
    }

    Vector3 BlastOffset(Transform frame)
    {
        Vector3 lo = BlastMin, hi = BlastMax;
        float a, b, c;
        if (DrawsUpFirst)
        {
            c = Rand.Range(lo.Z, hi.Z);
            a = Rand.Range(lo.X, hi.X);
            b = Rand.Range(lo.Y, hi.Y);
        }
        else
        {
            a = Rand.Range(lo.X, hi.X);
            b = Rand.Range(lo.Y, hi.Y);
            c = Rand.Range(lo.Z, hi.Z);
        }
        return frame.Forward * a + frame.Right * b + frame.Up * c;
    }

    /// <summary>Destroys a child by path, if it is there.</summary>
    protected void DestroyChild(string path)
    {
        var child = Transform.Find(path);
        if (child is not null && child.SceneObject) SceneObject.Destroy(child.SceneObject);
    }

    /// <summary>
    /// The burning ship's drift: it keeps its attitude and falls straight back from the craft a little
    /// faster than the craft flies.
    /// </summary>
    protected void DyingDrift(float moveSpeed)
    {
        var craft = EngineObject.Alive(MyChara);
        if (craft is null || !GameObjectMyChara) return;
        var kept = Transform.EulerAngles;
        Transform.LookAt(GameObjectMyChara.Transform.Position, Mathx.Up);
        Transform.Position -= Transform.Forward * (Time.DeltaTime * (craft.MoveSpeed + moveSpeed * 0.125f));
        Transform.EulerAngles = kept;
    }

    public void iTweenRotation1(float value)
    {
        var t = TiltFrame;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.X, e.Y, value);
    }

    public void iTweenRotation2(float value)
    {
        var t = TiltFrame;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(value, e.Y, e.Z);
    }

    public void iTweenColor(float value) => SetEmission(value);
}
