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
    readonly List<KeyValuePair<string, object?>> entries = new();

    public TweenOptions() { }

    public int Count => entries.Count;

    public object? this[string name]
    {
        get => TryGet(name, out var v) ? v : null;
        set => Set(name, value);
    }

    public void Add(string name, object? value) => Set(name, value);

    public void Set(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        var kv = new KeyValuePair<string, object?>(name, value);
        if (i >= 0) entries[i] = kv; else entries.Add(kv);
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
        c.entries.AddRange(entries);
        return c;
    }

    /// <summary>
    /// True when both tables hold the same names with equal values: numbers by value (1 equals 1f),
    /// texts exactly, objects by identity.
    /// </summary>
    public bool SameAs(TweenOptions other)
    {
        if (other.entries.Count != entries.Count) return false;
        foreach (var (k, v) in entries)
        {
            if (!other.TryGet(k, out var ov)) return false;
            if (!ValuesEqual(v, ov)) return false;
        }
        return true;
    }

    static bool ValuesEqual(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (IsNumber(a) && IsNumber(b)) return ToDouble(a) == ToDouble(b);
        if (a is string sa && b is string sb) return string.Equals(sa, sb, StringComparison.Ordinal);
        if (a is EngineObject || b is EngineObject) return ReferenceEquals(a, b);
        return a.Equals(b);
    }

    internal static bool IsNumber(object v) => v is float or int or double or long or short or byte or decimal or uint or ulong or ushort or sbyte;

    static double ToDouble(object v) => Convert.ToDouble(v, CultureInfo.InvariantCulture);

    // ---- typed reads used when a tween starts ----

    internal bool TryFloat(string name, out float value)
    {
        value = 0;
        if (!TryGet(name, out var v) || v is null) return false;
        if (IsNumber(v)) { value = (float)ToDouble(v); return true; }
        if (v is string s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
        throw new ArgumentException($"tween option \"{name}\" must be a number, not {Describe(v)}");
    }

    internal float Float(string name, float fallback) => TryFloat(name, out var f) ? f : fallback;

    internal bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out var v) || v is null) return fallback;
        return v switch
        {
            bool b => b,
            string s when bool.TryParse(s, out var b) => b,
            _ when IsNumber(v) => ToDouble(v) != 0,
            _ => throw new ArgumentException($"tween option \"{name}\" must be true or false, not {Describe(v)}"),
        };
    }

    internal string? Text(string name)
    {
        if (!TryGet(name, out var v) || v is null) return null;
        return v as string ?? throw new ArgumentException($"tween option \"{name}\" must be a method name, not {Describe(v)}");
    }

    /// <summary>A scene object named by an option: the object itself, or the owner of a component.</summary>
    internal SceneObject? Object(string name)
    {
        if (!TryGet(name, out var v) || v is null) return null;
        return v switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"tween option \"{name}\" must be a scene object, not {Describe(v)}"),
        };
    }

    internal static string Describe(object v) => v is string s ? $"\"{s}\"" : v.GetType().Name;

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => string.Join(", ", entries.Select(e => $"{e.Key}: {e.Value}"));
}

internal static class VectorOption
{
    /// <summary>Reads a vector option given as a Vector3, Vector2 (z 0) or a transform (picked by <paramref name="fromTransform"/>).</summary>
    internal static bool TryVector(TweenOptions o, string name, Func<Transform, Vector3>? fromTransform, out Vector3 v)
    {
        v = default;
        if (!o.TryGet(name, out var raw) || raw is null) return false;
        switch (raw)
        {
            case Vector3 v3: v = v3; return true;
            case Vector2 v2: v = new Vector3(v2, 0); return true;
            case Transform t when fromTransform is not null: v = fromTransform(t); return true;
            case SceneObject so when fromTransform is not null: v = fromTransform(so.Transform); return true;
            default: throw new ArgumentException($"tween option \"{name}\" must be a vector{(fromTransform is null ? "" : " or a transform")}, not {TweenOptions.Describe(raw)}");
        }
    }
}
