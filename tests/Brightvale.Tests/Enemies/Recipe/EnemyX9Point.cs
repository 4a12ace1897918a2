using Brightvale.Engine.Scenes;

namespace Brightvale.Tests.Enemies;

/// <summary>
/// The scratch family's spawn routine. A family of the game has its value, holder field and family row
/// in the game's own tables, and its routine is a partial method of <see cref="MovePoint"/>; this one
/// stands on a route point whose own type runs nothing ("EnemyF03_Air") and runs the routine when that
/// point dispatches, with the template its holder field would hold.
/// </summary>
public sealed class EnemyX9Point : Behaviour
{
    /// <summary>How far ahead, aside and up of the craft it appears: straight ahead it is in the vulcan's stream and dies the next frame.</summary>
    public const float Ahead = 150f, Aside = 40f, Up = 20f;

    public Template? EnemyX9_Air_Prefab;
    MovePoint? point;
    bool ran;

    protected internal override void Awake()
    {
        point = GetComponent<MovePoint>();
        EnemyX9_Air_Prefab = Templates.Load(EnemyX9Templates.Path);
    }

    protected internal override void Update()
    {
        if (ran || point is null || point.PointOnSwitchType != MovePoint.PointOnSwitch.OnNow) return;
        ran = true;
        EnemyX9_Air_On();
    }

    public void EnemyX9_Air_On()
    {
        if (point is null || EnemyX9_Air_Prefab is not { } t) return;
        // The routine runs EnemyOnTime after the craft reached the point, so the craft is past it by now:
        // make it from the craft, ahead and off to one side, where the player turns to shoot it.
        var craft = point.GameObjectMyChara ? point.GameObjectMyChara.Transform : Transform;
        SceneObject.Instantiate(t, craft.Position + craft.Forward * Ahead + craft.Right * Aside + craft.Up * Up, craft.Rotation);
    }
}
