using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Weapons;

/// <summary>
/// Every registered enemy and hazard template, made in the game scene as the game makes it: a vulcan
/// bullet and a homing laser that meet each of its colliders alone hit it, however the template nests
/// and tags them; the enemies' own shots (all but the eye's) are not hit.
/// </summary>
public class EveryEnemyTemplateTests
{
    static EveryEnemyTemplateTests() => RuntimeHelpers.RunModuleConstructor(typeof(MyChara).Module.ModuleHandle);

    public static TheoryData<string> EnemyPaths() => new(Templates.Paths
        .Where(p => p.StartsWith(EnemyFamilies.TemplateFolder, StringComparison.Ordinal)).Order(StringComparer.Ordinal));

    static Vector3 Aim(FlightHarness h) => h.Craft.Transform.Position + h.Craft.Transform.Forward * 150f + new Vector3(0, 60f, 0);

    // A stage stands its props' enemies under a prop of their own name; the rest are made where they go.
    static SceneObject Make(FlightHarness h, string path)
    {
        var at = Aim(h);
        string name = path[(path.LastIndexOf('/') + 1)..];
        if (!StageData.PropKinds.Contains(name)) return SceneObject.Instantiate(Templates.Load(path), at, Quaternion.Identity);
        var prop = new SceneObject("Prop");
        prop.Transform.Position = at;
        return LargeTemplates.BuildPlacedProp(prop, path);
    }

    static Component? TargetOf(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            foreach (var comp in t.SceneObject.Components)
                if (comp is IMultiHitTarget or IOneHitTarget) return comp;
        return null;
    }

    [Theory]
    [MemberData(nameof(EnemyPaths))]
    public void AVulcanBulletAndAHomingLaserAtEachColliderHitIt(string path)
    {
        using var h = new FlightHarness(GameScene.Name);
        int count = 0;
        for (int i = 0; i == 0 || i < count; i++)
            foreach (bool laser in new[] { false, true })
            {
                var made = Make(h, path);
                // Its creation runs; then it holds still, so the shot meets only the collider it is sent at.
                h.Host.Step();
                foreach (var b in made.GetComponentsInChildren<Behaviour>(includeInactive: true)) b.Enabled = false;
                var colliders = made.GetComponentsInChildren<Collider>(includeInactive: true);
                count = colliders.Length;
                if (count == 0) return;
                var col = colliders[i];
                foreach (var other in colliders) other.Enabled = other == col;
                for (var t = col.Transform; t is not null; t = t.Parent) if (!t.SceneObject.ActiveSelf) t.SceneObject.SetActive(true);
                // What the collider belongs to: the nearest hit target at or above it (none for an enemy's shot).
                bool expectHit = TargetOf(col) is not null;

                // The collider is brought within the vulcan's reach, large enemies being larger than it.
                col.GetBounds(out var min, out var max);
                var root = made.Transform.Root;
                root.Position += Aim(h) - (min + max) / 2f;
                col.ResetMotion();
                col.GetBounds(out min, out max);
                var centre = (min + max) / 2f;
                int hits = Params.ResultHomingHitCount;
                string what = $"{path}: {(laser ? "laser" : "vulcan")} at collider {i} \"{col.SceneObject.Name}\" ({col.SceneObject.Tag})";
                if (laser)
                {
                    var o = SceneObject.Instantiate(Templates.Load(WeaponTemplates.Bom01Path), centre, Mathx.LookRotation(Vector3.UnitZ));
                    var shot = o.GetComponent<MyCharaBom01>()!;
                    shot.GameObjectMyChara = h.Craft.SceneObject;
                    shot.MyChara = h.Craft;
                    h.Host.Step(3);
                    Assert.True(expectHit == (Params.ResultHomingHitCount == hits + 1), what);
                }
                else
                {
                    var o = SceneObject.Instantiate(Templates.Load(WeaponTemplates.Bom00Path), centre, Mathx.LookRotation(-Vector3.UnitZ));
                    var shot = o.GetComponent<MyCharaBom00>()!;
                    shot.GameObjectMyChara = h.Craft.SceneObject;
                    shot.MyChara = h.Craft;
                    h.Host.Step(3);
                    Assert.True(expectHit == (shot == null), what);
                }
                SceneObject.Destroy(made.Transform.Root.SceneObject);
                h.Host.Step();
            }
    }
}
