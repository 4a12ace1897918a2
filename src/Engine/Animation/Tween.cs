using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Engine.Animation;

/// <summary>
/// Value animations started from game code with a table of named options:
/// <code>
/// Tween.ScaleTo(line, Tween.Hash("x", 0, "y", 0, "z", 0, "time", 0.4f, "easetype", "easeInBack",
///     "oncomplete", "iTweenCallback", "oncompletetarget", SceneObject));
/// Tween.ValueTo(SceneObject, Tween.Hash("from", 0.375f, "to", 0, "time", 0.4f, "onupdate", "SetAlpha"));
/// </code>
/// Options (names without regard to case, whole numbers wherever floats go):
/// "time" (seconds, default 1), "delay", "easetype" (default "easeOutExpo"), "looptype" ("none", "loop",
/// "pingPong"), "ignoretimescale" (run on the wall clock: unscaled, and a slow frame counts in full),
/// "onupdate"/"onupdatetarget", "oncomplete"/"oncompletetarget";
/// move/scale/rotate: "x", "y", "z" (axes not named keep their start value) or "position"/"scale"/"rotation"
/// (a vector or a transform), "islocal" (move and rotate; default world); by-tweens: "amount" or "x", "y", "z";
/// value tweens: "from", "to" (numbers, or Vector2/3/4 alike).
/// Callbacks name a method of the behaviours on the target (default: the animated object): per-step methods
/// take the value (a float, or the vector), completion methods take nothing. A move, scale or rotate tween
/// replaces a running one of the same kind on the object when their options differ, and is dropped when
/// they are the same; value tweens run side by side. Looping tweens never complete.
/// </summary>
public static class Tween
{
    /// <summary>An option table from name, value pairs: <c>Hash("x", 1, "time", 0.5f)</c>.</summary>
    public static TweenOptions Hash(params object?[] pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        if (pairs.Length % 2 != 0) throw new ArgumentException("tween options come in name, value pairs");
        var o = new TweenOptions();
        for (int i = 0; i < pairs.Length; i += 2)
        {
            if (pairs[i] is not string name) throw new ArgumentException($"tween option name at {i} is not a text");
            o.Set(name, pairs[i + 1]);
        }
        return o;
    }

    // ---- moving ----

    /// <summary>Moves to "x"/"y"/"z" or "position" (world unless "islocal").</summary>
    public static TweenHandle MoveTo(SceneObject target, TweenOptions options) => Start(target, TweenKind.Move, false, options);
    public static TweenHandle MoveTo(Component target, TweenOptions options) => MoveTo(Owner(target), options);
    public static TweenHandle MoveTo(SceneObject target, Vector3 position, float time) =>
        MoveTo(target, Hash("position", position, "time", time));

    /// <summary>Moves by "amount" (or "x"/"y"/"z") from where the object is when the tween begins.</summary>
    public static TweenHandle MoveBy(SceneObject target, TweenOptions options) => Start(target, TweenKind.Move, true, options);
    public static TweenHandle MoveBy(Component target, TweenOptions options) => MoveBy(Owner(target), options);

    // ---- scaling ----

    /// <summary>Scales (local scale) to "x"/"y"/"z" or "scale".</summary>
    public static TweenHandle ScaleTo(SceneObject target, TweenOptions options) => Start(target, TweenKind.Scale, false, options);
    public static TweenHandle ScaleTo(Component target, TweenOptions options) => ScaleTo(Owner(target), options);
    public static TweenHandle ScaleTo(SceneObject target, Vector3 scale, float time) =>
        ScaleTo(target, Hash("scale", scale, "time", time));

    /// <summary>Multiplies the local scale by "amount" (or "x"/"y"/"z"; axes not named stay).</summary>
    public static TweenHandle ScaleBy(SceneObject target, TweenOptions options) => Start(target, TweenKind.Scale, true, options);
    public static TweenHandle ScaleBy(Component target, TweenOptions options) => ScaleBy(Owner(target), options);

    // ---- rotating ----

    /// <summary>Turns to the Euler angles "x"/"y"/"z" or "rotation" (degrees, world unless "islocal").</summary>
    public static TweenHandle RotateTo(SceneObject target, TweenOptions options) => Start(target, TweenKind.Rotate, false, options);
    public static TweenHandle RotateTo(Component target, TweenOptions options) => RotateTo(Owner(target), options);
    public static TweenHandle RotateTo(SceneObject target, Vector3 eulerAngles, float time) =>
        RotateTo(target, Hash("rotation", eulerAngles, "time", time));

    /// <summary>Turns by "amount" (or "x"/"y"/"z") degrees added to the angles it starts from.</summary>
    public static TweenHandle RotateBy(SceneObject target, TweenOptions options) => Start(target, TweenKind.Rotate, true, options);
    public static TweenHandle RotateBy(Component target, TweenOptions options) => RotateBy(Owner(target), options);

    // ---- values ----

    /// <summary>Runs a value "from" "to" and hands it to "onupdate" each step; several run side by side.</summary>
    public static TweenHandle ValueTo(SceneObject target, TweenOptions options) => Start(target, TweenKind.Value, false, options);
    public static TweenHandle ValueTo(Component target, TweenOptions options) => ValueTo(Owner(target), options);

    // ---- stopping and counting ----

    /// <summary>Stops every tween animating the object; none of them completes.</summary>
    public static void Stop(SceneObject? target)
    {
        if (target == null) return;
        target.World.Tweens.StopAll(target);
    }

    public static void Stop(Component? target)
    {
        if (target == null) return;
        Stop(target.SceneObject);
    }

    /// <summary>Stops the tweens of one kind animating the object ("stop every value animation").</summary>
    public static void Stop(SceneObject? target, TweenKind kind)
    {
        if (target == null) return;
        target.World.Tweens.StopAll(target, kind);
    }

    /// <summary>Stops every tween of the scene.</summary>
    public static void StopAll() => World.Current.Tweens.StopEverything();

    /// <summary>Tweens animating the object (running or waiting for their delay).</summary>
    public static int Count(SceneObject? target) => target == null ? 0 : target.World.Tweens.CountOn(target);
    public static int Count(Component? target) => target == null ? 0 : Count(target.SceneObject);
    public static int Count(SceneObject? target, TweenKind kind) => target == null ? 0 : target.World.Tweens.CountOn(target, kind);

    static SceneObject Owner(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.SceneObject;
    }

    static TweenHandle Start(SceneObject target, TweenKind kind, bool relative, TweenOptions options)
    {
        if (target is null) throw new ArgumentNullException(nameof(target), "no object to animate");
        // A tween asked for on an object already destroyed has nothing to animate.
        if (target.destroyed) return default;
        return target.World.Tweens.Start(target, kind, relative, options);
    }
}
