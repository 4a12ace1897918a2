using System.Numerics;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Tests.Weapons;

/// <summary>
/// The carrier's turret, hit at its own collider, noting each hit before it takes it as the turret does.
/// The hit table finds a row's class or any class derived from it, so the shots hit this one as a turret.
/// </summary>
sealed class RecordingTurret : EnemyC01
{
    public readonly List<(SceneObject? target, Vector3 at)> Hits = new();

    public override void DamageCheck(SceneObject? GameObjectMomingTarget, Vector3 BomPosition)
    {
        Hits.Add((GameObjectMomingTarget, BomPosition));
        base.DamageCheck(GameObjectMomingTarget, BomPosition);
    }
}

static class Targets
{
    /// <summary>A collider object of that name and tag, a ball of <paramref name="radius"/>.</summary>
    public static SceneObject Collider(string name, Vector3 at, string tag = "Enemy", Transform? parent = null, float radius = 1.5f)
    {
        var o = new SceneObject(name, parent) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o;
    }

    /// <summary>A turret at <paramref name="at"/> on its own collider "EnemyC01", held still.</summary>
    public static RecordingTurret Turret(Vector3 at) => HeldStill<RecordingTurret>(Collider("EnemyC01", at));

    /// <summary>
    /// The real enemy class on <paramref name="o"/>, held still: its creation has run, its frames do not,
    /// so what a shot did to it (a raised <c>DamageFlg</c>, hit points taken) stays there to be read.
    /// </summary>
    public static T HeldStill<T>(SceneObject o) where T : Behaviour, new()
    {
        var c = o.AddComponent<T>();
        c.Enabled = false;
        return c;
    }
}
