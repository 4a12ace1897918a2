using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Stage;

namespace Brightvale.Tests.Support;

/// <summary>
/// The standing scenery of a built stage, for flights that must not pass through it. Closed shapes (props,
/// cloud banks, the far landmarks) are the boxes of the parts their meshes were merged from, in the renderer's
/// own frame (an arch or a rib is open under its span); a gate is its bar, a tube round its ring, as it is
/// flown through; the cave's rock is a shell the way runs inside, so it is its triangles. Enemies are checked
/// as such. The props ride with the route when a chase moves it, so each one's frame and sphere are taken
/// again when it has moved; the rock never moves, so its triangles are taken once.
/// </summary>
internal sealed class SceneryWatch
{
    /// <summary>The name the far landmarks are reported by.</summary>
    public const string LandmarksName = StageBuilder.SceneryName + "/Landmarks";

    sealed record Solid(string Name, Bounds[] Boxes, Matrix4x4 ToLocal, Vector3 Centre, float Reach);

    // The far landmarks move out with a camera that leaves the route's ground: taken again whenever they moved.
    readonly Placed<Solid>? landmarks;
    sealed record Gate(string Name, Matrix4x4 ToLocal, float Radius, float Tube, Vector3 Centre, float Reach);

    /// <summary>
    /// A drawn part as last taken, taken again when it has moved; none while its frame has no inverse. Its frame is a
    /// sum of its own and its parents' places, turns and sizes: while none of them has changed, it has not moved.
    /// </summary>
    sealed class Placed<T>(MeshRenderer renderer, Func<MeshRenderer, Matrix4x4, T> take) where T : class
    {
        Matrix4x4? at;
        T? now;
        (Transform T, Transform? Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale)[] chain = [];

        public T? Now
        {
            get
            {
                if (at is not null && Still()) return now;
                var m = renderer.Transform.LocalToWorld;
                chain = [.. Chain(renderer.Transform)];
                if (at != m)
                {
                    at = m;
                    now = Matrix4x4.Invert(m, out var toLocal) ? take(renderer, toLocal) : null;
                }
                return now;
            }
        }

        bool Still()
        {
            Transform? t = renderer.Transform;
            foreach (var link in chain)
            {
                if (t is null || !ReferenceEquals(t, link.T) || !ReferenceEquals(t.Parent, link.Parent) || t.LocalPosition != link.Position
                    || t.LocalRotation != link.Rotation || t.LocalScale != link.Scale) return false;
                t = t.Parent;
            }
            return t is null;
        }

        static IEnumerable<(Transform, Transform?, Vector3, Quaternion, Vector3)> Chain(Transform? t)
        {
            for (; t is not null; t = t.Parent) yield return (t, t.Parent, t.LocalPosition, t.LocalRotation, t.LocalScale);
        }
    }

    readonly List<Placed<Solid>> solids = [];
    readonly List<Placed<Gate>> gates = [];
    readonly TriangleGrid rock = new();

    public SceneryWatch(StageData stage, RouteWorld w) : this(stage, w.Points[0].Transform.Parent!.Parent!.Find(StageBuilder.SceneryName)!) { }

    public SceneryWatch(StageData stage, Transform scenery)
    {
        for (int i = 0; i < stage.Props.Count; i++)
        {
            var prop = stage.Props[i];
            if (prop.Kind.StartsWith("Enemy", StringComparison.Ordinal)) continue;
            var o = scenery.Find(StageBuilder.PropObjectName(prop, i))!;
            string name = o.SceneObject.Name;
            foreach (var r in o.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh is null) continue;
                if (prop.Kind == "Ring")
                    gates.Add(new(r, (r, toLocal) =>
                    {
                        // The torus lies round its mesh's y: its tube is as thick as the mesh is high.
                        var e = r.Mesh!.Bounds.Extents;
                        var (centre, reach) = Sphere(r);
                        return new Gate(name, toLocal, e.X - e.Y, e.Y, centre, reach);
                    }));
                else solids.Add(new(r, (r, toLocal) =>
                {
                    var (centre, reach) = Sphere(r);
                    return new Solid(name, [.. r.Mesh!.PartBounds], toLocal, centre, reach);
                }));
            }
        }
        if (scenery.Find("Landmarks")?.SceneObject.GetComponent<MeshRenderer>() is { Mesh: not null } far)
            landmarks = new(far, (r, toLocal) =>
            {
                var (centre, reach) = Sphere(r);
                return new Solid(LandmarksName, [.. r.Mesh!.PartBounds], toLocal, centre, reach);
            });
        if (scenery.Find("Cave") is { } cave)
            foreach (var r in cave.SceneObject.GetComponentsInChildren<MeshRenderer>())
                // The beams are added light, not rock.
                if (r.Mesh is not null && r.SceneObject.Name != "SkylightBeams") rock.Add(r.SceneObject.Name, r);
    }

    static (Vector3 Centre, float Reach) Sphere(MeshRenderer r)
    {
        var corners = SightGeometry.Corners(r.Mesh!.Bounds, r.Transform.LocalToWorld).ToArray();
        var centre = corners.Aggregate(Vector3.Zero, (a, c) => a + c) / corners.Length;
        return (centre, corners.Max(c => Vector3.Distance(c, centre)));
    }

    // The props and landmarks as they stand: taken at each look, or once a frame by a watch that calls Look.
    readonly List<Solid> standing = [];
    bool looked;

    /// <summary>Takes the scenery as it stands for this frame's looks, until the next call; without it each look takes it again.</summary>
    public void Look()
    {
        looked = false;
        Solids();
        looked = true;
    }

    List<Solid> Solids()
    {
        if (looked) return standing;
        standing.Clear();
        foreach (var s in solids)
            if (s.Now is { } now) standing.Add(now);
        if (landmarks?.Now is { } far) standing.Add(far);
        return standing;
    }

    /// <summary>The scenery that meets the box round <paramref name="points"/>.</summary>
    public IEnumerable<string> Inside(Vector3[] points)
    {
        if (points.Length == 0) return [];
        var centre = points.Aggregate(Vector3.Zero, (a, c) => a + c) / points.Length;
        float spread = points.Max(p => Vector3.Distance(p, centre));
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in Solids())
            if (Vector3.Distance(s.Centre, centre) <= s.Reach + spread && SightGeometry.LocalBox(points, s.ToLocal) is (var lo, var hi)
                && s.Boxes.Any(b => SightGeometry.Overlaps(b, lo, hi)))
                found.Add(s.Name);
        foreach (var g in gates.Select(g => g.Now).OfType<Gate>())
            if (Vector3.Distance(g.Centre, centre) <= g.Reach + spread && MeetsBar(g, points)) found.Add(g.Name);
        var min = points.Aggregate(Vector3.Min);
        var max = points.Aggregate(Vector3.Max);
        foreach (var name in rock.Meeting(min, max)) found.Add(name);
        return found;
    }

    /// <summary>The scenery that stands across the line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public IEnumerable<string> Across(Vector3 from, Vector3 to)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var mid = (from + to) * 0.5f;
        float half = Vector3.Distance(from, to) * 0.5f;
        foreach (var s in Solids())
        {
            if (Vector3.Distance(s.Centre, mid) > s.Reach + half) continue;
            var a = Vector3.Transform(from, s.ToLocal);
            var b = Vector3.Transform(to, s.ToLocal);
            if (s.Boxes.Any(box => SegmentMeetsBox(a, b, box))) found.Add(s.Name);
        }
        foreach (var name in rock.Crossing(from, to)) found.Add(name);
        return found;
    }

    // The gate's bar against the box round the points, in the gate's frame: a tube round the ring, taken
    // as spheres along it close enough to leave no gap.
    static bool MeetsBar(Gate g, Vector3[] points)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            var l = Vector3.Transform(p, g.ToLocal);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        int steps = Math.Max(32, (int)MathF.Ceiling(MathF.Tau * g.Radius / g.Tube));
        for (int k = 0; k < steps; k++)
        {
            float a = k * MathF.Tau / steps;
            var c = new Vector3(MathF.Cos(a) * g.Radius, 0, MathF.Sin(a) * g.Radius);
            if (Vector3.Distance(c, Vector3.Clamp(c, min, max)) < g.Tube) return true;
        }
        return false;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> meets the box, all in one frame.</summary>
    internal static bool SegmentMeetsBox(Vector3 a, Vector3 b, Bounds box) => box.SegmentEntry(a, b - a) is not null;

    /// <summary>Triangles of the world in cubic cells, for boxes and short lines near the craft.</summary>
    sealed class TriangleGrid
    {
        const float Cell = 32f;
        readonly List<(string Name, Vector3 A, Vector3 B, Vector3 C)> tris = [];
        readonly Dictionary<(int, int, int), List<int>> cells = [];
        int[] seen = [];
        int stamp;

        public void Add(string name, MeshRenderer r)
        {
            foreach (var (a, b, c) in SightGeometry.WorldTriangles(r))
            {
                int k = tris.Count;
                tris.Add((name, a, b, c));
                var (lo, hi) = (Key(Vector3.Min(a, Vector3.Min(b, c))), Key(Vector3.Max(a, Vector3.Max(b, c))));
                for (int x = lo.Item1; x <= hi.Item1; x++)
                    for (int y = lo.Item2; y <= hi.Item2; y++)
                        for (int z = lo.Item3; z <= hi.Item3; z++)
                        {
                            if (!cells.TryGetValue((x, y, z), out var list)) cells[(x, y, z)] = list = [];
                            list.Add(k);
                        }
            }
            seen = new int[tris.Count];
        }

        static (int, int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell), (int)MathF.Floor(p.Z / Cell));

        IEnumerable<int> Near(Vector3 min, Vector3 max)
        {
            if (tris.Count == 0) yield break;
            stamp++;
            var (lo, hi) = (Key(min), Key(max));
            for (int x = lo.Item1; x <= hi.Item1; x++)
                for (int y = lo.Item2; y <= hi.Item2; y++)
                    for (int z = lo.Item3; z <= hi.Item3; z++)
                        if (cells.TryGetValue((x, y, z), out var list))
                            foreach (int k in list)
                                if (seen[k] != stamp)
                                {
                                    seen[k] = stamp;
                                    yield return k;
                                }
        }

        public string[] Meeting(Vector3 min, Vector3 max) => Near(min, max)
            .Where(k => TriangleGeometry.MeetsBox(min, max, tris[k].A, tris[k].B, tris[k].C)).Select(k => tris[k].Name).ToArray();

        public string[] Crossing(Vector3 from, Vector3 to) => Near(Vector3.Min(from, to), Vector3.Max(from, to))
            .Where(k => TriangleGeometry.Ray(from, to - from, tris[k].A, tris[k].B, tris[k].C) is <= 1f).Select(k => tris[k].Name).ToArray();
    }
}

/// <summary>The game camera and the craft of a route world's rig, as the clearance checks see them.</summary>
internal sealed class CraftView
{
    readonly Camera camera;
    readonly MeshRenderer[] parts;

    public CraftView(MyChara chara)
    {
        camera = chara.Transform.FindComponent<Camera>("CameraSystem/CameraBase/CameraRotateCurve/CameraInputAngle/CameraRotateLoop/CameraVibration/Main Camera Game")!;
        // The craft is the board and the heroine; the reticle floating ahead of her is meant to cover what it aims at.
        var reticle = chara.Transform.FindObject("MyCharaBase/MyCharaRotateCurve/MyCharaInputAngle/Human/Aiming")!.Transform;
        parts = chara.Transform.FindObject("MyCharaBase")!.GetComponentsInChildren<MeshRenderer>()
            .Where(r => !r.Transform.IsChildOf(reticle)).ToArray();
    }

    /// <summary>The game camera.</summary>
    public Camera Camera => camera;

    /// <summary>The camera's position and the corners of its near-plane rectangle.</summary>
    public Vector3[] Eye() => SightGeometry.NearPlane(camera);

    /// <summary>The corners of the craft's drawn parts that show.</summary>
    public Vector3[] Craft() => CraftParts().SelectMany(c => c).ToArray();

    /// <summary>The corners of each drawn part of the craft that shows, part by part.</summary>
    public IEnumerable<Vector3[]> CraftParts() => parts.Where(r => r.Mesh is not null && r.SceneObject.ActiveInHierarchy)
        .Select(r => SightGeometry.Corners(r.Mesh!.Bounds, r.Transform.LocalToWorld).ToArray());
}

/// <summary>
/// Watches a flight frame by frame: the camera (its position and near-plane rectangle) and the craft against
/// every drawn object of the stage (its scenery, see <see cref="SceneryWatch"/>, and every enemy's drawn
/// parts but those of rammers, which are meant to hit it, the fly-by serpents' and the whole large asteroid's
/// among them; the launch elevator's while it stands), whether the craft is hidden from the camera by
/// scenery, and the camera, the craft and the walkers against the floor's surface (the sea, the ground, the
/// cloud tops); and the walkers as every enemy is held: drawn and hit from their creation, and locked as the
/// reticle's rule offers them from the first frame any of them is in view.
/// <para>
/// Use: make it on a built stage (<see cref="FlightWatch(StageData, Transform, MyChara)"/>), or with
/// <see cref="InGameScene(StageData)"/>, which finds the stage and the craft of the game scene on the first
/// frame they stand; call <see cref="Observe"/> once after each frame. <see cref="Contacts"/> holds what was
/// met as a <see cref="Met"/> (its kind, the object, the camera or the craft, and how), with its first and last
/// time, its frames and its spans of frames in a row;
/// <see cref="Track"/> holds where the camera was each second.
/// </para>
/// </summary>
public sealed class FlightWatch
{
    /// <summary>What a contact was with.</summary>
    public enum ContactKind
    {
        /// <summary>The stage's props, gates, cloud banks, landmarks and rock.</summary>
        Scenery,

        /// <summary>The floor's surface: the camera or the craft under it.</summary>
        Floor,

        /// <summary>A boss or a large enemy while it fights.</summary>
        LargeEnemy,

        /// <summary>A stage's boss shot down, in its death: the craft chases the wreck.</summary>
        DyingEnemy,

        /// <summary>A large enemy that is not the stage's boss (a carrier, the fortress) burning out as the craft flies on.</summary>
        DyingLarge,

        /// <summary>A fighter of the waves, which flies close by the craft to be shot.</summary>
        Fighter,

        /// <summary>A walker of the waves: it walks back along the route under the craft's way, never through it.</summary>
        Walker,

        /// <summary>
        /// A walker's feet (the lowest drawn vertex of its legs) off the base's ground by more than
        /// <see cref="WalkerFooting"/>, over or under its plates, or under the sea or the cloud tops.
        /// </summary>
        WalkerFeet,

        /// <summary>A walker with a drawn part or its collider switched off while it lives.</summary>
        WalkerHidden,

        /// <summary>
        /// A walker that the lock rule offered to the reticle at the end of three frames in a row (its renderer in
        /// view, its lock point not locked, hit points left for another lock, room in the craft's lock table, the
        /// reticle's circle touching its apparent circle, its raised point on the screen) and that was still not
        /// locked. Its scan runs partway through a frame, among moves of the walker, the camera and the reticle
        /// that the frame's end sees all done, so a walker at the rule's edge may be offered at one end and missed
        /// by the next scan; the two scans between three such ends must not both miss it.
        /// </summary>
        WalkerLockMissed,

        /// <summary>A prop that moved farther in one frame than <see cref="JumpLeast"/> where the camera saw it, before or after.</summary>
        SceneryJump,

        /// <summary>A lock marker on a stage's boss shown where none of the boss's body is drawn nearer than the haze's end.</summary>
        LockOverSky,

        /// <summary>
        /// One of the route's own enemies (a wave's fighter, a large enemy that is not a stage's boss) in the way of the
        /// camera's sight of the craft: across its line to the craft, close before its eye, or a carrier's deck right behind the craft.
        /// </summary>
        InTheWay,
    }

    /// <summary>How far from the base's plates a walker's feet may be, at any point of its walk.</summary>
    public const float WalkerFooting = 1f;

    /// <summary>Who met it.</summary>
    public enum Part
    {
        Camera,
        Craft,

        /// <summary>A walker, with its own feet (<see cref="ContactKind.WalkerFeet"/>), its parts and its lock.</summary>
        Walker,
    }

    /// <summary>How it was met.</summary>
    public enum Meeting
    {
        /// <summary>The camera's near-plane rectangle or the craft's drawn parts inside it.</summary>
        Inside,

        /// <summary>Under the floor's surface.</summary>
        Under,

        /// <summary>The edge of the floor's top plane out of the haze, in the camera's sight.</summary>
        EdgeInSight,

        /// <summary>Standing across the line from the camera to the craft.</summary>
        HidesCraft,

        /// <summary>A chased ship's hull nearer to the camera than <see cref="HullRoom"/>: the camera all but inside it.</summary>
        Near,

        /// <summary>A walker's feet over the ground it walks on.</summary>
        Over,

        /// <summary>A walker's drawn part or collider switched off.</summary>
        Off,

        /// <summary>A walker offered to the reticle and not locked.</summary>
        NotLocked,

        /// <summary>A prop seen to jump.</summary>
        Jumped,

        /// <summary>A lock marker's rings on screen with nothing of its boss drawn under them.</summary>
        OverEmptySky,

        /// <summary>An enemy in the camera's view nearer its eye than <see cref="CameraRoom"/>.</summary>
        NearCamera,

        /// <summary>
        /// A carrier's hull right behind the craft as the camera sees it, within <see cref="DeckReach"/> of it: the craft
        /// looks as if it stood on its deck. (The fortress, which the craft loops round, is meant to be seen close behind it.)
        /// </summary>
        OnItsHull,
    }

    /// <summary>How near the camera's eye an enemy in its view may come (a route enemy; bosses are held by their own checks).</summary>
    public const float CameraRoom = 5f;

    /// <summary>How far behind the craft, along the camera's line through it, no large enemy's hull may lie.</summary>
    public const float DeckReach = 60f;

    /// <summary>What was met, by whom and how; <see cref="Object"/> is the object's name, or the floor's words for the floor.</summary>
    public readonly record struct Met(ContactKind Kind, Part By, Meeting How, string Object)
    {
        public override string ToString() => (By, How) switch
        {
            (Part.Walker, Meeting.Over) => $"{Object}'s feet over the floor's surface",
            (Part.Walker, Meeting.Off) => $"{Object} switched off while its walker lives",
            (Part.Walker, Meeting.NotLocked) => $"{Object} offered to the reticle three frames in a row and not locked",
            (Part.Walker, _) => $"{Object}'s feet under the floor's surface",
            (_, Meeting.Jumped) => $"{Object} seen to jump",
            (_, Meeting.Inside) => $"the {Who} inside {Object}",
            (_, Meeting.Under) => $"the {Who} under {Object}",
            (_, Meeting.OverEmptySky) => $"the lock marker on {Object} over empty sky",
            (_, Meeting.EdgeInSight) => $"the {Who} in sight of the edge of {Object}",
            (_, Meeting.Near) => $"the {Who} too near {Object}",
            (_, Meeting.NearCamera) => $"the camera within {CameraRoom} of {Object}",
            (_, Meeting.OnItsHull) => $"the craft seen on {Object}, less than {DeckReach} behind it",
            _ => $"the craft hidden by {Object}",
        };

        string Who => By == Part.Camera ? "camera" : "craft";
    }

    /// <summary>One contact over the flight; times are seconds since the watch began.</summary>
    public sealed class Contact(Met what, int frame, float frameSeconds)
    {
        public readonly Met What = what;
        public ContactKind Kind => What.Kind;

        /// <summary>Whether it was the camera that met it, not the craft.</summary>
        public bool ByCamera => What.By == Part.Camera;
        public readonly float First = frame * frameSeconds;
        public float Last = frame * frameSeconds;
        public int Frames = 1, Spans = 1;
        internal int LastFrame = frame;

        /// <summary>Where the camera was when it began.</summary>
        public Vector3 Where;

        public override string ToString() => $"{What}{(Kind is ContactKind.DyingEnemy or ContactKind.DyingLarge ? " (in its death)" : "")} in {Frames} frames ({Spans} spans), {First:0.00} to {Last:0.00} s, from ({Where.X:0}, {Where.Y:0}, {Where.Z:0})";
    }

    readonly StageData stage;
    readonly Dictionary<Met, Contact> contacts = [];
    readonly HashSet<Met> thisFrame = [];
    readonly List<(float Seconds, Vector3 Camera)> track = [];
    SceneryWatch? scenery;
    CraftView? view;
    MyChara? craftChara;
    // The launch elevator's shaft and deck: they ride with the craft, then stay behind until they go.
    SceneObject?[] elevator = [];
    float? surface;
    string under = "";
    Vector3 eyeNow;
    // The floor's top plane, whose edge must never come out of the haze.
    MeshRenderer? floorTop;
    float sight;

    /// <summary>Watches the craft of a built stage; <paramref name="stageRoot"/> holds its scenery.</summary>
    public FlightWatch(StageData stage, Transform stageRoot, MyChara chara)
    {
        this.stage = stage;
        Bind(stageRoot, chara);
    }

    FlightWatch(StageData stage) => this.stage = stage;

    /// <summary>A watch of the game scene's flight of <paramref name="stage"/>, bound once its stage and craft stand.</summary>
    public static FlightWatch InGameScene(StageData stage) => new(stage);

    void Bind(Transform stageRoot, MyChara chara)
    {
        scenery = new SceneryWatch(stage, stageRoot.Find(StageBuilder.SceneryName)!);
        view = new CraftView(chara);
        craftChara = chara;
        elevator = [chara.GameObjectElevatorBase, chara.GameObjectElevatorFloor];
        surface = StageBuilder.FloorSurface(stage.Floor);
        under = stage.Floor switch { "Cloud" => "the cloud tops", "Sea" => "the sea", _ => "the ground" };
        string? top = stage.Floor switch { "Cloud" => "CloudFloor/Upper", "Sea" => "Sea", "Ground" => "Ground", _ => null };
        floorTop = top is null ? null : stageRoot.FindComponent<MeshRenderer>(StageBuilder.SceneryName + "/" + top)
            ?? throw new InvalidOperationException($"{stage.Name}: no floor plane \"{top}\" to watch");
        sight = StageSky.HazeOf(stage.Floor).End;
        propsRoot = stageRoot.Find(StageBuilder.SceneryName);
        bossInView = new BossInView(sight);
    }

    /// <summary>Frames watched.</summary>
    public int Frames { get; private set; }

    /// <summary>Seconds watched: the flight's frames are all as long as its first (the host's fixed step).</summary>
    public float Seconds => Frames * frameSeconds;

    // The length of the flight's frames, 1/60 s unless the host stands for a slower machine.
    float frameSeconds = 1f / 60f;

    /// <summary>How near a ship's hull the camera may come.</summary>
    public const float HullRoom = 3f;

    /// <summary>The lowest the camera and the craft came.</summary>
    public float LowestCamera { get; private set; } = float.MaxValue;
    public float LowestCraft { get; private set; } = float.MaxValue;

    /// <summary>What was met over the flight, in the order it was first met.</summary>
    public IReadOnlyCollection<Contact> Contacts => contacts.Values;

    /// <summary>Frames in which some of a fly-by serpent was on screen, nearer than the haze's end.</summary>
    public int FlyByFrames { get; private set; }

    /// <summary>When the stage's boss was first seen shot down near the craft, in seconds since the watch began; null while it was not.</summary>
    public float? BossDown { get; private set; }

    /// <summary>Where the camera was, once a second.</summary>
    public IReadOnlyList<(float Seconds, Vector3 Camera)> Track => track;

    /// <summary>Looks at the frame that has just run.</summary>
    public void Observe()
    {
        int frame = Frames++;
        if (frame == 0 && Time.UnscaledDeltaTime > 0f) frameSeconds = Time.UnscaledDeltaTime;
        if (view is null && !TryBind()) return;
        TakeTheScene();
        var eye = view!.Eye();
        craftParts = [.. view.CraftParts()];
        var craft = craftParts.SelectMany(c => c).ToArray();
        eyeNow = eye[0];
        if (frame * frameSeconds >= track.Count) track.Add((frame * frameSeconds, eyeNow));
        thisFrame.Clear();
        scenery!.Look();
        foreach (var (part, points) in new[] { (Part.Camera, eye), (Part.Craft, craft) })
        {
            if (points.Length == 0) continue;
            foreach (var name in scenery!.Inside(points)) thisFrame.Add(new(ContactKind.Scenery, part, Meeting.Inside, name));
            float low = points.Min(p => p.Y);
            if (part == Part.Camera) LowestCamera = MathF.Min(LowestCamera, low);
            else LowestCraft = MathF.Min(LowestCraft, low);
            if (surface is { } s && low < s) thisFrame.Add(new(ContactKind.Floor, part, Meeting.Under, under));
        }
        if (floorTop is { Mesh: { } plane } && FloorEdge(plane) < sight)
            thisFrame.Add(new(ContactKind.Floor, Part.Camera, Meeting.EdgeInSight, under));
        if (craft.Length > 0)
        {
            var middle = craft.Aggregate(Vector3.Zero, (a, c) => a + c) / craft.Length;
            foreach (var name in scenery!.Across(eye[0], middle)) thisFrame.Add(new(ContactKind.Scenery, Part.Craft, Meeting.HidesCraft, name));
            WatchEnemies(eye, craft);
            WatchHullsAcross(eye[0], middle);
            WatchElevator(eye);
        }
        WatchWalkers();
        WatchSceneryJumps();
        if (FlyByInSight()) FlyByFrames++;
        WatchBossSight();
        foreach (var what in thisFrame) Touch(what, frame);
    }

    // What this frame holds, found once for every look at it: the scene's enemies, fly-by serpents and large
    // asteroids in the scene's own order, the camera's projection and the craft's drawn parts, and the bodies of
    // the enemies (see Bodies) with the frames of their drawn parts, taken when first asked for.
    readonly List<Behaviour> scan = [];
    readonly List<EnemyCommon> enemies = [];
    readonly List<EnemyT01B2> flyBys = [];
    readonly List<AsteroidL> asteroids = [];
    Lens lens;
    Vector3[][] craftParts = [];
    readonly List<Body> bodies = [];
    bool bodiesTaken;

    void TakeTheScene()
    {
        enemies.Clear();
        flyBys.Clear();
        asteroids.Clear();
        scan.Clear();
        foreach (var root in World.Current.Roots) root.CollectComponentsInChildren(scan, false);
        foreach (var b in scan)
            switch (b)
            {
                case EnemyCommon e: enemies.Add(e); break;
                case EnemyT01B2 f: flyBys.Add(f); break;
                case AsteroidL a: asteroids.Add(a); break;
            }
        lens = new Lens(view!.Camera);
        bodiesTaken = false;
    }

    /// <summary>How far the camera is, across the floor, from the nearest edge of its top plane.</summary>
    float FloorEdge(Mesh plane)
    {
        var at = Vector3.Transform(eyeNow, Matrix4x4.Invert(floorTop!.Transform.LocalToWorld, out var toLocal) ? toLocal : Matrix4x4.Identity);
        var b = plane.Bounds;
        return MathF.Min(MathF.Min(at.X - b.Min.X, b.Max.X - at.X), MathF.Min(at.Z - b.Min.Z, b.Max.Z - at.Z));
    }

    // The walkers on the base walk on its ground: the lowest drawn vertex of their legs (never the lock marker
    // riding on them) lies on the plates; over the sea or the clouds they must keep over the surface. Wherever
    // they walk, every drawn part and the collider are on from the walker's creation, and once the lock rule
    // offers it to the reticle it is locked: a walker may come into view through an edge of the screen.
    void WatchWalkers()
    {
        bool onGround = stage.Floor == "Ground";
        foreach (var w in enemies.OfType<EnemyW01>())
        {
            if (!w || w.IsEnded || w.GameObjectEnemyW01 is not { } body || !body) continue;
            if (surface is { } s && Feet(body) is { } feet)
            {
                WalkerFrames++;
                if (onGround) WalkerFootGap = MathF.Max(WalkerFootGap, MathF.Abs(feet - s));
                if (feet < s - (onGround ? WalkerFooting : 0f)) thisFrame.Add(new(ContactKind.WalkerFeet, Part.Walker, Meeting.Under, w.SceneObject.Name));
                else if (onGround && feet > s + WalkerFooting) thisFrame.Add(new(ContactKind.WalkerFeet, Part.Walker, Meeting.Over, w.SceneObject.Name));
            }
            var drawn = body.GetComponentsInChildren<MeshRenderer>(true)
                .Where(r => r.Mesh is not null && r.SceneObject.GetComponentInParent<EnemyAiming>() is null).ToArray();
            foreach (var r in drawn)
                if (!r.IsDrawnInWorld) thisFrame.Add(new(ContactKind.WalkerHidden, Part.Walker, Meeting.Off, $"{w.SceneObject.Name}'s {r.SceneObject.Name}"));
            if (body.GetComponent<Collider>() is not { Enabled: true } hit || !hit.SceneObject.ActiveInHierarchy)
                thisFrame.Add(new(ContactKind.WalkerHidden, Part.Walker, Meeting.Off, $"{w.SceneObject.Name}'s collider"));
            if (!walkers.TryGetValue(w, out var seen)) walkers[w] = seen = new WalkerSeen();
            var cam = view!.Camera;
            if (seen.InView is null && drawn.Any(r => lens.Sees(r.Bounds)))
            {
                seen.InView = Frames;
                seen.CutAtFirstSight = drawn.SelectMany(r => SightGeometry.Corners(r.Mesh!.Bounds, r.Transform.LocalToWorld)).Select(cam.WorldToViewportPoint)
                    .Any(p => !(p.Z > cam.NearClipPlane) || p.X < 0f || p.X > 1f || p.Y < 0f || p.Y > 1f);
            }
            if (w.isLockOn) seen.Locked ??= Frames;
            seen.OfferedRun = OfferedToTheReticle(w, cam) ? seen.OfferedRun + 1 : 0;
            if (seen.OfferedRun >= 3) thisFrame.Add(new(ContactKind.WalkerLockMissed, Part.Walker, Meeting.NotLocked, w.SceneObject.Name));
        }
    }

    /// <summary>
    /// The lock rule as a walker's scan applies it, worked here from the frame's end: its renderer's box touches
    /// the camera's view, its one lock point is not locked, it has hit points left over its locks, the craft's
    /// lock table has room, the point lies ahead of the camera, and the reticle's circle reaches the point's
    /// apparent circle (the point raised by the walker's lock radius along its up axis once turned to the
    /// camera), with the raised point on the screen, edges included.
    /// </summary>
    bool OfferedToTheReticle(EnemyW01 w, Camera cam)
    {
        if (craftChara is not { } craft || !craft || w.GameObjectLockOn is not { } point || !point || w.Renderer is not { } r || !r) return false;
        if (w.isLockOn || !(w.Power - w.LockOnCount > 0f) || !cam.Sees(r.Bounds)) return false;
        if (Params.LockOnCount >= Math.Min(Params.LockOnMax, MyChara.LockOnSlots)) return false;
        var at = point.Transform.Position;
        var p1 = cam.WorldToViewportPoint(at);
        if (!(p1.Z > 0f)) return false;
        var toCamera = Vector3.Normalize(cam.Transform.Position - at);
        var up = Vector3.Normalize(Vector3.UnitY - toCamera * Vector3.Dot(toCamera, Vector3.UnitY));
        var p2 = cam.WorldToViewportPoint(at + up * EnemyW01.LockRadius);
        float width = Screen.Width, height = Screen.Height;
        var centre = new Vector2(p1.X * width, p1.Y * height);
        var raised = new Vector2(p2.X * width, p2.Y * height);
        return Vector2.Distance(craft.AimingScreenPosition, centre) <= craft.AimingScreenDistance + Vector2.Distance(centre, raised)
            && raised.X >= 0f && raised.X <= width && raised.Y >= 0f && raised.Y <= height;
    }

    /// <summary>What the watch saw of one walker, in frames since the watch began.</summary>
    public sealed class WalkerSeen
    {
        /// <summary>The first frame any drawn part of it touched the camera's view; null while none did.</summary>
        public int? InView;

        /// <summary>Whether some of it lay outside the screen, or through the near plane, on that frame.</summary>
        public bool CutAtFirstSight;

        /// <summary>The first frame it was seen locked; null while it never was.</summary>
        public int? Locked;

        // The frames in a row, up to this one, at whose end the lock rule offered it unlocked.
        internal int OfferedRun;
    }

    readonly Dictionary<EnemyW01, WalkerSeen> walkers = [];

    /// <summary>Every walker the watch saw alive, in the order it met them.</summary>
    public IReadOnlyCollection<WalkerSeen> Walkers => walkers.Values;

    /// <summary>The lowest drawn vertex of a walker's legs (under its body); none while they are not drawn.</summary>
    internal static float? Feet(SceneObject body)
    {
        float? low = null;
        foreach (var leg in EnemyW01.LegNames)
            if (body.Transform.FindComponent<MeshRenderer>(leg) is { Mesh: { } mesh, IsDrawnInWorld: true } r)
            {
                var m = r.Transform.LocalToWorld;
                foreach (var v in mesh.Vertices) low = MathF.Min(low ?? float.MaxValue, Vector3.Transform(v, m).Y);
            }
        return low;
    }

    /// <summary>The most a prop may move in one frame in the camera's sight: a drift, never a jump.</summary>
    public const float JumpLeast = 10f;

    Transform? propsRoot;
    (Transform T, MeshRenderer[] Parts, Vector3 At)[]? standing;

    // The props ride with the route, but none may be seen to go: a prop that moved farther than a drift in
    // one frame must have been out of the camera's sight (in its view, nearer than the haze's end) both
    // where it stood and where it went.
    void WatchSceneryJumps()
    {
        if (propsRoot is null) return;
        standing ??= [.. stage.Props.Select((p, i) => (p, i)).Where(x => !x.p.Kind.StartsWith("Enemy", StringComparison.Ordinal))
            .Select(x => propsRoot.Find(StageBuilder.PropObjectName(x.p, x.i))).OfType<Transform>()
            .Select(t => (t, t.SceneObject.GetComponentsInChildren<MeshRenderer>(), t.Position))];
        var cam = view!.Camera;
        var eye = cam.Transform.Position;
        for (int i = 0; i < standing.Length; i++)
        {
            var (t, parts, was) = standing[i];
            if (!t) continue;
            var now = t.Position;
            standing[i].At = now;
            var by = now - was;
            if (by.Length() <= JumpLeast) continue;
            foreach (var r in parts)
            {
                if (r.Mesh is null || !r.IsDrawnInWorld) continue;
                var after = r.Bounds;
                var before = after;
                before.Center -= by;
                if (!Seen(after) && !Seen(before)) continue;
                thisFrame.Add(new(ContactKind.SceneryJump, Part.Camera, Meeting.Jumped, t.SceneObject.Name));
                break;
            }
        }

        bool Seen(in Bounds b) => lens.Sees(b) && Vector3.Distance(eye, Vector3.Clamp(eye, b.Min, b.Max)) < sight;
    }

    /// <summary>Walker frames whose feet were measured against a floor.</summary>
    public int WalkerFrames { get; private set; }

    /// <summary>The farthest a walker's feet came from the base's plates.</summary>
    public float WalkerFootGap { get; private set; }

    bool FlyByInSight()
    {
        var cam = view!.Camera;
        var eye = cam.Transform.Position;
        foreach (var f in flyBys)
            foreach (var r in f ? f.SceneObject.GetComponentsInChildren<MeshRenderer>() : [])
            {
                if (!r.IsDrawnInWorld || !cam) continue;
                var b = r.Bounds;
                if (lens.Sees(b) && Vector3.Distance(eye, Vector3.Clamp(eye, b.Min, b.Max)) < sight) return true;
            }
        return false;
    }

    BossInView? bossInView;
    readonly List<string> overSky = [];

    /// <summary>Each stage boss met, by its class: how much of its fight some of its body was on screen.</summary>
    public IReadOnlyDictionary<string, BossInView.Sight> BossSights => bossInView?.Fights ?? new Dictionary<string, BossInView.Sight>();

    void WatchBossSight()
    {
        overSky.Clear();
        bossInView!.Look(view!.Camera, overSky, craftParts, enemies);
        foreach (var name in overSky) thisFrame.Add(new(ContactKind.LockOverSky, Part.Camera, Meeting.OverEmptySky, name));
    }

    bool TryBind()
    {
        var ui = SceneObject.FindObjectsOfType<UiGame>().FirstOrDefault();
        var chara = SceneObject.FindComponent<MyChara>("MyChara");
        if (ui?.StageInstance is not { } root || !root || chara is null || !chara) return false;
        Bind(root.Transform, chara);
        return true;
    }

    // Every drawn part of every enemy against the camera and the craft; the route's own enemies (the large ones
    // that are not a stage's boss, and the waves' fighters; drones dive at the craft) also against the camera's sight of the craft: none stands
    // across it, none comes near the camera's eye in its view, and no carrier's deck lies right behind the craft.
    void WatchEnemies(Vector3[] eye, Vector3[] craft)
    {
        var middle = craft.Aggregate(Vector3.Zero, (a, c) => a + c) / craft.Length;
        var behind = middle + Vector3.Normalize(middle - eye[0]) * DeckReach;
        var near = craft.Concat(eye).Aggregate(Vector3.Zero, (a, c) => a + c) / (craft.Length + eye.Length);
        float spread = craft.Concat(eye).Max(p => Vector3.Distance(p, near)) + MathF.Max(DeckReach, CameraRoom);
        foreach (var body in Bodies())
        {
            var (e, kind) = (body.Enemy, body.Kind);
            if (kind == ContactKind.DyingEnemy) BossDown ??= Seconds;
            bool routes = (kind == ContactKind.Fighter && e is RouteEnemy) || (kind == ContactKind.LargeEnemy && !(e is EnemyCommon c && EnemyFamilies.EndsStage(c)));
            foreach (var part in body.Parts)
            {
                var (r, m) = (part.Renderer, part.Frame);
                var centre = Vector3.Transform(r.Mesh!.Bounds.Center, m);
                float scale = SightGeometry.Scale(m);
                if (Vector3.Distance(centre, near) > r.Mesh.Bounds.Extents.Length() * scale + spread + HullRoom) continue;
                // Rammers are meant to reach the craft; shots and lock markers are not bodies.
                if (part.NotABody) continue;
                if (!Matrix4x4.Invert(m, out var toLocal)) continue;
                string what = $"{e.SceneObject.Name}'s {r.SceneObject.Name}";
                foreach (var (who, points) in new[] { (Part.Camera, eye), (Part.Craft, craft) })
                    if (Meets(r.Mesh, points, toLocal)) thisFrame.Add(new(kind, who, Meeting.Inside, what));
                // The craft flies past a ship it chases beside its hull, so the camera stays out of it.
                if (e is EnemyShip { Hull: { } hull } && hull == r && SightGeometry.Nearest(r.Mesh.PartBounds, eye, toLocal, scale) < HullRoom)
                    thisFrame.Add(new(kind, Part.Camera, Meeting.Near, $"{what} ({HullRoom:0} at the least)"));
                if (!routes) continue;
                var (eyeAt, craftAt, behindAt) = (Vector3.Transform(eye[0], toLocal), Vector3.Transform(middle, toLocal), Vector3.Transform(behind, toLocal));
                // A large enemy across the camera's sight of the craft is WatchHullsAcross's.
                if (kind == ContactKind.Fighter && r.Mesh.PartBounds.Any(b => SceneryWatch.SegmentMeetsBox(eyeAt, craftAt, b)))
                    thisFrame.Add(new(ContactKind.InTheWay, Part.Craft, Meeting.HidesCraft, what));
                if (e is EnemyB02 && r.Mesh.PartBounds.Any(b => SceneryWatch.SegmentMeetsBox(craftAt, behindAt, b)))
                    thisFrame.Add(new(ContactKind.InTheWay, Part.Craft, Meeting.OnItsHull, what));
                if (!lens.Sees(r.Mesh.Bounds.Transformed(m))) continue;
                float gap = r.Mesh.PartBounds.Min(b => Vector3.Distance(eye[0], Vector3.Transform(Vector3.Clamp(eyeAt, b.Min, b.Max), m)));
                if (kind == ContactKind.Fighter) NearestFighter = MathF.Min(NearestFighter, gap);
                else NearestLarge = MathF.Min(NearestLarge, gap);
                if (gap < CameraRoom) thisFrame.Add(new(ContactKind.InTheWay, Part.Camera, Meeting.NearCamera, what));
            }
        }
    }

    /// <summary>
    /// A boss's or a large enemy's hull across the line from the camera to the craft: the player loses the
    /// craft behind it. Fighters and walkers pass by the craft to be shot, and are not counted here.
    /// </summary>
    void WatchHullsAcross(Vector3 eye, Vector3 craft)
    {
        var mid = (eye + craft) * 0.5f;
        float half = Vector3.Distance(eye, craft) * 0.5f;
        foreach (var body in Bodies())
        {
            var (e, kind) = (body.Enemy, body.Kind);
            if (kind is not (ContactKind.LargeEnemy or ContactKind.DyingEnemy or ContactKind.DyingLarge)) continue;
            foreach (var part in body.Parts)
            {
                var (r, m) = (part.Renderer, part.Frame);
                if (part.NotABody) continue;
                var centre = Vector3.Transform(r.Mesh!.Bounds.Center, m);
                float scale = SightGeometry.Scale(m);
                if (Vector3.Distance(centre, mid) > r.Mesh.Bounds.Extents.Length() * scale + half || !Matrix4x4.Invert(m, out var toLocal)) continue;
                var a = Vector3.Transform(eye, toLocal);
                var b = Vector3.Transform(craft, toLocal);
                if (r.Mesh.PartBounds.Any(box => SceneryWatch.SegmentMeetsBox(a, b, box)))
                    thisFrame.Add(new(kind, Part.Craft, Meeting.HidesCraft, $"{e.SceneObject.Name}'s {r.SceneObject.Name}"));
            }
        }
    }

    /// <summary>The nearest the camera's eye came to a fighter, and to a large enemy that is not a stage's boss, in its view.</summary>
    public float NearestFighter { get; private set; } = float.MaxValue;
    public float NearestLarge { get; private set; } = float.MaxValue;

    /// <summary>A drawn part of an enemy's body, in its frame of this frame.</summary>
    sealed class BodyPart(MeshRenderer renderer, Matrix4x4 frame)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Matrix4x4 Frame = frame;
        bool? notABody;

        /// <summary>A rammer's (they are meant to reach the craft), a shot's or a lock marker's.</summary>
        public bool NotABody => notABody ??= Renderer.SceneObject.GetComponentInParent<EnemyCommon>() is { RamsCraft: true }
            || Renderer.SceneObject.GetComponentInParent<EnemyShot>() is not null
            || Renderer.SceneObject.GetComponentInParent<EnemyAiming>() is not null;
    }

    /// <summary>An enemy body, the kind its contacts count as, and its drawn parts (with a mesh, on, their object active).</summary>
    sealed record Body(Behaviour Enemy, ContactKind Kind, List<BodyPart> Parts);

    /// <summary>
    /// Every enemy body in the scene with the kind its contacts count as: the enemies of the common kind, and
    /// the fly-by serpents and the large asteroid whole, which are not, as large enemies.
    /// </summary>
    List<Body> Bodies()
    {
        if (bodiesTaken) return bodies;
        bodiesTaken = true;
        bodies.Clear();
        foreach (var (e, kind) in BodyKinds())
        {
            var parts = new List<BodyPart>();
            foreach (var r in e.SceneObject.GetComponentsInChildren<MeshRenderer>())
                if (r.Mesh is not null && r.Enabled && r.SceneObject.ActiveInHierarchy) parts.Add(new(r, r.Transform.LocalToWorld));
            bodies.Add(new(e, kind, parts));
        }
        return bodies;
    }

    IEnumerable<(Behaviour Body, ContactKind Kind)> BodyKinds()
    {
        foreach (var e in enemies)
        {
            // An enemy standing in another is watched as part of it.
            if (!e || e.Transform.Parent?.SceneObject.GetComponentInParent<EnemyCommon>() is not null) continue;
            yield return (e, e is EnemyW01 ? ContactKind.Walker
                : e is RouteEnemy or EnemyF02 or EnemyF04 or EnemyF05 or EnemyF06 ? ContactKind.Fighter
                : e.Mode == EnemyCommon.ModeType.Normal ? ContactKind.LargeEnemy
                : EnemyFamilies.EndsStage(e) ? ContactKind.DyingEnemy : ContactKind.DyingLarge);
        }
        foreach (var f in flyBys) if (f) yield return (f, ContactKind.LargeEnemy);
        // Once shot through, its chunks home on the craft as rammers do.
        foreach (var a in asteroids)
            if (a && a.Mode == AsteroidL.ModeType.Normal) yield return (a, ContactKind.LargeEnemy);
    }

    // The craft stands on the deck as it rises and the camera circles outside the shaft: each part of the
    // craft is taken on its own, as the deck's pad and rails stand round it.
    void WatchElevator(Vector3[] eye)
    {
        foreach (var o in elevator)
        {
            if (!o) continue;
            foreach (var r in o!.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh is null || !r.Enabled || !r.SceneObject.ActiveInHierarchy || !Matrix4x4.Invert(r.Transform.LocalToWorld, out var toLocal)) continue;
                string what = $"the launch elevator's {r.SceneObject.Name}";
                if (Meets(r.Mesh, eye, toLocal)) thisFrame.Add(new(ContactKind.Scenery, Part.Camera, Meeting.Inside, what));
                if (craftParts.Any(part => Meets(r.Mesh, part, toLocal))) thisFrame.Add(new(ContactKind.Scenery, Part.Craft, Meeting.Inside, what));
            }
        }
    }

    // Whether the box round the points, in the mesh's frame, meets any of its parts' boxes.
    static bool Meets(Mesh mesh, Vector3[] points, in Matrix4x4 toLocal) =>
        SightGeometry.LocalBox(points, toLocal) is (var lo, var hi) && mesh.PartBounds.Any(b => SightGeometry.Overlaps(b, lo, hi));

    void Touch(Met what, int frame)
    {
        if (!contacts.TryGetValue(what, out var c)) { contacts[what] = new Contact(what, frame, frameSeconds) { Where = eyeNow }; return; }
        if (c.LastFrame != frame - 1) c.Spans++;
        c.Frames++;
        c.LastFrame = frame;
        c.Last = frame * frameSeconds;
    }

    /// <summary>The contacts of those kinds, one a line; empty when there were none.</summary>
    public string Report(params ContactKind[] kinds) => Report(c => kinds.Length == 0 || kinds.Contains(c.Kind));

    /// <summary>The contacts that <paramref name="which"/> picks, one a line; empty when there were none.</summary>
    public string Report(Func<Contact, bool> which) => string.Join("\n", contacts.Values.Where(which).Select(c => c.ToString()));

    /// <summary>Everything met, one contact a line; empty when nothing was.</summary>
    public override string ToString() => Report();
}
