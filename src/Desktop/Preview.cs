using Brightvale.Engine.Scenes;
using Brightvale.Game;

namespace Brightvale.Desktop;

/// <summary>
/// "--preview NAME": brings up one of the game screen's moments through the game's own path, for
/// looking at it in the window without playing there: "continue" (the craft reports it is down),
/// "result" (a stage clear with sample counters), "quit" (the back key's prompt during the launch).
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
        if (++frames != AtFrame) return;
        Bring(moment);
        SceneObject.Destroy(SceneObject);
    }

    public static readonly string[] Names = ["continue", "result", "quit"];

    /// <summary>Frame of the flight scene at which the moment is brought up (after the opening fade).</summary>
    public const int AtFrame = 45;

    static void Bring(string name)
    {
        var ui = SceneObject.Find("Canvas/UiGame");
        var game = ui ? ui!.GetComponent<UiGame>() : null;
        var chara = SceneObject.Find("MyChara");
        var craft = chara ? chara!.GetComponent<MyChara>() : null;
        // The charge dialog would lie over everything; it has no part in these moments.
        var charge = SceneObject.Find("Canvas/DialogGameStartCharge(Clone)");
        if (charge && name != "quit") SceneObject.Destroy(charge!);
        switch (name)
        {
            case "continue":
                if (craft) craft!.ContinueFlg = true;
                break;
            case "result":
                Params.ResultEnemyOnCount = 40;
                Params.ResultEnemyDestroyCount = 37;
                Params.ResultEnemyPowerCount = 60;
                Params.ResultComboMax = 41;
                Params.ResultHomingHitCount = 88;
                EngineObject.Alive(game)?.OnStageClear();
                break;
            case "quit":
                Brightvale.Engine.Hosting.World.Current.Input.SetKey(Brightvale.Engine.Input.Key.Escape, true, true, false);
                break;
        }
    }
}
