using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;

namespace Brightvale.Tests.Stage;

/// <summary>
/// The firing range with the hazards' templates: the craft hovers with its camera, effects are
/// recorded, and asteroids are put where a test wants them. Drones are stand-ins that only count.
/// </summary>
sealed class HazardRange : IDisposable
{
    public const string DronePath = "Prefabs/Test/HazardDrone";
    public readonly FlightHarness Flight;

    public HazardRange(int stageNo = 0)
    {
        if (!Templates.Exists(DronePath)) Templates.Replace(DronePath, root => { });
        Flight = new FlightHarness(WeaponsRange.SceneName, frames: 3, weapons: true);
        Params.StageNo = stageNo;
        Params.ResultEnemyOnCount = 0;
        Params.ResultEnemyDestroyCount = 0;
        Params.ResultEnemyPowerCount = 0;
        Params.ShieldCount = 3;
    }

    public MyChara Craft => Flight.Craft;
    public Transform CraftT => Flight.Craft.Transform;

    public void Step(int frames = 1) => Flight.Host.Step(frames);

    /// <summary>A large asteroid <paramref name="ahead"/> units in front of the craft, with the craft's heading.</summary>
    public AsteroidL Asteroid(float ahead = 100f)
    {
        var o = SceneObject.Instantiate(Templates.Load(HazardTemplates.AsteroidLPath), CraftT.Position + CraftT.Forward * ahead, Quaternion.Identity);
        o.Transform.EulerAngles = CraftT.EulerAngles;
        var a = o.GetComponent<AsteroidL>()!;
        a.EnemyF04Prefab = Templates.Load(DronePath);
        return a;
    }

    /// <summary>Puts the asteroid at that distance ahead of the craft (between frames).</summary>
    public void Place(AsteroidL a, float ahead) => a.Transform.Position = CraftT.Position + CraftT.Forward * ahead;

    public int Drones(AsteroidL a) => a.Transform.Children.Count(c => c.SceneObject.Name == "HazardDrone(Clone)" && c.SceneObject);

    /// <summary>The cluster as its route point makes it: a child of the craft at its origin.</summary>
    public AsteroidS Cluster()
    {
        var o = SceneObject.Instantiate(Templates.Load(HazardTemplates.AsteroidSPath), Vector3.Zero, Quaternion.Identity);
        o.Transform.SetParent(CraftT, false);
        return o.GetComponent<AsteroidS>()!;
    }

    public int Played(string clip) => Flight.Played(clip);

    public void Dispose() => Flight.Dispose();
}
