using System.Numerics;
using Brightvale.Engine.Scenes;

// Stand-ins named like the enemy and hazard classes that the shots look for; they only record hits.
namespace Brightvale.Tests.Weapons.Targets;

abstract class RecordingTarget : Behaviour, IMultiHitTarget, IOneHitTarget
{
    public readonly List<(SceneObject? target, Vector3 at)> Hits = new();
    public int DamageFlg { get; set; }
    public void DamageCheck(SceneObject? GameObjectMomingTarget, Vector3 BomPosition) => Hits.Add((GameObjectMomingTarget, BomPosition));
}

sealed class EnemyB01 : RecordingTarget { }
sealed class EnemyC01 : RecordingTarget { }
sealed class EnemyT02Bone : RecordingTarget { }
sealed class AsteroidL : RecordingTarget { }
sealed class Bone : RecordingTarget { }
sealed class AsteroidLSub : RecordingTarget { }
sealed class AsteroidSSub : RecordingTarget { }
sealed class EnemyB02 : RecordingTarget { }
sealed class EnemyB03 : RecordingTarget { }
sealed class EnemyS03 : RecordingTarget { }
sealed class EnemyT01B2 : RecordingTarget { }
sealed class EnemyW01 : RecordingTarget { }
sealed class EnemyS01 : RecordingTarget { }
sealed class EnemyS02 : RecordingTarget { }
sealed class EnemyT01A : RecordingTarget { }
sealed class EnemyT02 : RecordingTarget { }
sealed class EnemyEye00 : RecordingTarget { }
sealed class EnemyT01B1 : RecordingTarget { }
sealed class EnemyW02 : RecordingTarget { }
sealed class EnemyF02 : RecordingTarget { }
sealed class EnemyF04 : RecordingTarget { }
sealed class EnemyF05 : RecordingTarget { }
sealed class EnemyF06 : RecordingTarget { }
sealed class EnemyEye01 : RecordingTarget { }
sealed class EnemyF01 : RecordingTarget { }
sealed class EnemyF03 : RecordingTarget { }
sealed class EnemyF01Tutorial : RecordingTarget { }

static class TargetTypes
{
    public static readonly Dictionary<string, Type> ByName = new()
    {
        ["EnemyB01"] = typeof(EnemyB01),
        ["EnemyC01"] = typeof(EnemyC01),
        ["EnemyT02Bone"] = typeof(EnemyT02Bone),
        ["AsteroidL"] = typeof(AsteroidL),
        ["Bone"] = typeof(Bone),
        ["AsteroidLSub"] = typeof(AsteroidLSub),
        ["AsteroidSSub"] = typeof(AsteroidSSub),
        ["EnemyB02"] = typeof(EnemyB02),
        ["EnemyB03"] = typeof(EnemyB03),
        ["EnemyS03"] = typeof(EnemyS03),
        ["EnemyT01B2"] = typeof(EnemyT01B2),
        ["EnemyW01"] = typeof(EnemyW01),
        ["EnemyS01"] = typeof(EnemyS01),
        ["EnemyS02"] = typeof(EnemyS02),
        ["EnemyT01A"] = typeof(EnemyT01A),
        ["EnemyT02"] = typeof(EnemyT02),
        ["EnemyEye00"] = typeof(EnemyEye00),
        ["EnemyT01B1"] = typeof(EnemyT01B1),
        ["EnemyW02"] = typeof(EnemyW02),
        ["EnemyF02"] = typeof(EnemyF02),
        ["EnemyF04"] = typeof(EnemyF04),
        ["EnemyF05"] = typeof(EnemyF05),
        ["EnemyF06"] = typeof(EnemyF06),
        ["EnemyEye01"] = typeof(EnemyEye01),
        ["EnemyF01"] = typeof(EnemyF01),
        ["EnemyF03"] = typeof(EnemyF03),
        ["EnemyF01Tutorial"] = typeof(EnemyF01Tutorial),
    };
}
