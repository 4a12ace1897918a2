using System.Collections;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Stage.Hazards;

/// <summary>
/// The asteroid cluster: rides along as a child of the craft and wakes its eight rocks one by one,
/// every 2 s; it removes itself when all eight have gone.
/// </summary>
public class AsteroidS : Behaviour, IChunkOwner
{
    public const int ChunkCount = 8;
    /// <summary>The order in which the rocks wake, by their index.</summary>
    public static readonly int[] WakeOrder = [7, 4, 1, 6, 3, 0, 5, 2];
    public const float WakeInterval = 2f;

    public SceneObject?[] GameObjectAsteroidSub = new SceneObject?[ChunkCount];
    public int AsteroidSubCount = ChunkCount;

    readonly WaitSeconds wakeWait = new(WakeInterval);

    protected override void Awake() => StartSequence(nameof(AsteroidSub_On));

    public IEnumerator AsteroidSub_On()
    {
        for (int k = 0; k < WakeOrder.Length; k++)
        {
            var o = GameObjectAsteroidSub[WakeOrder[k]];
            if (o) o.SetActive(true);
            if (k < WakeOrder.Length - 1) yield return wakeWait;
        }
    }

    protected override void Update()
    {
        if (AsteroidSubCount == 0) SceneObject.Destroy(SceneObject);
    }

    /// <summary>A rock has gone, by whichever of its ends.</summary>
    public void ChunkGone() => AsteroidSubCount -= 1;
}

/// <summary>A rock of the cluster: flies to its own point around the craft, then homes on the craft for 3 s.</summary>
public class AsteroidSSub : AsteroidChunk
{
    public enum ModeType { PointGo = 0, MyCharaGo = 1 }

    public const float ArriveDistance = 30f;

    public SceneObject? GameObjectPointTarget;
    public ModeType Mode = ModeType.PointGo;
    public float MoveSpeed1 = 80f;

    protected override void Update()
    {
        if (IsEnded) return;
        if (Mode == ModeType.PointGo) PointStep();
        else HomingStep();
        if (IsEnded) return;
        SpinStep();
        FlashStep();
    }

    void PointStep()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        if (!GameObjectPointTarget) return;
        var target = GameObjectPointTarget.Transform.Position;
        var to = target - t.Position;
        if (to.LengthSquared() > 1e-8f) t.Rotation = Mathx.Slerp(t.Rotation, Mathx.LookRotation(to, Mathx.Up), dt * AngleSpeed);
        t.Position += t.Forward * (dt * MoveSpeed1);
        if (System.Numerics.Vector3.Distance(target, t.Position) < ArriveDistance)
        {
            Mode = ModeType.MyCharaGo;
            JoinCraftFrame();
        }
    }

}

/// <summary>Contact trigger of a cluster rock.</summary>
public class AsteroidSSub2 : AsteroidChunkContact { }
