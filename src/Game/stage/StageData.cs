/*
 * Turns the JSON text of a stage into a StageData, or refuses it with a StageDataException.
 * StageData.Parse opens the document and hands its root to a Reader, which reads the props first,
 * then the points, then checks the prop names that points refer to. Small helpers read one field
 * each and throw at the first fault, so no half-read stage gets out. StageLibrary.Add calls Parse,
 * runs StageRules.Check on whole stages, and keeps the result for its template to build from.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brightvale.Game.Player;

namespace Brightvale.Game.Stage;

/// <summary>Stage data that cannot be flown: the message names the stage and what is wrong.</summary>
public sealed class StageDataException(string message) : Exception(message);

/// <summary>One route point as the stage file gives it.</summary>
public sealed class StagePointData
{
    /// <summary>
    /// After Parse this equals the point's index in StageData.Points; StageRules relies on it when
    /// it takes points[boss.PointNo - 1].
    /// </summary>
    public int PointNo;
    public MovePoint.Enemy EnemyType;
    public Vector3 Position;
    /// <summary>
    /// Reader.Point passes the same numeric defaults as fallbacks and overwrites these, so a
    /// changed default must be changed in both places.
    /// </summary>
    public float MoveSpeed = 50f;
    public float SpeedChangeTime = 1f;
    public float EnemyOnTime = 1.5f;
    public MovePoint.PointOnSwitch PointOnSwitchType = MovePoint.PointOnSwitch.Stay;
    public int ResponsNo = -1;
    public int EnemyPointOn;
    /// <summary>Names of stage props: shown from the point's visit on, destroyed at it, handed to its routine.</summary>
    public string? Enable, Destroy, Select;
}

/// <summary>An item of scenery: a landmark that shows speed and turns, or a prop a point refers to.</summary>
public sealed class StagePropData
{
    /// <summary>
    /// Empty when the file gives none; such a prop cannot be referred to by a point, and several
    /// may be nameless.
    /// </summary>
    public string Name = "";
    public string Kind = "";
    public Vector3 Position;
    public Vector3 Scale = Vector3.One;
    /// <summary>
    /// Degrees about the upright axis, from -360 to 360 when read from a file.
    /// </summary>
    public float Yaw;
}

/// <summary>A stage: its route, its sky and floor, its scenery.</summary>
public sealed class StageData
{
    public const int MaxPoints = MyChara.RouteSlots;

    /// <summary>
    /// Sky names a file may give: the four looks by their own names, and the older names of the
    /// stage kinds that the practice ranges still use.
    /// </summary>
    public static readonly string[] SkyKinds = ["Day", "Sunset", "Night", "Space", "Air", "Rock", "Cave", "Base"];
    /// <summary>
    /// A new floor name also needs its cases in StageBuilder.BuildBackdrop,
    /// StageBuilder.FloorSurface and StageSky.HazeOf, which otherwise fall through to no plane, no
    /// surface and the default haze.
    /// </summary>
    public static readonly string[] FloorKinds = ["Sea", "Cloud", "Ground", "Cave", "None"];
    /// <summary>
    /// A new kind also needs a builder in PropBuilders, or Reader.Prop refuses it, and boxes in
    /// PropFootprints, which StageRules looks up by kind.
    /// </summary>
    public static readonly string[] PropKinds = ["Tower", "Arch", "Buoy", "Island", "Ring", "Rock", "Cloud", "Asteroid", "BoneA", "BoneB", "BoneC", "BoneD", "EnemyW02_Lv1", "EnemyW02_Lv2", "EnemyW02_Lv3",
        "EnemyB01_Lv1", "EnemyB01_Lv2", "EnemyB01_Lv3", "EnemyEye00", "EnemyT01A", "EnemyT01B2"];

    /// <summary>
    /// Taken from the caller of Parse; the file's own "name" only has to agree with it.
    /// </summary>
    public string Name = "";
    /// <summary>The sky the file names, or null when it names none (every shipped stage: the game screen's table decides).</summary>
    public string? Sky;
    public string Floor = "Sea";
    /// <summary>Route points ordered by <see cref="StagePointData.PointNo"/>.</summary>
    public List<StagePointData> Points = new();
    public List<StagePropData> Props = new();

    /// <summary>Reads and checks a stage file; malformed data is refused with a clear message.</summary>
    public static StageData Parse(string name, string json)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are let through, so stage files may be annotated by
            // hand.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Rethrown as the one type StageLibrary.Add catches; a JsonException would escape it
            // and leave no refusal recorded.
            throw new StageDataException($"stage {name}: not readable as JSON ({e.Message})");
        }
        // JsonElements are only readable until the document is disposed, so Reader must copy out
        // strings and numbers and keep no element in the result.
        using (doc)
        {
            var r = new Reader(name);
            return r.Stage(doc.RootElement);
        }
    }

    sealed class Reader(string stage)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and can
        /// use it inside ?? and ?: expressions.
        /// </summary>
        StageDataException Fail(string what) => new($"stage {stage}: {what}");

        public StageData Stage(JsonElement root)
        {
            // Comes first because TryGetProperty throws its own exception on anything but an
            // object.
            if (root.ValueKind != JsonValueKind.Object) throw Fail("the file must hold one object");
            var s = new StageData { Name = stage };
            if (root.TryGetProperty("name", out var n))
            {
                if (n.ValueKind != JsonValueKind.String || n.GetString() != stage)
                    throw Fail($"\"name\" is {n.GetRawText()} but the file is named {stage}");
            }
            // OneOf treats a null fallback as "required", so presence is tested first to let a
            // missing sky stay null. A sky written as JSON null is refused, since it is not a
            // string.
            s.Sky = root.TryGetProperty("sky", out _) ? OneOf(root, "sky", SkyKinds, null, "the stage") : null;
            s.Floor = OneOf(root, "floor", FloorKinds, "Sea", "the stage");
            // Every enemy fires every shot it asks for; a stage is made easier by what it holds.
            if (root.TryGetProperty("shotShare", out _))
                throw Fail("\"shotShare\" is not read any more: every enemy fires all its shots, so a stage's difficulty goes in its enemies and legs");

            if (root.TryGetProperty("props", out var props))
            {
                if (props.ValueKind != JsonValueKind.Array) throw Fail("\"props\" must be a list");
                int i = 0;
                foreach (var p in props.EnumerateArray()) s.Props.Add(Prop(p, i++));
                // Names are compared by exact case, so "Gate" and "gate" are two props.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in s.Props)
                    if (p.Name.Length > 0 && !seen.Add(p.Name)) throw Fail($"two props are named \"{p.Name}\"");
            }

            if (!root.TryGetProperty("points", out var pts) || pts.ValueKind != JsonValueKind.Array)
                throw Fail("no \"points\" list");
            int count = pts.GetArrayLength();
            if (count < 2) throw Fail($"{count} route point{(count == 1 ? "" : "s")}; a route needs at least 2");
            if (count > MaxPoints) throw Fail($"{count} route points; a route holds at most {MaxPoints}");

            // Points are slotted by number, so their order in the file does not matter: 2, 0, 1
            // comes out as 0, 1, 2.
            var byNo = new StagePointData?[MaxPoints];
            int k = 0;
            foreach (var p in pts.EnumerateArray())
            {
                var point = Point(p, k++);
                if (byNo[point.PointNo] is not null) throw Fail($"PointNo {point.PointNo} is given twice");
                byNo[point.PointNo] = point;
            }
            // With no duplicates, count filled slots from 0 up leave no point beyond them. Three
            // points numbered 0, 1 and 3 leave slot 2 empty, so the message names 2.
            for (int no = 0; no < count; no++)
                if (byNo[no] is null)
                    throw Fail($"PointNo {no} is missing; the {count} points must be numbered 0 to {count - 1} without gaps");

            // Built only once all props are read, so a point may name any prop wherever the two
            // lists stand in the file.
            var names = new HashSet<string>(s.Props.Select(p => p.Name).Where(x => x.Length > 0), StringComparer.Ordinal);
            for (int no = 0; no < count; no++)
            {
                var p = byNo[no]!;
                CheckRef(p, "enable", p.Enable, names);
                CheckRef(p, "destroy", p.Destroy, names);
                CheckRef(p, "select", p.Select, names);
                s.Points.Add(p);
            }
            return s;
        }

        void CheckRef(StagePointData p, string field, string? name, HashSet<string> names)
        {
            // Null means the field was absent; Text has already refused an empty name.
            if (name is not null && !names.Contains(name))
                throw Fail($"point {p.PointNo}: \"{field}\" names the prop \"{name}\", which the stage does not have");
        }

        StagePointData Point(JsonElement e, int index)
        {
            // Messages use the place in the list, counted from 0, until PointNo is known, and the
            // point's number from then on.
            string where = $"route point #{index}";
            if (e.ValueKind != JsonValueKind.Object) throw Fail($"{where} is not an object");
            if (!e.TryGetProperty("PointNo", out var no)) throw Fail($"{where} has no PointNo");
            if (no.ValueKind != JsonValueKind.Number || !no.TryGetInt32(out int pointNo))
                throw Fail($"{where}: PointNo {no.GetRawText()} is not a whole number");
            // Must hold before the return, because Stage uses the number as an index into an array
            // of MaxPoints slots.
            if (pointNo < 0 || pointNo >= MaxPoints) throw Fail($"{where}: PointNo {pointNo} is outside 0 to {MaxPoints - 1}");
            where = $"point {pointNo}";

            var p = new StagePointData { PointNo = pointNo };
            if (!e.TryGetProperty("EnemyType", out var type)) throw Fail($"{where} has no EnemyType");
            // Enum.TryParse also accepts numbers as text: "3" would pass as whichever member has
            // the value 3, so a leading digit is refused. An empty string fails TryParse first, so
            // the [0] is never reached for it.
            if (type.ValueKind != JsonValueKind.String || !Enum.TryParse(type.GetString(), false, out p.EnemyType)
                || !Enum.IsDefined(p.EnemyType) || char.IsDigit(type.GetString()![0]))
                throw Fail($"{where}: unknown enemy type {type.GetRawText()}");

            p.Position = Vector(e, "Position", where, required: true, Vector3.Zero);
            p.MoveSpeed = Number(e, "MoveSpeed", where, 50f, 0f, 1000f);
            p.SpeedChangeTime = Number(e, "SpeedChangeTime", where, 1f, 0f, 60f);
            p.EnemyOnTime = Number(e, "EnemyOnTime", where, 1.5f, 0f, 600f);
            // The fallback -1 is also the lowest value allowed, so a file may write it out. The
            // whole-number check means the cast drops no fraction.
            p.ResponsNo = (int)Number(e, "ResponsNo", where, -1f, -1f, MyChara.LegSlots - 1, whole: true);
            p.EnemyPointOn = (int)Number(e, "EnemyPointOn", where, 0f, int.MinValue, int.MaxValue, whole: true);
            // When absent, the field keeps its initial value, Stay; no fallback is passed here as
            // for the numbers.
            if (e.TryGetProperty("PointOnSwitchType", out var st))
            {
                if (st.ValueKind != JsonValueKind.String || !Enum.TryParse(st.GetString(), false, out p.PointOnSwitchType)
                    || !Enum.IsDefined(p.PointOnSwitchType) || char.IsDigit(st.GetString()![0]))
                    throw Fail($"{where}: unknown PointOnSwitchType {st.GetRawText()}");
            }
            p.Enable = Text(e, "enable", where);
            p.Destroy = Text(e, "destroy", where);
            p.Select = Text(e, "select", where);
            // Catches misspelt keys, which would otherwise pass as absent: "MoveSped" would
            // quietly leave the speed at 50.
            foreach (var prop in e.EnumerateObject())
                if (!PointKeys.Contains(prop.Name)) throw Fail($"{where}: unknown field \"{prop.Name}\"");
            return p;
        }

        /// <summary>
        /// Each key that Point reads must be listed here too, or every file that uses it is
        /// refused.
        /// </summary>
        static readonly HashSet<string> PointKeys = new(StringComparer.Ordinal)
        {
            "PointNo", "EnemyType", "Position", "MoveSpeed", "SpeedChangeTime", "EnemyOnTime", "ResponsNo",
            "EnemyPointOn", "PointOnSwitchType", "enable", "destroy", "select",
        };

        StagePropData Prop(JsonElement e, int index)
        {
            string where = $"prop #{index}";
            if (e.ValueKind != JsonValueKind.Object) throw Fail($"{where} is not an object");
            var p = new StagePropData
            {
                Name = Text(e, "name", where) ?? "",
                Kind = OneOf(e, "kind", PropKinds, null, where),
                Position = Vector(e, "position", where, required: true, Vector3.Zero),
                Scale = Vector(e, "scale", where, required: false, Vector3.One),
                Yaw = Number(e, "yaw", where, 0f, -360f, 360f),
            };
            // Zero is refused as well, so the footprint boxes that StageRules multiplies by this
            // scale keep a positive size.
            if (p.Scale.X <= 0 || p.Scale.Y <= 0 || p.Scale.Z <= 0) throw Fail($"{where}: \"scale\" must be above 0 on every axis");
            // BuildProp indexes the builder table directly, so a listed kind without a builder is
            // stopped here, not while the stage is being built.
            if (!StageBuilder.CanBuildProp(p.Kind)) throw Fail($"{where}: no builder makes a \"{p.Kind}\" prop");
            return p;
        }

        string OneOf(JsonElement e, string key, string[] allowed, string? fallback, string where)
        {
            // A null fallback makes the key required. The fallback itself is not checked against
            // the allowed list.
            if (!e.TryGetProperty(key, out var v))
                return fallback ?? throw Fail($"{where} has no \"{key}\"");
            var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
            if (s is null || Array.IndexOf(allowed, s) < 0)
                throw Fail($"{where}: \"{key}\" is {v.GetRawText()}; one of {string.Join(", ", allowed)} is needed");
            return s;
        }

        string? Text(JsonElement e, string key, string where)
        {
            if (!e.TryGetProperty(key, out var v)) return null;
            // JSON null and "" are both refused, so a null result can only mean that the key is
            // absent.
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
                throw Fail($"{where}: \"{key}\" must be a name");
            return v.GetString();
        }

        float Number(JsonElement e, string key, string where, float fallback, float min, float max, bool whole = false)
        {
            if (!e.TryGetProperty(key, out var v)) return fallback;
            // The kind is tested first because TryGetDouble throws on other kinds. IsFinite
            // refuses a literal too large for a double, such as 1e999.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                throw Fail($"{where}: {key} {v.GetRawText()} is not a number");
            if (whole && d != Math.Floor(d)) throw Fail($"{where}: {key} {v.GetRawText()} is not a whole number");
            // Both bounds are allowed and nothing is clamped: a MoveSpeed of 1000 passes, 1000.5
            // is refused. Comparing the double before narrowing also refuses 1000.00000001, which
            // would round to 1000 as a float.
            if (d < min || d > max)
                throw Fail($"{where}: {key} {d.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return (float)d;
        }

        Vector3 Vector(JsonElement e, string key, string where, bool required, Vector3 fallback)
        {
            if (!e.TryGetProperty(key, out var v))
                return required ? throw Fail($"{where} has no {key}") : fallback;
            // Exactly three entries are required, which keeps the index into c below within 0 to
            // 2.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
                throw Fail($"{where}: {key} must be three numbers [x, y, z]");
            var c = new float[3];
            int i = 0;
            foreach (var x in v.EnumerateArray())
            {
                // Each axis may run from -1,000,000 to 1,000,000, both ends included.
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
                    throw Fail($"{where}: {key} must be three numbers [x, y, z]");
                c[i++] = (float)d;
            }
            return new Vector3(c[0], c[1], c[2]);
        }
    }
}
