using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Player;

namespace Brightvale.Game.Enemies;

// The route fighters, walkers and the mine of the template holder. The values the waves are tuned by
// (distances, turn sides, member offsets, which shot) are listed in docs/enemies.md.
public static partial class EnemyTemplates
{
    /// <summary>The look and the turn distances of one stage kind.</summary>
    public sealed record StageKindLook(Color Hull, Color Wing, Color Glow, float BomDistance, float TurnDistance, string ShotPath);

    public static readonly IReadOnlyDictionary<string, StageKindLook> FighterLooks = new Dictionary<string, StageKindLook>
    {
        ["Air"] = new(new Color(0.92f, 0.93f, 0.97f), new Color(0.25f, 0.45f, 0.85f), new Color(1f, 0.6f, 0.15f), 140f, 260f, EnemyBom00Path),
        ["Cave"] = new(new Color(0.42f, 0.3f, 0.55f), new Color(0.2f, 0.16f, 0.28f), new Color(0.3f, 0.95f, 1f), 80f, 150f, EnemyBom00Path),
        ["Rock"] = new(new Color(0.7f, 0.52f, 0.32f), new Color(0.4f, 0.3f, 0.2f), new Color(0.5f, 1f, 0.35f), 110f, 200f, EnemyBom00Path),
        ["BaseS"] = new(new Color(0.55f, 0.58f, 0.62f), new Color(0.25f, 0.27f, 0.3f), new Color(1f, 0.2f, 0.2f), 90f, 170f, EnemyBom01Path),
        ["BaseM"] = new(new Color(0.55f, 0.58f, 0.62f), new Color(0.25f, 0.27f, 0.3f), new Color(1f, 0.2f, 0.2f), 110f, 200f, EnemyBom01Path),
        ["BaseL"] = new(new Color(0.55f, 0.58f, 0.62f), new Color(0.25f, 0.27f, 0.3f), new Color(1f, 0.2f, 0.2f), 130f, 240f, EnemyBom01Path),
    };

    /// <summary>
    /// How far over and under the wave's shared path its upper and lower members fly. A wave's members are made at
    /// its point a quarter second apart as the craft passes it, so the later ones start behind the craft, overtake
    /// it past the camera and later come back past it, on the craft's own route. Side offsets cannot keep them off
    /// the camera, height does: the camera's eye may be anywhere from 0.1 to 4.3 over the craft's root as the player
    /// steers and the rolls turn it (half a unit more with the shake), and a member's hull reaches some 1.7 under its
    /// body as it banks and 2.2 over it, so the upper members pass over the camera's room (5 round the eye) and the
    /// lower ones under it and the craft. The paths do not lie exactly on the craft's: the craft turns onto a leg and
    /// over a change of slope more slowly than a fighter, so a member's path rises or sinks against the craft's by up
    /// to 4 on the shipped legs; where a hold or a chase follows the wave the craft flies on while the fighters keep to
    /// the route's climbs and dips, and those waves are the ones whose members fly on the side the route leaves them
    /// (<c>FighterRoomTests</c>). Higher still, the upper members fly out of the reticle's reach close ahead of the
    /// craft, and a player aiming at them is held at the top of the box, where their shots find the craft.
    /// </summary>
    public const float FighterOver = 16f, FighterUnder = 12f;

    /// <summary>Where each member's body flies beside the wave's shared path, and its turn side.</summary>
    public static readonly IReadOnlyDictionary<string, (Vector3 Offset, bool UTurnLeft, float Stagger)> FighterMembers =
        new Dictionary<string, (Vector3, bool, float)>
        {
            ["UL"] = (new(-9f, FighterOver, 0f), true, 0f), ["UR"] = (new(9f, FighterOver, 0f), false, 10f),
            ["DL"] = (new(-9f, -FighterUnder, 0f), true, 20f), ["DR"] = (new(9f, -FighterUnder, 0f), false, 30f),
            ["U1"] = (new(-15f, FighterOver, 0f), true, 0f), ["U2"] = (new(-5f, FighterOver, 0f), true, 10f),
            ["U3"] = (new(5f, FighterOver, 0f), false, 20f), ["U4"] = (new(15f, FighterOver, 0f), false, 30f),
            ["D1"] = (new(-15f, -FighterUnder, 0f), true, 0f), ["D2"] = (new(-5f, -FighterUnder, 0f), true, 10f),
            ["D3"] = (new(5f, -FighterUnder, 0f), false, 20f), ["D4"] = (new(15f, -FighterUnder, 0f), false, 30f),
        };

    /// <summary>
    /// How far under the shared path the walkers' bodies hang where the stage has no ground to stand on
    /// (over a ground they stand on it, see <see cref="EnemyW01"/>), by stage kind: they walk back along the
    /// craft's own route, so a body on the path would pass through the craft and the camera. The top of the
    /// hull in its shot kick stays clear of the craft at the bottom of its reach.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, float> WalkerDepth = new Dictionary<string, float> { ["BaseM"] = 9f, ["Rock"] = 11f };

    public static readonly IReadOnlyDictionary<string, (float Side, bool UTurnLeft)> WalkerMembers =
        new Dictionary<string, (float, bool)> { ["C"] = (0f, true), ["L"] = (-14f, true), ["R"] = (14f, false) };

    /// <summary>Walker turn distances by stage kind: closer than the fighters, it is slow.</summary>
    public static readonly IReadOnlyDictionary<string, float> WalkerTurnDistance = new Dictionary<string, float> { ["BaseM"] = 130f, ["Rock"] = 150f };

    static void RegisterRouteEnemies()
    {
        foreach (var row in EnemyFamilies.Rows)
        {
            if (row.Name is not ("EnemyF01" or "EnemyF03" or "EnemyW01" or "EnemyF02")) continue;
            foreach (var field in row.Fields)
            {
                var f = field;
                Action<SceneObject> build = row.Name switch
                {
                    "EnemyF01" => root => BuildFighter<EnemyF01>(root, "EnemyF01", Split(f, "EnemyF01_")),
                    "EnemyF03" => root => BuildFighter<EnemyF03>(root, "EnemyF03", Split(f, "EnemyF03_")),
                    "EnemyW01" => root => BuildWalker(root, Split(f, "EnemyW01_")),
                    _ => BuildMine,
                };
                Templates.Register(row.PathOf(field), build);
            }
        }
    }

    // "EnemyF01_BaseSUL_Prefab" → ("BaseS", "UL"); the member is the last one or two letters.
    static (string Kind, string Member) Split(string field, string prefix)
    {
        var body = field[prefix.Length..^"_Prefab".Length];
        int memberLength = char.IsDigit(body[^1]) || prefix == "EnemyF01_" ? 2 : 1;
        return (body[..^memberLength], body[^memberLength..]);
    }

    static void BuildFighter<T>(SceneObject root, string rigName, (string Kind, string Member) which) where T : EnemyF01, new()
    {
        var look = FighterLooks[which.Kind];
        var member = FighterMembers[which.Member];
        var rig = new SceneObject(rigName, root.Transform);
        rig.Tag = "Enemy";
        rig.Transform.LocalPosition = member.Offset;
        rig.AddComponent<SphereCollider>().Radius = 2.2f * FighterScale;
        var mesh = new SceneObject(rigName + "Mesh", rig.Transform);
        mesh.Transform.LocalScale = new Vector3(FighterScale);
        var model = typeof(T) == typeof(EnemyF03) ? EnemyModels.DeltaFighter(look.Hull, look.Wing, look.Glow) : FighterMesh(look.Hull, look.Wing, look.Glow);
        MeshRenderer.Attach(mesh, model, new Material(Color.White, rigName));

        var e = root.AddComponent<T>();
        e.BomDistance = look.BomDistance + member.Stagger;
        e.TurnDistance = look.TurnDistance + member.Stagger;
        e.UTurnLeft = member.UTurnLeft;
        e.EnemyBomPrefab = Templates.Load(typeof(T) == typeof(EnemyF03) ? EnemyBomFire01Path : look.ShotPath);
        e.ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
    }

    public static readonly Color WalkerBaseHull = new(0.45f, 0.5f, 0.42f);
    public static readonly Color WalkerRockHull = new(0.62f, 0.45f, 0.3f);

    /// <summary>Drawn size of the walker model.</summary>
    public const float WalkerScale = 1.8f;

    static void BuildWalker(SceneObject root, (string Kind, string Member) which)
    {
        var hullColour = which.Kind == "Rock" ? WalkerRockHull : WalkerBaseHull;
        var trim = new Color(0.22f, 0.22f, 0.24f);
        // The legs a darker shade of the hull: they read against a dark sky and a bright one.
        var limb = new Color(hullColour.R * 0.6f, hullColour.G * 0.6f, hullColour.B * 0.6f);
        var glow = new Color(1f, 0.75f, 0.2f);
        var member = WalkerMembers[which.Member];

        var body = new SceneObject("EnemyW01", root.Transform);
        body.Tag = "Enemy";
        body.Transform.LocalPosition = new Vector3(member.Side, -WalkerDepth[which.Kind], 0f);
        body.Transform.LocalScale = new Vector3(WalkerScale);
        // The cab from its dome down to the feet; the knees and feet spread out past its sides.
        var col = body.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, -1.2f, 0);
        col.Size = new Vector3(3.6f, 7f, 4f);
        var hull = new SceneObject("EnemyW01Mesh", body.Transform);
        MeshRenderer.Attach(hull, EnemyModels.WalkerHull(hullColour, trim, glow), new Material(Color.White, "EnemyW01"));
        foreach (var (name, outward) in new[] { ("LegL", -1f), ("LegR", 1f) })
        {
            var hip = new SceneObject(name, body.Transform);
            hip.Transform.LocalPosition = new Vector3(1.65f * outward, -0.1f, 0f);
            MeshRenderer.Attach(hip, EnemyModels.WalkerLeg(limb, hullColour, outward), new Material(Color.White, "EnemyW01Leg"));
        }
        new SceneObject("LockOn", body.Transform).Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        new SceneObject("Bom", body.Transform).Transform.LocalPosition = new Vector3(0, -0.6f, 2.8f);

        // "walk": the legs swing in turn and the hull bobs twice a stride; "shot": the hull kicks back.
        var clips = body.AddComponent<ClipPlayer>();
        const float stride = 0.9f;
        clips.AddClip(EnemyW01.WalkClip, stride, ClipWrap.Loop)
            .AddCurve("LegL", ClipProperty.LocalEulerX, Swing(stride, 28f))
            .AddCurve("LegR", ClipProperty.LocalEulerX, Swing(stride, -28f))
            .AddCurve("EnemyW01Mesh", ClipProperty.LocalPositionY, new AnimationCurve(
                new Keyframe(0, 0), new Keyframe(stride * 0.25f, 0.25f), new Keyframe(stride * 0.5f, 0),
                new Keyframe(stride * 0.75f, 0.25f), new Keyframe(stride, 0)));
        clips.AddClip(EnemyW01.ShotClip, 0.6f, ClipWrap.Once)
            .AddCurve("EnemyW01Mesh", ClipProperty.LocalEulerX, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.08f, -14f), new Keyframe(0.6f, 0)))
            .AddCurve("EnemyW01Mesh", ClipProperty.LocalPositionZ, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.08f, -0.5f), new Keyframe(0.6f, 0)))
            .AddCurve("LegL", ClipProperty.LocalEulerX, AnimationCurve.Constant(0, 0.6f, 0))
            .AddCurve("LegR", ClipProperty.LocalEulerX, AnimationCurve.Constant(0, 0.6f, 0));
        clips.DefaultClip = EnemyW01.WalkClip;

        var e = root.AddComponent<EnemyW01>();
        e.TurnDistance = WalkerTurnDistance[which.Kind] + (which.Member == "C" ? 0f : 15f);
        e.UTurnLeft = member.UTurnLeft;
        e.EnemyBomPrefab = Templates.Load(EnemyBomFire00Path);
        e.ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
        e.Bom00ExplosionParticle = Templates.Load(WeaponTemplates.Bom00ExplosionPath);
        e.Bom01ExplosionParticle = Templates.Load(WeaponTemplates.Bom01ExplosionPath);
    }

    static AnimationCurve Swing(float length, float amplitude) => new(
        new Keyframe(0, 0, amplitude * 4f / length, amplitude * 4f / length), new Keyframe(length * 0.25f, amplitude),
        new Keyframe(length * 0.5f, 0, -amplitude * 4f / length, -amplitude * 4f / length), new Keyframe(length * 0.75f, -amplitude),
        new Keyframe(length, 0, amplitude * 4f / length, amplitude * 4f / length));

    public static readonly Color MineShell = new(0.3f, 0.28f, 0.32f);
    public static readonly Color MineGlow = new(1f, 0.25f, 0.6f);

    /// <summary>Drawn size of the mine.</summary>
    public const float MineScale = 2.6f;

    static void BuildMine(SceneObject root)
    {
        // The root is the lock point and carries the collider the shots look for ("EnemyF02(Clone)").
        root.Tag = "Enemy";
        root.AddComponent<SphereCollider>().Radius = 2.2f * MineScale;
        var mesh = new SceneObject(EnemyF02.MeshName, root.Transform);
        MeshRenderer.Attach(mesh, EnemyModels.Mine(MineShell, MineGlow, MineScale), new Material(Color.White, "EnemyF02"));
        var e = root.AddComponent<EnemyF02>();
        e.ExplosionParticle = Templates.Load(WeaponTemplates.ExplosionPath);
    }
}
