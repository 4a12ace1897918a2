using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// Character animation state driven by named parameters. There are no clip assets: the scene declares
/// the parameters an animator has (<see cref="AddInteger"/> and friends) and the drawing code reads them
/// to pose its procedural model. Setting a name the animator does not have, or under another type,
/// changes nothing (one warning per name).
/// </summary>
public sealed class Animator : Behaviour
{
    sealed class Parameter
    {
        public AnimatorParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
        public double ChangedAt;
    }

    readonly Dictionary<string, Parameter> parameters = new(StringComparer.Ordinal);
    HashSet<string>? warned;

    /// <summary>Playback speed the drawing code applies to its poses.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Grows by one at every change of a parameter; drawing caches compare it.</summary>
    public int Revision { get; private set; }

    public Animator AddFloat(string name, float value = 0f) => Add(name, AnimatorParameterType.Float, p => p.Float = value);
    public Animator AddInteger(string name, int value = 0) => Add(name, AnimatorParameterType.Int, p => p.Int = value);
    public Animator AddBool(string name, bool value = false) => Add(name, AnimatorParameterType.Bool, p => p.Bool = value);
    public Animator AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, static _ => { });

    Animator Add(string name, AnimatorParameterType type, Action<Parameter> init)
    {
        ArgumentNullException.ThrowIfNull(name);
        var p = new Parameter { Type = type };
        init(p);
        parameters[name] = p;
        return this;
    }

    public bool HasParameter(string name) => parameters.ContainsKey(name);

    public bool HasParameter(string name, AnimatorParameterType type) => parameters.TryGetValue(name, out var p) && p.Type == type;

    public IEnumerable<(string Name, AnimatorParameterType Type)> Parameters => parameters.Select(kv => (kv.Key, kv.Value.Type));

    // ---- setting ----

    public void SetInteger(string name, int value)
    {
        var p = Find(name, AnimatorParameterType.Int);
        if (p is null || p.Int == value) return;
        p.Int = value;
        Changed(p);
    }

    public void SetFloat(string name, float value)
    {
        var p = Find(name, AnimatorParameterType.Float);
        if (p is null || p.Float.Equals(value)) return;
        p.Float = value;
        Changed(p);
    }

    public void SetBool(string name, bool value)
    {
        var p = Find(name, AnimatorParameterType.Bool);
        if (p is null || p.Bool == value) return;
        p.Bool = value;
        Changed(p);
    }

    /// <summary>Raises a trigger; it stays raised until the pose code consumes it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        var p = Find(name, AnimatorParameterType.Trigger);
        if (p is null) return;
        p.Bool = true;
        Changed(p);
    }

    public void ResetTrigger(string name)
    {
        var p = Find(name, AnimatorParameterType.Trigger);
        if (p is null || !p.Bool) return;
        p.Bool = false;
        Revision++;
    }

    // ---- reading ----

    public int GetInteger(string name) => Peek(name, AnimatorParameterType.Int)?.Int ?? 0;
    public float GetFloat(string name) => Peek(name, AnimatorParameterType.Float)?.Float ?? 0f;
    public bool GetBool(string name) => Peek(name, AnimatorParameterType.Bool)?.Bool ?? false;
    public bool GetTrigger(string name) => Peek(name, AnimatorParameterType.Trigger)?.Bool ?? false;

    /// <summary>True once per raise: reads the trigger and lowers it (what a state change does with it).</summary>
    public bool ConsumeTrigger(string name)
    {
        var p = Peek(name, AnimatorParameterType.Trigger);
        if (p is null || !p.Bool) return false;
        p.Bool = false;
        Revision++;
        return true;
    }

    /// <summary>Game time (scaled clock) of the parameter's last change, or 0 when it never changed.</summary>
    public double ChangedAt(string name) => parameters.TryGetValue(name, out var p) ? p.ChangedAt : 0;

    /// <summary>Game seconds since the parameter last changed, times <see cref="Speed"/>; drawing blends poses with it.</summary>
    public float TimeSinceChange(string name) =>
        (float)((SceneObject.World.Clock.TimeAsDouble - ChangedAt(name)) * Speed);

    Parameter? Peek(string name, AnimatorParameterType type) =>
        parameters.TryGetValue(name, out var p) && p.Type == type ? p : null;

    Parameter? Find(string name, AnimatorParameterType type)
    {
        if (parameters.TryGetValue(name, out var p))
        {
            if (p.Type == type) return p;
            Warn(name, $"animator on '{Name}': parameter \"{name}\" is {p.Type}, not {type}");
            return null;
        }
        Warn(name, $"animator on '{Name}' has no parameter \"{name}\"");
        return null;
    }

    void Warn(string name, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(name)) Log.Warning(message);
    }

    void Changed(Parameter p)
    {
        p.ChangedAt = SceneObject.World.Clock.TimeAsDouble;
        Revision++;
    }
}
