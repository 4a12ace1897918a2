using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>
/// The carrier boss's twenty launch programmes, each run on its own from a fresh carrier far ahead of
/// the craft (so its drones never come near enough to fire): which turret turns, to which angles and
/// by which programme, how many shots leave, and which bay launches how many drones.
/// </summary>
public sealed class CarrierProgrammeTests : IDisposable
{
    readonly FlightHarness h = new(GameScene.Name, frames: 3, standIns: true, weapons: true);

    public void Dispose() => h.Dispose();

    /// <summary>How a turret programme starts and ends: from rest and back, from rest and stays, from its pose and back.</summary>
    public enum Kind { FromRestBack, FromRestStays, FromPoseBack }

    public sealed record Aim(string Turret, Kind Kind, float Z, float X);

    /// <summary>Where a turret stands before the programme, so a turn from its pose differs from one from rest.</summary>
    const float PoseZ = 20f, PoseX = 10f;

    EnemyS03 MakeCarrier()
    {
        var c = SceneObject.Find("Main Camera Game")!.Transform;
        var o = SceneObject.Instantiate(Templates.Load("Prefabs/Enemy/EnemyS03_Lv1"), c.Position + c.Forward * 1600f, c.Rotation * Mathx.Euler(0, 90, 0));
        h.Host.Step();
        var carrier = o.GetComponent<EnemyS03>()!;
        carrier.MoveSpeed = 0f;
        return carrier;
    }

    static Dictionary<string, SceneObject?> TurretsOf(EnemyS03 s) => new(StringComparer.Ordinal)
    {
        [nameof(s.GameObjectCanonF)] = s.GameObjectCanonF, [nameof(s.GameObjectCanonTF)] = s.GameObjectCanonTF,
        [nameof(s.GameObjectCanonTB)] = s.GameObjectCanonTB, [nameof(s.GameObjectCanonB)] = s.GameObjectCanonB,
        [nameof(s.GameObjectCanonBFL)] = s.GameObjectCanonBFL, [nameof(s.GameObjectCanonBFR)] = s.GameObjectCanonBFR,
        [nameof(s.GameObjectCanonBML)] = s.GameObjectCanonBML, [nameof(s.GameObjectCanonBMR)] = s.GameObjectCanonBMR,
    };

    static Dictionary<string, SceneObject?> BaysOf(EnemyS03 s) => new(StringComparer.Ordinal)
    {
        ["T"] = s.GameObjectEnemyF04T, ["B"] = s.GameObjectEnemyF04B,
        ["LL"] = s.GameObjectEnemyF04LL, ["LC"] = s.GameObjectEnemyF04LC, ["LR"] = s.GameObjectEnemyF04LR,
        ["RL"] = s.GameObjectEnemyF04RL, ["RC"] = s.GameObjectEnemyF04RC, ["RR"] = s.GameObjectEnemyF04RR,
    };

    /// <summary>How far a turret's base and barrel stand from the given local angles, in degrees.</summary>
    static float Off(EnemyC01 t, float z, float x) => MathF.Max(
        Mathx.Angle(t.GameObjectMesh!.Transform.LocalRotation, Mathx.Euler(0, 0, z)),
        Mathx.Angle(t.GameObjectCanon!.Transform.LocalRotation, Mathx.Euler(x, 0, 0)));

    static Aim A(string turret, Kind kind, float z, float x) => new(turret, kind, z, x);

    const string F = nameof(EnemyS03.GameObjectCanonF), TF = nameof(EnemyS03.GameObjectCanonTF), TB = nameof(EnemyS03.GameObjectCanonTB),
        B = nameof(EnemyS03.GameObjectCanonB), BFL = nameof(EnemyS03.GameObjectCanonBFL), BFR = nameof(EnemyS03.GameObjectCanonBFR),
        BML = nameof(EnemyS03.GameObjectCanonBML), BMR = nameof(EnemyS03.GameObjectCanonBMR);

    static readonly string[] Left = ["LL", "LC", "LR"], Right = ["RL", "RC", "RR"], Top = ["T", "T", "T"], Bottom = ["B", "B", "B"];

    /// <summary>
    /// Programme number, whether case 10 has run before, the turrets it aims and the bays of its drones
    /// in launch order (level 0: one wave of three from a side bay, three singles from the top or bottom).
    /// </summary>
    public static TheoryData<int, bool, Aim[], string[]> Programmes => new()
    {
        { 0, false, [A(B, Kind.FromPoseBack, 44.7f, -15.3f)], [] },
        { 1, false, [], Left },
        { 2, false, [A(TB, Kind.FromRestBack, 35.6f, -79.87f)], [] },
        { 3, false, [A(BML, Kind.FromRestBack, 324.7f, 115.8f)], [] },
        { 4, false, [], Bottom },
        { 5, false, [A(BFR, Kind.FromRestBack, -122.9f, 15.5f), A(BFL, Kind.FromRestBack, 99.6f, 26.95f)], [] },
        { 6, false, [A(F, Kind.FromRestBack, 38.7f, 22.9f)], [] },
        { 7, false, [A(TF, Kind.FromRestBack, 19.26f, 33.3f)], Top },
        { 8, false, [], Right },
        { 9, false, [A(B, Kind.FromRestStays, -83.9f, 101.42f)], [] },
        { 10, false, [A(B, Kind.FromRestBack, 44.7f, -15.3f)], [] },
        { 10, true, [A(B, Kind.FromPoseBack, -44.7f, -15.3f)], [] },
        { 11, false, [], Right },
        { 12, false, [A(TB, Kind.FromRestBack, -35.6f, -79.87f)], [] },
        { 13, false, [A(BMR, Kind.FromRestBack, 35.3f, 115.8f)], [] },
        { 14, false, [], Bottom },
        { 15, false, [A(BFL, Kind.FromRestBack, 122.9f, 15.5f), A(BFR, Kind.FromRestBack, -99.6f, 26.95f)], [] },
        { 16, false, [A(F, Kind.FromRestBack, -38.7f, 22.9f)], [] },
        { 17, false, [A(TF, Kind.FromRestBack, -19.26f, 33.3f)], Top },
        { 18, false, [], Left },
        { 19, false, [A(B, Kind.FromRestStays, 83.9f, 101.42f)], [] },
    };

    [Theory]
    [MemberData(nameof(Programmes))]
    public void EachProgrammeAimsItsTurretsAndLaunchesFromItsBays(int programme, bool ranBefore, Aim[] aims, string[] bays)
    {
        var carrier = MakeCarrier();
        carrier.LoopNo = [programme];
        carrier.FirstAngleBom = ranBefore;
        var turrets = TurretsOf(carrier).ToDictionary(p => p.Key, p => p.Value!.GetComponent<EnemyC01>()!, StringComparer.Ordinal);
        foreach (var t in turrets.Values)
        {
            t.iTweenRotationZ(PoseZ);
            t.iTweenRotationX(PoseX);
        }
        var bayPoints = BaysOf(carrier);
        var launched = new List<string>();
        var seen = new HashSet<EnemyF04>();
        void Watch()
        {
            foreach (var d in SceneObject.FindObjectsOfType<EnemyF04>())
                if (seen.Add(d))
                    launched.Add(bayPoints.MinBy(b => Vector3.Distance(b.Value!.Transform.Position, d.Transform.Position)).Key);
        }
        void Until(float t0, float seconds)
        {
            while (Time.Now - t0 < seconds - 1e-4f)
            {
                h.Host.Step();
                Watch();
            }
        }

        int shots = h.Played("SeEnemyBom00");
        float t0 = Time.Now;
        carrier.FromAreaOn(0);
        Until(t0, EnemyS03.ProgrammeDelay - 0.02f);
        foreach (var t in turrets.Values) Assert.True(Off(t, PoseZ, PoseX) < 0.1f, $"a turret moved before the programme's delay: {Off(t, PoseZ, PoseX)}");
        Until(t0, EnemyS03.ProgrammeDelay + 0.05f);
        foreach (var aim in aims)
        {
            // Just into the eased turn: still next to where it started.
            var t = turrets[aim.Turret];
            if (aim.Kind == Kind.FromPoseBack) Assert.True(Off(t, PoseZ, PoseX) < 2f, $"{aim.Turret} did not turn from its pose");
            else Assert.True(Off(t, 0f, 0f) < 2f, $"{aim.Turret} did not turn from rest");
        }
        Until(t0, EnemyS03.ProgrammeDelay + EnemyC01.AimTime + 0.05f);
        foreach (var (name, t) in turrets)
        {
            var aim = Array.Find(aims, a => a.Turret == name);
            if (aim is null) Assert.True(Off(t, PoseZ, PoseX) < 0.1f, $"{name} turned in programme {programme}");
            else Assert.True(Off(t, aim.Z, aim.X) < 0.2f, $"{name} is {Off(t, aim.Z, aim.X)} degrees off ({aim.Z}, {aim.X})");
        }
        Until(t0, EnemyS03.ProgrammeDelay + 3.3f);
        Assert.Equal(8 * aims.Length, h.Played("SeEnemyBom00") - shots);
        Assert.Equal(bays, launched);
        if (aims.Length == 0) return;
        Until(t0, EnemyS03.ProgrammeDelay + EnemyC01.FirstShot + 8 * EnemyC01.ShotInterval + EnemyC01.HoldTime + EnemyC01.ReturnTime + 0.05f);
        foreach (var aim in aims)
        {
            var t = turrets[aim.Turret];
            if (aim.Kind == Kind.FromRestStays) Assert.True(Off(t, aim.Z, aim.X) < 0.2f, $"{aim.Turret} did not stay aimed");
            else Assert.True(Off(t, t.StartAngleZ, t.StartAngleX) < 0.2f, $"{aim.Turret} is not back at rest");
        }
        Assert.Equal(8 * aims.Length, h.Played("SeEnemyBom00") - shots);
        Assert.Equal(bays, launched);
    }

    /// <summary>
    /// A turret left aimed by one programme and turned on from there by the next (programme 9, then 10 again;
    /// 19, then 0 of the next lap; and a base well round): the turn starts from the angles its parts read
    /// back, in 0..360 with an elevation past upright read as its mirror short of it, and sweeps the plain
    /// difference of the numbers, the long way round where they say so.
    /// </summary>
    [Theory]
    [InlineData(-83.9f, 101.42f, -44.7f, -15.3f, 276.1f, 78.58f)]
    [InlineData(83.9f, 101.42f, 44.7f, -15.3f, 83.9f, 78.58f)]
    [InlineData(324.7f, 115.8f, 44.7f, -15.3f, 324.7f, 64.2f)]
    public void ATurnFromThePresentPoseStartsFromTheAnglesReadBack(float z0, float x0, float z1, float x1, float readZ, float readX)
    {
        var carrier = MakeCarrier();
        var turret = carrier.GameObjectCanonB!.GetComponent<EnemyC01>()!;
        float t0 = Time.Now;
        turret.AngleBomOn2(z0, x0);
        h.StepTo(t0, 3.6f);
        Assert.True(Off(turret, z0, x0) < 0.2f);
        var mesh = turret.GameObjectMesh!.Transform;
        var barrel = turret.GameObjectCanon!.Transform;
        FlightHarness.Near(readZ, mesh.LocalEulerAngles.Z, 0.05f);
        FlightHarness.Near(readX, barrel.LocalEulerAngles.X, 0.05f);

        float t1 = Time.Now;
        turret.AngleBomOn3(z1, x1);
        h.Host.Step();
        // Its first frame sets the angles read back, eased in by a hair.
        Assert.True(Off(turret, readZ, readX) < 1f, $"the turn starts {Off(turret, readZ, readX)} degrees from ({readZ}, {readX})");
        Quaternion lastMesh = mesh.LocalRotation, lastBarrel = barrel.LocalRotation;
        float sweptMesh = Mathx.Angle(Mathx.Euler(0, 0, readZ), lastMesh), sweptBarrel = Mathx.Angle(Mathx.Euler(readX, 0, 0), lastBarrel);
        while (Time.Now - t1 < EnemyC01.AimTime + 0.05f)
        {
            h.Host.Step();
            sweptMesh += Mathx.Angle(lastMesh, mesh.LocalRotation);
            sweptBarrel += Mathx.Angle(lastBarrel, barrel.LocalRotation);
            lastMesh = mesh.LocalRotation;
            lastBarrel = barrel.LocalRotation;
        }
        Assert.True(Off(turret, z1, x1) < 0.2f);
        FlightHarness.Near(MathF.Abs(z1 - readZ), sweptMesh, 1f);
        FlightHarness.Near(MathF.Abs(x1 - readX), sweptBarrel, 1f);
    }
}
