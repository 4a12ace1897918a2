/*
 * Module load registers Build, which lays out the panel and wires both buttons; Compose then puts
 * the localized title and message into it. Both buttons end in BeginClose, but only the review
 * button records the request and opens the store page.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Title;

/// <summary>The request to review the game, opened by the title after play; it pays nothing.</summary>
public class DialogReview : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogReview";

    protected override void Compose()
    {
        Fill("Line/Icon/Text", Localize.DialogReviewTitleText);
        Fill("Line/Text", Localize.DialogReviewMessageText);
    }

    public void OnClickReview()
    {
        // A click during the closing must not open the store page again.
        if (IsClosing) return;
        // Saved on the click itself, whether or not a review gets written; DialogPresent sets the
        // same key after its wait.
        Save.Int("ReviewRequestFinish", 1);
        PhoneServices.StoreReview.OpenStorePage();
        BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());
    }

    public void OnClickCancel() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickCancel();

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        var (line, d) = TitleTemplates.Dialog<DialogReview>(root, new Vector2(640, 360), 360, "Review app", 30);
        // Centred row, 60 apart: i = 0 gives x = -120, i = 2 gives 0, i = 4 gives 120.
        for (int i = 0; i < 5; i++)
        {
            var star = Brightvale.Engine.UI.UiBuilder.Image(line, "Star" + i, new Vector2(-120 + 60 * i, 90), new Vector2(50, 50), DialogPanel.TitleColor, Brightvale.Engine.UI.ImageShape.Star);
            star.RaycastTarget = false;
        }
        // Compose fills this by the path "Line/Text", so the name must match.
        DialogPanel.Label(line, "Text", "", new Vector2(0, 10), new Vector2(580, 90), 30);
        DialogPanel.Button(line, "ButtonCancel", Localize.LaterText[Localize.Language], new Vector2(-140, -110), new Vector2(230, 76), d.OnClickCancel, DialogPanel.Kind.Back);
        DialogPanel.Button(line, "ButtonReview", Localize.ReviewButtonText[Localize.Language], new Vector2(140, -110), new Vector2(230, 76), d.OnClickReview);
    }
}
