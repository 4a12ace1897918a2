using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.Player;
using Brightvale.Game.Stage;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// The game screen of the scenes "Game" and "Tutorial": builds the stage from the stage number,
/// fades in, ranks a cleared stage and leaves the tutorial.
/// </summary>
public partial class UiGame : Behaviour
{
    public bool isBGMBoss;

    /// <summary>Skies by kind 0..3: day, sunset, night, space.</summary>
    public Material[] SkyBoxMaterial = Array.ConvertAll(StageTable.SkyStyles, Sky.Material);

    public SceneObject? GameObjectCanvas;
    public TransitionScaleMask? TransitionScaleMask;
    public SoundController? SoundController;
    public MyChara? MyChara;
    public SceneObject? ButtonPause, ButtonPlay, ButtonCancel;

    /// <summary>The stage template's instance under "Stage", or none in the tutorial.</summary>
    public SceneObject? StageInstance;

    // Set once a fade to another scene began: later requests to leave are ignored until the load.
    bool sceneChangeAsked;
    bool stageBroken;

    protected override void Awake()
    {
        GameObjectCanvas = SceneObject.Find(CoreObjects.CanvasName);
        TransitionScaleMask = SceneObject.FindComponent<TransitionScaleMask>("Canvas/UiTransition");
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);
        MyChara = SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        // Own buttons first: the tutorial's last window has a "ButtonCancel" of its own.
        ButtonPause = OwnOrScene("ButtonPause");
        ButtonPlay = OwnOrScene("ButtonPlay");
        ButtonCancel = OwnOrScene("ButtonCancel");
        Show(ButtonPlay, false);
        Show(ButtonCancel, false);

        if (Params.ShieldCount == 0) Params.ShieldCount = Params.ShieldMax;
        Params.ResetSession();

        if (!Params.isTutorial) BuildStage(Params.StageNo);

        PhoneServices.Analytics.LogSelectContent("Gamge", "Android", 0);

        if (stageBroken) return;
        Params.isMaskNow = true;
        if (TransitionScaleMask) TransitionScaleMask.MaskOutStart(MaskOutCallback);
        else MaskOutCallback();
    }

    void BuildStage(int n)
    {
        string path = n >= 0 ? StageTable.StageTemplatePath(n) : "";
        var template = n >= 0 ? Templates.TryLoad(path) : null;
        if (template == null || n >= StageTable.SkyBoxType.Length)
        {
            StageUnplayable(n >= 0 ? $"stage {n}: no stage template at \"{path}\"" : $"stage {n}: not a stage number");
            return;
        }

        RenderSettings.Skybox = SkyBoxMaterial[StageTable.SkyKindOverride ?? StageTable.SkyBoxType[n]];
        if (!StageTable.SunType[n]) SunFlare(false);

        var stage = SceneObject.Find("Stage");
        if (!stage) stage = new SceneObject("Stage");
        try
        {
            StageInstance = template.Instantiate(stage.Transform, worldPositionStays: false);
        }
        catch (StageDataException e)
        {
            // A refused stage leaves no instance behind; it is as unplayable as a missing one.
            StageUnplayable($"stage {n}: {e.Message}");
        }
    }

    // A stage that cannot be played goes back to the title instead of leaving a black screen.
    // Without a title (a bare test set-up) the craft flies on with no stage and the screen fades in.
    void StageUnplayable(string why)
    {
        if (SceneManager.Exists("Title"))
        {
            Log.Error(why + "; returning to the title");
            stageBroken = true;
            Params.isMaskNow = false;
            SceneManager.Load("Title");
        }
        else Log.Error(why + "; flying without a stage");
    }

    /// <summary>Switches the lens flare of the scene's sun ("Directional Light").</summary>
    internal static void SunFlare(bool on)
    {
        var light = SceneObject.FindComponent<Light>("Directional Light");
        if (light) light.Flare = on;
    }

    SceneObject? OwnOrScene(string name)
    {
        var own = Transform.Find(name);
        return own != null ? own.SceneObject : SceneObject.Find(name);
    }

    public void MaskOutCallback()
    {
        Params.isMaskNow = false;
        if (Params.isTutorial) return;
        if (OpensChargeDialog && GameObjectCanvas) DialogBase.Open(DialogGameStartCharge.TemplatePath, GameObjectCanvas.Transform);
        EngineObject.Alive(SoundController)?.BgmOvertureShopPlay();
    }

    /// <summary>Test seam: tests that launch the craft themselves leave the charge dialog shut.</summary>
    internal static bool OpensChargeDialog = true;

    public void OnClickPause()
    {
        if (Params.isMaskNow) return;
        Time.TimeScale = 0;
        Show(ButtonPause, false);
        Show(ButtonPlay, true);
        EngineObject.Alive(SoundController)?.SeClickPlay();
    }

    public void OnClickPlay()
    {
        if (Params.isMaskNow) return;
        Time.TimeScale = 1;
        Show(ButtonPause, true);
        Show(ButtonPlay, false);
        EngineObject.Alive(SoundController)?.SeClickPlay();
    }

    public void OnClickCancel()
    {
        if (Params.isMaskNow || sceneChangeAsked) return;
        sceneChangeAsked = true;
        Show(SceneObject.Find("GameOver(Clone)"), false);
        var result = SceneObject.Find(DialogResult.InstanceName);
        // Hidden, it stops counting: the save takes the energy bonus counted so far.
        if (result) result.SetActive(false);
        FadeOut(MaskInCallbackTitle);
        EngineObject.Alive(SoundController)?.SeClickPlay();
    }

    void FadeOut(TransitionScaleMask.onComplete then)
    {
        if (TransitionScaleMask) TransitionScaleMask.MaskInStart(then);
        else then();
    }

    public void MaskInCallbackTitle()
    {
        // The five values flown with land together, as every other event's keys do.
        Save.Together(() =>
        {
            Params.SetLockOnLevel(Params.LockOnLevel);
            Params.SetLockOnLv2Count(Params.LockOnLv2Count);
            Params.SetLockOnLv3Count(Params.LockOnLv3Count);
            Params.SetHomingLaserCount(Params.HomingLaserCount);
            Params.SetShieldCount(Params.ShieldCount);
        });
        SceneManager.Load("Title");
    }

    /// <summary>Leaves the tutorial: a fade to black, then "Game" after a first play, else "Title". Acts once.</summary>
    public void TutorialFinish()
    {
        if (sceneChangeAsked) return;
        sceneChangeAsked = true;
        Params.isTutorial = false;
        // The lessons lend five homing charges in memory only; the rest of the game sees the saved ones.
        RestoreSavedInt("HomingLaserMax");
        RestoreSavedInt("HomingLaserCount");
        FadeOut(MaskInCallbackTutorialFinish);
    }

    static void RestoreSavedInt(string key)
    {
        foreach (var f in Params.SavedInts)
            if (f.Key == key) f.Set(KeyValueStore.GetInt(f.Key, f.Default));
    }

    public void MaskInCallbackTutorialFinish() => SceneManager.Load(Params.TutorialType != 0 ? "Title" : "Game");

    /// <summary>Called once at the end of the warp: ranks the stage, shows the result, records progress.</summary>
    public void OnStageClear()
    {
        Params.isStageClear = true;
        CloseQuitPrompt();
        Time.TimeScale = 1;
        Show(ButtonPause, false);
        Show(ButtonPlay, false);
        Show(ButtonCancel, false);

        int baseBonus = Params.LevelCoinAt(Params.StageLevelNo + 1);
        var (rank1, rank2, bonus) = ComputeStageResult(baseBonus, Params.ResultEnemyOnCount,
            Params.ResultEnemyDestroyCount, Params.ResultEnemyPowerCount, Params.ResultComboMax);
        Params.ResultRank1 = rank1;
        Params.ResultRank2 = rank2;
        Params.ResultBonusCoin = bonus;

        if (GameObjectCanvas) DialogBase.Open(DialogResult.TemplatePath, GameObjectCanvas.Transform);
        Params.CalcStageLevelUp();
    }
}
