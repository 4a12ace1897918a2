using System.Collections;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Net;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Scenes;
using Brightvale.Game.Transfer;

namespace Brightvale.Game.Title;

/// <summary>
/// The title screen's controller on "UiTitle": title music, the fade in on a return, the one-time
/// screenshot for sharing, the stage select, settings and shop buttons, the quit prompt on the back
/// key, the review request after play, and the scene changes into play.
/// </summary>
public class UiTitle : Behaviour
{
    public const string ShopScene = "Shop";

    /// <summary>While one of these is a direct child of "Canvas" it answers the back key itself.</summary>
    public static readonly string[] BackKeyOwners =
    [
        "UiTitleStage(Clone)", "DialogStart(Clone)", "DialogSetting(Clone)", "DialogOsusume(Clone)",
        "DialogPresent(Clone)", "DialogPresentGet(Clone)", "DialogReview(Clone)", "DialogTimeOutError(Clone)",
        "DialogAppQuit(Clone)",
    ];

    public SceneObject? GameObjectCanvas;
    public SceneObject? GameObjectDialog;
    public TransitionScaleMask? TransitionScaleMask;
    public SoundController? SoundController;

    // A scene change once asked for takes no second request before the load.
    bool sceneChangeAsked;

    public bool SceneChangeAsked => sceneChangeAsked;

    // A return is masked from creation: taps of the frame before the first-frame step find the mask set.
    protected override void Awake()
    {
        if (Params.isMorvane) Params.isMaskNow = true;
    }

    protected override void Start()
    {
        GameObjectCanvas = SceneObject.Find(CoreObjects.CanvasName);
        TransitionScaleMask = SceneObject.FindComponent<TransitionScaleMask>("Canvas/UiTransition");
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);

        if (SoundController) SoundController.BgmOvertureTitlePlay();
        PhoneServices.Analytics.LogSelectContent("Title", Params.DeviceName, 0);

        if (Params.isMorvane)
        {
            Params.isMaskNow = true;
            if (TransitionScaleMask) TransitionScaleMask.MaskOutStart(MaskOutCallback);
            else MaskOutCallback();
        }
        else
        {
            Params.isMorvane = true;
            Params.isMaskNow = false;
        }
        StartSequence(nameof(IEnumeratorScreenShot));
    }

    protected override void Update()
    {
        if (!World.Current.Input.BackKeyDown || !GameObjectCanvas) return;
        var canvas = GameObjectCanvas.Transform;
        foreach (var name in BackKeyOwners)
            if (canvas.Find(name)) return;
        Click();
        GameObjectDialog = Open(DialogAppQuit.TemplatePath);
    }

    // ---- screenshot for sharing ----

    IEnumerator IEnumeratorScreenShot()
    {
        yield return WaitEndOfFrame.Instance;
        // An empty or broken picture (a full disk) is taken again.
        if (ScreenCapture.IsPicture(DataFolder.FullPath(Params.SocialFileName))) yield break;
        StartSequence(nameof(coroutineScreenShot));
    }

    IEnumerator coroutineScreenShot()
    {
        yield return WaitSeconds.For(0.2f);
        // The picture goes to a temporary file and takes the name only when whole, so a crash or a full disk leaves no broken picture.
        ScreenCapture.CaptureScreenshot(DataFolder.FullPath(Params.SocialFileName));
    }

    // ---- the opening fade on a return ----

    public void MaskOutCallback()
    {
        Params.isMaskNow = false;
        if (!Params.isGame) return;
        Params.isGame = false;
        if (Params.CheckAutoDialogType() == Params.AutoDialogType.Review) GameObjectDialog = Open(DialogReview.TemplatePath);
        // Without a review request the cross-promotion may take the turn, as its rotation decides.
        else if (Params.CheckMorvaneAd()) GameObjectDialog = Open(DialogOsusume.TemplatePath);
    }

    // ---- buttons ----

    public void OnClickStage() => OpenFromButton(UiTitleStage.TemplatePath);

    public void OnClickSetting() => OpenFromButton(DialogSetting.TemplatePath);

    public void OnClickShop()
    {
        if (Params.isMaskNow || sceneChangeAsked) return;
        if (Refused()) return;
        if (!SceneManager.Exists(ShopScene))
        {
            Log.Info("title: the shop is not part of this build");
            Click();
            return;
        }
        sceneChangeAsked = true;
        if (SoundController) SoundController.BgmStop();
        FadeOut(MaskInCallbackShop);
        Click();
    }

    void OpenFromButton(string path)
    {
        if (Params.isMaskNow || sceneChangeAsked) return;
        if (Refused()) return;
        GameObjectDialog = Open(path);
        Click();
    }

    // Offline: the click, then the time-out dialog in place of what was asked for.
    bool Refused()
    {
        if (Network.IsReachable) return false;
        Click();
        GameObjectDialog = Open(DialogTimeOutError.TemplatePath);
        return true;
    }

    // ---- scene changes into play ----

    /// <summary>Called by the stage-start dialog once it has closed: fades out and loads the stage (or the first tutorial).</summary>
    public void OnGamgeStart()
    {
        if (sceneChangeAsked) return;
        sceneChangeAsked = true;
        Params.isGame = true;
        if (SoundController) SoundController.BgmStop();
        FadeOut(MaskInCallbackStart);
    }

    /// <summary>Called by the settings dialog: the tutorial replay.</summary>
    public void OnTutorialStart()
    {
        if (sceneChangeAsked) return;
        sceneChangeAsked = true;
        if (SoundController) SoundController.BgmStop();
        FadeOut(MaskInCallbackTutorialStart);
    }

    /// <summary>Called by the settings dialog: the speed setting.</summary>
    public void OnSpeedStart()
    {
        if (sceneChangeAsked) return;
        sceneChangeAsked = true;
        if (SoundController) SoundController.BgmStop();
        FadeOut(MaskInCallbackSpeedStart);
    }

    public void MaskInCallbackStart()
    {
        if (Params.TutorialFinish)
        {
            Params.isTutorial = false;
            SceneManager.Load(GameScene.Name);
        }
        else
        {
            Params.isTutorial = true;
            Params.TutorialType = 0;
            SceneManager.Load(TutorialScene.Name);
        }
    }

    public void MaskInCallbackTutorialStart()
    {
        Params.isTutorial = true;
        Params.TutorialType = 1;
        SceneManager.Load(TutorialScene.Name);
    }

    public void MaskInCallbackSpeedStart()
    {
        Params.isTutorial = true;
        Params.TutorialType = 2;
        SceneManager.Load(TutorialScene.Name);
    }

    public void MaskInCallbackShop() => SceneManager.Load(ShopScene);

    void FadeOut(TransitionScaleMask.onComplete then)
    {
        if (TransitionScaleMask) TransitionScaleMask.MaskInStart(then);
        else then();
    }

    void Click()
    {
        if (SoundController) SoundController.SeClickPlay();
    }

    SceneObject? Open(string path) => TitleTemplates.Open(path, GameObjectCanvas);
}
