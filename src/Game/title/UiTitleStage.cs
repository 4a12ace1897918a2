/*
 * Builds the stage select panel as a template and fills in each new instance from the saved
 * progress in Params. BuildTemplate lays out the numbered buttons with empty labels; Compose later
 * finds those buttons by path and Draw writes their number, clear mark and ranks. The two halves
 * are joined only by object names, so a name changed in one must be changed in the other. A tap
 * goes through OnClickStage, which leaves the chosen stage in Params.TitleStageNo and opens the
 * stage-start dialog on the canvas.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Stage;

namespace Brightvale.Game.Title;

/// <summary>
/// The stage select: 30 stage buttons with their number, clear mark and two ranks; open stages
/// lead to the stage-start dialog, stages not yet open are grey and take no tap.
/// </summary>
public class UiTitleStage : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/UiTitleStage";
    /// <summary>
    /// Sets both how many buttons the template builds and how many Compose fills, so the status and
    /// rank arrays in Params need at least this many entries.
    /// </summary>
    public const int StageButtons = StageTable.Offered;
    public static readonly Color DisableColor = new(80 / 255f, 80 / 255f, 80 / 255f, 1f);

    /// <summary>A cleared stage's mark: the same word in every language.</summary>
    public const string ClearedText = "CLEAR";

    public SceneObject? GameObjectCanvas;
    public SceneObject? GameObjectDialog;
    public PagingScrollViewController? PagingScrollViewController;

    // At creation, so the first frame drawn shows it filled in.
    protected override void Compose()
    {
        GameObjectCanvas = SceneObject.Find(CoreObjects.CanvasName);
        PagingScrollViewController = Transform.FindComponent<PagingScrollViewController>("Line/Scroll View");
        if (PagingScrollViewController)
        {
            // Page00 is the one page the template builds, hence the 0 here and the fixed "1/1" of
            // the pager.
            PagingScrollViewController.SetPageMax(0);
            PagingScrollViewController.ShowPage();
            PagingScrollViewController.SetPageChangeCallback(PageChangeCallback);
        }

        for (int i = 0; i < StageButtons; i++)
        {
            // Pages count from 0 with two digits and buttons from 1, so i = 0 looks up
            // "Page00/Button1". A button that is not found is skipped.
            var button = Transform.Find(string.Format(CultureInfo.InvariantCulture, "Line/Scroll View/Scroll Content/Page{0:D2}/Button{1}", 0, i + 1));
            if (button) Draw(button!, i);
        }
    }

    void Draw(Transform button, int i)
    {
        var status = Params.StageStatus[i];
        SetText(button, "TextStageNo", (i + 1).ToString(CultureInfo.InvariantCulture));
        // Cleared means anything but Disable and New, so a status value added later would count as
        // cleared unless it is excluded here.
        bool cleared = status != Params.StageStatusType.Disable && status != Params.StageStatusType.New;
        SetText(button, "TextCleared", cleared ? ClearedText : "");
        SetText(button, "TextRank1", cleared ? Params.StageResultRank1[i] : "");
        SetText(button, "TextRank2", cleared ? Params.StageResultRank2[i] : "");
        if (status == Params.StageStatusType.Disable)
        {
            // Only the closed look is written. An open stage relies on the colour and the tappable
            // state its button got from the template, so drawing again after a stage opens would
            // not undo the grey.
            var image = button.FindComponent<Image>("Back");
            if (image) image.Color = DisableColor;
            var b = button.SceneObject.GetComponent<Button>();
            if (b) b.Interactable = false;
        }
    }

    static void SetText(Transform button, string child, string value)
    {
        var text = button.FindComponent<Text>(child);
        if (text) text.Value = value;
    }

    public void PageChangeCallback(int PageOld, int PageNew) { }

    /// <summary>
    /// ButtonNo counts from 0: the button labelled 1 passes 0. The number is stored before the
    /// dialog opens, so it is already set while the dialog is being created. This panel stays open
    /// underneath.
    /// </summary>
    public void OnClickStage(int ButtonNo)
    {
        if (IsClosing) return;
        Params.TitleStageNo = ButtonNo;
        GameObjectDialog = TitleTemplates.Open(DialogStart.TemplatePath, GameObjectCanvas);
        if (SoundController) SoundController.SeClickPlay();
    }

    /// <summary>Closes the panel (cancel button, back key, and the stage-start dialog when the stage starts).</summary>
    public void OnClickCancel() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickCancel();

    // ---- the template ----

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, BuildTemplate));

    public static readonly Color OpenColor = Color.FromBytes(40, 120, 230);

    static void BuildTemplate(SceneObject root)
    {
        var line = DialogPanel.Build(root, new Vector2(1140, 660), opening: DialogPanel.Opening.None);
        var ui = root.AddComponent<UiTitleStage>();
        var icon = UiBuilder.Node(line, "Icon", new Vector2(0, 290), new Vector2(500, 60));
        DialogPanel.Title(icon.Transform, "Text", Localize.StageSelectText[Localize.Language], Vector2.Zero, 500, 38);

        var view = UiBuilder.ScrollView(line, "Scroll View", new Vector2(0, -20), new Vector2(1000, 500), new Vector2(1000, 500));
        view.SceneObject.AddComponent<PagingScrollViewController>();
        // Compose looks the buttons up under this exact name.
        view.Content!.SceneObject.Name = "Scroll Content";
        view.MovementType = ScrollMovement.Elastic;

        var page = new SceneObject("Page00", view.Content.Transform);
        RectTransform.Of(page);
        var grid = page.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(150, 88);
        grid.Spacing = new Vector2(14, 14);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Six columns take 6 × 150 + 5 × 14 = 970 of the view's 1000 width; 30 buttons make five
        // rows, 5 × 88 + 4 × 14 = 496 of its 500 height.
        grid.ConstraintCount = 6;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        for (int n = 1; n <= StageButtons; n++)
        {
            // A copy for each pass, because the lambda captures the variable and the loop's n is
            // shared: with n - 1 inside the lambda, every button would pass StageButtons.
            int no = n - 1;
            StageButton(page.Transform, n, () => ui.OnClickStage(no));
        }

        var pager = UiBuilder.Node(line, "IconPage", new Vector2(0, -292), new Vector2(160, 44));
        UiBuilder.Text(pager.Transform, "TextNo", "1/1", 28, TextAnchor.MiddleCenter, Color.White);
        UiBuilder.Image(line, "IconLeft", new Vector2(-540, -20), new Vector2(36, 60), TitleScene.AccentColor, ImageShape.ArrowLeft);
        UiBuilder.Image(line, "IconRight", new Vector2(540, -20), new Vector2(36, 60), TitleScene.AccentColor, ImageShape.ArrowRight);

        var cancel = DialogPanel.Button(line, "ButtonCancel", "×", new Vector2(520, 282), new Vector2(72, 72), ui.OnClickCancel, DialogPanel.Kind.Warn);
        if (Alive(cancel.Transform.FindComponent<Text>("Text")) is { } label) label.FontSize = 44;
    }

    /// <summary>
    /// The texts start empty and Draw finds them by child name. Across the 150 wide cell the number
    /// spans -72 to 8 and the ranks 9 to 71, so a wider box on either side would overlap the other.
    /// </summary>
    static void StageButton(Transform page, int n, Action onClick)
    {
        // A closed stage shows its grey as it is.
        var o = DialogPanel.Tile(page, "Button" + n, OpenColor, onClick);

        UiBuilder.Text(o, "TextStageNo", "", 40, TextAnchor.MiddleCenter, Color.White, new Vector2(-32, 6), new Vector2(80, 60))
            .Outline = Color.FromBytes(10, 20, 50, 200);
        UiBuilder.Text(o, "TextCleared", "", 18, TextAnchor.MiddleCenter, TitleScene.AccentColor, new Vector2(0, -30), new Vector2(140, 24));
        // The two ranks stand one above the other at the right, each wide enough for "AAA".
        UiBuilder.Text(o, "TextRank1", "", 22, TextAnchor.MiddleCenter, Color.FromBytes(255, 240, 200), new Vector2(40, 24), new Vector2(62, 26));
        UiBuilder.Text(o, "TextRank2", "", 22, TextAnchor.MiddleCenter, Color.FromBytes(200, 240, 255), new Vector2(40, -3), new Vector2(62, 26));
    }
}
