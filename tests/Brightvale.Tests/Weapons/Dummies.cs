using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Tests.Weapons;

/// <summary>
/// A still multi-hit enemy with any number of lock points "P0".."Pn" (radius 2 each) and a box mesh
/// "Mesh"; its lock gate is only the hit-point rule.
/// </summary>
sealed class ScanDummy : EnemyCommon
{
    public bool Counted = true;

    protected override string RendererPath => "Mesh";
    protected override bool IsMultiHit => true;
    protected override bool CountsInResults => Counted;
    protected override bool LockGate(int index) => true;

    protected override void FindParts() => (LockPoints, LockOnRadii, Body) = DummyParts.Find(Transform);

    public bool Locked(int i) => LockOnFlags[i];
    public SceneObject Point(int i) => LockPoints[i]!;

    public static ScanDummy Make(Vector3 at, float power, int points = 1, bool counted = true)
        => DummyParts.Make<ScanDummy>(at, power, points, d => d.Counted = counted);
}

/// <summary><see cref="ScanDummy"/> as a boss, counting its death sequences.</summary>
sealed class BossDummy : EnemyBoss
{
    public int DeathSequences;

    protected override string RendererPath => "Mesh";
    protected override bool LockGate(int index) => true;
    protected override void FindParts() => (LockPoints, LockOnRadii, Body) = DummyParts.Find(Transform);

    public SceneObject Point(int i) => LockPoints[i]!;

    protected override Vector3 BlastMin => -Vector3.One;
    protected override Vector3 BlastMax => Vector3.One;
    protected override void DeathStart() => DeathSequences++;

    // It stands in for a boss that ends the stage, which no family row names.
    protected override bool IsStageBoss => true;

    public static BossDummy Make(Vector3 at, float power, int points = 1) => DummyParts.Make<BossDummy>(at, power, points, null);
}

static class DummyParts
{
    public static (SceneObject?[] points, float[] radii, SceneObject? body) Find(Transform t)
    {
        var points = new List<SceneObject?>();
        for (int i = 0; t.Find("P" + i) is { } p; i++) points.Add(p.SceneObject);
        return (points.ToArray(), points.Select(_ => 2f).ToArray(), EngineObject.Alive(t.Find("Mesh"))?.SceneObject);
    }

    public static T Make<T>(Vector3 at, float power, int points, Action<T>? setup) where T : EnemyCommon, new()
    {
        var t = new Template("ScanDummy", root =>
        {
            var mesh = new SceneObject("Mesh", root.Transform);
            MeshRenderer.Attach(mesh, Mesh.Box(2, 2, 2), new Material(Color.White));
            var col = new SceneObject("Dummy", root.Transform) { Tag = "Enemy" };
            col.AddComponent<SphereCollider>().Radius = 1.5f;
            for (int i = 0; i < points; i++)
                new SceneObject("P" + i, root.Transform).Transform.LocalPosition = new Vector3(i * 0.01f, 0, 0);
            var d = root.AddComponent<T>();
            d.PowerValue = power;
            setup?.Invoke(d);
        });
        return SceneObject.Instantiate(t, at, Quaternion.Identity).GetComponent<T>()!;
    }
}


/// <summary>A one-hit enemy that leaves once unseen and reports to an owner (like a rammer).</summary>
sealed class LeavingDummy : EnemyCommon
{
    public int Reports;
    protected override string RendererPath => "Mesh";
    protected override bool LeavesView => true;
    protected override void FindParts()
    {
        LockPoints = [SceneObject];
        LockOnRadii = [2f];
    }
    protected override void ReportGone() => Reports++;

    public static LeavingDummy Make(Vector3 at)
    {
        var t = new Template("LeavingDummy", root =>
        {
            var mesh = new SceneObject("Mesh", root.Transform);
            MeshRenderer.Attach(mesh, Mesh.Box(2, 2, 2), new Material(Color.White));
            root.AddComponent<LeavingDummy>();
        });
        return SceneObject.Instantiate(t, at, Quaternion.Identity).GetComponent<LeavingDummy>()!;
    }
}

/// <summary>A one-hit enemy that rams: its own collider hurts the craft on contact.</summary>
sealed class RammerDummy : EnemyCommon
{
    /// <summary>Set to make it leave once unseen.</summary>
    public bool Leaves;
    /// <summary>A collider that touches it again while it is on its way out.</summary>
    public Collider? TouchWhenGone;
    public int Reports;

    protected override string RendererPath => "Mesh";
    public override bool RamsCraft => true;
    protected override bool LeavesView => Leaves;

    public void Touch(Collider other) => OnTriggerEnter(other);

    protected override void ReportGone()
    {
        Reports++;
        if (TouchWhenGone is not null) Touch(TouchWhenGone);
    }

    protected override void FindParts()
    {
        LockPoints = [SceneObject];
        LockOnRadii = [2f];
    }

    public static RammerDummy Make(Vector3 at)
    {
        var t = new Template("RammerDummy", root =>
        {
            var mesh = new SceneObject("Mesh", root.Transform);
            MeshRenderer.Attach(mesh, Mesh.Box(2, 2, 2), new Material(Color.White));
            root.AddComponent<SphereCollider>().Radius = 1f;
            root.AddComponent<RammerDummy>();
        });
        return SceneObject.Instantiate(t, at, Quaternion.Identity).GetComponent<RammerDummy>()!;
    }
}
