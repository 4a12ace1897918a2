using Brightvale.Engine.Scenes;

namespace Brightvale.Desktop;

/// <summary>
/// "--preview NAME": brings up one of the game screen's moments through the game's own path, for
/// looking at it in the window without playing there: "continue" (the craft reports it is down),
/// "result" (a stage clear with sample counters), "quit" (the back key's prompt during the launch),
/// "quit-then-down" (the prompt, and the craft down inside its half second),
/// "flight" (the launch without the charge dialog, the craft unhurt), a boss or formation ahead of the craft.
/// </summary>
// Runs before the game's behaviours, so a back key it presses is seen by them in the same frame.
[RunOrder(-1000)]
internal sealed class Preview : Behaviour
{
    string moment = "";
    int frames;

    /// <summary>Brings the moment up <see cref="AtFrame"/> frames into the scene just loaded.</summary>
    public static void After(string name)
    {
        var o = new SceneObject("DesktopPreview");
        o.AddComponent<Preview>().moment = name;
    }

    protected override void Update()
    {
        ++frames;
        if (moment == QuitThenDown)
        {
            // The back key, then the craft down within the prompt's half second.
            if (frames == AtFrame) Bring("quit");
            if (frames != AtFrame + DownAfterQuitFrames) return;
            Bring("continue");
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (frames != AtFrame) return;
        Bring(moment);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>"quit-then-down": the quit prompt, then 0.4 s later the craft reports it is down.</summary>
    const string QuitThenDown = "quit-then-down";
    const int DownAfterQuitFrames = 24;

    /// <summary>"boss-…" and "formation-…": the enemy's template made ahead of the craft, side on, at its fighting distance and at a height above the sea.</summary>
    static readonly Dictionary<string, (string Path, float Distance, float Height)> enemies = new(StringComparer.Ordinal)
    {
        ["boss-s01"] = ("Prefabs/Enemy/EnemyS01_Lv1", 800f, 40f),
        ["boss-s02"] = ("Prefabs/Enemy/EnemyS02_Lv1", 600f, 20f),
        ["boss-s03"] = ("Prefabs/Enemy/EnemyS03_Lv1", 1700f, 230f),
        ["boss-w02"] = ("Prefabs/Enemy/EnemyW02_Lv1", 330f, 0f),
        ["formation-f06"] = ("Prefabs/Enemy/EnemyF06_Air", 150f, 40f),
        ["formation-f05"] = ("Prefabs/Enemy/EnemyF05_Air", 0f, 0f),
    };

    public static readonly string[] Names = ["continue", "result", "quit", QuitThenDown, "flight", .. enemies.Keys];

    /// <summary>Frame of the flight scene at which the moment is brought up (after the opening fade).</summary>
    public const int AtFrame = 45;

    static void Bring(string name)
    {
        var ui = SceneObject.Find("Canvas/UiGame");
        var game = ui ? ui.GetComponent<UiGame>() : null;
        var chara = SceneObject.Find(MyChara.ObjectName);
        var craft = chara ? chara.GetComponent<MyChara>() : null;
        // The charge dialog would lie over everything; it has no part in these moments.
        var charge = SceneObject.Find("Canvas/DialogGameStartCharge(Clone)");
        if (charge && name != "quit") SceneObject.Destroy(charge);
        switch (name)
        {
            case "continue":
                if (craft) craft.ContinueFlg = true;
                break;
            case "result":
                Params.ResultEnemyOnCount = 40;
                Params.ResultEnemyDestroyCount = 37;
                Params.ResultEnemyPowerCount = 60;
                Params.ResultComboMax = 41;
                Params.ResultHomingHitCount = 88;
                EngineObject.Alive(game)?.OnStageClear();
                break;
            case "formation-f05" when SceneObject.Find("Main Camera Game") is { } view:
                // In flight the looping flight hangs below the craft; on the pad the craft faces away from
                // the view, so here it hangs below the camera.
                SceneObject.Instantiate(Templates.Load("Prefabs/Enemy/EnemyF05_Air"), view.Transform, false);
                break;
            case var enemy when enemies.TryGetValue(enemy, out var e) && SceneObject.Find("Main Camera Game") is { } cam:
                var c = cam.Transform;
                // Level with the camera, whatever its pitch: the boss fights at the craft's height.
                float yaw = c.EulerAngles.Y;
                var flat = Brightvale.Engine.Maths.Mathx.Euler(0, yaw, 0);
                var at = c.Position + System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, flat) * e.Distance;
                at.Y = e.Height;
                SceneObject.Instantiate(Templates.Load(e.Path), at, Brightvale.Engine.Maths.Mathx.Euler(0, yaw + 90f, 0));
                break;
            case "flight" when craft:
                // Straight into the flight, unhurt, to look at the stage along its route.
                craft.NoDamageFlg = true;
                craft.GameStart();
                break;
            case "quit":
                Brightvale.Engine.Hosting.World.Current.Input.PressKey(Brightvale.Engine.Input.Key.Escape);
                break;
        }
    }
}
