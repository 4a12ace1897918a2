using System.Runtime.CompilerServices;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Enemies;
using Brightvale.Game.Player;
using Brightvale.Game.Scenes;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// What the weapons add to the flight scenes: the HUD on "Canvas" and the templates the craft fires,
/// marks and practises with.
/// </summary>
public static class WeaponsSceneParts
{
    [ModuleInitializer]
    internal static void Register()
    {
        GameScene.Extensions.Add(canvas => AddTo(canvas, tutorial: false));
        TutorialScene.Extensions.Add(canvas => AddTo(canvas, tutorial: true));
    }

    public static void AddTo(SceneObject canvas, bool tutorial)
    {
        var roots = Hud.AddTo(canvas, withBossBar: !tutorial);
        // The HUD never takes a tap or a drag meant for the controls beneath it.
        foreach (var r in roots)
            foreach (var g in r.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;

        var craft = SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        if (craft is null) return;
        craft.MyCharaBom00Prefab = Templates.Load(WeaponTemplates.Bom00Path);
        craft.MyCharaBom01Prefab = Templates.Load(WeaponTemplates.Bom01Path);
        craft.EnemyAimingPrefab = Templates.Load(WeaponTemplates.EnemyAimingPath);
        craft.EnemyF01TutorialPrefab = Templates.Load(EnemyTemplates.EnemyF01TutorialPath);
    }
}
