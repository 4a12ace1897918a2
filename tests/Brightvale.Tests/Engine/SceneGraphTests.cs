/*
 * Checks how scene objects are destroyed, found, ordered, reparented and instantiated. A destroyed
 * object compares equal to null and drops out of lookups at once, while its OnDisable and
 * OnDestroy wait for the end of the frame. The tests therefore check twice: right after the call,
 * and again after Host.Step. Scenes are built inside Load, and Calls is the log in which recorder
 * behaviours leave their callbacks; tests clear it once the set-up is over.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Engine;

public class SceneGraphTests : EngineTestBase
{
    /// <summary>
    /// Has no behaviour of its own; it only gives the lookups a type to find.
    /// </summary>
    sealed class Marker : Behaviour { }

    [Fact]
    public void DestroyedObjectAndItsComponentsReadAsNoneAtOnceAndGoAtEndOfFrame()
    {
        SceneObject? parent = null, enemy = null;
        Load(() =>
        {
            parent = new SceneObject("Stage");
            enemy = new SceneObject("EnemyF05", parent);
            enemy.AddComponent<Recorder>();
            new SceneObject("Gun", enemy).AddComponent<Marker>();
        });
        // These references are taken before the destruction, because afterwards the lookups would
        // return nothing to test.
        var marker = enemy!.Transform.FindComponent<Marker>("Gun");
        var transform = enemy.Transform;
        // Drops what was logged while the scene was built, so that only the teardown is left to
        // compare.
        Calls.Clear();

        SceneObject.Destroy(enemy);

        // Every holder of a reference sees it gone at once: the object, its transform, a child's component.
        Assert.True(enemy == null);
        Assert.False(enemy != null);
        Assert.False((bool)enemy!);
        Assert.True(transform == null);
        Assert.True(marker == null);
        // Alive turns a destroyed reference into a real null.
        Assert.Null(EngineObject.Alive(marker));
        Assert.Null(SceneObject.Find("EnemyF05"));
        Assert.Null(parent!.Transform.Find("EnemyF05"));
        // Every query of its parent sees it gone too; its OnDisable and OnDestroy wait for the end of the frame.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Empty(parent.Transform.Children);
        // A destroyed transform has no place among its siblings, which reads as -1 and does not
        // throw.
        Assert.Equal(-1, transform!.GetSiblingIndex());
        Assert.Empty(Calls);

        Host.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        // OnDisable comes before OnDestroy, and each is called once.
        Assert.Equal(["EnemyF05.OnDisable", "EnemyF05.OnDestroy"], Calls);
        SceneObject.Destroy(enemy); // again: nothing
        Host.Step();
        Assert.Equal(2, Calls.Count);
    }

    [Fact]
    public void IsNullSeesADestroyedObjectAsAlive()
    {
        // The trap: `is null`, `?.` and `??` skip the overloaded operators. Engine code must use == null.
        Load(() => new SceneObject("Target").AddComponent<Marker>());
        Marker? m = SceneObject.FindComponent<Marker>("Target");
        // Only the object is destroyed; its component must read as gone along with it.
        SceneObject.Destroy(m!.SceneObject);

        Assert.True(m == null);
        Assert.False(m is null);
        // The reference itself is not null, so ?. goes through and still reaches the object.
        Assert.NotNull(m?.SceneObject);
        Assert.Same(m, m ?? new Marker());
        // Passing through Alive first makes ?. stop as intended, since it then meets a real null.
        Assert.Null(EngineObject.Alive(m)?.SceneObject);
        object boxed = m!;
        // Through a variable of type object, == would compare references only, but the overridden
        // Equals still reports the component as gone.
        Assert.True(boxed.Equals(null));
    }

    [Fact]
    public void DestroyingOnlyAComponentLeavesTheObject()
    {
        Load(() => { var o = new SceneObject("O"); o.AddComponent<Marker>(); o.AddComponent<Recorder>(); });
        var o = SceneObject.Find("O")!;
        var m = o.GetComponent<Marker>()!;
        SceneObject.Destroy(m);
        Assert.True(m == null);
        Assert.True(o != null);
        Assert.Null(o.GetComponent<Marker>());
        // The transform does not count as a Behaviour, so only the recorder is left.
        Assert.Single(o.GetComponents<Behaviour>());
        Host.Step();
        Assert.Equal(2, o.Components.Count); // the transform and the recorder
    }

    [Fact]
    public void DelayedDestroyWaitsGameTime()
    {
        Load(() => new SceneObject("Burst"));
        var o = SceneObject.Find("Burst")!;
        // Half a second is 30 frames: the object must outlast 29 steps and be gone after the
        // thirtieth.
        SceneObject.Destroy(o, 0.5f);
        Host.Step(29);
        Assert.True(o != null);
        Host.Step();
        Assert.True(o == null);
    }

    [Fact]
    public void ChildMadeUnderADyingParentGoesWithIt()
    {
        Load(() => new SceneObject("Parent"));
        var p = SceneObject.Find("Parent")!;
        var moved = new SceneObject("Moved");
        SceneObject.Destroy(p);
        // The dying parent still accepts children, but both the one created under it and the one
        // moved to it count as destroyed at once.
        var made = new SceneObject("Made", p.Transform);
        moved.Transform.SetParent(p.Transform);
        Assert.True(made == null);
        Assert.True(moved == null);
        Host.Step();
        // Neither child may be left behind as a root when the parent is removed.
        Assert.Empty(Host.World.RootObjects);
    }

    [Fact]
    public void FindByNameAndByPath()
    {
        // Two objects are called Canvas, one a root and one below Stage, so that a path can match
        // in more than one place. Deep is active itself but sits under an inactive object.
        Load(() =>
        {
            var canvas = new SceneObject("Canvas");
            new SceneObject("BossBar", canvas);
            var hidden = new SceneObject("Hidden", canvas);
            new SceneObject("Deep", hidden);
            hidden.SetActive(false);
            var stage = new SceneObject("Stage");
            var inner = new SceneObject("Canvas", stage);
            new SceneObject("Panel", inner);
        });
        var canvasT = SceneObject.Find("Canvas")!.Transform;

        // A path with and without the leading slash finds the same object when it begins at a
        // root; a bare name also finds a nested one.
        Assert.Equal("Canvas/BossBar", SceneObject.Find("Canvas/BossBar")!.Transform.Path);
        Assert.Equal("Canvas/BossBar", SceneObject.Find("/Canvas/BossBar")!.Transform.Path);
        Assert.Equal("BossBar", SceneObject.Find("BossBar")!.Name);
        // Scene-wide finds see active objects only...
        Assert.Null(SceneObject.Find("Deep"));
        Assert.Null(SceneObject.Find("Canvas/Hidden/Deep"));
        // ...a relative find below a transform sees inactive ones too.
        Assert.Equal("Deep", canvasT.Find("Hidden/Deep")!.SceneObject.Name);
        // An empty path means the transform itself.
        Assert.Same(canvasT, canvasT.Find(""));
        Assert.Null(canvasT.Find("Hidden/Nope"));
        // A path not under a root of that name is looked for anywhere, unless it starts with '/'.
        Assert.Equal("Stage/Canvas/Panel", SceneObject.Find("Canvas/Panel")!.Transform.Path);
        Assert.Null(SceneObject.Find("/Canvas/Panel"));
    }

    [Fact]
    public void AncestorsSiblingsAndComponentLookups()
    {
        Load(() =>
        {
            var dialog = new SceneObject("DialogStart(Clone)");
            dialog.AddComponent<Marker>();
            var line = new SceneObject("Line", dialog);
            var panel = new SceneObject("Panel", line);
            new SceneObject("Text", panel).AddComponent<Recorder>();
            new SceneObject("Other", dialog);
        });
        // Counting up from Text, Panel is 1, Line is 2 and the dialog is 3.
        var text = SceneObject.Find("DialogStart(Clone)/Line/Panel/Text")!.Transform;
        // The limit is inclusive: 3 levels just reach the dialog, 2 stop at Line and give null.
        Assert.Equal("DialogStart(Clone)", text.FindAncestor("DialogStart(Clone)", 3)!.SceneObject.Name);
        Assert.Null(text.FindAncestor("DialogStart(Clone)", 2));
        Assert.Equal("Line", text.Ancestor(2)!.SceneObject.Name);
        // Counting past the root gives null, not an error.
        Assert.Null(text.Ancestor(4));
        Assert.NotNull(text.SceneObject.GetComponentInParent<Marker>());
        Assert.NotNull(text.Root.SceneObject.GetComponentInChildren<Recorder>());
        // The search includes the object it starts from: the Marker on the root and the Recorder
        // on Text make two.
        Assert.Equal(2, text.Root.SceneObject.GetComponentsInChildren<Behaviour>().Length);

        var line = text.Ancestor(2)!;
        Assert.False(line.IsLastSibling);
        line.SetAsLastSibling();
        Assert.True(line.IsLastSibling);
        // Line starts at index 0 before Other; moved to the end, it has index 1 of two.
        Assert.Equal(1, line.GetSiblingIndex());
    }

    // A dialog closed this frame is gone for every query of its parent at once: the one under it is the
    // last child again, by name, by count, by index and by enumeration alike.
    [Fact]
    public void AChildDestroyedThisFrameIsGoneForEveryQueryAlike()
    {
        SceneObject? canvas = null, under = null, top = null;
        Load(() =>
        {
            canvas = new SceneObject("Canvas");
            new SceneObject("Hud", canvas);
            under = new SceneObject("DialogShop(Clone)", canvas);
            top = new SceneObject("DialogConfirm(Clone)", canvas);
        });
        // Confirms the starting order, without which the later change of last sibling would prove
        // nothing.
        Assert.True(top!.Transform.IsLastSibling);

        SceneObject.Destroy(top);

        var t = canvas!.Transform;
        Assert.Null(t.Find("DialogConfirm(Clone)"));
        Assert.Equal(2, t.ChildCount);
        Assert.Equal(["Hud", "DialogShop(Clone)"], t.Children.Select(c => c.SceneObject.Name));
        // Indexes count only live children, so the shop dialog is at 1 and is the last one,
        // although the frame has not ended.
        Assert.Same(under!.Transform, t.GetChild(1));
        Assert.True(under.Transform.IsLastSibling);
        Assert.False(top.Transform.IsLastSibling);
        Assert.Equal(1, under.Transform.GetSiblingIndex());

        // A sibling placed now is placed among the live ones.
        var fresh = new SceneObject("DialogNew(Clone)", canvas);
        // The new child is added at the end, and index 1 then puts it between the two live ones.
        fresh.Transform.SetSiblingIndex(1);
        Assert.Equal(["Hud", "DialogNew(Clone)", "DialogShop(Clone)"], t.Children.Select(c => c.SceneObject.Name));

        Host.Step();
        // The clean-up at the end of the frame must leave the three live children and their order
        // alone.
        Assert.Equal(3, t.ChildCount);
        Assert.True(under.Transform.IsLastSibling);
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped and only its closeness to 1 counts.
    /// </summary>
    static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldPoseOrLocalValues(bool keepWorld)
    {
        Load(() => { });
        var craft = new SceneObject("Craft");
        craft.Transform.Position = new Vector3(10, 0, 0);
        craft.Transform.EulerAngles = new Vector3(0, 90, 0);
        craft.Transform.LocalScale = new Vector3(2, 2, 2);
        var shot = new SceneObject("Shot");
        shot.Transform.Position = new Vector3(0, 0, 5);
        shot.Transform.EulerAngles = new Vector3(0, 30, 0);

        // The same start is used for both modes. Keeping the world pose has to change the local
        // values, and keeping the local values has to move the shot in the world.
        shot.Transform.SetParent(craft.Transform, keepWorld);

        Assert.Same(craft.Transform, shot.Transform.Parent);
        Assert.True(shot.Transform.IsLastSibling);
        if (keepWorld)
        {
            AssertNear(new Vector3(0, 0, 5), shot.Transform.Position);
            AssertSameRotation(Mathx.Euler(0, 30, 0), shot.Transform.Rotation);
            // The world scale stays 1 under a parent scaled by 2, which needs a local scale of one
            // half.
            AssertNear(Vector3.One, shot.Transform.LossyScale);
            // Local values as seen from the turned, scaled parent: (−10,0,5) in its axes, halved.
            AssertNear(new Vector3(-2.5f, 0, -5f), shot.Transform.LocalPosition);
            // A world yaw of 30 seen from a parent turned by 90 is -60, read back as 300.
            Assert.Equal(300f, shot.Transform.LocalEulerAngles.Y, 3);
        }
        else
        {
            AssertNear(new Vector3(0, 0, 5), shot.Transform.LocalPosition);
            // Five along the parent's forward (+x after its yaw of 90), doubled, from (10,0,0).
            AssertNear(new Vector3(20, 0, 0), shot.Transform.Position);
            // Here the yaws add up: the parent's 90 and the local 30.
            Assert.Equal(120f, shot.Transform.EulerAngles.Y, 3);
        }

        // Back to a root: the world pose stays by default.
        var before = shot.Transform.Position;
        shot.Transform.SetParent(null);
        Assert.Null(shot.Transform.Parent);
        AssertNear(before, shot.Transform.Position);
        Assert.Contains(shot, Host.World.RootObjects);
        // A transform cannot be its own parent, as walking up from it would never reach a root.
        Assert.Throws<InvalidOperationException>(() => craft.Transform.SetParent(craft.Transform));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentSleepsTheObject()
    {
        Load(() =>
        {
            var off = new SceneObject("Off");
            off.SetActive(false);
            new SceneObject("Mover").AddComponent<UpdateRecorder>();
        });
        var mover = SceneObject.Find("Mover")!;
        // SceneObject.Find skips inactive objects, so this one is taken from the list of roots.
        var off = Host.World.RootObjects.First(o => o.Name == "Off");
        // One frame passes first, so the start-up calls are over before the log is cleared.
        Host.Step();
        Calls.Clear();
        mover.Transform.SetParent(off.Transform);
        Host.Step();
        // The whole log is compared, so any further callback in the frame after the move would
        // fail the test.
        Assert.Equal(["Mover.OnDisable"], Calls);
        Assert.False(mover.ActiveInHierarchy);
        // Only the combined state changes; the object's own flag stays on.
        Assert.True(mover.ActiveSelf);
    }

    [Fact]
    public void InstantiateAtPositionAndRotation()
    {
        // The template holds one child a unit ahead of its root, which makes the rotation given at
        // instantiation visible.
        Templates.Replace("Test/Graph/Shot", root => new SceneObject("Tip", root).Transform.LocalPosition = new Vector3(0, 0, 1));
        Load(() => new SceneObject("Craft").Transform.Position = new Vector3(5, 0, 0));
        var craft = SceneObject.Find("Craft")!.Transform;
        // Position and rotation are world values even with a parent: under a craft at x = 5, world
        // x = 1 becomes local x = -4. The yaw of 90 swings the tip from +z to +x, to 1 + 1 = 2.
        var shot = SceneObject.Instantiate("Test/Graph/Shot", new Vector3(1, 2, 3), Mathx.Euler(0, 90, 0), craft);
        AssertNear(new Vector3(1, 2, 3), shot.Transform.Position);
        AssertNear(new Vector3(-4, 2, 3), shot.Transform.LocalPosition);
        AssertNear(new Vector3(2, 2, 3), shot.Transform.Find("Tip")!.Position);
    }
}
