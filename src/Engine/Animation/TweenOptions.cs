using System.Collections;
using System.Globalization;
using System.Numerics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Animation;

/// <summary>
/// The named options of one tween ("x", "time", "easetype", "oncomplete", ...). Names match without
/// regard to case; setting a name again replaces the earlier value. Numbers may be whole or floating.
/// Made with <see cref="Tween.Hash"/> or a collection initialiser.
/// </summary>
public sealed class TweenOptions : IEnumerable<KeyValuePair<string, object?>>
{
    enum Kind : byte { Null, Number, Bool, Vector2, Vector3, Vector4, Other }

    // Numbers and vectors are held unboxed, so that a table filled through the typed setters and copied
    // into a running tween allocates nothing once its list has grown.
    struct Entry
    {
        public string Key;
        public Kind Kind;
        public double Number;
        public Vector4 Vector;
        public object? Boxed; // what was given as an object (or the text, object, easing); null for typed values

        public readonly object? Value => Boxed ?? Kind switch
        {
            Kind.Number => (float)Number,
            Kind.Bool => Number != 0,
            Kind.Vector2 => new Vector2(Vector.X, Vector.Y),
            Kind.Vector3 => new Vector3(Vector.X, Vector.Y, Vector.Z),
            Kind.Vector4 => Vector,
            _ => null,
        };
    }

    readonly List<Entry> entries;

    public TweenOptions() => entries = [];

    /// <summary>More names than any one tween is given: a pooled tween's copy never grows.</summary>
    internal const int RoomForAll = 16;

    internal TweenOptions(int room) => entries = new(room);

    public int Count => entries.Count;

    public object? this[string name]
    {
        get => TryGet(name, out var v) ? v : null;
        set => Set(name, value);
    }

    public void Add(string name, object? value) => Set(name, value);

    public void Set(string name, object? value)
    {
        var e = new Entry { Key = name, Boxed = value };
        switch (value)
        {
            case null: e.Kind = Kind.Null; break;
            case Vector2 v: e.Kind = Kind.Vector2; e.Vector = new Vector4(v, 0, 0); break;
            case Vector3 v: e.Kind = Kind.Vector3; e.Vector = new Vector4(v, 0); break;
            case Vector4 v: e.Kind = Kind.Vector4; e.Vector = v; break;
            case bool b: e.Kind = Kind.Bool; e.Number = b ? 1 : 0; break;
            case var n when IsNumber(n): e.Kind = Kind.Number; e.Number = ToDouble(n); break;
            default: e.Kind = Kind.Other; break;
        }
        Put(e);
    }

    /// <summary>A number, held without boxing.</summary>
    public void Set(string name, float value) => Put(new Entry { Key = name, Kind = Kind.Number, Number = value });

    /// <summary>A flag ("islocal"), held without boxing.</summary>
    public void Set(string name, bool value) => Put(new Entry { Key = name, Kind = Kind.Bool, Number = value ? 1 : 0 });

    /// <summary>A vector, held without boxing.</summary>
    public void Set(string name, Vector3 value) => Put(new Entry { Key = name, Kind = Kind.Vector3, Vector = new Vector4(value, 0) });

    /// <summary>A text (a method or easing name) or an object (a callback target).</summary>
    public void Set(string name, string? value) => Put(new Entry { Key = name, Kind = value is null ? Kind.Null : Kind.Other, Boxed = value });

    public void Set(string name, SceneObject? value) => Put(new Entry { Key = name, Kind = value is null ? Kind.Null : Kind.Other, Boxed = value });

    void Put(Entry e)
    {
        ArgumentNullException.ThrowIfNull(e.Key, "name");
        int i = IndexOf(e.Key);
        if (i >= 0) entries[i] = e; else entries.Add(e);
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public bool Remove(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        entries.RemoveAt(i);
        return true;
    }

    public bool TryGet(string name, out object? value)
    {
        int i = IndexOf(name);
        value = i >= 0 ? entries[i].Value : null;
        return i >= 0;
    }

    public void Clear() => entries.Clear();

    int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++)
            if (string.Equals(entries[i].Key, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>A copy, so that later changes by the caller do not reach a running tween.</summary>
    public TweenOptions Clone()
    {
        var c = new TweenOptions();
        c.CopyFrom(this);
        return c;
    }

    /// <summary>Makes this table a copy of another, reusing its own storage.</summary>
    internal void CopyFrom(TweenOptions other)
    {
        entries.Clear();
        for (int i = 0; i < other.entries.Count; i++) entries.Add(other.entries[i]);
    }

    /// <summary>The option names, in the order set (no values, nothing boxed).</summary>
    internal string KeyAt(int i) => entries[i].Key;

    /// <summary>
    /// True when both tables hold the same names with equal values: numbers by value (1 equals 1f),
    /// texts exactly, objects by identity.
    /// </summary>
    public bool SameAs(TweenOptions other)
    {
        if (other.entries.Count != entries.Count) return false;
        for (int i = 0; i < entries.Count; i++)
        {
            var a = entries[i];
            int j = other.IndexOf(a.Key);
            if (j < 0 || !EntriesEqual(a, other.entries[j])) return false;
        }
        return true;
    }

    static bool EntriesEqual(in Entry a, in Entry b)
    {
        if (a.Kind != b.Kind) return false;
        return a.Kind switch
        {
            Kind.Null => true,
            Kind.Number or Kind.Bool => a.Number == b.Number,
            Kind.Vector2 or Kind.Vector3 or Kind.Vector4 => a.Vector == b.Vector,
            _ => ValuesEqual(a.Boxed, b.Boxed),
        };
    }

    static bool ValuesEqual(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a is string sa && b is string sb) return string.Equals(sa, sb, StringComparison.Ordinal);
        if (a is EngineObject || b is EngineObject) return ReferenceEquals(a, b);
        return a.Equals(b);
    }

    internal static bool IsNumber(object v) => v is float or int or double or long or short or byte or decimal or uint or ulong or ushort or sbyte;

    static double ToDouble(object v) => Convert.ToDouble(v, CultureInfo.InvariantCulture);

    // ---- typed reads used when a tween starts ----

    bool Find(string name, out Entry e)
    {
        int i = IndexOf(name);
        e = i >= 0 ? entries[i] : default;
        return i >= 0 && e.Kind != Kind.Null;
    }

    internal bool TryFloat(string name, out float value)
    {
        value = 0;
        if (!Find(name, out var e)) return false;
        if (e.Kind == Kind.Number) { value = (float)e.Number; return true; }
        if (e.Boxed is string s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
        throw new ArgumentException($"tween option \"{name}\" must be a number, not {Describe(e.Value!)}");
    }

    internal float Float(string name, float fallback) => TryFloat(name, out var f) ? f : fallback;

    internal bool Bool(string name, bool fallback)
    {
        if (!Find(name, out var e)) return fallback;
        if (e.Kind is Kind.Number or Kind.Bool) return e.Number != 0;
        return e.Boxed switch
        {
            bool b => b,
            string s when bool.TryParse(s, out var b) => b,
            _ => throw new ArgumentException($"tween option \"{name}\" must be true or false, not {Describe(e.Value!)}"),
        };
    }

    internal string? Text(string name)
    {
        if (!Find(name, out var e)) return null;
        return e.Boxed as string ?? throw new ArgumentException($"tween option \"{name}\" must be a method name, not {Describe(e.Value!)}");
    }

    /// <summary>What was given under the name when it is not a number or a vector (a text, an object, an easing); null otherwise.</summary>
    internal object? Reference(string name) => Find(name, out var e) && e.Kind == Kind.Other ? e.Boxed : null;

    /// <summary>A number or a vector under the name: its shape and value; false when the name is absent.</summary>
    internal bool TryShaped(string name, out ValueShape shape, out Vector4 value)
    {
        shape = ValueShape.None;
        value = default;
        if (!Find(name, out var e)) return false;
        switch (e.Kind)
        {
            case Kind.Number: shape = ValueShape.Float; value = new Vector4((float)e.Number, 0, 0, 0); return true;
            case Kind.Vector2: shape = ValueShape.Vector2; value = e.Vector; return true;
            case Kind.Vector3: shape = ValueShape.Vector3; value = e.Vector; return true;
            case Kind.Vector4: shape = ValueShape.Vector4; value = e.Vector; return true;
            default: throw new ArgumentException($"tween option \"{name}\" must be a number or a vector, not {Describe(e.Value!)}");
        }
    }

    /// <summary>A vector under the name (a Vector2 gets z 0); false when absent; the object given when it is something else.</summary>
    internal bool TryVector(string name, out Vector3 v, out object? other)
    {
        v = default;
        other = null;
        if (!Find(name, out var e)) return false;
        switch (e.Kind)
        {
            case Kind.Vector2: v = new Vector3(e.Vector.X, e.Vector.Y, 0); return true;
            case Kind.Vector3: v = new Vector3(e.Vector.X, e.Vector.Y, e.Vector.Z); return true;
            default: other = e.Value; return true;
        }
    }

    /// <summary>A scene object named by an option: the object itself, or the owner of a component.</summary>
    internal SceneObject? Object(string name)
    {
        if (!Find(name, out var e)) return null;
        return e.Boxed switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"tween option \"{name}\" must be a scene object, not {Describe(e.Value!)}"),
        };
    }

    internal static string Describe(object v) => v is string s ? $"\"{s}\"" : v.GetType().Name;

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        foreach (var e in entries) yield return new KeyValuePair<string, object?>(e.Key, e.Value);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => string.Join(", ", entries.Select(e => $"{e.Key}: {e.Value}"));
}

internal static class VectorOption
{
    /// <summary>Reads a vector option given as a Vector3, Vector2 (z 0) or a transform (picked by <paramref name="fromTransform"/>).</summary>
    internal static bool TryVector(TweenOptions o, string name, Func<Transform, Vector3>? fromTransform, out Vector3 v)
    {
        if (!o.TryVector(name, out v, out var raw)) return false;
        if (raw is null) return true;
        switch (raw)
        {
            case Transform t when fromTransform is not null: v = fromTransform(t); return true;
            case SceneObject so when fromTransform is not null: v = fromTransform(so.Transform); return true;
            default: throw new ArgumentException($"tween option \"{name}\" must be a vector{(fromTransform is null ? "" : " or a transform")}, not {TweenOptions.Describe(raw)}");
        }
    }
}
