using System.Collections;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.GameScreen;

// Pop-ins and pulses: each scales its own object, starting in its first frame.

// The pop-ins begin at creation, not a frame later: their object is drawn in the frame that made
// it, and would otherwise show there once at full size before it drops to nothing.

/// <summary>Pops its object in from nothing in 0.4 s ("easeOutBack").</summary>
public sealed class DialogScale : Behaviour
{
    /// <summary>
    /// Opens on the wall clock: a notice that answers something timed on the wall (a request's ten
    /// seconds) reads as soon as it is due, even paused or on a machine below the host's frame clamp.
    /// </summary>
    public bool OnWallClock;

    protected override void Awake() => Effects.PopIn(SceneObject, 0.4f, "easeOutBack", OnWallClock);
}

/// <summary>
/// Pops everything on a dialog's backdrop in from nothing in 0.4 s ("easeOutBack"), together about
/// the backdrop's centre; the backdrop itself stays full-screen and dims from the first frame.
/// </summary>
public sealed class DialogContentsScale : Behaviour
{
    Vector3[] at = [];

    protected override void Awake()
    {
        at = Transform.Children.Select(c => c.LocalPosition).ToArray();
        SetScale(0);
        Tween.ValueTo(SceneObject, Tween.Hash("from", 0f, "to", 1f, "time", 0.4f, "easetype", "easeOutBack", "onupdate", nameof(SetScale)));
    }

    /// <summary>Per-step method of the pop: every part at this share of its size and of its distance from the centre.</summary>
    public void SetScale(float value)
    {
        int i = 0;
        foreach (var c in Transform.Children)
        {
            if (i >= at.Length) break;
            c.LocalScale = new Vector3(value, value, value);
            c.LocalPosition = at[i++] * value;
        }
    }
}

/// <summary>Drops its object in from nothing with a bounce in 1.5 s.</summary>
public sealed class DialogBounce : Behaviour
{
    protected override void Awake() => Effects.PopIn(SceneObject, 1.5f, "easeOutBounce");
}

/// <summary>Pops a page in from nothing in 0.7 s ("easeOutBack").</summary>
public sealed class PageScale : Behaviour
{
    protected override void Awake() => Effects.PopIn(SceneObject, 0.7f, "easeOutBack");
}

/// <summary>Pulses x and y between the template's scale and 1.25 without end (a "new" badge).</summary>
public sealed class NewScale : Behaviour
{
    protected override void Start() =>
        Tween.ScaleTo(SceneObject, Tween.Hash("x", 1.25f, "y", 1.25f, "time", 0.5f, "easetype", "easeOutBack", "loopType", "pingPong"));
}

/// <summary>Pulses x and y between the template's scale and 1 without end (a present).</summary>
public sealed class PresectScale : Behaviour
{
    protected override void Start() =>
        Tween.ScaleTo(SceneObject, Tween.Hash("x", 1, "y", 1, "time", 0.5f, "easetype", "easeOutQuad", "loopType", "pingPong"));
}

/// <summary>A pointing hand that pops from half size every 1.4 s while it shows.</summary>
public sealed class HandScale : Behaviour
{
    static readonly WaitSeconds Pause = new(1f);

    bool started;

    protected override void Start()
    {
        started = true;
        Pop();
    }

    // Hiding ends its loop (the pause is a sequence) or leaves a pop waiting half done: shown again,
    // it starts from a fresh pop.
    protected override void OnEnable()
    {
        if (started) Pop();
    }

    protected override void OnDisable() => Tween.Stop(SceneObject);

    void Pop()
    {
        Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        Tween.ScaleTo(SceneObject, Tween.Hash("x", 1, "y", 1, "z", 1, "time", 0.4f, "easetype", "easeOutBack",
            "oncomplete", nameof(iTweenCallback), "oncompletetarget", SceneObject));
    }

    public void iTweenCallback() => StartSequence(nameof(IEnumeratorLoop));

    IEnumerator IEnumeratorLoop()
    {
        yield return Pause;
        Pop();
    }
}

/// <summary>What the small effects share.</summary>
internal static class Effects
{
    /// <summary>Scale set to nothing, then grown to (1, 1, 1).</summary>
    public static void PopIn(SceneObject o, float time, string ease, bool wallClock = false)
    {
        o.Transform.LocalScale = Vector3.Zero;
        Tween.ScaleTo(o, Tween.Hash("x", 1, "y", 1, "z", 1, "time", time, "easetype", ease, "ignoretimescale", wallClock));
    }

    /// <summary>A whole number plus a fraction in [0, 1): the wrapped texture offset of a scroll.</summary>
    public static float Wrap01(double v) => (float)(v - Math.Floor(v));
}
