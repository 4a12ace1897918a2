/*
 * Registers callbacks at module load that put the game screen into the flight and tutorial scenes,
 * along with templates for the smoke and game-over panel. Nothing is built at registration: the
 * scene callbacks later receive a canvas and fill it through AddToFlightScene, which differs
 * between the two only in the tutorial windows.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Player;
using Brightvale.Game.Scenes;

namespace Brightvale.Game.GameScreen;

// Puts the game screen (and in the tutorial its windows) into the two flight scenes.
public partial class UiGame
{
    public const string SmokeTemplatePath = "Prefabs/Effects/MyCharaSmoke";

    [ModuleInitializer]
    internal static void RegisterSceneParts()
    {
        GameScene.Extensions.Add(canvas => AddToFlightScene(canvas, tutorial: false), SceneExtensions.ScreenLayer);
        TutorialScene.Extensions.Add(canvas => AddToFlightScene(canvas, tutorial: true), SceneExtensions.ScreenLayer);
        Templates.AddRegistrar(() =>
        {
            Templates.Register(SmokeTemplatePath, BuildSmoke);
            // A game-over template that already exists is kept; the smoke is registered without
            // such a check.
            if (!Templates.Exists(GameOverPath)) Templates.Register(GameOverPath, BuildGameOver);
        });
    }

    static void AddToFlightScene(SceneObject canvas, bool tutorial)
    {
        var mc = SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        // Only fills an empty slot, so a smoke prefab already set on the craft stays.
        if (mc && mc.SmokePrefab == null) mc.SmokePrefab = Templates.TryLoad(SmokeTemplatePath);
        // The windows go in before Build, whose veil must lie above everything already on the
        // canvas.
        if (tutorial) BuildTutorialWindows(canvas);
        Build(canvas);
    }

    // A grey puff that drifts up and thins out, then removes itself.
    static void BuildSmoke(SceneObject root)
    {
        var ps = root.AddComponent<ParticleSystem>();
        ps.Duration = 0.6f;
        ps.Loop = false;
        // No steady emission: the burst of 14 at time 0 is the whole puff.
        ps.RateOverTime = 0;
        ps.AddBurst(0, 14);
        ps.StartLifetime = new Vector2(0.8f, 1.4f);
        ps.StartSpeed = new Vector2(1f, 3f);
        ps.StartSize = new Vector2(1.2f, 2.4f);
        ps.StartColor = new Color(0.35f, 0.35f, 0.38f, 0.8f);
        ps.StartColor2 = new Color(0.15f, 0.15f, 0.15f, 0.6f);
        ps.GravityModifier = -0.2f;
        ps.StopAction = ParticleStopAction.Destroy;
    }
}
