using System.Collections;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Timing;

namespace Brightvale.Engine.Scenes;

/// <summary>
/// Orders the first-frame and per-frame calls of a behaviour class among others: lower runs first,
/// 0 is the default. The text tables use it so that their first-frame step runs before any other.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Game code attached to a scene object. The engine calls Awake inside instantiate (or when the
/// object first becomes active), OnEnable each time it becomes live, Start before its first Update,
/// then Update and LateUpdate every frame while it is enabled and active, OnTriggerEnter when a
/// contact begins, and OnDisable and OnDestroy when the object is removed at the end of the frame.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken, started, queuedStart;
    // OnEnable was called and OnDisable not yet: guards against calling either twice.
    internal bool live;
    internal int runOrder;
    internal bool hasUpdate, hasLateUpdate, hasTrigger;

    /// <summary>A disabled behaviour gets no Start, Update or LateUpdate; its sequences go on.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!awoken || IsDestroyed) return;
            if (!value) owner.World.MakeUnlive(this);
            else if (owner.ActiveInHierarchy) owner.World.MakeLive(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Shows or hides an object that may be missing or destroyed (then nothing happens).</summary>
    protected static void Show(SceneObject? o, bool on) { if (o) o.SetActive(on); }

    [ThreadStatic] static TweenOptions? valueTweenOptionsOfThread;
    static TweenOptions ValueTweenOptions => valueTweenOptionsOfThread ??= new TweenOptions();

    /// <summary>
    /// A value tween on <paramref name="on"/> (so <c>Tween.Stop(on)</c> ends it) whose steps call
    /// <paramref name="onUpdate"/>(float) and whose end calls <paramref name="onComplete"/>() on this
    /// behaviour's object; <paramref name="loopType"/> as the "looptype" option. Nothing starts on a missing
    /// or destroyed object.
    /// </summary>
    protected void ValueTween(SceneObject? on, float from, float to, float time, string ease, string onUpdate,
        string? onComplete = null, string? loopType = null)
    {
        if (!on) return;
        // One table for every such call (the tween copies it): a steering change starts two of these.
        var o = ValueTweenOptions;
        o.Clear();
        o.Set("from", from);
        o.Set("to", to);
        o.Set("time", time);
        o.Set("easetype", ease);
        o.Set("onupdate", onUpdate);
        o.Set("onupdatetarget", SceneObject);
        if (onComplete is not null) { o.Set("oncomplete", onComplete); o.Set("oncompletetarget", SceneObject); }
        if (loopType is not null) o.Set("looptype", loopType);
        Tween.ValueTo(on, o);
    }

    // ---- timed sequences ----

    /// <summary>
    /// Starts a timed sequence; its first step runs now, in this frame. On an inactive object the
    /// sequence is refused (a warning is logged) and comes back already done.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine) => owner.World.Sequences.Start(this, routine, null);

    /// <summary>Starts a timed sequence by the name of a method of this behaviour (none or one argument).</summary>
    public Sequence StartSequence(string methodName, object? arg = null)
    {
        var routine = MethodCache.InvokeRoutine(this, methodName, arg);
        return owner.World.Sequences.Start(this, routine, methodName);
    }

    public void StopSequence(Sequence? s) => s?.Stop();

    /// <summary>Stops every sequence of this behaviour started under that method name.</summary>
    public void StopSequence(string methodName) => owner.World.Sequences.StopByName(this, methodName);

    public void StopAllSequences() => owner.World.Sequences.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var s = StartSequence(InvokeLater(methodName, delay));
        s.InvokeName = methodName;
    }

    /// <summary>Cancels the pending <see cref="Invoke"/> calls of that method name.</summary>
    public void CancelInvoke(string methodName) => owner.World.Sequences.CancelInvoke(this, methodName);

    /// <summary>Cancels every pending <see cref="Invoke"/> call of this behaviour.</summary>
    public void CancelInvoke() => owner.World.Sequences.CancelInvoke(this, null);

    IEnumerator InvokeLater(string methodName, float delay)
    {
        yield return WaitSeconds.For(delay);
        if (!MethodCache.Call(this, methodName))
            MethodCache.ReportMissing($"Invoke on '{SceneObject.Name}': {GetType().Name} has no method \"{methodName}\"");
    }

    internal override void OnDetached() => owner.World.Sequences.StopAll(this);
}
