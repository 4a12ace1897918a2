using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player;

namespace Brightvale.Game.Bosses;

/// <summary>Templates of the bosses and their death effects.</summary>
public static partial class BossTemplates
{
    public const string BossExplosionPath = "Prefabs/Effect/BossExplosion";
    public const string BossExplosionLinePath = "Prefabs/Effect/BossExplosionLine";
    public const string BossExplosionLastPath = "Prefabs/Effect/BossExplosionLast";

    /// <summary>The walker boss of a level (0 to 2): stage props of kind "EnemyW02_Lv1" .. "_Lv3" are built from it.</summary>
    public static string WalkerPath(int level) => $"{EnemyFamilies.TemplateFolder}EnemyW02_Lv{level + 1}";

    static readonly Color HealColor = new(0.3f, 0.6f, 1f);
    static readonly Color PodColor = new(1f, 0.35f, 0.2f);

    [ModuleInitializer]
    internal static void RegisterTemplates() => Templates.AddRegistrar(Register);

    static void Register()
    {
        Templates.Register(BossExplosionPath, o =>
        {
            ParticleSystem.AddBurstEffect(o, 50, new Color(1f, 0.55f, 0.15f), 60f, 22f, 1.2f);
            ParticleSystem.AddBurstEffect(new SceneObject("Core", o.Transform), 12, new Color(1f, 0.95f, 0.8f), 20f, 40f, 0.5f).Damping = 4f;
        });
        Templates.Register(BossExplosionLastPath, o =>
        {
            ParticleSystem.AddBurstEffect(o, 120, new Color(1f, 0.5f, 0.1f), 160f, 45f, 2f);
            ParticleSystem.AddBurstEffect(new SceneObject("Core", o.Transform), 30, new Color(1f, 0.95f, 0.85f), 60f, 90f, 0.8f).Damping = 3f;
        });
        Templates.Register(BossExplosionLinePath, BuildBurningTrail);
        for (int lv = 1; lv <= 3; lv++)
        {
            int level = lv - 1;
            Templates.Register(EnemyFamilies.DefaultPath($"EnemyS01_Lv{lv}_Prefab"), root => BuildBattleship(root, level));
            Templates.Register(EnemyFamilies.DefaultPath($"EnemyS02_Lv{lv}_Prefab"), root => BuildAttackShip(root, level));
            Templates.Register(WalkerPath(level), root => BuildWalkerBoss(root, level));
            Templates.Register(EnemyFamilies.DefaultPath($"EnemyS03_Lv{lv}_Prefab"), root => BuildCarrier(root, level));
        }
    }

    // Fire and smoke that keep pouring from the wreck while it burns, carried with it.
    static void BuildBurningTrail(SceneObject o)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.Duration = 1f;
        ps.RateOverTime = 40f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 20f;
        ps.StartSpeed = new Vector2(4f, 15f);
        ps.StartSize = new Vector2(15f, 35f);
        ps.StartLifetime = new Vector2(1f, 2f);
        ps.StartColor = new Color(1f, 0.45f, 0.1f);
        ps.ColorOverLifetime = new Gradient(Color.White, new Color(0.2f, 0.2f, 0.2f, 0f));
        ps.SizeOverLifetime = new Vector2(0.6f, 1.5f);
        ps.SimulationSpace = ParticleSpace.World;
    }

    /// <summary>Fills the death-effect and hit-effect fields every boss shares; the shot is each gunned boss's own (the carrier has none).</summary>
    static void TakeEffects(EnemyBoss boss)
    {
        boss.ExplosionParticle1 = Templates.Load(BossExplosionPath);
        boss.ExplosionLineParticle = Templates.Load(BossExplosionLinePath);
        boss.ExplosionParticle2 = Templates.Load(BossExplosionLastPath);
        boss.Bom00ExplosionParticle = Templates.Load(WeaponTemplates.Bom00ExplosionPath);
        boss.Bom01ExplosionParticle = Templates.Load(WeaponTemplates.Bom01ExplosionPath);
    }

    /// <summary>A trigger box named as the shots expect, under <paramref name="parent"/>.</summary>
    static SceneObject Collider(Transform parent, string name, Vector3 at, Vector3 size)
    {
        var c = new SceneObject(name, parent) { Tag = "Enemy" };
        c.Transform.LocalPosition = at;
        c.AddComponent<BoxCollider>().Size = size;
        return c;
    }

    /// <summary>A lock point with its glowing pod, so the player sees where the laser locks.</summary>
    static SceneObject LockPoint(Transform parent, string name, Vector3 at, float radius = 9f)
    {
        var p = new SceneObject(name, parent);
        p.Transform.LocalPosition = at;
        var pod = new SceneObject("Pod", p.Transform);
        MeshRenderer.Attach(pod, BossModels.Pod(radius, PodColor), WeaponTemplates.Solid(PodColor, "BossPod"));
        return p;
    }

    static SceneObject Node(Transform parent, string name, Vector3 at)
    {
        var n = new SceneObject(name, parent);
        n.Transform.LocalPosition = at;
        return n;
    }

    static void HealLight(Transform parent, Vector3 at, float radius)
    {
        var heal = Node(parent, "HealBlue", at);
        MeshRenderer.Attach(heal, BossModels.HealLight(radius), WeaponTemplates.Glow(HealColor.WithAlpha(0.7f), "HealBlue"));
    }

    /// <summary>
    /// How far the drawn battleship sits above its root. Its circles run the craft lengthwise through the
    /// root, some 16 below to 24 above it; the hull's keel stays over that band.
    /// </summary>
    public const float BattleshipSeat = 50f;

    const float BattleshipPodRadius = 9f, BattleshipHealRadius = 6f;
    const float AttackShipPodRadius = 9f, AttackShipHealRadius = 6f;

    // Root "EnemyS01Lv<n>": the component. "EnemyS01Angle": the rolling body with the mesh, the
    // seven colliders "EnemyS01" (grandchildren of the root), four lock points, two guns and the light.
    static void BuildBattleship(SceneObject root, int level)
    {
        var angle = new SceneObject("EnemyS01Angle", root.Transform);
        var seat = new Vector3(0, BattleshipSeat, 0);
        var mesh = Node(angle.Transform, "EnemyS01Mesh", seat);
        var hull = level switch { 0 => new Color(0.8f, 0.82f, 0.86f), 1 => new Color(0.85f, 0.7f, 0.55f), _ => new Color(0.7f, 0.62f, 0.85f) };
        MeshRenderer.Attach(mesh, BossModels.Battleship(hull, new Color(0.5f, 0.52f, 0.58f), new Color(1f, 0.6f, 0.2f)), new Material(Color.White, "EnemyS01"));
        // The lock pods are drawn, so they ride on the hull with it.
        Vector3[] pods = [new(0, 70f, -40f), new(0, 20f, 120f), new(-34f, 0, -20f), new(34f, 0, -20f)];
        for (int i = 0; i < pods.Length; i++) LockPoint(angle.Transform, $"LockOnUD{i}", seat + pods[i], BattleshipPodRadius);
        var heal = new Vector3(0, 128f, -45f);
        // Hit boxes on what is drawn only: a shot hits where its spark shows on the ship. The pods and
        // the light, drawn too, take the shots that meet them.
        var groups = BossModels.BattleshipHitBoxes();
        for (int g = 0; g < groups.Count; g++)
        {
            var c = Node(angle.Transform, "EnemyS01", seat);
            c.Tag = "Enemy";
            foreach (var box in groups[g])
            {
                var b = c.AddComponent<BoxCollider>();
                b.Center = box.Centre;
                b.Size = box.Size;
            }
            if (g == 0) foreach (var pod in pods) Sphere(c, pod, BattleshipPodRadius);
            if (g == 2) Sphere(c, heal, BattleshipHealRadius);
        }
        Node(angle.Transform, "BomPoint1", seat + new Vector3(-32f, 6f, 106f));
        Node(angle.Transform, "BomPoint2", seat + new Vector3(32f, 6f, 106f));
        HealLight(angle.Transform, seat + heal, BattleshipHealRadius);
        var boss = root.AddComponent<EnemyS01>();
        boss.Level = level;
        TakeEffects(boss);
        boss.EnemyBomPrefab = Templates.Load(EnemyTemplates.EnemyBom00Path);
    }

    static void Sphere(SceneObject o, Vector3 at, float radius)
    {
        var s = o.AddComponent<SphereCollider>();
        s.Center = at;
        s.Radius = radius;
    }

    /// <summary>
    /// The attack ship is drawn at 1.6 times its model's size, its hit boxes, lock pods, guns and light with it: at
    /// the model's own size it was a speck under its lock rings for most of a fight, and the homing lasers and the
    /// vulcan met so little of it that a player who wanders the reticle took longer than a quarter of an hour over it.
    /// </summary>
    public const float AttackShipSize = 1.62f;

    /// <summary>
    /// How far ahead of its root the drawn attack ship sits. Shot down just after a close pass, the wreck falls straight
    /// back from the craft trailing behind its root, and the death's pitch lifts the craft's place on it: centred on
    /// the root, the raised tail boom and fins swept through the craft and the camera. The root stays just behind the
    /// main hull, under the boom, so the craft's aim and the vulcan still meet the ship.
    /// </summary>
    public const float AttackShipSeat = 130f;

    // Root: the component. "EnemyS02Angle": the banking body with the mesh, nine colliders "EnemyS02",
    // four lock points, the two broadside guns under the wing tips and the light on the tail boom.
    static void BuildAttackShip(SceneObject root, int level)
    {
        const float k = AttackShipSize;
        var angle = new SceneObject("EnemyS02Angle", root.Transform);
        var seat = new Vector3(0, 0, AttackShipSeat);
        var mesh = Node(angle.Transform, "EnemyS02Mesh", seat);
        mesh.Transform.LocalScale = new Vector3(k);
        var hull = level switch { 0 => new Color(0.85f, 0.85f, 0.9f), 1 => new Color(0.9f, 0.75f, 0.5f), _ => new Color(0.85f, 0.55f, 0.6f) };
        MeshRenderer.Attach(mesh, BossModels.AttackShip(hull, new Color(0.45f, 0.5f, 0.6f), new Color(0.3f, 0.9f, 1f)), new Material(Color.White, "EnemyS02"));
        // Hit boxes on what is drawn only, in nine groups (hull, nose, boom, wings, fins, pods), as the
        // battleship's: a shot hits where its spark shows on the ship. The lock pods and the light, drawn
        // too, take the shots that meet them.
        const float span = BossModels.AttackShipSpan, pod = BossModels.AttackShipPod;
        (string Name, Vector3 At, int Group)[] pods =
        [
            ("LockOnUD0", k * new Vector3(0, 20f, 90f), BossModels.AttackShipHull),
            ("LockOnUD1", k * new Vector3(0, BossModels.AttackShipTail + 20f, -100f), BossModels.AttackShipBoom),
            ("LockOnUD2", k * new Vector3(-pod, BossModels.AttackShipWing + 8f, -30f), BossModels.AttackShipWingL),
            ("LockOnUD3", k * new Vector3(pod, BossModels.AttackShipWing + 8f, -30f), BossModels.AttackShipWingR),
        ];
        var heal = k * new Vector3(0, BossModels.AttackShipTail + 22f, -140f);
        var groups = BossModels.AttackShipHitBoxes();
        for (int g = 0; g < groups.Length; g++)
        {
            var c = Node(angle.Transform, "EnemyS02", seat);
            c.Tag = "Enemy";
            foreach (var box in groups[g])
            {
                // A rolled part (a fin) gets an object of its own rolled with it: one group holds one roll.
                if (box.Roll != 0f) c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, box.Roll);
                var b = c.AddComponent<BoxCollider>();
                b.Center = Vector3.Transform(k * box.Centre, Matrix4x4.CreateRotationZ(-box.Roll));
                b.Size = k * box.Size;
            }
            foreach (var (_, at, group) in pods) if (group == g) Sphere(c, Vector3.Transform(at, Matrix4x4.CreateRotationZ(-groups[g][0].Roll)), k * AttackShipPodRadius);
            if (g == BossModels.AttackShipBoom) Sphere(c, heal, k * AttackShipHealRadius);
        }
        foreach (var (name, at, _) in pods) LockPoint(angle.Transform, name, seat + at, k * AttackShipPodRadius);
        // The broadside guns hang just under the wing tips.
        Node(angle.Transform, "BomPoint1", seat + k * new Vector3(-span, BossModels.AttackShipWing - 3f, -20f));
        Node(angle.Transform, "BomPoint2", seat + k * new Vector3(span, BossModels.AttackShipWing - 3f, -20f));
        HealLight(angle.Transform, seat + heal, k * AttackShipHealRadius);
        var boss = root.AddComponent<EnemyS02>();
        boss.Level = level;
        TakeEffects(boss);
        boss.EnemyBomPrefab = Templates.Load(EnemyTemplates.EnemyBom00Path);
    }

    // Root: the component, standing on the ground. "EnemyW02Anm": the clip player and the mesh;
    // "EnemyW02Anm/EnemyW02": the body rig with 25 colliders "EnemyW02Col", the lock points and the gun;
    // four legs; the crystal on the base; "Loop": the craft's two point pairs round the walker.
    /// <summary>
    /// Builds the walker into a stage prop, hidden: its creation (boss bar, counters) waits until a route
    /// point shows it (the point's "Enable"), and it stands still until its own point wakes it.
    /// </summary>
    public static void BuildWalkerProp(SceneObject prop, int level)
    {
        prop.SetActive(false);
        BuildWalkerBoss(prop, level);
    }

    public const float WalkerLoopHeight = 95f;

    /// <summary>How far ahead of the walker's body, along a leg of its loop, the craft looks while flying it.</summary>
    public const float WalkerLookAhead = 135f;

    /// <summary>The height on the walker's root of the points its loop looks at: its body's middle.</summary>
    const float WalkerLookHeight = 55f;

    /// <summary>
    /// Where the craft looks on the walker's leg from <paramref name="a"/> to <paramref name="b"/>: ahead of the body,
    /// along the way round it (square to the leg's middle seen from the body).
    /// </summary>
    static Vector3 WalkerLookAt(Vector3 a, Vector3 b)
    {
        var middle = Vector3.Normalize(new Vector3(a.X + b.X, 0, a.Z + b.Z));
        return new Vector3(middle.Z, 0, -middle.X) * WalkerLookAhead + new Vector3(0, WalkerLookHeight, 0);
    }

    static void BuildWalkerBoss(SceneObject root, int level)
    {
        var hullColour = level switch { 0 => new Color(0.75f, 0.72f, 0.65f), 1 => new Color(0.7f, 0.55f, 0.42f), _ => new Color(0.55f, 0.5f, 0.7f) };
        var trim = new Color(0.3f, 0.3f, 0.34f);
        var glow = new Color(1f, 0.4f, 0.2f);
        var anm = new SceneObject("EnemyW02Anm", root.Transform);
        var body = Node(anm.Transform, "EnemyW02", new Vector3(0, 60f, 0));
        var mesh = new SceneObject("EnemyW02Mesh", anm.Transform);
        mesh.Transform.LocalPosition = new Vector3(0, 60f, 0);
        MeshRenderer.Attach(mesh, BossModels.WalkerBody(hullColour, trim, glow), new Material(Color.White, "EnemyW02"));
        // The colliders: a 5 × 5 grid of boxes over the hull.
        var cols = Node(body.Transform, "Hull", Vector3.Zero);
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 5; z++)
                Collider(cols.Transform, "EnemyW02Col", new Vector3(-24f + x * 12f, 0, -26f + z * 13f), new Vector3(13f, 34f, 14f));
        LockPoint(body.Transform, "LockOnUD0", new Vector3(0, 18f, 0), 8f);
        LockPoint(body.Transform, "LockOnUD1", new Vector3(0, -6f, 53f), 4f);
        LockPoint(body.Transform, "LockOnUD2", new Vector3(-31f, -4f, 0), 4f);
        LockPoint(body.Transform, "LockOnUD3", new Vector3(31f, -4f, 0), 4f);
        Node(body.Transform, "BomPoint", new Vector3(0, -6f, 58f));
        var legs = new[] { ("LegFL", -22f, 22f, 0.8f), ("LegFR", 22f, 22f, -0.8f), ("LegBL", -22f, -22f, 2.35f), ("LegBR", 22f, -22f, -2.35f) };
        foreach (var (name, x, z, yaw) in legs)
        {
            var hip = new SceneObject(name, anm.Transform);
            hip.Transform.LocalPosition = new Vector3(x, 56f, z);
            hip.Transform.LocalEulerAngles = new Vector3(0, yaw * 57.2958f, 0);
            MeshRenderer.Attach(hip, BossModels.WalkerBossLeg(trim, hullColour), new Material(Color.White, "EnemyW02Leg"));
        }
        var crystal = Node(root.Transform, "BaseCrystal", new Vector3(0, 8f, -70f));
        MeshRenderer.Attach(crystal, BossModels.Crystal(HealColor), WeaponTemplates.Solid(HealColor, "BaseCrystal"));

        // "SwitchOn": the body rises from its crouch; "Walk": it sways while turning; "Damage": it sags.
        var clips = anm.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        clips.AddClip(EnemyW02.SwitchOnClip, 1.5f, ClipWrap.Once)
            .AddCurve("EnemyW02", ClipProperty.LocalPositionY, new AnimationCurve(new Keyframe(0, 40f), new Keyframe(1.5f, 60f)))
            .AddCurve("EnemyW02Mesh", ClipProperty.LocalPositionY, new AnimationCurve(new Keyframe(0, 40f), new Keyframe(1.5f, 60f)));
        clips.AddClip(EnemyW02.WalkClip, 2f, ClipWrap.Loop)
            .AddCurve("EnemyW02Mesh", ClipProperty.LocalEulerZ, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 3f), new Keyframe(1.5f, -3f), new Keyframe(2f, 0)))
            .AddCurve("EnemyW02Mesh", ClipProperty.LocalPositionY, new AnimationCurve(new Keyframe(0, 60f), new Keyframe(1f, 62f), new Keyframe(2f, 60f)));
        clips.AddClip(EnemyW02.DamageClip, 2f, ClipWrap.ClampForever)
            .AddCurve("EnemyW02Mesh", ClipProperty.LocalPositionY, new AnimationCurve(new Keyframe(0, 60f), new Keyframe(2f, 42f)))
            .AddCurve("EnemyW02Mesh", ClipProperty.LocalEulerX, new AnimationCurve(new Keyframe(0, 0), new Keyframe(2f, 12f)));
        // Standing crouched until woken.
        body.Transform.LocalPosition = new Vector3(0, 40f, 0);
        mesh.Transform.LocalPosition = new Vector3(0, 40f, 0);

        // The craft's loop: two arcs on either side, 170 out, over the body's dome (its top at 77, and the
        // walker turns under the loop, so a leg can pass over it). Each leg looks at a point ahead of the body
        // along the way it goes: the cab stands beside the heroine instead of behind her, its pods in reach.
        var loop = Node(root.Transform, "Loop", Vector3.Zero);
        var from = new Vector3[2];
        var to = new Vector3[2];
        for (int i = 0; i < 2; i++)
        {
            float s = i == 0 ? 1f : -1f;
            from[i] = new Vector3(s * 170f, WalkerLoopHeight, 60f);
            to[i] = new Vector3(s * 60f, WalkerLoopHeight, -170f * s);
        }
        for (int i = 0; i < 2; i++)
        {
            Node(loop.Transform, $"PointFrom{i}", from[i]);
            Node(loop.Transform, $"PointFromLookAt{i}", WalkerLookAt(to[1 - i], from[i]));
            Node(loop.Transform, $"PointTo{i}", to[i]);
            Node(loop.Transform, $"PointToLookAt{i}", WalkerLookAt(from[i], to[i]));
        }

        var boss = root.AddComponent<EnemyW02>();
        boss.Level = level;
        TakeEffects(boss);
        boss.EnemyBomPrefab = Templates.Load(EnemyTemplates.EnemyBom01Path);
        boss.ExplosionBaseCrystalLineParticle = Templates.Load(BossExplosionLinePath);
        boss.ExplosionBaseCrystalParticle = Templates.Load(BossExplosionLastPath);
    }

    /// <summary>
    /// The turrets' mounts on the carrier, by name: position and the rotation that turns the mount's
    /// local z out of the hull (top, bottom or flank).
    /// </summary>
    static readonly (string Name, Vector3 At, Vector3 Euler)[] CanonMounts =
    [
        ("CanonF", new(0, 76f, 420f), new(-90f, 0, 0)),
        ("CanonTF", new(-60f, 76f, 150f), new(-90f, 0, 0)),
        ("CanonTB", new(-60f, 76f, -300f), new(-90f, 0, 0)),
        ("CanonB", new(0, -145f, -300f), new(90f, 0, 0)),
        ("CanonBFL", new(-80f, -60f, 250f), new(90f, 0, 0)),
        ("CanonBFR", new(80f, -60f, 250f), new(90f, 0, 0)),
        ("CanonBML", new(-101f, -30f, -150f), new(0, -90f, 0)),
        ("CanonBMR", new(101f, -30f, -150f), new(0, 90f, 0)),
    ];

    /// <summary>
    /// The carrier's lap, slot by slot: the programme (and point pair) of each. The craft goes round the
    /// hull bow first from its left flank, where the run-in leaves it; the side bays launch while the
    /// craft is on their side and turret programmes come between the launches.
    /// </summary>
    public static readonly int[] CarrierLoopNo = [1, 3, 17, 6, 16, 5, 15, 4, 13, 8, 12, 11, 7, 2, 9, 19, 10, 14, 0, 18];

    /// <summary>
    /// The lap: an ellipse round the hull (its deck and turrets reach 130 to either side and −550..700 along),
    /// 450 across and 900 along, for each pair's first point; its second lies 250 further out, so the craft
    /// weaves in towards the hull and out again on every pair, and each launch programme comes some 11 s after
    /// the last. The craft turns onto each point at its legs' rates and overshoots them, so the lap keeps well off
    /// the hull: an ellipse of 320 by 800 took the craft over the deck and into the hull, its pale side filling
    /// the view; this one keeps it 110 and more off, some 350 from the hull's side on the median, within the
    /// vulcan's reach (600) nearly all the lap. The first points lie 40 over the hull's middle, the second 40
    /// under it: round a carrier the craft keeps its height and the carrier moves instead, so a lap that climbed
    /// or dived far would take the carrier down into the sea.
    /// </summary>
    public const float CarrierLoopAcross = 450f, CarrierLoopAlong = 900f, CarrierLoopSwing = 250f, CarrierLoopHeight = 40f;

    /// <summary>
    /// Where slot 0 lies on the ellipse (angles run from the bow towards the right): ahead of the craft
    /// on the left flank, where the run-in leaves it at about (−350, 76, −125), heading in across the
    /// deck, and it turns out to it.
    /// </summary>
    public const float CarrierLoopStartDegrees = 284f;

    /// <summary>Point <paramref name="j"/> of the lap's 40 (each pair's first even, second odd) at ellipse angle <paramref name="a"/>.</summary>
    static Vector3 CarrierLoopPoint(float a, int j)
    {
        bool first = j % 2 == 0;
        float outer = first ? 0f : CarrierLoopSwing;
        return new(MathF.Sin(a) * (CarrierLoopAcross + outer), first ? CarrierLoopHeight : -CarrierLoopHeight, MathF.Cos(a) * (CarrierLoopAlong + outer));
    }

    /// <summary>
    /// The ellipse angles of the lap's 40 points, the same distance apart along the ellipse, so the craft
    /// meets every point at the same pace, at the ends of the hull as on its flanks.
    /// </summary>
    static float[] CarrierLoopAngles()
    {
        const int steps = 3600;
        var length = new float[steps + 1];
        for (int j = 1; j <= steps; j++)
        {
            float a = MathF.Tau * (j - 0.5f) / steps;
            length[j] = length[j - 1] + MathF.Tau / steps * MathF.Sqrt(Sq(CarrierLoopAcross * MathF.Cos(a)) + Sq(CarrierLoopAlong * MathF.Sin(a)));
        }
        float start = CarrierLoopStartDegrees / 360f * steps;
        float startLength = length[(int)start];
        int n = 2 * EnemyS03.Pairs;
        var angles = new float[n];
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            float want = (startLength + length[steps] * i / n) % length[steps];
            at = Array.FindIndex(length, l => l >= want);
            angles[i] = MathF.Tau * at / steps;
        }
        return angles;
    }

    static float Sq(float v) => v * v;

    // Root: the component, 24 colliders "EnemyS03" as its direct children, the mesh "EnemyS03Mesh",
    // four lock points, the eight bay launch points under "Bays", the eight turrets under "Canons",
    // "HealBlue", and under "Loop" the craft's 20 point pairs on an ellipse round the hull.
    static void BuildCarrier(SceneObject root, int level)
    {
        var mesh = new SceneObject("EnemyS03Mesh", root.Transform);
        var hull = level switch { 0 => new Color(0.7f, 0.72f, 0.76f), 1 => new Color(0.72f, 0.62f, 0.5f), _ => new Color(0.6f, 0.55f, 0.72f) };
        MeshRenderer.Attach(mesh, BossModels.Carrier(hull, new Color(0.42f, 0.44f, 0.5f), new Color(1f, 0.55f, 0.2f)), new Material(Color.White, "EnemyS03"));
        for (int i = 0; i < 18; i++) Collider(root.Transform, "EnemyS03", new Vector3(0, 0, -495f + i * 55f), new Vector3(200f, 140f, 56f));
        for (int i = 0; i < 4; i++) Collider(root.Transform, "EnemyS03", new Vector3(0, -100f, -250f + i * 140f), new Vector3(40f, 90f, 140f));
        Collider(root.Transform, "EnemyS03", new Vector3(80f, 150f, -120f), new Vector3(50f, 150f, 160f));
        Collider(root.Transform, "EnemyS03", new Vector3(0, 0, 530f), new Vector3(120f, 80f, 120f));
        LockPoint(root.Transform, "LockOnUD0", new Vector3(80f, 240f, -130f), 14f);
        LockPoint(root.Transform, "LockOnUD1", new Vector3(0, 80f, 300f), 14f);
        LockPoint(root.Transform, "LockOnUD2", new Vector3(-105f, 0, 0), 14f);
        LockPoint(root.Transform, "LockOnUD3", new Vector3(0, -150f, 100f), 14f);

        var bays = Node(root.Transform, "Bays", Vector3.Zero);
        Node(bays.Transform, "EnemyF04T", new Vector3(0, 90f, 300f)).Transform.LocalEulerAngles = new Vector3(-60f, 0, 0);
        Node(bays.Transform, "EnemyF04B", new Vector3(0, -160f, 100f)).Transform.LocalEulerAngles = new Vector3(60f, 0, 0);
        for (int i = 0; i < 3; i++)
        {
            string m = i switch { 0 => "L", 1 => "C", _ => "R" };
            float z = 60f - i * 60f;
            Node(bays.Transform, "EnemyF04L" + m, new Vector3(-110f, 0, z)).Transform.LocalEulerAngles = new Vector3(0, -90f, 0);
            Node(bays.Transform, "EnemyF04R" + m, new Vector3(110f, 0, -z)).Transform.LocalEulerAngles = new Vector3(0, 90f, 0);
        }

        var canons = Node(root.Transform, "Canons", Vector3.Zero);
        foreach (var (name, at, euler) in CanonMounts)
        {
            var mount = Node(canons.Transform, name, at);
            mount.Transform.LocalEulerAngles = euler;
            BuildTurret(mount);
        }
        HealLight(root.Transform, new Vector3(80f, 260f, -130f), 10f);

        var loop = Node(root.Transform, "Loop", Vector3.Zero);
        var along = CarrierLoopAngles();
        for (int i = 0; i < EnemyS03.Pairs; i++)
        {
            // Slot i of the lap uses pair CarrierLoopNo[i]: that pair lies at the slot's place on the ellipse.
            int k = CarrierLoopNo[i];
            float a0 = along[2 * i], a1 = along[2 * i + 1];
            Node(loop.Transform, $"PointFrom{k:D2}", CarrierLoopPoint(a0, 2 * i));
            Node(loop.Transform, $"PointTo{k:D2}", CarrierLoopPoint(a1, 2 * i + 1));
            // Both look at the hull, the second a little ahead along it, so the view sweeps the ship.
            Node(loop.Transform, $"PointFromLookAt{k:D2}", Vector3.Zero);
            Node(loop.Transform, $"PointToLookAt{k:D2}", new Vector3(0, 0, MathF.Cos(a1) * 200f));
        }

        var boss = root.AddComponent<EnemyS03>();
        boss.Level = level;
        boss.LoopNo = [.. CarrierLoopNo];
        TakeEffects(boss);
        boss.EnemyF04Prefab = Templates.Load(EnemyTemplates.EnemyF04_B01Path);
        boss.EnemyOnParticle = Templates.Load(WeaponTemplates.Bom01ExplosionPath);
    }

    // The turret: its own object is the collider "EnemyC01"; below it the swivelling base
    // "EnemyC01Mesh" with the barrel "EnemyC01Cannon" and its two muzzles, and the lock point.
    static void BuildTurret(SceneObject mount)
    {
        var t = new SceneObject("EnemyC01", mount.Transform) { Tag = "Enemy" };
        t.AddComponent<SphereCollider>().Radius = 16f;
        var baseMesh = new SceneObject("EnemyC01Mesh", t.Transform);
        var trim = new Color(0.3f, 0.3f, 0.34f);
        MeshRenderer.Attach(baseMesh, BossModels.TurretBase(new Color(0.8f, 0.35f, 0.25f), trim), new Material(Color.White, "EnemyC01"));
        var cannon = Node(baseMesh.Transform, "EnemyC01Cannon", new Vector3(0, 0, 12f));
        MeshRenderer.Attach(new SceneObject("Barrel", cannon.Transform), BossModels.TurretBarrel(trim, PodColor), new Material(Color.White, "EnemyC01Barrel"));
        Node(cannon.Transform, "BomPoint1", new Vector3(-5f, 32f, 0));
        Node(cannon.Transform, "BomPoint2", new Vector3(5f, 32f, 0));
        Node(t.Transform, "LockOn", new Vector3(0, 0, 12f));
        var turret = t.AddComponent<EnemyC01>();
        turret.EnemyBomPrefab = Templates.Load(EnemyTemplates.EnemyBom00Path);
        turret.ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
        turret.Bom00ExplosionParticle = Templates.Load(WeaponTemplates.Bom00ExplosionPath);
        turret.Bom01ExplosionParticle = Templates.Load(WeaponTemplates.Bom01ExplosionPath);
    }
}
