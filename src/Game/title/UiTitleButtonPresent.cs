using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Net;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Transfer;

namespace Brightvale.Game.Title;

/// <summary>
/// The title's present box: opens the present dialog with the review or share present that is due
/// (or all three offers when none is), then shrinks away until the title is loaded again.
/// </summary>
public class UiTitleButtonPresent : Behaviour
{
    public SceneObject? GameObjectCanvas;
    public SceneObject? GameObjectDialog;
    public SoundController? SoundController;
    public bool isDestroy;

    protected override void Awake()
    {
        GameObjectCanvas = SceneObject.Find(CoreObjects.CanvasName);
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);
        isDestroy = false;
        Label();
    }

    /// <summary>The box's own label, in the player's language.</summary>
    protected virtual void Label()
    {
        var text = Transform.FindComponent<Text>("Text");
        if (!text) return;
        DialogBase.SwitchFont(text);
        text.Value = Localize.PresentText[Localize.Language];
    }

    public void OnClickPresent()
    {
        if (Params.isMaskNow || isDestroy) return;
        if (!Network.IsReachable)
        {
            Click();
            GameObjectDialog = TitleTemplates.Open(DialogTimeOutError.TemplatePath, GameObjectCanvas);
            return;
        }
        isDestroy = true;
        Params.PresentConfirmType = Offer();
        GameObjectDialog = TitleTemplates.Open(DialogPresent.TemplatePath, GameObjectCanvas);
        var dialog = GameObjectDialog ? GameObjectDialog.GetComponent<DialogPresent>() : null;
        if (dialog) dialog.FromTitle = OpensFromTitle;
        Tween.ScaleTo(SceneObject, Tween.Hash("x", 0, "y", 0, "z", 0, "time", 0.3f, "easetype", "easeInBack",
            "oncomplete", nameof(iTweenCallback), "oncompletetarget", SceneObject));
        Click();
    }

    /// <summary>The offer the dialog opens with: the review or share present that is due, else all three.</summary>
    protected virtual Params.PresentType Offer() => Params.CheckPresentType();

    /// <summary>The title's box gives the dialog its own context (notice on "Canvas", no re-offer).</summary>
    protected virtual bool OpensFromTitle => true;

    public void iTweenCallback() => SceneObject.Destroy(SceneObject);

    protected void Click()
    {
        if (SoundController) SoundController.SeClickPlay();
    }

    /// <summary>The title's present box, bottom right of the title screen.</summary>
    public static void Build(Transform parent)
    {
        var hit = UiBuilder.Image(parent, "UiTitleButtonPresent", new Vector2(-120, 120), new Vector2(150, 150), Color.Clear, ImageShape.Rectangle, new Vector2(1, 0));
        hit.RaycastTarget = true;
        var box = hit.SceneObject;
        var gift = GiftIcon(box.Transform, "Gift", new Vector2(0, 12), 112);
        gift.Transform.LocalScale = new Vector3(0.88f, 0.88f, 1);
        gift.SceneObject.AddComponent<PresectScale>(); // the present pulses
        var label = UiBuilder.Text(box.Transform, "Text", "PRESENT", 24, TextAnchor.MiddleCenter, Color.White, new Vector2(0, -62), new Vector2(150, 30));
        label.Outline = Color.FromBytes(120, 20, 40, 220);
        var present = box.AddComponent<UiTitleButtonPresent>();
        box.AddComponent<Button>().OnClick.AddListener(present.OnClickPresent);
        box.AddComponent<PresentBob>();
    }

    /// <summary>A wrapped gift: a red box, a lid, a gold ribbon and bow.</summary>
    public static Image GiftIcon(Transform parent, string name, Vector2 position, float size)
    {
        var red = Color.FromBytes(225, 55, 75);
        var gold = Color.FromBytes(255, 210, 70);
        var root = UiBuilder.Image(parent, name, position, new Vector2(size, size), Color.Clear);
        root.RaycastTarget = false;
        var t = root.Transform;
        Part(t, "Box", new Vector2(0, -size * 0.14f), new Vector2(size * 0.78f, size * 0.6f), red, ImageShape.RoundedPanel);
        Part(t, "Lid", new Vector2(0, size * 0.2f), new Vector2(size * 0.9f, size * 0.18f), Color.FromBytes(245, 85, 100), ImageShape.RoundedPanel);
        Part(t, "RibbonV", new Vector2(0, -size * 0.05f), new Vector2(size * 0.14f, size * 0.78f), gold, ImageShape.Rectangle);
        Part(t, "RibbonH", new Vector2(0, -size * 0.14f), new Vector2(size * 0.78f, size * 0.1f), gold, ImageShape.Rectangle);
        Part(t, "BowL", new Vector2(-size * 0.13f, size * 0.36f), new Vector2(size * 0.24f, size * 0.16f), gold, ImageShape.Circle);
        Part(t, "BowR", new Vector2(size * 0.13f, size * 0.36f), new Vector2(size * 0.24f, size * 0.16f), gold, ImageShape.Circle);
        return root;

        static void Part(Transform p, string n, Vector2 pos, Vector2 s, Color c, ImageShape shape)
        {
            var img = UiBuilder.Image(p, n, pos, s, c, shape);
            img.RaycastTarget = false;
            if (shape == ImageShape.RoundedPanel) img.CornerRadius = s.Y * 0.2f;
        }
    }
}

/// <summary>Makes a present button bob gently so it catches the eye.</summary>
public sealed class PresentBob : Behaviour
{
    Transform? gift;
    Vector3 home;

    protected override void Start()
    {
        gift = Transform.Find("Gift");
        if (gift) home = gift.LocalPosition;
    }

    protected override void Update()
    {
        if (!gift) return;
        float t = Brightvale.Engine.Timing.Time.Now;
        gift.LocalPosition = home + new Vector3(0, MathF.Abs(MathF.Sin(t * 2.4f)) * 8f, 0);
    }
}
