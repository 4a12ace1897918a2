/*
 * Checks which contacts the physics world reports, to whom and how often, by placing colliders in
 * a HeadlessHost and stepping frames. Make builds an object with a collider and a Touches
 * recorder, Flyer moves it in Update, and the contact step of the same frame then calls
 * OnTriggerEnter on both sides. Further tests cover fast movers swept between frames, colliders
 * switched off or destroyed in the middle of a step, raycasts, and the step's own counters and
 * allocations. A frame is 1/60 s, so the speeds and start positions are chosen to put objects at
 * known places on given frames.
 */
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Xunit;

namespace Brightvale.Tests.PhysicsTests;

/// <summary>Records every contact its object is told about.</summary>
sealed class Touches : Behaviour
{
    /// <summary>
    /// Keeps order and repeats, so a second contact with the same collider shows as a second entry.
    /// </summary>
    public readonly List<Collider> Others = new();
    /// <summary>
    /// Runs inside the contact callback, after the collider is recorded, which lets a test destroy
    /// or disable things in the middle of the step.
    /// </summary>
    public Action<Collider>? OnHit;
    public List<string> Names => Others.Select(o => o.SceneObject.Name).ToList();
    protected internal override void OnTriggerEnter(Collider other)
    {
        Others.Add(other);
        OnHit?.Invoke(other);
    }
}

/// <summary>Flies along its own forward axis (local to its parent) at a fixed speed.</summary>
sealed class Flyer : Behaviour
{
    public float Speed;
    /// <summary>
    /// Zero counts as not set, and the object then moves by Speed along +Z.
    /// </summary>
    public Vector3 LocalVelocity;
    protected internal override void Update()
    {
        // The step is added to the local position along the parent's axes and ignores the object's
        // own rotation: a target turned by 45 degrees still flies along x.
        Transform.LocalPosition += (LocalVelocity == Vector3.Zero ? Vector3.UnitZ * Speed : LocalVelocity) * Time.DeltaTime;
    }
}

static class Make
{
    /// <summary>
    /// The recorder sits on the same object as the collider because contacts are told to that
    /// object's behaviours, not to its parent's.
    /// </summary>
    public static (SceneObject obj, T col, Touches rec) Body<T>(string name, Vector3 pos, Transform? parent = null) where T : Collider, new()
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        var c = o.AddComponent<T>();
        var r = o.AddComponent<Touches>();
        return (o, c, r);
    }

    public static (SceneObject obj, SphereCollider col, Touches rec) Ball(string name, Vector3 pos, float radius, Transform? parent = null)
    {
        var b = Body<SphereCollider>(name, pos, parent);
        b.col.Radius = radius;
        return b;
    }
}

public class ContactTests
{
    [Fact]
    public void ContactIsReportedOnceUntilTheBodiesPartAndTouchAgain()
    {
        using var host = new HeadlessHost();
        var a = Make.Ball("A", Vector3.Zero, 1f);
        // The radii add up to 2, so the centre distance decides: 5 is apart, 1.5 and then about
        // 1.24 touch, 2.5 is apart and 1.9 touches again.
        var b = Make.Ball("B", new Vector3(5, 0, 0), 1f);
        host.Step(2);
        Assert.Empty(a.rec.Others);

        b.obj.Transform.Position = new Vector3(1.5f, 0, 0); // overlapping
        host.Step();
        Assert.Equal(["B"], a.rec.Names);
        Assert.Equal(["A"], b.rec.Names);
        Assert.Same(b.col, a.rec.Others[0]);
        Assert.Same(a.col, b.rec.Others[0]);

        b.obj.Transform.Position = new Vector3(1.2f, 0.3f, 0); // still touching, moved
        host.Step(5);
        Assert.Single(a.rec.Others);
        // A touching pair counts once here, although both sides are told about it.
        Assert.Equal(1, host.World.Physics.ContactCount);

        b.obj.Transform.Position = new Vector3(2.5f, 0, 0); // apart
        host.Step(2);
        Assert.Single(a.rec.Others);
        Assert.Equal(0, host.World.Physics.ContactCount);

        b.obj.Transform.Position = new Vector3(1.9f, 0, 0); // touch again
        host.Step();
        Assert.Equal(["B", "B"], a.rec.Names);
        Assert.Equal(["A", "A"], b.rec.Names);
    }

    /// <summary>Counts the contacts its object is told about, keeping nothing.</summary>
    sealed class Counter : Behaviour
    {
        /// <summary>
        /// A plain number, since a growing list such as the one in Touches would itself allocate
        /// and spoil the measurement.
        /// </summary>
        public int Count;
        protected internal override void OnTriggerEnter(Collider other) => Count++;
    }

    // A stage's first contacts (shots on a wave, a wave on the craft) come in frames that make nothing else: a fresh
    // world has room for a busy stage's contacts.
    [Fact]
    public void AFreshWorldsFirstContactsAllocateNothing()
    {
        const int Pairs = 40;
        // Pairs stand 10 units apart, so they never touch one another. Partners start 5 apart with
        // radii adding up to 2, so they do not touch yet either.
        List<(SceneObject A, SceneObject B, Counter C)> Make()
        {
            var pairs = new List<(SceneObject, SceneObject, Counter)>();
            for (int i = 0; i < Pairs; i++)
            {
                var a = new SceneObject($"A{i}");
                a.Transform.Position = new Vector3(i * 10, 0, 0);
                a.AddComponent<SphereCollider>().Radius = 1f;
                var b = new SceneObject($"B{i}");
                b.Transform.Position = new Vector3(i * 10, 0, 5);
                b.AddComponent<SphereCollider>().Radius = 1f;
                pairs.Add((a, b, a.AddComponent<Counter>()));
            }
            return pairs;
        }
        // Moves each B from 5 to 1 unit away from its A, which makes exactly one contact per pair.
        // It runs inside the measured span and must not allocate: the list's enumerator and the
        // vectors are value types.
        void Touch(List<(SceneObject A, SceneObject B, Counter C)> pairs) { foreach (var (_, b, _) in pairs) b.Transform.Position -= new Vector3(0, 0, 4); }
        // The code once through in one world, then a fresh one.
        using (var first = new HeadlessHost())
        {
            // This pass takes the one-time costs of running the code, so the second world shows
            // only what a new world itself allocates.
            var pairs = Make();
            first.Step(2);
            Touch(pairs);
            first.Step(2);
        }
        using var host = new HeadlessHost();
        var fresh = Make();
        host.Step(2);

        // Counts this thread's allocations only. Nothing but the move and the steps may stand
        // between the two readings, so the assertions wait until after the second.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Touch(fresh);
        host.Step(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.All(fresh, p => Assert.Equal(1, p.C.Count));
    }

    [Fact]
    public void EveryBehaviourOfTheColliderObjectIsToldButNotItsParent()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Enemy");
        // The root has a recorder but no collider, so a contact passed up from its child would
        // show here.
        var rootRec = root.AddComponent<Touches>();
        var part = Make.Ball("EnemyCol", Vector3.Zero, 1f, root.Transform);
        var second = part.obj.AddComponent<Touches>();
        Make.Ball("Shot", new Vector3(0, 0, 0.5f), 0.3f);
        host.Step();
        Assert.Equal(["Shot"], part.rec.Names);
        Assert.Equal(["Shot"], second.Names);
        Assert.Empty(rootRec.Others);
    }

    [Fact]
    public void ShotParentedToTheMovingCraftStillHitsIt()
    {
        using var host = new HeadlessHost();
        // The craft cruises fast along z; the shot flies inside the craft's frame towards it.
        var craft = Make.Ball("MyChara", Vector3.Zero, 0.5f);
        craft.obj.Tag = "MyChara";
        craft.obj.AddComponent<Flyer>().Speed = 300f;
        var shot = Make.Ball("EnemyBom00(Clone)", new Vector3(0, 0, 40), 0.3f, craft.obj.Transform);
        // In the craft's frame the shot moves 11.25 units per frame: from 40 to 28.75, 17.5, 6.25
        // and then -5. It passes the craft at 0 between two frames, with radii adding up to only
        // 0.8, so the hit depends on the sweep.
        shot.obj.AddComponent<Flyer>().LocalVelocity = new Vector3(0, 0, -675f);
        host.Step(10);
        Assert.Equal(["EnemyBom00(Clone)"], craft.rec.Names);
        Assert.Equal(["MyChara"], shot.rec.Names);
        Assert.Equal("MyChara", shot.rec.Others[0].Tag);
    }

    [Fact]
    public void ChildColliderTouchingItsParentIsAContactButTwoCollidersOfOneObjectAreNot()
    {
        using var host = new HeadlessHost();
        var parent = Make.Ball("Parent", Vector3.Zero, 1f);
        var child = Make.Ball("Child", new Vector3(0.5f, 0, 0), 0.5f, parent.obj.Transform);
        var extra = parent.obj.AddComponent<BoxCollider>(); // overlaps the parent's own sphere and the child
        host.Step();
        // The parent's sphere and box each touch the child. The two also overlap each other, and a
        // contact between them would add the name Parent to this list.
        Assert.Equal(["Child", "Child"], parent.rec.Names); // once per collider of the parent
        Assert.Equal(2, child.rec.Others.Count);
        Assert.Contains(extra, child.rec.Others);
    }

    [Fact]
    public void DisabledColliderAndInactiveObjectAreIgnoredUntilBack()
    {
        using var host = new HeadlessHost();
        var a = Make.Ball("A", Vector3.Zero, 1f);
        var off = Make.Ball("Off", new Vector3(0.5f, 0, 0), 0.5f);
        off.col.Enabled = false;
        var holder = new SceneObject("Holder");
        // Hidden is switched off through its parent, Off through its own collider. The two are 1.3
        // apart with radii adding up to 1, so each can touch only A.
        var hidden = Make.Ball("Hidden", new Vector3(-0.8f, 0, 0), 0.5f, holder.Transform);
        holder.SetActive(false);
        host.Step(3);
        Assert.Empty(a.rec.Others);
        Assert.Empty(off.rec.Others);

        off.col.Enabled = true;
        holder.SetActive(true);
        host.Step();
        // Sorted because the order of two contacts found in the same step is not part of what is
        // checked.
        Assert.Equal(["Hidden", "Off"], a.rec.Names.Order().ToList());
        Assert.Single(hidden.rec.Others);

        // Switching off forgets the contact: back on while still touching is a new contact.
        off.col.Enabled = false;
        host.Step();
        off.col.Enabled = true;
        host.Step();
        Assert.Equal(2, off.rec.Others.Count);
    }

    [Fact]
    public void TwoSolidCollidersAreNotAContact()
    {
        using var host = new HeadlessHost();
        var a = Make.Ball("A", Vector3.Zero, 1f);
        var b = Make.Ball("B", new Vector3(1, 0, 0), 1f);
        a.col.IsTrigger = false;
        b.col.IsTrigger = false;
        host.Step();
        Assert.Empty(a.rec.Others);
        // One trigger in the pair is enough, and making it one while the bodies already overlap
        // starts a contact.
        b.col.IsTrigger = true;
        host.Step();
        Assert.Single(a.rec.Others);
    }

    /// <summary>
    /// Each row gives the shape, the sideways offset and whether the shot hits. The limit is the
    /// target's half width plus the shot's 0.3: 1.3 for the sphere, 0.8 for the box and also for
    /// the capsule, whose radius is 0.5.
    /// </summary>
    public static TheoryData<string, float, bool> FastShots => new()
    {
        { "sphere", 0f, true },
        { "sphere", 1.2f, true },   // grazes: 1.2 < 1 + 0.3
        { "sphere", 1.4f, false },  // passes beside
        { "box", 0f, true },
        { "box", 0.7f, true },      // 0.7 < 0.5 + 0.3
        { "box", 0.9f, false },
        { "capsule", 0f, true },
        { "capsule", 0.75f, true },
        { "capsule", 0.85f, false },
    };

    /// <summary>
    /// A 0.3 shot at 675 units/s moves 11.25 units a frame, far more than the 1-unit target: without a
    /// sweep it would jump over it. It must be reported exactly once, and a shot passing beside never.
    /// </summary>
    [Theory]
    [MemberData(nameof(FastShots))]
    public void FastShotDoesNotTunnel(string shape, float sideOffset, bool hits)
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 0, 100);
        var rec = target.AddComponent<Touches>();
        switch (shape)
        {
            case "sphere": target.AddComponent<SphereCollider>().Radius = 1f; break;
            case "box": target.AddComponent<BoxCollider>().Size = Vector3.One; break;
            default:
                var cap = target.AddComponent<CapsuleCollider>();
                cap.Radius = 0.5f; cap.Height = 2f; cap.Direction = CapsuleAxis.Y;
                break;
        }
        // Start a little off the frame grid so no frame lands the shot on the target.
        var shot = Make.Ball("MyCharaBom00(Clone)", new Vector3(sideOffset, 0, 3.3f), 0.3f);
        // After n frames the shot is at z = 3.3 + 11.25 n: 93.3 after 8 and 104.55 after 9, on
        // either side of the target at 100.
        shot.obj.AddComponent<Flyer>().Speed = 675f;
        host.Step(30);
        // Proves the shot really flew past, to about 340.8, so that a row expecting no hit cannot
        // pass because nothing moved.
        Assert.True(shot.obj.Transform.Position.Z > 200);
        Assert.Equal(hits ? 1 : 0, rec.Others.Count);
        Assert.Equal(hits ? 1 : 0, shot.rec.Others.Count);
    }

    [Fact]
    public void FastShotCrossingARotatedMovingTargetIsReported()
    {
        using var host = new HeadlessHost();
        // The target moves across the shot's path; both move far more than their sizes per frame.
        var target = Make.Body<BoxCollider>("Target", new Vector3(-95, 0, 100));
        target.col.Size = new Vector3(1, 1, 0.2f);
        target.obj.Transform.EulerAngles = new Vector3(0, 45, 0);
        target.obj.AddComponent<Flyer>().LocalVelocity = new Vector3(600, 0, 0);
        var shot = Make.Ball("Shot", new Vector3(0, 0, -42.5f), 0.3f);
        // The target is at x = -95 + 10 n and the shot at z = -42.5 + 15 n. At frame 9 that is -5
        // and 92.5, at frame 10 it is 5 and 107.5, so both reach x 0, z 100 in between. Only a
        // sweep of their relative motion finds this.
        shot.obj.AddComponent<Flyer>().Speed = 900f;
        // Both reach the crossing point half-way between frames 9 and 10, where neither frame sees them.
        host.Step(20);
        Assert.Single(shot.rec.Others);
    }

    [Fact]
    public void TeleportIsNotSweptWhenMotionIsReset()
    {
        using var host = new HeadlessHost();
        var wall = Make.Body<BoxCollider>("Wall", new Vector3(0, 0, 50));
        wall.col.Size = new Vector3(10, 10, 1);
        var body = Make.Ball("Body", Vector3.Zero, 0.5f);
        host.Step();
        body.obj.Transform.Position = new Vector3(0, 0, 100);
        // Called after the move, so the next step starts from the new position. Without it the
        // jump from 0 to 100 would be swept through the wall at 50, as the move back below shows.
        body.col.ResetMotion();
        host.Step();
        Assert.Empty(body.rec.Others);
        body.obj.Transform.Position = new Vector3(0, 0, 0); // swept back through the wall
        host.Step();
        Assert.Single(body.rec.Others);
    }

    [Fact]
    public void ContactsWithCollidersDestroyedInThisStepAreStillReportedUntilRemoval()
    {
        using var host = new HeadlessHost();
        var boss = new SceneObject("EnemyS01(Clone)");
        // The parts also overlap each other, so the hit that destroys the boss may come from the
        // sibling as well as from the shot. The shot must hear of both parts either way.
        var parts = Enumerable.Range(0, 2).Select(i => Make.Ball("EnemyS01", new Vector3(i * 0.5f, 0, 0), 1f, boss.Transform)).ToList();
        var shot = Make.Ball("Shot", new Vector3(0.25f, 0, 0), 0.3f);
        // The first hit kills the boss and removes all its colliders.
        parts[0].rec.OnHit = _ => SceneObject.Destroy(boss);
        parts[1].rec.OnHit = _ => SceneObject.Destroy(boss);
        host.Step();
        Assert.Equal(2, shot.rec.Others.Count);
        // The comparison has to use ==, where a destroyed collider reads as null although both
        // contacts were recorded.
        Assert.All(shot.rec.Others, o => Assert.True(o == null)); // reads as gone to the callee
        // Taken after the step that destroyed the boss: its two colliders are still counted here
        // and leave only during the next frame.
        int before = host.World.Physics.ColliderCount;
        host.Step();
        Assert.Equal(2, shot.rec.Others.Count);
        Assert.Equal(before - 2, host.World.Physics.ColliderCount);
        // The ray runs along x = 0, through both the parts and the shot. The larger parts would be
        // met first, so hitting the shot shows that they are gone.
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, 100, out var hit));
        Assert.Same(shot.col, hit.Collider);
    }

    [Fact]
    public void ColliderSwitchedOffByACallbackMakesNoFurtherContactsThisStep()
    {
        using var host = new HeadlessHost();
        var laser = Make.Ball("MyCharaBom01(Clone)", Vector3.Zero, 0.5f);
        // Both enemies overlap the laser, at 0.6 with radii adding up to 1, but at 1.2 from each
        // other they do not touch.
        var e1 = Make.Ball("E1", new Vector3(0.6f, 0, 0), 0.5f);
        var e2 = Make.Ball("E2", new Vector3(-0.6f, 0, 0), 0.5f);
        laser.rec.OnHit = _ => laser.col.Enabled = false;
        host.Step();
        Assert.Single(laser.rec.Others);
        // The sum is checked, since either enemy may be the one met first.
        Assert.Equal(1, e1.rec.Others.Count + e2.rec.Others.Count);
    }

    [Fact]
    public void DestroyedEarlierAndRemovedCollidersAreGone()
    {
        using var host = new HeadlessHost();
        var a = Make.Ball("A", Vector3.Zero, 1f);
        var b = Make.Ball("B", new Vector3(5, 0, 0), 1f);
        host.Step();
        SceneObject.Destroy(b.obj);
        host.Step(); // removed at the end of this frame
        // Moved onto A only after its removal, so a collider still known to the physics world
        // would now make a contact.
        b.obj.Transform.Position = Vector3.Zero;
        host.Step(2);
        Assert.Empty(a.rec.Others);
        Assert.Equal(1, host.World.Physics.ColliderCount);
    }
    [Theory]
    [InlineData("object")]
    [InlineData("collider")]
    public void ARayPassesThroughWhatWasDestroyedEarlierInTheSameFrame(string what)
    {
        using var host = new HeadlessHost();
        var near = Make.Ball("Near", new Vector3(0, 0, 5), 1f);
        var far = Make.Ball("Far", new Vector3(0, 0, 20), 1f);
        host.Step();
        // Both balls lie on this ray. The first cast shows that Near hides Far, so reaching Far
        // afterwards is due to the destruction alone.
        Assert.True(host.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Same(near.col, hit.Collider);

        // Still attached until the end of the frame, but gone for the game already.
        SceneObject.Destroy(what == "object" ? near.obj : near.col);
        Assert.True(host.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out hit));
        Assert.Same(far.col, hit.Collider);
    }
    [Fact]
    public void EachFrameRunsOneContactStepAndRecordsItsOwnCost()
    {
        // The physics benchmark reads these: the step the frame itself ran, after the frame's moves.
        using var host = new HeadlessHost();
        // Neighbours are 0.5 apart with radii adding up to 2, so contacts are certain and the step
        // has real work to time.
        for (int i = 0; i < 50; i++) Make.Ball("B" + i, new Vector3(i * 0.5f, 0, 0), 1f);
        var physics = host.World.Physics;
        int before = physics.StepCount;
        host.Step(3);
        Assert.Equal(before + 3, physics.StepCount);
        // Only checks that a cost was recorded; it sets no speed limit.
        Assert.True(physics.LastStepTicks > 0);
        Assert.True(physics.ContactCount > 0);
    }
}
