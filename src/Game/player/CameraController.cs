/*
 * Computes a view of a target from a rotation, a distance and a height offset, then brings the
 * camera there by tween, at once, or frame by frame as an orbit. Frame does the geometry on two
 * helper objects found by name in Awake, and the public Set methods and Update tween or copy the
 * result onto the camera. The orbit needs a target left by an earlier pan or jump, since
 * SetRotationAutoMode takes only a speed. A separate static class turns the pointer's state into
 * touch phases and positions, sampling movement at most once per frame.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Player;

/// <summary>
/// A free camera that can pan to a framed view of a target while zooming, orbit it, jump to it or
/// just zoom. Nothing in the game drives it; a scene that carries it shows a 35-degree view.
/// </summary>
public class CameraController : Behaviour
{
    public enum CameraModeType { Non = 0, PanMode = 1, PanUpdateMode = 2, RotationAutoMode = 3, RotationSetMode = 4, ZoomSetMode = 5 }

    public delegate void onComplete();

    /// <summary>Shared by every instance and kept across scene loads.</summary>
    public static CameraModeType CameraMode = CameraModeType.Non;

    /// <summary>
    /// The last target shown: the next pan swings away from it, and the orbit turns around it.
    /// </summary>
    public SceneObject? OrgGameObgect;
    public Vector3 CararaRotation;
    public float CameraDistance;
    public float CameraYposAdjust;
    public float CameraZoom = 35f;
    public float AutoRotationModeSpeed;

    SceneObject? cameraCalc, cameraCalc2, cameraLookAt;
    Camera? cameraComponent;
    onComplete? callback;

    protected override void Awake()
    {
        cameraCalc = SceneObject.Find("CameraCalc");
        cameraCalc2 = SceneObject.Find("CameraCalc2");
        cameraLookAt = SceneObject.Find("CameraLookAt");
        cameraComponent = GetComponent<Camera>();
        SetZoom(35f);
    }

    /// <summary>
    /// Stores the zoom even when there is no Camera, because the next pan starts its zoom tween
    /// from CameraZoom.
    /// </summary>
    void SetZoom(float zoom)
    {
        CameraZoom = zoom;
        if (cameraComponent) cameraComponent.FieldOfView = zoom;
    }

    /// <summary>Places "CameraCalc" at the framed view of the target and aims it at "CameraCalc2".</summary>
    [MemberNotNullWhen(true, nameof(cameraCalc))]
    bool Frame(SceneObject? target)
    {
        if (!target || !cameraCalc || !cameraCalc2) return false;
        var calc = cameraCalc.Transform;
        var calc2 = cameraCalc2.Transform;
        calc.Position = target.Transform.Position;
        calc2.Position = target.Transform.Position;
        // Order matters: forward and up must be read from this rotation, before LookAt turns calc.
        // With distance -10 and height 2, calc ends 10 units back along its forward, facing a
        // point 2 units from the target along its up axis.
        calc.LocalEulerAngles = CararaRotation;
        calc.Position += calc.Forward * CameraDistance;
        calc2.Position += calc.Up * CameraYposAdjust;
        calc.LookAt(calc2.Position);
        return true;
    }

    void Store(Vector3 rotation, float distance, float yAdjust)
    {
        CararaRotation = rotation;
        CameraDistance = distance;
        CameraYposAdjust = yAdjust;
    }

    /// <summary>
    /// Changes nothing, not even the mode or the stored callback, if the target or a helper is
    /// missing.
    /// </summary>
    public void SetPanMode(SceneObject target, Vector3 rotation, float distance, int zoom, float yAdjust, float time, string easeType, onComplete? complete)
    {
        if (!target || !cameraCalc || !cameraCalc2 || !cameraLookAt) return;
        // Without a previous target the view swings from the new one.
        var from = OrgGameObgect ? OrgGameObgect : target;
        cameraLookAt.Transform.Position = from.Transform.Position;
        Store(rotation, distance, yAdjust);
        Frame(target);
        Tween.MoveTo(SceneObject, Tween.Hash("position", cameraCalc.Transform.Position, "time", time, "easetype", easeType,
            "oncomplete", nameof(iTweenCallback), "oncompletetarget", SceneObject));
        Tween.MoveTo(cameraLookAt, Tween.Hash("position", cameraCalc2.Transform.Position, "time", time, "easetype", easeType));
        // This tween also turns the camera: each iTweenZoom step aims it at cameraLookAt, which
        // travels from the old target to the new one.
        ValueTween(SceneObject, CameraZoom, (float)zoom, time, easeType, nameof(iTweenZoom));
        OrgGameObgect = target;
        callback = complete;
        CameraMode = CameraModeType.PanMode;
    }

    public void SetRotationAutoMode(float speed)
    {
        CameraMode = CameraModeType.RotationAutoMode;
        AutoRotationModeSpeed = speed;
    }

    /// <summary>
    /// Unlike a pan, this keeps the new mode, zoom and target even when Frame fails; only the move
    /// is skipped.
    /// </summary>
    public void SetRotationDistanceZoomMode(SceneObject target, Vector3 rotation, float distance, int zoom, float yAdjust)
    {
        CameraMode = CameraModeType.RotationSetMode;
        Store(rotation, distance, yAdjust);
        if (Frame(target))
        {
            Transform.Position = cameraCalc.Transform.Position;
            Transform.LocalEulerAngles = cameraCalc.Transform.LocalEulerAngles;
        }
        SetZoom(zoom);
        OrgGameObgect = target;
    }

    public void SetZoomMode(int zoom)
    {
        CameraMode = CameraModeType.ZoomSetMode;
        SetZoom(zoom);
    }

    public void iTweenZoom(float value)
    {
        SetZoom(value);
        if (cameraLookAt) Transform.LookAt(cameraLookAt.Transform.Position);
    }

    public void iTweenCallback() => callback?.Invoke();

    protected override void Update()
    {
        if (CameraMode != CameraModeType.RotationAutoMode) return;
        // An orbit with no target stands still.
        if (!OrgGameObgect) return;
        // The speed is in degrees per second, so 30 gives a full turn in 12 seconds.
        CararaRotation.Y += Time.DeltaTime * AutoRotationModeSpeed;
        if (Frame(OrgGameObgect))
        {
            Transform.Position = cameraCalc.Transform.Position;
            Transform.LocalEulerAngles = cameraCalc.Transform.LocalEulerAngles;
        }
    }
}

/// <summary>Three touch helpers for the first finger (the mouse on a desktop).</summary>
public static class ScreenTouchController
{
    public enum TouchInfo { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4, None = 99 }

    /// <summary>
    /// Z is not written by the methods here, so a depth set by a caller reaches ScreenToWorldPoint
    /// while a touch is present.
    /// </summary>
    public static Vector3 TouchPosition;

    static int seenFrame = -1;
    static Vector2 lastPosition, framePosition;

    static void Track()
    {
        var input = World.Current.Input;
        // A second call in one frame must not shift the positions again: both would become equal
        // and a moving finger would read as Stationary.
        if (Time.FrameCount == seenFrame) return;
        seenFrame = Time.FrameCount;
        lastPosition = framePosition;
        framePosition = input.PointerPosition;
    }

    public static TouchInfo GetTouch()
    {
        Track();
        var input = World.Current.Input;
        // The edges are tested before the held state, so a press and release within one frame
        // reports Began.
        if (input.PointerDown) return TouchInfo.Began;
        if (input.PointerUp) return TouchInfo.Ended;
        if (!input.PointerHeld) return TouchInfo.None;
        return framePosition != lastPosition ? TouchInfo.Moved : TouchInfo.Stationary;
    }

    /// <summary>
    /// Gives zero, Z included, when nothing touches; the release frame still yields a position.
    /// </summary>
    public static Vector3 GetTouchPosition()
    {
        if (GetTouch() == TouchInfo.None) return Vector3.Zero;
        var p = World.Current.Input.PointerPosition;
        TouchPosition.X = p.X;
        TouchPosition.Y = p.Y;
        return TouchPosition;
    }

    public static Vector3 GetTouchWorldPosition(Camera camera) => camera.ScreenToWorldPoint(GetTouchPosition());
}
