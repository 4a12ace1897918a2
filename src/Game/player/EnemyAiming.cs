using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Player;

/// <summary>
/// The lock marker: a child of the locked anchor that keeps itself a fixed distance in front of the
/// game camera, over the anchor, facing the screen, with two rings turning opposite ways.
/// </summary>
public class EnemyAiming : Behaviour
{
    const float CameraDistance = 7f;
    const float StartScale = 50f;

    public SceneObject? GameObjectEnemy;
    public SceneObject? GameObjectCamera;
    public SceneObject? GameObjectAiming00;
    public SceneObject? GameObjectAiming01;

    protected override void Start()
    {
        GameObjectCamera = SceneObject.Find("Main Camera Game");
        FaceCameraOverAnchor(takeCameraRotation: false);
        Transform.LocalScale = new Vector3(StartScale);
        Transform.LocalEulerAngles = Vector3.Zero;
        GameObjectAiming00 = Transform.FindObject("Aiming00");
        GameObjectAiming01 = Transform.FindObject("Aiming01");
        ValueTween(SceneObject, StartScale, 1f, 0.4f, "easeOutCubic", nameof(EnemyAimingScale));
    }

    public void EnemyAimingScale(float value) => Transform.LocalScale = new Vector3(value);

    // After the frame's moves: the marker rides on its anchor, so a placement made before the anchor's body
    // turned or the camera moved would be swung with the body, by its turn times the distance to the camera.
    protected override void LateUpdate()
    {
        if (GameObjectEnemy) FaceCameraOverAnchor(takeCameraRotation: true);
        float t = Time.Now;
        if (GameObjectAiming00) GameObjectAiming00.Transform.LocalEulerAngles = new Vector3(-100f * t, 90f, 90f);
        if (GameObjectAiming01) GameObjectAiming01.Transform.LocalEulerAngles = new Vector3(100f * t, 90f, 90f);
    }

    void FaceCameraOverAnchor(bool takeCameraRotation)
    {
        if (!GameObjectCamera || !GameObjectEnemy) return;
        var cam = GameObjectCamera.Transform;
        Transform.Position = cam.Position;
        Transform.LookAt(GameObjectEnemy.Transform.Position);
        Transform.Position += Transform.Forward * CameraDistance;
        if (takeCameraRotation) Transform.Rotation = cam.Rotation;
    }
}
