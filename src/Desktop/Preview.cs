using Brightvale.Engine.Scenes;
using Brightvale.Game;

namespace Brightvale.Desktop;

/// <summary>
/// "--preview NAME": brings up one of the game screen's moments through the game's own path, for
/// looking at it in the window without playing there: "continue" (the craft reports it is down),
/// "result" (a stage clear with sample counters), "quit" (the back key's prompt during the launch).
/// </summary>
internal static class Preview
{
    public static readonly string[] Names = ["continue", "result", "quit"];

    /// <summary>Frame of the flight scene at which the moment is brought up (after the opening fade).</summary>
    public const int AtFrame = 45;

    public static void Bring(string name)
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
