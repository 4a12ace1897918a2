using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Player;
using Brightvale.Game.Stage.Hazards;

namespace Brightvale.Game.Stage;

// The spawn routines of the two asteroid hazards.
public partial class MovePoint
{
    public const float AsteroidSideDistance = 160f;
    public const float AsteroidBackDistance = 80f;
    public const float AsteroidChaseTime = 2f;

    /// <summary>Draws r in [0, 4] for the large asteroid's side; tests fix it.</summary>
    public Func<float> AsteroidSideRoll = () => Rand.Range(0f, 4f);

    /// <summary>The large asteroid's side for a draw r: above below 1, below below 2, right below 3, else left.</summary>
    public static Vector3 AsteroidSide(float r, Vector3 right, Vector3 up) =>
        r < 1f ? up * AsteroidSideDistance
        : r < 2f ? -up * AsteroidSideDistance
        : r < 3f ? right * AsteroidSideDistance
        : -right * AsteroidSideDistance;

    /// <summary>The large asteroid beside and behind the craft, with its heading; the craft chases it and waits.</summary>
    public void AsteroidL_On()
    {
        var template = EngineObject.Alive(EnemyPrefab)?.AsteroidL_Prefab;
        if (!GameObjectMyChara || template is null)
        {
            // Without its template the point must not hold the craft for ever: it releases a second later.
            Log.Error($"route point {PointNo}: no large asteroid template or no craft; nothing is spawned");
            PointOnSwitchType = PointOnSwitch.Wait;
            return;
        }
        var c = GameObjectMyChara.Transform;
        var pos = c.Position + AsteroidSide(AsteroidSideRoll(), c.Right, c.Up) - c.Forward * AsteroidBackDistance;
        var o = SceneObject.Instantiate(template, pos, Quaternion.Identity);
        o.Transform.EulerAngles = c.EulerAngles;
        var asteroid = o.GetComponent<AsteroidL>();
        if (asteroid) asteroid.MovePoint = this;
        if (MyChara)
        {
            MyChara.MovePointTargetGameObject = o;
            MyChara.MovePointChaseTime = AsteroidChaseTime;
        }
        PointOnSwitchType = PointOnSwitch.Wait;
        EnemyOnCount += 1;
    }

    /// <summary>The asteroid cluster, riding along as a child of the craft; the point waits without counting it.</summary>
    public void AsteroidS_On()
    {
        var template = EngineObject.Alive(EnemyPrefab)?.AsteroidS_Prefab;
        if (!GameObjectMyChara || template is null)
            Log.Error($"route point {PointNo}: no asteroid cluster template or no craft; nothing is spawned");
        else
        {
            var o = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            o.Transform.SetParent(GameObjectMyChara.Transform, false);
        }
        PointOnSwitchType = PointOnSwitch.Wait;
    }
}
